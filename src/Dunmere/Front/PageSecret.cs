using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Dunmere.Engine;

namespace Dunmere.Front;

/// <summary>
/// The page's key (a secret): 32 random bytes, written URL-safe, kept in the data folder (the user's alone)
/// so that an open page finds the game again with the same address after a restart.
/// </summary>
public static class PageSecret
{
    public const string FileName = "page-key";

    // 32 bytes in unpadded base64url.
    private const int Length = 43;

    private static readonly System.Buffers.SearchValues<char> Chars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    public static string Make()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url.EncodeToString(bytes);
    }

    public static bool IsKey(string text) => text.Length == Length && text.AsSpan().IndexOfAnyExcept(Chars) < 0;

    /// <summary>
    /// The key kept in <paramref name="dataFolder"/>, made on the first run or when the kept one is
    /// damaged. A folder that takes no file gets a key for this run only, and says so.
    /// </summary>
    /// <param name="disk">How the file is replaced (tests watch its steps); the real disk by default.</param>
    public static string LoadOrCreate(string dataFolder, Action<string> log, FileReplacer? disk = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsKey(kept))
                {
                    return kept;
                }
                log($"the page key in {path} is unreadable; made a new one (a page open from before needs the new address)");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"cannot read the page key in {path} ({e.Message}); made a new one");
        }
        var key = Make();
        try
        {
            // Made afresh, so it is made with the user's mode and no other.
            File.Delete(path + ".tmp");
            (disk ?? FileReplacer.Disk).Replace(path, SystemDevice.NewUserFile(), file => file.Write(Encoding.ASCII.GetBytes(key + "\n")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"cannot keep the page key in {path} ({e.Message}); after a restart an open page needs the new address");
        }
        return key;
    }
}

using System.Globalization;
using Dunmere.Engine;

namespace Dunmere;

/// <summary>The facts of this computer that the game asks its phone for.</summary>
public static class SystemDevice
{
    public const string IdFile = "device-id";
    private const int MaxIdLength = 128;

    /// <summary>
    /// The device id kept in <paramref name="dataFolder"/>, made on the first run. The game keys
    /// its saved preferences on it, so it must survive restarts.
    /// </summary>
    public static string LoadOrCreateId(string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, IdFile);
        if (File.Exists(path))
        {
            var id = File.ReadAllText(path).Trim();
            if (IsValidId(id))
            {
                return id;
            }
            // Keep the damaged file for whoever wants to look; a new id means a fresh start.
            var aside = path + ".bad";
            File.Move(path, aside, overwrite: true);
            log($"the device id in {path} is unreadable; moved it to {aside} and made a new one");
        }
        var created = Guid.NewGuid().ToString("N");
        using (var file = new FileStream(path, NewUserFile()))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(created + "\n"));
        }
        return created;
    }

    /// <summary>
    /// Makes the data folder when missing and checks that a file can be written there, so a bad
    /// <c>--data</c> is told at the start instead of failing deep in the first save. Answers null
    /// when the folder is fit, else one line naming it and what to do.
    /// </summary>
    public static string? PrepareDataFolder(string folder)
    {
        if (File.Exists(folder))
        {
            return $"the data folder {folder} is a file; name a folder with --data DIR (it is made when missing)";
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                // The device id is the account's login: no other user of the machine may read or change anything here.
                Directory.CreateDirectory(folder, UserOnlyFolder);
                KeepToTheUser(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot make the data folder {folder} ({e.Message}); name one you may write to with --data DIR";
        }
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the data folder {folder} ({e.Message}); give it write access or name another with --data DIR";
        }
        return null;
    }

    internal const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    internal const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode GroupAndOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Writing a file made for the user alone (0600 where files have modes).</summary>
    internal static FileStreamOptions NewUserFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnlyFile;
        }
        return options;
    }

    /// <summary>
    /// A folder an older build made (0755, its files 0644) becomes the user's alone: the folder 0700,
    /// and what lies in it loses every right of the group and others.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void KeepToTheUser(string folder)
    {
        if ((File.GetUnixFileMode(folder) & GroupAndOthers) != 0)
        {
            File.SetUnixFileMode(folder, File.GetUnixFileMode(folder) & ~GroupAndOthers);
        }
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            if (entry.LinkTarget is null && (entry.UnixFileMode & GroupAndOthers) != 0)
            {
                entry.UnixFileMode &= ~GroupAndOthers;
            }
        }
    }

    private static bool IsValidId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(static c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>
    /// The machine's language, as a locale name ("ko_KR.UTF-8", "zh-Hant-TW"). The program runs without
    /// the system's culture tables, so on Unix it is read where the C library reads it: LC_ALL, then
    /// LC_MESSAGES, then LANG. Elsewhere it is the runtime's culture.
    /// </summary>
    public static string MachineLocale(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() && environment is null)
        {
            return CultureInfo.CurrentUICulture.Name;
        }
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(name) is { Length: > 0 } value)
            {
                return value;
            }
        }
        return "";
    }

    /// <summary>
    /// A locale name's language as the game's language list names it ("ko-KR", "pt_BR.UTF-8", "de_DE@euro", "zh-Hant"); Unknown for the rest,
    /// "C" and "POSIX" included.
    /// </summary>
    public static SystemLanguage Language(string locale)
    {
        // The encoding and the modifier say nothing of the language.
        var end = locale.AsSpan().IndexOfAny('.', '@');
        var name = (end < 0 ? locale : locale[..end]).Replace('_', '-');
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        var language = (dash < 0 ? name : name[..dash]).ToLowerInvariant();
        if (language == "zh")
        {
            // Traditional script: zh-Hant and the regions that write it without naming it.
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return language switch
        {
            "ar" => SystemLanguage.Arabic,
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            _ => SystemLanguage.Unknown,
        };
    }
}

using System.Text;
using Dunmere.Engine.Device;

namespace Dunmere;

/// <summary>The device's small files in the data folder, each replaced by write, flush to disk, rename.</summary>
public sealed class DataFolderFiles(string folder) : ILocalFiles
{
    public string? Read(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void Write(string name, string text)
    {
        var path = PathOf(name);
        var tmp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, SystemDevice.NewUserFile()))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                // On the disk before the rename: a crash after it must find the whole new text.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the new file empty beside the old one, which still holds the last text.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{e.Message} (and the unfinished {tmp} could not be removed: {gone.Message})", e);
            }
            throw;
        }
    }

    public void Delete(string name) => File.Delete(PathOf(name));

    public string SetAside(string name)
    {
        // An earlier copy set aside may be the one that holds the player's progress: each is kept.
        var aside = name + ".bad";
        for (var n = 2; File.Exists(PathOf(aside)); n++)
        {
            aside = $"{name}.bad.{n}";
        }
        File.Move(PathOf(name), PathOf(aside));
        return Path.Combine(folder, aside);
    }

    // Names are the game's own constants; a separator or ".." would leave the data folder.
    private string PathOf(string name) =>
        name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")
            ? throw new ArgumentException($"not a plain file name: '{name}'", nameof(name))
            : Path.Combine(folder, name);
}

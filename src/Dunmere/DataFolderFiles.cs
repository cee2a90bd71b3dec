using System.Text;
using Dunmere.Engine;
using Dunmere.Engine.Device;

namespace Dunmere;

/// <summary>The device's small files in the data folder, each replaced by write, flush to disk, rename.</summary>
/// <param name="disk">How a file is replaced (tests watch its steps); the real disk by default.</param>
public sealed class DataFolderFiles(string folder, FileReplacer? disk = null) : ILocalFiles
{
    public string? Read(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void Write(string name, string text)
    {
        // On the disk before the rename: a crash after it must find the whole new text; a write that
        // fails (a full disk) leaves the last text and no unfinished file.
        (disk ?? FileReplacer.Disk).Replace(PathOf(name), SystemDevice.NewUserFile(), stream => stream.Write(Encoding.UTF8.GetBytes(text)));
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

using Dunmere.Engine;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// The real disk, with each step of a file's replacement written down in order: a sync with the
/// bytes handed to the file by then, a rename with the bytes it renames.
/// </summary>
public sealed class WatchedDisk : FileReplacer
{
    public List<string> Steps { get; } = [];

    protected override void Sync(FileStream file)
    {
        Steps.Add($"sync {Path.GetFileName(file.Name)} {file.Length}");
        base.Sync(file);
    }

    protected override void Move(string from, string to)
    {
        Steps.Add($"rename {Path.GetFileName(from)} {Path.GetFileName(to)} {new FileInfo(from).Length}");
        base.Move(from, to);
    }
}

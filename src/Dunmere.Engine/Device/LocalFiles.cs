namespace Dunmere.Engine.Device;

/// <summary>
/// Small files the game keeps on the device beside its preferences (the save outbox), by plain
/// name. A write replaces the whole file at once: a crash leaves the old text or the new, never a
/// torn one.
/// </summary>
public interface ILocalFiles
{
    /// <summary>The file's text, or null when there is none.</summary>
    string? Read(string name);

    /// <summary>Replaces the file's text atomically, on stable storage when it returns.</summary>
    void Write(string name, string text);

    void Delete(string name);

    /// <summary>Moves a damaged file out of the way (beside any earlier one, never over it); answers where it went.</summary>
    string SetAside(string name);
}

/// <summary>Files in memory: the stand-in for tests, shared by the runs of one test to play a restart.</summary>
public sealed class MemoryLocalFiles : ILocalFiles
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    /// <summary>Every file by name (tests plant damaged ones here).</summary>
    public IDictionary<string, string> Files => files;

    public string? Read(string name) => files.GetValueOrDefault(name);

    /// <summary>While set, every write fails with this message, as on a full disk (tests).</summary>
    public string? FailWrites { get; set; }

    public void Write(string name, string text) => files[name] = FailWrites is { } why ? throw new IOException(why) : text;

    public void Delete(string name) => files.Remove(name);

    public string SetAside(string name)
    {
        var aside = name + ".bad";
        for (var n = 2; files.ContainsKey(aside); n++)
        {
            aside = $"{name}.bad.{n}";
        }
        if (files.Remove(name, out var text))
        {
            files[aside] = text;
        }
        return aside;
    }
}

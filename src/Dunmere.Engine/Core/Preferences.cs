using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dunmere.Engine;

/// <summary>Per-device key-value preferences of int, float and text.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes out (the world does it at the end of every frame).</summary>
    void Flush();
}

/// <summary>Preferences in memory: tests, and the base of the file store.</summary>
public class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = [];

    protected bool Dirty { get; set; }

    protected IReadOnlyDictionary<string, object> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => Set(key, value);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => Dirty |= values.Remove(key);

    public void DeleteAll()
    {
        values.Clear();
        Dirty = true;
    }

    public virtual void Flush() => Dirty = false;

    protected void Load(string key, object value) => values[key] = value;

    private void Set(string key, object value)
    {
        values[key] = value;
        Dirty = true;
    }
}

/// <summary>
/// Preferences kept in a JSON file, written by an atomic replace (a temporary file moved over the
/// old one), so a crash mid-write never leaves a torn file. An unreadable file is logged through
/// <see cref="LoadError"/> and kept aside, not overwritten silently.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string path;

    public FilePreferences(string path)
    {
        this.path = path;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            // Parsed as the UTF-8 it is written in: decoding it to text first cost the start the
            // runtime's transcoder and the JSON reader's text tables, before the world exists.
            ReadOnlySpan<byte> utf8 = File.ReadAllBytes(path);
            var root = JsonNode.Parse(utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8)?.AsObject() ?? [];
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o["t"] is not JsonValue t || o["v"] is not JsonValue v)
                {
                    continue;
                }
                switch (t.GetValue<string>())
                {
                    case "i":
                        Load(key, v.GetValue<int>());
                        break;
                    case "f":
                        Load(key, v.GetValue<float>());
                        break;
                    case "s":
                        Load(key, v.GetValue<string>());
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            LoadError = $"preferences file '{path}' is unreadable ({e.Message}); it was kept as '{path}.bad'";
            File.Copy(path, path + ".bad", overwrite: true);
        }
    }

    public string? LoadError { get; }

    public override void Flush()
    {
        if (!Dirty)
        {
            return;
        }
        var root = new JsonObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                float f => new JsonObject { ["t"] = "f", ["v"] = f },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
            };
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, path, overwrite: true);
        Dirty = false;
    }
}

using System.Text.Json;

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
    private readonly FileReplacer disk;

    /// <param name="disk">How the file is replaced (tests watch its steps); the real disk by default.</param>
    public FilePreferences(string path, FileReplacer? disk = null)
    {
        this.path = path;
        this.disk = disk ?? FileReplacer.Disk;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            // Parsed as the UTF-8 it is written in: decoding it to text first cost the start the
            // runtime's transcoder and the JSON reader's text tables, before the world exists.
            ReadOnlySpan<byte> utf8 = File.ReadAllBytes(path);
            Read(utf8.StartsWith("\uFEFF"u8) ? utf8[3..] : utf8);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            LoadError = $"preferences file '{path}' is unreadable ({e.Message}); it was kept as '{path}.bad'";
            File.Copy(path, path + ".bad", overwrite: true);
        }
    }

    public string? LoadError { get; }

    // { "key": { "t": "i" | "f" | "s", "v": value }, ... } read token by token: the document model's
    // first use (its types, its generic values compiled) stood on the main thread before the world.
    // An entry that is no setting (no type or value, or not plain ones) is passed over; a setting
    // whose value does not fit its type makes the file unreadable.
    private void Read(ReadOnlySpan<byte> utf8)
    {
        // Nothing is taken from a file that turns out damaged further on.
        var settings = new List<(string Key, object Value)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read())
        {
            throw new JsonException("the file is empty");
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                // Our own writing never repeats a key: a repeated one is damage, reported like the rest
                // (the document model threw past the catch below on it, and the program stopped).
                if (!keys.Add(key))
                {
                    throw new JsonException($"'{key}' is set twice");
                }
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                if (ReadSetting(key, ref reader) is { } value)
                {
                    settings.Add((key, value));
                }
            }
        }
        else if (reader.TokenType != JsonTokenType.Null)
        {
            throw new InvalidOperationException($"the top level is {reader.TokenType}, not an object");
        }
        // Anything after the top level is damage too.
        if (reader.Read())
        {
            throw new JsonException("more follows the top level");
        }
        foreach (var (key, value) in settings)
        {
            Load(key, value);
        }
    }

    private static object? ReadSetting(string key, ref Utf8JsonReader reader)
    {
        JsonTokenType typeToken = JsonTokenType.None, valueToken = JsonTokenType.None;
        string? type = null, text = null;
        int? whole = null;
        float? number = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.ValueTextEquals("t"u8) ? 't' : reader.ValueTextEquals("v"u8) ? 'v' : ' ';
            reader.Read();
            // An object or a list where a type or value belongs counts as none.
            var token = reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray ? JsonTokenType.None : reader.TokenType;
            reader.Skip();
            if (name == 't')
            {
                typeToken = token;
                type = token == JsonTokenType.String ? reader.GetString() : null;
                continue;
            }
            if (name != 'v')
            {
                continue;
            }
            valueToken = token;
            text = valueToken == JsonTokenType.String ? reader.GetString() : null;
            whole = valueToken == JsonTokenType.Number && reader.TryGetInt32(out var i) ? i : null;
            number = valueToken == JsonTokenType.Number && reader.TryGetSingle(out var f) ? f : null;
        }
        if (typeToken is JsonTokenType.None or JsonTokenType.Null || valueToken is JsonTokenType.None or JsonTokenType.Null)
        {
            return null;
        }
        return type switch
        {
            null => throw new InvalidOperationException($"'{key}': its type is {typeToken}, not a text"),
            "i" => valueToken != JsonTokenType.Number ? throw new InvalidOperationException($"'{key}': {valueToken} is no number")
                : whole ?? throw new FormatException($"'{key}': the number is not a whole one"),
            "f" => valueToken != JsonTokenType.Number ? throw new InvalidOperationException($"'{key}': {valueToken} is no number")
                : number ?? throw new FormatException($"'{key}': the number is out of range"),
            "s" => text ?? throw new InvalidOperationException($"'{key}': {valueToken} is no text"),
            _ => null,
        };
    }

    public override void Flush()
    {
        if (!Dirty)
        {
            return;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Written straight with the JSON writer, as the serializer's options would have: its first use costs a frame far less.
        // On the disk before it replaces the old file: a crash must not leave the player's id and flags empty.
        disk.Replace(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write }, file =>
        {
            using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (var (key, value) in Values)
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        w.WriteString("t", "i");
                        w.WriteNumber("v", i);
                        break;
                    case float f:
                        w.WriteString("t", "f");
                        w.WriteNumber("v", f);
                        break;
                    default:
                        w.WriteString("t", "s");
                        w.WriteString("v", (string)value);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        });
        Dirty = false;
    }
}

namespace Dunmere.Engine;

/// <summary>A picture by name with its size in pixels; no pixels are kept.</summary>
public sealed record Sprite(string Name, float Width, float Height);

/// <summary>A sound by name with its length in seconds.</summary>
public sealed record AudioClip(string Name, float Length);

public sealed record Material(string Name);

/// <summary>
/// Resources by path: text assets read from the game's Resources folder (or registered in code),
/// sprites and sound clips by name with their sizes and lengths, materials, and the unload and
/// garbage collection calls (counted, for tests).
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".xml", ".txt", ".json", ".bytes", ""];

    private readonly World world;
    private readonly Dictionary<string, string> texts = [];
    private readonly Dictionary<string, Sprite> sprites = [];
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> materials = [];

    internal ResourceStore(World world, string? root)
    {
        this.world = world;
        Root = root;
    }

    /// <summary>The Resources folder on disk; null: only texts registered in code.</summary>
    public string? Root { get; set; }

    /// <summary>Length of a clip that was never registered.</summary>
    public float DefaultClipLength { get; set; } = 1f;

    public int UnloadCalls { get; private set; }

    public int CollectCalls { get; private set; }

    /// <summary>Registers (or overrides) a text asset; tests use this for broken tables.</summary>
    public void AddText(string path, string text) => texts[path] = text;

    public void RemoveText(string path) => texts.Remove(path);

    /// <summary>A text asset by path without extension ("XmlData/char"); null when there is none.</summary>
    public string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out var t))
        {
            return t;
        }
        if (Root is null || ReadFile(Root, path) is not { } text)
        {
            return null;
        }
        texts[path] = text;
        return text;
    }

    /// <summary>
    /// A text asset read from a Resources folder the way <see cref="LoadText"/> reads it; null when
    /// there is none. Touches no world, so any thread may read ahead with it.
    /// </summary>
    public static string? ReadFile(string root, string path) => Find(root, path) is { } file ? ReadText(file) : null;

    /// <summary>
    /// The file <see cref="ReadFile"/> reads, as a reader that decodes it as it goes, the same way: a
    /// large table read once (the texts, 186 KB) is then never held whole, as bytes or as one text,
    /// on the way to the first frame. Null when there is none.
    /// </summary>
    public static TextReader? OpenFile(string root, string path)
    {
        if (Find(root, path) is not { } file)
        {
            return null;
        }
        // UTF-8 unless a byte order mark says otherwise, as ReadText (and File.ReadAllText) decode; read in a few large blocks.
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 16 * 1024);
    }

    private static string? Find(string root, string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }
        foreach (var ext in TextExtensions)
        {
            var file = Path.Combine(root, path + ext);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    /// <summary>
    /// What <see cref="File.ReadAllText(string)"/> answers, decoded in one pass: the localisation table
    /// (186 KB) took 0.8 ms to read through its stream and string builder, about a third of that so.
    /// A byte order mark other than UTF-8's, or a file too short to tell, is left to it.
    /// </summary>
    internal static string ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 4 || bytes is [0xFE, 0xFF, ..] or [0xFF, 0xFE, ..] or [0x00, 0x00, 0xFE, 0xFF, ..])
        {
            return File.ReadAllText(file);
        }
        return System.Text.Encoding.UTF8.GetString(bytes.AsSpan(bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0));
    }

    public void RegisterSprite(string name, float width, float height) => sprites[name] = new Sprite(name, width, height);

    /// <summary>A sprite by name; an unregistered name gives a sprite of size 0 (widgets keep their own size).</summary>
    public Sprite GetSprite(string name)
    {
        if (!sprites.TryGetValue(name, out var s))
        {
            s = new Sprite(name, 0, 0);
            sprites[name] = s;
        }
        return s;
    }

    public bool HasSprite(string name) => sprites.TryGetValue(name, out var s) && (s.Width > 0 || s.Height > 0);

    public void RegisterClip(string name, float length) => clips[Normalise(name)] = new AudioClip(Normalise(name), length);

    /// <summary>A sound by path ("Sounds/click" or "click"); unregistered ones get the default length.</summary>
    public AudioClip LoadClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Looked up by the name's characters: a battle plays sounds by the thousand, each no new string.
        var chars = path.AsSpan();
        if (chars.StartsWith("Sounds/", StringComparison.Ordinal))
        {
            chars = chars["Sounds/".Length..];
        }
        if (!clips.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars, out var c))
        {
            var name = Normalise(path);
            c = new AudioClip(name, DefaultClipLength);
            clips[name] = c;
        }
        return c;
    }

    public Material LoadMaterial(string name)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(name);
            materials[name] = m;
        }
        return m;
    }

    public void UnloadUnusedAssets() => UnloadCalls++;

    public void CollectGarbage()
    {
        CollectCalls++;
        world.Log.Write(LogLevel.Info, "garbage collection requested");
    }

    private static string Normalise(string path) => path.StartsWith("Sounds/", StringComparison.Ordinal) ? path["Sounds/".Length..] : path;
}

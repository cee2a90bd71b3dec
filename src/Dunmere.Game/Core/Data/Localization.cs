using System.Xml;

namespace Dunmere.Game.Core;

/// <summary>The localisation table could not be read; the texts fall back to Korean.</summary>
public sealed class LocalizationException(string detail, Exception? inner = null)
    : Exception($"The localisation table cannot be read: {detail}", inner);

/// <summary>
/// The translation table of one language. Texts are authored in Korean and looked up by their
/// first 100 characters; anything without a translation shows in Korean.
/// </summary>
public sealed class Localization
{
    public const string ResourcePath = "XmlData/localization";
    public const int maxlanguageLength = 100;
    private const string SourceAttribute = "Korean";

    /// <summary>The keys in the order loaded.</summary>
    public List<string> launguageList { get; } = [];

    /// <summary>A key's position in <see cref="launguageList"/> to its translation.</summary>
    public Dictionary<int, string> launguage { get; } = [];

    private readonly Dictionary<string, int> positions = new(StringComparer.Ordinal);

    /// <summary>The language of the loaded table.</summary>
    public int Language { get; private set; } = Languages.Korean;

    /// <summary>The lookup key of a Korean text: its first 100 characters.</summary>
    public static string KeyOf(string ko) => ko.Length > maxlanguageLength ? ko[..maxlanguageLength] : ko;

    /// <summary>
    /// (Re)loads the table of <paramref name="language"/>. Korean loads nothing. Rows without the
    /// language's attribute are skipped; a repeated key is logged with its text and the first
    /// translation kept. A row without "Korean", a text that is not XML or a missing resource
    /// logs "throw" and throws <see cref="LocalizationException"/>, leaving the table empty.
    /// </summary>
    public void Init(int language, Func<string, string?> readText, Action<string> log) =>
        Load(language, path => readText(path) is { } text ? new StringReader(text) : null, log);

    /// <summary>As <see cref="Init"/>, the table read through <paramref name="openText"/> (a file's reader: the table need not be one text first).</summary>
    public void Load(int language, Func<string, TextReader?> openText, Action<string> log)
    {
        Clear();
        Language = language;
        if (language == Languages.Korean)
        {
            return;
        }

        try
        {
            using var text = openText(ResourcePath) ?? throw new LocalizationException($"\"{ResourcePath}\" is missing");
            Read(text, Languages.Name(language), log);
        }
        catch (Exception e) when (e is XmlException or LocalizationException)
        {
            Clear();
            log("throw");
            throw e as LocalizationException ?? new LocalizationException(e.Message, e);
        }
    }

    private void Read(TextReader xml, string column, Action<string> log)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(xml, settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                continue;
            }

            var translation = reader.GetAttribute(column);
            if (translation is null)
            {
                continue;
            }

            var ko = reader.GetAttribute(SourceAttribute)
                ?? throw new LocalizationException($"a row with \"{column}\" has no \"{SourceAttribute}\"");
            var key = KeyOf(ko);
            if (positions.ContainsKey(key))
            {
                log(ko);
                continue;
            }
            positions.Add(key, launguageList.Count);
            launguage.Add(launguageList.Count, translation);
            launguageList.Add(key);
        }
    }

    /// <summary>Becomes a copy of <paramref name="other"/> (a table read elsewhere).</summary>
    public void CopyFrom(Localization other)
    {
        Clear();
        Language = other.Language;
        launguageList.AddRange(other.launguageList);
        foreach (var (position, text) in other.launguage)
        {
            launguage.Add(position, text);
        }
        foreach (var (key, position) in other.positions)
        {
            positions.Add(key, position);
        }
    }

    private void Clear()
    {
        launguageList.Clear();
        launguage.Clear();
        positions.Clear();
    }

    /// <summary>The translation of a Korean text, or the text itself when there is none.</summary>
    public string GetString(string ko)
    {
        if (ko.Length == 0 || Language == Languages.Korean)
        {
            return ko;
        }

        return positions.TryGetValue(KeyOf(ko), out var position) ? launguage[position] : ko;
    }

    /// <summary>
    /// What a localised label shows: pre + translation + tail. Enabling a label trims its
    /// scene text first; changing the text does not.
    /// </summary>
    public string LabelText(string? pre, string korean, string? tail, bool trim) =>
        pre + GetString(trim ? korean.Trim() : korean) + tail;
}

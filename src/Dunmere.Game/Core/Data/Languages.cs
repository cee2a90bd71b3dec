namespace Dunmere.Game.Core;

/// <summary>
/// Language numbers as the platform reports the system language; the stored "Launguage"
/// preference and the localisation table's attribute names use them.
/// </summary>
public static class Languages
{
    public const int Arabic = 1;
    public const int Chinese = 6;
    public const int English = 10;
    public const int French = 14;
    public const int German = 15;
    public const int Italian = 21;
    public const int Japanese = 22;
    public const int Korean = 23;
    public const int Portuguese = 28;
    public const int Spanish = 34;
    public const int ChineseSimplified = 40;
    public const int ChineseTraditional = 41;

    // Numbers 0 to 41, the names a language button may carry.
    private static readonly string[] Names =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech",
        "Danish", "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek",
        "Hebrew", "Hungarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian",
        "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian",
        "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
        "ChineseSimplified", "ChineseTraditional",
    ];

    /// <summary>The languages the game has texts for besides English, the fallback.</summary>
    public static readonly IReadOnlyList<string> supportlaunguage =
        ["Korean", "Japanese", "ChineseSimplified", "ChineseTraditional", "German", "Spanish", "Arabic", "Italian", "Portuguese"];

    /// <summary>The name of a language number; "Unknown" outside 0 to 41.</summary>
    public static string Name(int language) =>
        language >= 0 && language < Names.Length ? Names[language] : "Unknown";

    /// <summary>The number 0 to 41 of a language name, or null when no language has that name.</summary>
    public static int? Number(string name)
    {
        var index = Array.IndexOf(Names, name);
        return index < 0 ? null : index;
    }

    /// <summary>The first run's language for a system language: supported ones as they are, plain Chinese as simplified, others English.</summary>
    public static int FirstRunChoice(int systemLanguage)
    {
        if (supportlaunguage.Contains(Name(systemLanguage)))
        {
            return systemLanguage;
        }

        return systemLanguage == Chinese ? ChineseSimplified : English;
    }

    /// <summary>The country code of the news texts and of localised pictures: "en" for every other language.</summary>
    public static string CountryCode(int language) => language switch
    {
        Japanese => "ja",
        Korean => "ko",
        ChineseSimplified => "zh_cn",
        ChineseTraditional => "zh_tw",
        _ => "en",
    };

    /// <summary>Which picture a localised image shows: "en", "ja", "zh_cn", "zh_tw", or null to keep the scene's.</summary>
    public static string? ImageVariant(int language) => language switch
    {
        English => "en",
        Japanese => "ja",
        ChineseSimplified => "zh_cn",
        ChineseTraditional => "zh_tw",
        _ => null,
    };
}

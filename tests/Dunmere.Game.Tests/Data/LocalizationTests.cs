/*
 * Checks the translation table, which maps Korean source texts to one chosen language, and the
 * helpers that pick and name languages. Most table tests pass a small XML text through Load, which
 * calls Localization.Init and captures its log, and then look texts up with GetString. Init has to
 * run before a lookup and replaces what an earlier call loaded. Where no translation is found, the
 * Korean text itself comes back.
 */
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Data;

public class LocalizationTests
{
    /// <summary>
    /// Exactly 100 characters, the length at which source texts are cut to form their key.
    /// </summary>
    private static readonly string Long = new('가', 100);

    /// <summary>
    /// Other paths get null, so a table is found only if Init asks for ResourcePath.
    /// </summary>
    private static (Localization Loc, List<string> Log) Load(int language, string xml)
    {
        var loc = new Localization();
        var log = new List<string>();
        loc.Init(language, path => path == Localization.ResourcePath ? xml : null, log.Add);
        return (loc, log);
    }

    /// <summary>
    /// Both sources shorten to the same key, and the first row wins. The duplicate is logged with
    /// its full text, not the shortened key, so the row can be found.
    /// </summary>
    [Fact]
    public void Texts_sharing_their_first_100_characters_share_one_translation()
    {
        var (loc, log) = Load(Languages.English, $"""<x><a Korean="{Long}1" English="first" /><b Korean="{Long}2" English="second" /></x>""");

        Assert.Equal("first", loc.GetString(Long + "2"));
        Assert.Equal("first", loc.GetString(Long));
        Assert.Equal([Long], loc.launguageList);
        Assert.Equal([Long + "2"], log);
    }

    /// <summary>
    /// The second row has no German column, so its text isn't loaded and comes back in Korean. Rows
    /// are recognised by their attributes, whether the element is called t or row.
    /// </summary>
    [Fact]
    public void Rows_without_the_language_are_skipped_and_element_names_do_not_matter()
    {
        var (loc, _) = Load(Languages.German, """<x><t Korean="집" German="Haus" /><row Korean="물고기" English="fish" /></x>""");

        Assert.Equal("Haus", loc.GetString("집"));
        Assert.Equal("물고기", loc.GetString("물고기"));
    }

    /// <summary>
    /// Covers a known language missing from the table as well as numbers with no column at all;
    /// neither throws.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(Languages.French)]
    [InlineData(99)]
    public void A_language_without_a_column_shows_korean(int language)
    {
        var (loc, _) = Load(language, """<x><t Korean="집" English="House" /></x>""");
        Assert.Equal("집", loc.GetString("집"));
    }

    [Fact]
    public void A_missing_text_and_an_empty_text_come_back_unchanged()
    {
        var (loc, _) = Load(Languages.English, """<x><t Korean="집" English="House" /></x>""");
        Assert.Equal("없는 말", loc.GetString("없는 말"));
        Assert.Equal("", loc.GetString(""));
    }

    /// <summary>
    /// The reader throws if called, which proves that Init returns before touching the table.
    /// </summary>
    [Fact]
    public void Korean_loads_nothing_and_translates_nothing()
    {
        var loc = new Localization();
        loc.Init(Languages.Korean, _ => throw new InvalidOperationException("Korean reads no table"), _ => { });
        Assert.Empty(loc.launguageList);
        Assert.Equal("집", loc.GetString("집"));
    }

    /// <summary>
    /// The first table has a row without its Korean source, the second lacks the final bracket.
    /// Although the second contains a complete row, nothing of it may remain, so lookups can't mix
    /// translated and untranslated texts.
    /// </summary>
    [Theory]
    [InlineData("""<x><t English="no source" /></x>""")]
    [InlineData("""<x><t Korean="집" English="House" /></x""")]
    public void A_broken_table_logs_throw_fails_and_leaves_korean(string xml)
    {
        var loc = new Localization();
        var log = new List<string>();
        Assert.Throws<LocalizationException>(() => loc.Init(Languages.English, _ => xml, log.Add));
        Assert.Equal(["throw"], log);
        Assert.Empty(loc.launguageList);
        Assert.Empty(loc.launguage);
    }

    /// <summary>
    /// The single list entry shows that the second Init clears the first one's keys instead of
    /// adding to them.
    /// </summary>
    [Fact]
    public void Reloading_for_another_language_replaces_the_table()
    {
        const string Xml = """<x><t Korean="집" English="House" Japanese="家" /></x>""";
        var loc = new Localization();
        loc.Init(Languages.English, _ => Xml, _ => { });
        loc.Init(Languages.Japanese, _ => Xml, _ => { });
        Assert.Equal("家", loc.GetString("집"));
        Assert.Single(loc.launguageList);
    }

    /// <summary>
    /// With trimming, the padded text finds its row and gets the prefix and suffix. Without it the
    /// spaces are part of the key, so no row matches and the text returns as it was, spaces
    /// included. A null prefix or suffix adds nothing.
    /// </summary>
    [Fact]
    public void Enabled_labels_trim_their_scene_text_but_changed_texts_are_taken_as_given()
    {
        var (loc, _) = Load(Languages.English, """<x><t Korean="스탯" English="Stats" /></x>""");
        Assert.Equal("[Stats]", loc.LabelText("[", " 스탯  ", "]", trim: true));
        Assert.Equal(" 스탯  ", loc.LabelText(null, " 스탯  ", null, trim: false));
    }

    /// <summary>
    /// Plain Chinese becomes Simplified, and a language that isn't supported, or an unknown number
    /// such as 42, becomes English.
    /// </summary>
    [Theory]
    [InlineData(Languages.Korean, Languages.Korean)]
    [InlineData(Languages.Japanese, Languages.Japanese)]
    [InlineData(Languages.Arabic, Languages.Arabic)]
    [InlineData(Languages.ChineseTraditional, Languages.ChineseTraditional)]
    [InlineData(Languages.Chinese, Languages.ChineseSimplified)]
    [InlineData(Languages.English, Languages.English)]
    [InlineData(Languages.French, Languages.English)]
    [InlineData(42, Languages.English)]
    public void The_first_run_picks_a_supported_language(int system, int chosen)
    {
        Assert.Equal(chosen, Languages.FirstRunChoice(system));
    }

    /// <summary>
    /// The numbers are written out instead of using the constants, so a changed constant fails
    /// here.
    /// </summary>
    [Theory]
    [InlineData("Korean", 23)]
    [InlineData("English", 10)]
    [InlineData("Japanese", 22)]
    [InlineData("ChineseSimplified", 40)]
    [InlineData("ChineseTraditional", 41)]
    [InlineData("German", 15)]
    [InlineData("Spanish", 34)]
    [InlineData("Arabic", 1)]
    [InlineData("Italian", 21)]
    [InlineData("Portuguese", 28)]
    [InlineData("Chinese", 6)]
    public void Language_names_and_numbers_match_both_ways(string name, int number)
    {
        Assert.Equal(number, Languages.Number(name));
        Assert.Equal(name, Languages.Name(number));
    }

    /// <summary>
    /// The two directions fail differently: a name gives null, a number gives the text "Unknown".
    /// </summary>
    [Fact]
    public void An_unknown_language_name_has_no_number()
    {
        Assert.Null(Languages.Number("Klingon"));
        Assert.Equal("Unknown", Languages.Name(-1));
    }

    /// <summary>
    /// A null picture variant means there is none for that language. German shows that the two
    /// answers are independent: its code falls back to "en", yet it gets no English picture.
    /// </summary>
    [Theory]
    [InlineData(Languages.Japanese, "ja", "ja")]
    [InlineData(Languages.Korean, "ko", null)]
    [InlineData(Languages.ChineseSimplified, "zh_cn", "zh_cn")]
    [InlineData(Languages.ChineseTraditional, "zh_tw", "zh_tw")]
    [InlineData(Languages.English, "en", "en")]
    [InlineData(Languages.German, "en", null)]
    public void Country_codes_and_picture_variants_follow_the_language(int language, string code, string? picture)
    {
        Assert.Equal(code, Languages.CountryCode(language));
        Assert.Equal(picture, Languages.ImageVariant(language));
    }
}

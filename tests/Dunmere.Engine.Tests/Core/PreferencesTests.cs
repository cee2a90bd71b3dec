/*
 * Exercises a settings store kept in one JSON file: set, flush, then reopen through a second
 * FilePreferences on the same path, so that what is read has come from disk. Files written by hand
 * check the other direction: which contents load, which entries are passed over, and which make
 * the store report LoadError and start empty. xUnit makes a new instance per test case, so each
 * has its own folder.
 */
namespace Dunmere.Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// Only a path: each test has to create the folder before using it, because Directory.Delete in
    /// Dispose throws when it is missing.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "dunmere-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void File_store_round_trips_types_and_survives_a_reopen()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        var p = new FilePreferences(path);
        p.SetInt("music", 1);
        p.SetFloat("vol", 0.75f);
        p.SetString("playerId", "한국어 id");
        p.SetString("gone", "x");
        p.DeleteKey("gone");
        p.Flush();

        var again = new FilePreferences(path);
        Assert.Equal(1, again.GetInt("music"));
        Assert.Equal(0.75f, again.GetFloat("vol"));
        Assert.Equal("한국어 id", again.GetString("playerId"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("vol"));        // wrong type reads as the default
        Assert.False(File.Exists(path + ".tmp"));

        again.DeleteAll();
        again.Flush();
        Assert.False(new FilePreferences(path).HasKey("music"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_saved_by_a_text_editor_loads_with_or_without_a_byte_order_mark(bool mark)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        // UTF8Encoding(true) makes WriteAllText put the three bytes EF BB BF in front of the text;
        // false writes none.
        File.WriteAllText(path, """{ "playerId": { "t": "s", "v": "섬 사람" }, "music": { "t": "i", "v": 1 } }""", new System.Text.UTF8Encoding(mark));
        var p = new FilePreferences(path);
        Assert.Null(p.LoadError);
        Assert.Equal("섬 사람", p.GetString("playerId"));
        Assert.Equal(1, p.GetInt("music"));
    }

    [Fact]
    public void Corrupt_file_is_kept_aside_and_reported()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        var p = new FilePreferences(path);
        Assert.NotNull(p.LoadError);
        Assert.True(File.Exists(path + ".bad"));
        Assert.False(p.HasKey("anything"));
    }

    // What a hand-edited or damaged file gives: entries that are not settings are passed over, a
    // setting whose value does not fit its type makes the whole file unreadable (kept aside).
    [Theory]
    [InlineData("""{ "a": 5, "b": { "t": "i", "v": 2 } }""", "b=2")]
    [InlineData("""{ "b": { "v": 2.5, "t": "f" }, "c": { "t": "s", "v": "x", "more": [1, {}] } }""", "b=2.5 c=x")]
    [InlineData("""{ "b": { "t": "s", "v": null }, "c": { "v": 1 }, "d": { "t": "i", "v": [1] }, "e": { "t": "q", "v": 1 } }""", "")]
    [InlineData("""null""", "")]
    [InlineData("""{ "b": { "t": "i", "v": "2" } }""", null)]
    [InlineData("""{ "b": { "t": "i", "v": 1.5 } }""", null)]
    [InlineData("""{ "b": { "t": "s", "v": 3 } }""", null)]
    [InlineData("""{ "b": { "t": 1, "v": 3 } }""", null)]
    [InlineData("""[1, 2]""", null)]
    [InlineData("""{ "b": { "t": "i", "v": 2 } } {}""", null)]
    [InlineData("", null)]
    [InlineData("""{ "b": { "t": "i", "v": 1 }, "b": { "t": "i", "v": 2 } }""", null)]
    public void A_file_edited_by_hand_loads_its_settings_or_is_kept_aside_whole(string json, string? loaded)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, json);
        var p = new FilePreferences(path);
        // A null loaded stands for a file refused as a whole, an empty one for a file that loads
        // but holds no usable b or c.
        Assert.Equal(loaded is null, p.LoadError is not null);
        // Finds each value's type by trial, since a getter of the wrong type returns the given
        // default. For 2.5, GetInt gives back int.MinValue, then GetFloat gives 2.5 and the text
        // is b=2.5; a string falls through both.
        var values = new[] { "b", "c" }.Where(p.HasKey)
            .Select(k => $"{k}={(p.GetInt(k, int.MinValue) is var i and not int.MinValue ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.GetFloat(k, float.NaN) is var f and not float.NaN ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.GetString(k))}");
        Assert.Equal(loaded ?? "", string.Join(" ", values));
    }

    [Fact]
    public void The_file_is_written_as_indented_settings_of_a_type_and_a_value()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        var p = new FilePreferences(path);
        p.SetInt("music", 1);
        p.SetFloat("vol", 0.1f);
        p.SetString("name", "섬 \"사람\"");
        p.Flush();
        var nl = Environment.NewLine;
        // Pins the exact text: keys in the order they were set, 0.1f as 0.1 and not its longer
        // double value, quotes and Korean letters as escapes. Doubled braces in the interpolated
        // string print one.
        Assert.Equal(
            $"{{{nl}  \"music\": {{{nl}    \"t\": \"i\",{nl}    \"v\": 1{nl}  }},{nl}  \"vol\": {{{nl}    \"t\": \"f\",{nl}    \"v\": 0.1{nl}  }},{nl}  \"name\": {{{nl}    \"t\": \"s\",{nl}    \"v\": \"\\uC12C \\u0022\\uC0AC\\uB78C\\u0022\"{nl}  }}{nl}}}",
            File.ReadAllText(path));
    }
}

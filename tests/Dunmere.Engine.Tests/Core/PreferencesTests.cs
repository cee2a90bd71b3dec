using Dunmere.Engine;

namespace Dunmere.Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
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
}

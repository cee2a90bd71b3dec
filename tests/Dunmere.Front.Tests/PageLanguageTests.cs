/*
 * Pins down which language tag PageLanguage.Of gives for a world: the game's own setting wins, the
 * device's counts only while the game has none, and Korean is the last resort.
 */
using Dunmere.Engine;
using Dunmere.Game.Tests.Base;
using Dunmere.Game.Tests.Screens;

namespace Dunmere.Front.Tests;

/// <summary>The frame names the language the game shows, chosen in its settings, over the device's.</summary>
public class PageLanguageTests
{
    [Fact]
    public void The_frame_carries_the_games_own_language_whatever_the_devices()
    {
        using var w = new BaseWorld();
        w.World.Device.SystemLanguage = SystemLanguage.Japanese;
        // A BaseWorld's game already has Korean set, so the Japanese device is not consulted.
        Assert.Equal("ko", PageLanguage.Of(w.World));
        foreach (var (language, tag) in new[] { ("Arabic", "ar"), ("English", "en"), ("ChineseTraditional", "zh-Hant"), ("Korean", "ko") })
        {
            LobbyPopupsWalk.Speak(w.G, w.Game, language);
            Assert.Equal(tag, PageLanguage.Of(w.World));
            // The tag goes through the binary frame and back out as JSON, so writer and reader
            // must both carry it.
            var frame = FrameText.ToJson(FrameBinary.Write(1, "Roby", false, [], default, PageLanguage.Of(w.World)));
            using var json = System.Text.Json.JsonDocument.Parse(frame);
            Assert.Equal(tag, json.RootElement.GetProperty("lang").GetString());
        }
    }

    [Fact]
    public void Before_the_game_has_a_language_the_devices_is_taken_and_Korean_for_one_without_a_tag()
    {
        // A bare World has no game language yet, which leaves the device's to decide.
        var world = new World();
        world.Device.SystemLanguage = SystemLanguage.Arabic;
        Assert.Equal("ar", PageLanguage.Of(world));
        world.Device.SystemLanguage = SystemLanguage.Unknown;
        Assert.Equal("ko", PageLanguage.Of(world));
    }
}

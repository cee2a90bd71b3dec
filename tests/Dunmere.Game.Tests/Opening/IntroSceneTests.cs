/*
 * Plays the intro scene tap by tap and checks its words, pictures, fade, shake and the way out.
 * Eight taps on the next button lead from the opening line to the lobby, and only the eighth marks
 * the intro as seen and asks for the lobby scene. The tests read the narration label and the
 * background picture under the camera, and step game time themselves where an effect has to be
 * caught halfway.
 */
using System.Numerics;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Opening;

public class IntroSceneTests
{
    private const string Narration = GameWorld.Camera + "/naration";
    private const string Picture = GameWorld.Camera + "/BgImage";

    /// <summary>
    /// Gives the label's full text, not the part typed so far, so the story can be checked without
    /// waiting for the typing.
    /// </summary>
    private static string? Shown(GameWorld g) => g.Run(() => g.Find(Narration)!.GetComponent<Label>()!.Text);

    private static SpriteWidget Image(GameWorld g) => g.Find(Picture)!.GetComponent<SpriteWidget>()!;

    [Fact]
    public void Eight_taps_tell_the_story_in_order_and_only_the_last_marks_it_seen()
    {
        using var g = new GameWorld(language: Engine.SystemLanguage.English);
        g.OpenIntro();
        g.Check("opening line", "A sweet vacation had come at last, and I set off on a trip.", () => Shown(g));
        g.Check("music", "tutorial", () => g.Game.BgAudio!.Clip?.Name);

        g.Press(TitleScript.NextBtn);
        g.Check("tap 1", "But that peaceful time did not last long; it was shattered by the roar of an engine.", () => Shown(g));
        g.Check("first picture", "intro_1", () => Image(g).SpriteName);
        g.Press(TitleScript.NextBtn);
        g.Check("tap 2", "Red lights and alarms warned of danger, the plane shook violently and plunged downward.", () => Shown(g));

        // 0.0 tap 3: dark, no words | 0.25 half faded in | 0.5 picture back, words typed
        g.Click(TitleScript.NextBtn);
        // The steps add up to the times above: 0.1 s is in the dark, 0.1 + 0.15 = 0.25 s is half
        // way, and 0.25 + 0.35 = 0.6 s lies just past the end at 0.5 s.
        g.Seconds(0.1);
        g.Check("tap 3 empties the words", "", () => Shown(g));
        g.Seconds(0.15);
        // A wide band around one half, so the check does not hang on the exact frame the fade has
        // reached.
        g.Check("half way in", true, () => Image(g).Alpha is > 0.2f and < 0.8f);
        g.Check("still no words", "", () => Shown(g));
        g.Seconds(0.35);
        g.Check("picture back", 1f, () => Image(g).Alpha);
        g.Check("tap 3 words after the fade", "I passed out and drifted away to a remote island..", () => Shown(g));

        g.Press(TitleScript.NextBtn);
        // Even with the game in English this line stays as it is, unlike the lines before and
        // after it.
        g.Check("tap 4 is not translated", "!!!", () => Shown(g));
        g.Press(TitleScript.NextBtn);
        g.Check("tap 5", "When I woke up, the island turned out to be deserted and swarming with monsters.", () => Shown(g));
        g.Check("second picture", "intro_2", () => Image(g).SpriteName);
        g.Press(TitleScript.NextBtn);
        g.Check("tap 6", "To survive, I must gather minerals, wood and fish and grow stronger.", () => Shown(g));
        g.Press(TitleScript.NextBtn);
        g.Check("tap 7", "Grow strong, guard the house from the monsters and survive, for the day I escape this island!!", () => Shown(g));
        // Checked after the seventh tap, so that leaving the intro before its end would not count
        // as having seen it.
        g.Check("not seen before the last tap", 0, g.IntroDone);
        g.Check("no change of scene yet", false, () => g.World.Scenes.Requests.Contains(OpeningContent.LobbyScene));

        g.Press(TitleScript.NextBtn);
        g.Check("seen", 1, g.IntroDone);
        g.Check("to the lobby behind the cover", true, () => g.ArriveIn(OpeningContent.LobbyScene));
        g.Check("one load of the lobby", 1, () => g.World.Scenes.Requests.Count(r => r == OpeningContent.LobbyScene));
    }

    [Fact]
    public void Each_tap_finishes_the_line_being_typed_and_types_the_next_from_its_start()
    {
        using var g = new GameWorld();
        g.OpenIntro();
        var label = g.Find(Narration)!.GetComponent<Label>()!;
        // Fewer than ten visible characters means the typing has only begun; a negative count
        // fails too.
        g.Check("typing", true, () => label.VisibleCharacters is >= 0 and < 10);

        // Clicked while the opening line is still being typed. Five frames later the count must
        // again be below ten, which shows that the new line did not carry on from the old one's
        // position.
        g.Click(TitleScript.NextBtn);
        g.Frames(5);
        g.Check("next line typed from its start", true, () => label.VisibleCharacters is >= 0 and < 10);
        g.Seconds(10);
        // After ten seconds the typed part must equal the full text, so no characters are left
        // hidden.
        g.Check("whole line shown", label.Text, () => label.VisibleText);
    }

    [Fact]
    public void The_second_tap_shakes_the_picture_for_six_seconds_of_game_time()
    {
        using var g = new GameWorld();
        g.OpenIntro();
        // The resting place is read before the shake starts, because the picture must return to
        // exactly this position, not merely near it.
        var rest = g.Run(() => g.Find(Picture)!.Transform.LocalPosition);
        g.Press(TitleScript.NextBtn);
        g.Press(TitleScript.NextBtn);

        g.Check("shaking", true, () => g.Find(Picture)!.Transform.LocalPosition != rest);
        g.Check("within the shake radius", true, () => Vector3.Distance(g.Find(Picture)!.Transform.LocalPosition, rest) <= 0.7f);
        // 5.5 s leaves some shake over; the further 0.5 s completes the six seconds, after which
        // the remaining shake must be exactly 0.
        g.Seconds(5.5);
        g.Check("still shaking", true, () => g.Find(Picture)!.GetComponent<CameraShake>()!.shake > 0);
        g.Seconds(0.5);
        g.Check("back at rest", rest, () => g.Find(Picture)!.Transform.LocalPosition);
        g.Check("shake spent", 0f, () => g.Find(Picture)!.GetComponent<CameraShake>()!.shake);
    }

    [Fact]
    public void Taps_after_the_eighth_change_nothing_more()
    {
        using var g = new GameWorld();
        g.OpenIntro();
        g.TapThroughIntro();
        // Calls the handler directly, as a late tap would, after the eight taps are done. A ninth
        // and tenth call must not request the lobby again, which the count of one load confirms.
        g.Run(() => g.Intro().nextClick(null));
        g.Run(() => g.Intro().nextClick(null));

        g.Check("lobby reached", true, () => g.ArriveIn(OpeningContent.LobbyScene));
        g.Check("one load of the lobby", 1, () => g.World.Scenes.Requests.Count(r => r == OpeningContent.LobbyScene));
    }

    [Fact]
    public void The_back_key_in_the_intro_asks_to_quit()
    {
        using var g = new GameWorld(language: Engine.SystemLanguage.English);
        g.OpenIntro();
        g.PressBack();

        // The back key only opens the question; the game quits after Yes is clicked.
        g.Check("quit question", "Do you want to quit the game?", () => g.TextAt(GameWorld.Camera + "/Dialog/Child/text"));
        g.Click(GameWorld.Camera + "/Dialog/Child/BtnYes");
        g.Check("quit", true, () => g.World.HasQuit);
    }
}

/*
 * Takes a new player from the title through the name field to the story scene by touch and typing,
 * auditing the three screens on the way. The steps build on one another, since the scene change
 * follows from confirming the typed name.
 */
using Dunmere.Engine.Widgets;
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Screens;

/// <summary>A new player's first screens, walked by touch: the title, the name field, the story.</summary>
public class OpeningScreenTests
{
    [Fact]
    public void A_new_player_reaches_the_start_button_the_name_field_and_the_story_by_touch()
    {
        using var g = new GameWorld();
        g.OpenTitle();
        g.WaitForTitleReady();
        g.Check("the title names the game", "Dunmere", () => g.TextAt(GameWorld.Camera + "/titleText"));
        ScreenAudit.Assert(g, "title");

        g.Touch(TitleScript.StartBtn);
        g.Seconds(0.25);
        g.Check("name field open", true, () => g.Find(TitleScript.NameDialog)!.ActiveSelf);
        ScreenAudit.Assert(g, "name entry");
        g.Touch(TitleScript.NameDialog + "/Child/input");
        // Typed text goes to the selected input, so the selection is checked before TypeText.
        g.Check("typing goes to the name field", true, () => g.World.Input.Ui.SelectedInput is not null);
        g.Run(() => g.World.Input.TypeText("용사님"));
        g.Frames();
        g.Touch(TitleScript.NameYes);
        g.ArriveIn(IntroScene.SceneName, maxFrames: 400);

        g.Seconds(3);
        ScreenAudit.Assert(g, "story");
        var story = g.Find(GameWorld.Camera + "/naration")!.GetComponent<Label>()!;
        // Overflows is read after three seconds of the story.
        g.Check("the story wraps inside the stage", false, () => story.Overflows);
    }
}

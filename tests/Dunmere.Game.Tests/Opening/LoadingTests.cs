/*
 * Loads the loading scene by hand in a simulated world and watches it spin until the title scene
 * has replaced it.
 */
using Dunmere.Game.Opening;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Scenes;

namespace Dunmere.Game.Tests.Opening;

public class LoadingTests
{
    [Fact]
    public void The_loading_screen_spins_while_the_next_scene_loads_in_the_background()
    {
        using var g = new GameWorld();
        g.Run(() => g.World.Scenes.LoadNow(OpeningContent.LoadingScene));
        var spinner = g.Find(GameWorld.Camera + "/Loading/spinner")!.Transform;
        g.Seconds(0.1);
        // At 400 degrees a second, 0.1 seconds turn the spinner by 40 degrees; half a degree of
        // slack absorbs frame rounding.
        g.Check("400 degrees a second", true, () => Math.Abs(spinner.LocalRotationZ - 40f) < 0.5f);
        g.Check("still loading", OpeningContent.LoadingScene, () => g.Scene());

        g.StepUntil("title loaded", () => g.Scene() == TitleScene.SceneName, maxFrames: 40);
        g.Check("the title took over", true, () => g.Find("UI Root")!.GetComponent<TitleScene>() is not null);
    }
}

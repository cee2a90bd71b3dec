using Dunmere.Engine.Widgets;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Defence.Actors;

public class GuardianAutoSkillTests
{
    /// <summary>
    /// The poison guardian's house with a skill button wired as on the scene, cooling 3 s over the
    /// play speed; every skill fired makes one "poisonSkill" cloud.
    /// </summary>
    private static (Tower house, CoolingBtn button) House(StandInField f, bool auto)
    {
        f.AddHero(x: -580, before: g => g.autoMode = auto);
        var house = f.AddHouse(g => g.userData.guardian = "5");
        var button = f.Game.Run(() =>
        {
            var go = f.Game.World.CreateObject("SkillBtn", f.Root);
            var b = go.AddComponent<CoolingBtn>();
            b.progress = f.Game.World.CreateObject("progress", go).AddComponent<SpriteWidget>();
            b.target = house.GameObject;
            b.message = "SkillClick";
            b.coolDone = "SkillcoolDone";
            house.SkillBtn = b;
            house.ctime = 3f;
            house.updateTimeBuf();
            return b;
        });
        return (house, button);
    }

    private static int Clouds(StandInField f) => f.Game.World.Templates.Requests.Count(static p => p == CombatContent.PoisonSkillPath);

    [Theory]
    // auto play, an enemy left, skills fired at frame 171, cooling again from empty then
    [InlineData(true, true, 1, true)]
    [InlineData(true, false, 0, true)]
    [InlineData(false, true, 0, false)]
    public void In_auto_play_the_skill_fires_two_seconds_after_its_cooldown_and_cools_again(bool auto, bool enemy, int fired, bool coolsAgain)
    {
        // Play speed 1.2: cooldown 3/1.2 = 2.5 s (100 frames), automatic wait 2/1.2 s (67 frames).
        //  frame 4    the day starts: the button cools from empty
        //  frame 104  ready; in auto play the wait begins
        //  frame 170  still waiting
        //  frame 171  the skill fires if an enemy is left, and the button cools from empty again
        using var f = new StandInField();
        var (_, button) = House(f, auto);
        if (enemy)
        {
            f.AddEnemy(1, 300, hp: 1e6);
        }

        f.Game.Frames(104);
        f.Game.Check("ready at frame 104", 1f, () => button.progress!.FillAmount);
        f.Game.Frames(66);
        f.Game.Check("nothing fired at frame 170", (0, true), () => (Clouds(f), button.canClick()));
        f.Game.Frames();
        f.Game.Check("frame 171", (fired, coolsAgain), () => (Clouds(f), !button.canClick()));
        f.Game.Frames(400);
        f.Game.Check("and so on", auto && enemy, () => Clouds(f) > 1);
    }

    [Fact]
    public void A_press_during_the_automatic_wait_fires_once_and_cancels_it()
    {
        //  frame 104  ready; the automatic wait begins
        //  frame 140  the player presses: the skill fires, the button cools from empty
        //  frame 171  the cancelled automatic skill does not fire
        using var f = new StandInField();
        var (_, button) = House(f, auto: true);
        f.AddEnemy(1, 300, hp: 1e6);
        f.Game.Frames(140);
        f.Game.Run(button.OnClick);
        f.Game.Frames();
        f.Game.Check("fired by the press", (1, false), () => (Clouds(f), button.canClick()));
        f.Game.Frames(40);
        f.Game.Check("no automatic skill after", 1, () => Clouds(f));
    }
}

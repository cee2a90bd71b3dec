using Dunmere.Engine.Widgets;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.Defence.Actors;

public class HeroLifeTests
{
    /// <summary>The house, then the hero with a fish button, its portion label and the "heal" sign.</summary>
    private static Player HeroWithFish(StandInField f, long fish, long perPortion)
    {
        f.AddHouse();
        var hero = f.AddHero();
        f.Game.Run(() =>
        {
            var button = f.Game.World.CreateObject("FishBtn", f.Root);
            var progress = f.Game.World.CreateObject("progress", button).AddComponent<SpriteWidget>();
            hero.FishBtn = button.AddComponent<CoolingBtn>();
            hero.FishBtn.progress = progress;
            hero.oneDayFishNumText = f.Game.World.CreateObject("fishNum", f.Root).AddComponent<Label>();
            f.Game.World.CreateObject("heal", hero.GameObject).SetActive(false);
            hero.numHealfishes = perPortion;
            GameManager.Instance.userData.fish = fish;
            hero.InitPlayer();
        });
        return hero;
    }

    [Theory]
    // fish owned, fish per portion, portions of the day, button usable
    [InlineData(100, 10, 3, true)]
    [InlineData(25, 10, 2, true)]
    [InlineData(9, 10, 0, false)]
    [InlineData(0, 0, 3, true)] // a hero under 3 health pays nothing per portion
    public void The_day_gets_up_to_three_portions_of_the_fish_owned(long fish, long perPortion, long portions, bool usable)
    {
        using var f = new StandInField();
        var hero = HeroWithFish(f, fish, perPortion);
        f.Game.Check("portions", portions, () => hero.oneDayFish);
        f.Game.Check("label", portions.ToString(System.Globalization.CultureInfo.InvariantCulture), () => hero.oneDayFishNumText!.Text);
        f.Game.Check("button", usable, () => !hero.FishBtn!.Disabled);
    }

    [Fact]
    public void Eating_heals_a_third_pays_the_fish_and_the_last_portion_closes_the_button()
    {
        // Play speed 2.8: the "heal" sign still shows 1 s (40 frames) of game time.
        //  frame 0   eat: +1/3 health, 10 fish paid, label 1
        //  frame 39  "heal" still shown
        //  frame 40  "heal" hidden
        //  then      eat the last portion: heals, label "0", button disabled
        using var f = new StandInField();
        f.playSpeed = 2.8f;
        var hero = HeroWithFish(f, 25, 10);
        var third = f.Game.Run(() => (double)(hero.MaxHealth / 3f));
        f.Game.Run(() =>
        {
            hero.setHp(1);
            hero.EatClick(hero.FishBtn!.GameObject);
        });
        f.Game.Check("healed a third", 1 + third, () => hero.curHealth);
        f.Game.Check("after one", (1L, "1", 15L, 10L), () => (hero.oneDayFish, hero.oneDayFishNumText!.Text, GameManager.Instance.userData.fish, hero.usedfishies));
        var heal = f.Game.Run(() => hero.GameObject.FindChild("heal")!);
        f.Game.Frames(39);
        f.Game.Check("heal sign at frame 39", true, () => heal.ActiveSelf);
        f.Game.Frames();
        f.Game.Check("heal sign gone at frame 40", false, () => heal.ActiveSelf);

        f.Game.Run(() => hero.EatClick(hero.FishBtn!.GameObject));
        f.Game.Check("the last portion heals too", Math.Min(1 + 2 * third, hero.MaxHealth), () => hero.curHealth);
        f.Game.Check("after the last", (0L, "0", 5L, 20L, true),
            () => (hero.oneDayFish, hero.oneDayFishNumText!.Text, GameManager.Instance.userData.fish, hero.usedfishies, hero.FishBtn!.Disabled));
    }

    [Fact]
    public void The_death_animation_ends_the_run_once()
    {
        // Play speed 1.2: "death" lasts 1.2 s of the figure, 1.0 s of game time.
        //  frame 0   lethal hit: dead, "death" plays
        //  frame 39  no game over yet
        //  frame 40  the game over, once; nothing more after
        using var f = new StandInField();
        var hero = f.AddHero();
        f.Game.Run(() =>
        {
            hero.avoid_rate = 0;
            hero.OnAttacked(1e9, false);
        });
        f.Game.Check("dead", (true, "death", 0.0), () => (hero.dead, hero.skeletonHero!.CurrentAnimationName, hero.curHealth));
        f.Game.Frames(39);
        f.Game.Check("not yet at frame 39", 0, () => f.GameOvers);
        f.Game.Frames();
        f.Game.Check("game over at frame 40", 1, () => f.GameOvers);
        f.Game.Frames(120);
        f.Game.Check("only once", 1, () => f.GameOvers);
    }

    [Fact]
    public void A_revive_restores_health_blinks_immune_and_frees_the_kept_enemies()
    {
        // Play speed 2.8; the blinking is 12 × 0.12 s of game time whatever the play speed.
        //  before    one enemy frozen, one poisoned, then the hero dies
        //  frame 0   revive: full health, immune; both enemies back to normal, still listed
        //  frame 5   (0.125 s) the figure blinks out
        //  frame 10  (0.25 s) back in
        //  frame 57  still immune
        //  frame 58  (1.45 s) the blinking is over: shown, hits count again
        using var f = new StandInField();
        f.playSpeed = 2.8f;
        var hero = f.AddHero(x: -500);
        var frozen = f.AddEnemy(1, 300, hp: 1e6, mspd: 30);
        var poisoned = f.AddEnemy(1, 500, hp: 1e6, mspd: 30);
        var puff = f.Game.Run(() => f.Game.World.CreateObject(CombatContent.PoisonExplosion, poisoned.GameObject));
        f.Game.Run(() =>
        {
            frozen.freeze(1);
            poisoned.onPoisonSkill(puff, 1);
            hero.avoid_rate = 0;
            hero.defence_power = 0;
            hero.OnAttacked(1e9, false);
        });
        var checks = f.Checks;
        f.Game.Run(hero.revive);
        f.Game.Check("alive at full health", (false, true, (double)hero.MaxHealth), () => (hero.dead, hero.reviving, hero.curHealth));
        f.Game.Check("enemies normal and kept", (1f, 1f, 2), () => (frozen.decreaseRate, poisoned.decreaseRate, f.enemyList.Count));
        f.Game.Check("the field re-counts its enemies", checks + 1, () => f.Checks);
        f.Game.Frames(5);
        f.Game.Check("blinked out at frame 5", 0f, () => hero.skeletonHero!.Alpha);
        f.Game.Frames(5);
        f.Game.Check("back in at frame 10", 1f, () => hero.skeletonHero!.Alpha);
        f.Game.Frames(47);
        f.Game.Run(() => hero.OnAttacked(10, false));
        f.Game.Check("immune at frame 57", (true, (double)hero.MaxHealth), () => (hero.reviving, hero.curHealth));
        f.Game.Frames();
        f.Game.Check("blinking over at frame 58", (false, 1f), () => (hero.reviving, hero.skeletonHero!.Alpha));
        f.Game.Run(() => hero.OnAttacked(10, false));
        f.Game.Check("hits count again", true, () => hero.curHealth < hero.MaxHealth);
        f.Game.Check("the thawed enemy walks again", true, () => frozen.Transform.LocalPosition.X < 300);
    }
}

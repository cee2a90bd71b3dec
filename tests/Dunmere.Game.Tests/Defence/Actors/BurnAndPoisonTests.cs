using System.Numerics;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Tests.Combat;

namespace Dunmere.Game.Tests.Defence.Actors;

public class BurnAndPoisonTests
{
    /// <summary>A guardian ball launched at the enemy from right on top of it; it touches at the next frame.</summary>
    private static Arrow Launch(StandInField f, Enemy target, string template, string name, ARROW_TYPE kind, double power)
    {
        var at = f.Game.Run(() => target.Transform.LocalPosition + new Vector3(0, 60, 0));
        var a = ArrowTests.Place(f, template, name, at.X, at.Y, power);
        f.Game.Run(() => a.shoot(at, target.Transform, kind, power, f.playSpeed, 0));
        return a;
    }

    [Fact]
    public void A_fireball_hits_then_burns_a_quarter_of_its_power_twice()
    {
        // Play speed 1.2: the burn's steps are 1/1.2 s apart, each wait ending on the next whole frame (34).
        //  frame 1   contact: −40, the ball bursts into a burn on the enemy
        //  frame 35  burn step: −10
        //  frame 69  burn step: −10, the burn is gone
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 1000);
        var ball = Launch(f, e, CombatContent.FireballPath, "tower_fireball", ARROW_TYPE.FIREBALL, 40);
        f.Game.Frames();
        f.Game.Check("the hit at contact", (960.0, true), () => (e.curHealth, ball.dead));
        var burn = f.Game.Run(() => e.GameObject.FindChild("fireball_impact"));
        Assert.NotNull(burn);
        f.Game.Frames(33);
        f.Game.Check("no burn yet at frame 34", 960.0, () => e.curHealth);
        f.Game.Frames();
        f.Game.Check("first burn at frame 35", 950.0, () => e.curHealth);
        f.Game.Frames(33);
        f.Game.Check("no second burn at frame 68", 950.0, () => e.curHealth);
        f.Game.Frames();
        f.Game.Check("second burn at frame 69", 940.0, () => e.curHealth);
        f.Game.Frames();
        // Gone: back waiting for the next fireball (or destroyed, when it was not a reused copy).
        f.Game.Check("the burn is gone", true, () => burn!.IsDestroyed || burn.InPool && !burn.ActiveInHierarchy);
    }

    [Theory]
    // boss type, frame the slowdown ends at play speed 1.2 (5, 3 or 1 s over 1.2)
    [InlineData(BossType.Normal, 168)]
    [InlineData(BossType.SmallBoss, 101)]
    [InlineData(BossType.Boss, 35)]
    public void A_poison_ball_hits_once_and_halves_the_enemy_for_its_time(int bossType, int endFrame)
    {
        //  frame 1          contact: −40, half speed; no damage over time
        //  frame endFrame-1 still slowed
        //  frame endFrame   full speed again
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 1000, bossType: bossType);
        Launch(f, e, CombatContent.PoisonballPath, "tower_poisonball", ARROW_TYPE.POISONBALL, 40);
        f.Game.Frames();
        f.Game.Check("the hit, slowed", (960.0, 0.5f, 0.6f), () => (e.curHealth, e.decreaseRate, e.skeletonEnemy!.TimeScale));
        f.Game.Frames(endFrame - 2);
        f.Game.Check($"slowed at frame {endFrame - 1}", 0.5f, () => e.decreaseRate);
        f.Game.Frames();
        f.Game.Check($"recovered at frame {endFrame}", (1f, 1.2f), () => (e.decreaseRate, e.skeletonEnemy!.TimeScale));
        f.Game.Check("poison deals nothing over time", 960.0, () => e.curHealth);
    }

    [Fact]
    public void A_second_poison_ball_keeps_the_enemy_slowed_until_its_own_end()
    {
        //  frame 1    first ball: slowed for 5/1.2 s, until frame 168
        //  frame 41   second ball: slowed until frame 208
        //  frame 168  the first poison ends; the second still holds the enemy
        //  frame 208  full speed
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 1000);
        Launch(f, e, CombatContent.PoisonballPath, "tower_poisonball", ARROW_TYPE.POISONBALL, 1);
        f.Game.Frames(40);
        Launch(f, e, CombatContent.PoisonballPath, "tower_poisonball", ARROW_TYPE.POISONBALL, 1);
        f.Game.Frames(130);
        f.Game.Check("still slowed by the second at frame 170", 0.5f, () => e.decreaseRate);
        f.Game.Frames(37);
        f.Game.Check("slowed at frame 207", 0.5f, () => e.decreaseRate);
        f.Game.Frames();
        f.Game.Check("recovered at frame 208", 1f, () => e.decreaseRate);
    }

    [Theory]
    [InlineData(CombatContent.FireballPath, "tower_fireball", ARROW_TYPE.FIREBALL)]
    [InlineData(CombatContent.PoisonballPath, "tower_poisonball", ARROW_TYPE.POISONBALL)]
    public void A_ball_whose_hit_kills_follows_its_target_until_it_is_gone(string template, string name, ARROW_TYPE kind)
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 300, hp: 10);
        var ball = Launch(f, e, template, name, kind, 40);
        f.Game.Frames();
        f.Game.Check("killed, the ball not used up", (true, false, false), () => (e.dead, ball.dead, ball.IsDestroyed));
        f.Game.Check("no burn or poison on the dead", false, () => e.GameObject.Children.Any(c => c.Name is "fireball_impact" or CombatContent.PoisonExplosion));
        f.Game.StepUntil("gone with its target", () => !BattleActors.Here(e.GameObject) && ball.IsDestroyed, 80);
    }

    // A pool of one: an ice ball's burst stays on the enemy it hit; when that enemy falls and goes,
    // the burst is not destroyed with it but is the next ice ball's.
    [Fact]
    public void An_ice_balls_burst_outlives_the_enemy_it_stayed_on_and_bursts_again_from_the_next_ball()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var first = f.AddEnemy(1, 300, hp: 10);
        Launch(f, first, CombatContent.IceballPath, "tower_iceball", ARROW_TYPE.ICEBALL, 40);
        f.Game.Frames();
        var burst = f.Game.Run(() => first.GameObject.FindChild("iceball_impact"));
        Assert.NotNull(burst);
        f.Game.StepUntil("the fallen enemy is gone", () => !BattleActors.Here(first.GameObject), maxFrames: 600);
        f.Game.Check("the burst waits for the next ball", (false, true, false), () => (burst.IsDestroyed, burst.InPool, burst.ActiveInHierarchy));

        var second = f.AddEnemy(1, 200, hp: 1000);
        Launch(f, second, CombatContent.IceballPath, "tower_iceball", ARROW_TYPE.ICEBALL, 40);
        f.Game.Frames();
        f.Game.Check("the same burst, on the second enemy", (true, true), () => (second.GameObject.FindChild("iceball_impact") == burst, burst.ActiveInHierarchy));
    }
}

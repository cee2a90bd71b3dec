/*
 * Flies real projectiles through a StandInField and checks whom they hurt, how long they fly and
 * what becomes of them when spent. Some tests use Place to put a projectile straight onto its
 * targets, and the flight tests then call shoot on it. The last two go through EnemyFigure.Launch,
 * which rents shots and bursts and so must hand back clean objects. Time advances only by stepping
 * the field's game, at 40 frames to the second.
 */
using System.Numerics;
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;

using Dunmere.Game.Tests.Defence.Actors;

namespace Dunmere.Game.Tests.Combat;

public class ArrowTests
{
    /// <summary>
    /// Creates a projectile that has not been shot: it stays where it is put and hurts by overlap
    /// with the given power. The name must be a real projectile name, since ProjectileRules decides
    /// from it whether heroes or enemies are hurt.
    /// </summary>
    internal static Arrow Place(StandInField f, string template, string name, float x, float y, double power) => f.Game.Run(() =>
    {
        var go = f.Game.World.Templates.Instantiate(template, f.ArrowLayer.GameObject);
        go.Name = name;
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var a = go.GetComponent<Arrow>()!;
        a.attack_power = power;
        return a;
    });

    // A hero that neither dodges nor blocks, and an enemy that never falls and shoots only when the test says.
    private static (Player Hero, Enemy Shooter) HeroAndIdleShooter(StandInField f, float shooterX)
    {
        // Zero avoid_rate and defence_power make each hit land for its full power, so health
        // losses can be checked exactly.
        var hero = f.AddHero(x: -200);
        f.Game.Run(() => (hero.avoid_rate, hero.defence_power) = (0, 0));
        var shooter = f.AddEnemy(1, shooterX, hp: 1e6);
        // Cancels the enemy's scheduled calls so that it fires nothing on its own, and any shot on
        // the field comes from the test.
        f.Game.Run(() => shooter.CancelInvoke());
        return (hero, shooter);
    }

    /// <summary>
    /// Hero and enemy both overlap the arrow, so only its name can explain why one loses 30 health
    /// and the other none.
    /// </summary>
    [Fact]
    public void An_enemy_projectile_hurts_the_hero_and_not_the_enemy_it_overlaps()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: 0);
        f.Game.Run(() => (hero.avoid_rate, hero.defence_power) = (0, 0));
        var e = f.AddEnemy(1, 10, hp: 100);
        var arrow = Place(f, CombatContent.ArrowPath, "enemy_shoot_arrow", 0, 80, 30);
        f.Game.Frames(2);
        // Rounding to 6 places absorbs the small error of float values mixed into the health sum.
        f.Game.Check("hero hurt", (double)hero.MaxHealth - 30, () => Math.Round(hero.curHealth, 6));
        f.Game.Check("enemy untouched", 100.0, () => e.curHealth);
        f.Game.Check("used up", true, () => arrow.dead && arrow.IsDestroyed);
    }

    /// <summary>
    /// The mirror case: the stone overlaps both figures, and its tower name makes it take 30 from
    /// the enemy only.
    /// </summary>
    [Fact]
    public void A_guardian_projectile_hurts_the_enemy_and_not_the_hero()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: 0);
        var e = f.AddEnemy(1, 10, hp: 100);
        Place(f, CombatContent.StonePath, "tower_stone", 0, 60, 30);
        f.Game.Frames(2);
        f.Game.Check("enemy hurt", 70.0, () => e.curHealth);
        f.Game.Check("hero untouched", (double)hero.MaxHealth, () => hero.curHealth);
    }

    /// <summary>
    /// The enemies stand 5 apart, both under the stone. Which one is hit does not matter, so the
    /// sum is checked: 200 - 30 = 170, where a double hit would leave 140.
    /// </summary>
    [Fact]
    public void A_used_up_projectile_hurts_once_when_it_touches_two_targets()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var a = f.AddEnemy(1, 0, hp: 100);
        var b = f.AddEnemy(1, 5, hp: 100);
        Place(f, CombatContent.StonePath, "tower_stone", 2, 60, 30);
        f.Game.Frames(2);
        f.Game.Check("one hit in all", 170.0, () => a.curHealth + b.curHealth);
    }

    /// <summary>
    /// The flight time is 1.54 / t seconds: 1.54 / 1.2 is about 1.28 and 1.54 / 2 is 0.77. A higher
    /// play speed therefore shortens the arc in proportion.
    /// </summary>
    [Theory]
    // speed factor, seconds to the aim of an arrow
    [InlineData(1.2f, 1.28)]
    [InlineData(2.0f, 0.77)]
    public void An_arrow_arc_reaches_its_aim_in_154_over_t_seconds(float t, double seconds)
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: -400);
        var arrow = Place(f, CombatContent.ArrowPath, "enemy_shoot_arrow", 0, 80, 1);
        f.Game.Run(() =>
        {
            // Out of the hero's way: only the flight is measured.
            hero.GameObject.SetActive(false);
            arrow.shoot(new Vector3(300, 80, 0), hero.Transform, ARROW_TYPE.ARROW, 1, t, 0);
        });
        // It vanishes just before its aim, below local y 20.
        var frames = f.Game.StepUntil("falls at its aim", () => arrow.IsDestroyed, 200);
        // Frames become seconds at 40 per second. The range allows more on the early side because
        // the arrow goes shortly before it reaches its aim.
        Assert.InRange(frames / 40.0, seconds - 0.1, seconds + 0.05);
    }

    /// <summary>
    /// The bolt starts at x 500 with a range of 300 and flies left toward the hero's position. It
    /// covers 150 in half a second, so it is at 350 then and has used its range after one second.
    /// </summary>
    [Fact]
    public void A_magic_bolt_travels_its_range_and_vanishes()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: 0);
        // The hero is switched off so that the bolt ends by its range and not by a hit, while its
        // transform still serves as the aim.
        f.Game.Run(() => hero.GameObject.SetActive(false));
        var bolt = Place(f, CombatContent.MagicPath, "enemy_shoot_magic", 500, 80, 1);
        f.Game.Run(() => bolt.shoot(new Vector3(500, 80, 0), hero.Transform, ARROW_TYPE.STRAIGHT, 1, 1f, 300));
        f.Game.Seconds(0.5);
        f.Game.Check("halfway", 350f, () => MathF.Round(bolt.Transform.LocalPosition.X));
        // Brings the total to 1.05 seconds, just past the full range.
        f.Game.Seconds(0.55);
        f.Game.Check("vanished", true, () => bolt.IsDestroyed);
    }

    /// <summary>
    /// The target is alive when the bolt is shot and falls in the same step, before the bolt
    /// stretches. The strike must check again at that later moment instead of relying on the target
    /// chosen at the shot.
    /// </summary>
    [Fact]
    public void A_lightning_bolt_spares_a_target_that_died_before_it_stretched()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var e = f.AddEnemy(1, 200, hp: 100);
        var bolt = Place(f, CombatContent.LightningPath, "tower_lightning", 0, 200, 30);
        f.Game.Run(() =>
        {
            bolt.shoot(new Vector3(0, 200, 0), e.Transform, ARROW_TYPE.LIGHNING, 30, 1.2f, 0);
            e.OnContiuousAttacked(100);
        });
        f.Game.Seconds(0.5);
        f.Game.Check("dead, no strike", 0.0, () => e.curHealth);
    }

    // Enemy shots are rented: the spent one waits, still and switched off, and the next shot is the
    // same object flying afresh (not used up, its own power), hurting once like the first.
    [Fact]
    public void A_spent_enemy_shot_is_the_next_one_and_hurts_afresh()
    {
        using var f = new StandInField();
        var (hero, shooter) = HeroAndIdleShooter(f, shooterX: 200);
        Arrow Shoot(double power) => f.Game.Run(() =>
        {
            EnemyFigure.Launch(shooter, f.ArrowLayer, CombatContent.ArrowPath, "enemy_shoot_arrow", 40, 80, ARROW_TYPE.ARROW, hero.Transform, power, 1.2f, 0);
            // Spent shots stay in the layer switched off, so the active filter is needed to find
            // the one just launched.
            return f.ArrowLayer.GameObject.Children.Last(c => c.ActiveSelf).GetComponent<Arrow>()!;
        });
        var full = (double)hero.MaxHealth;
        var first = Shoot(30);
        f.Game.StepUntil("first shot spent", () => first.dead, 200);
        f.Game.Check("hurt once", full - 30, () => Math.Round(hero.curHealth, 6));
        f.Game.Check("waiting, switched off", false, () => first.GameObject.ActiveSelf);
        // The resting place is noted and compared 20 frames later, to show that a waiting shot no
        // longer moves.
        var at = f.Game.Run(() => first.Transform.LocalPosition);
        f.Game.Frames(20);
        f.Game.Check("still while it waits", at, () => first.Transform.LocalPosition);

        var second = Shoot(12);
        f.Game.Check("the same object", true, () => ReferenceEquals(first, second));
        f.Game.Check("flying afresh", false, () => second.dead);
        f.Game.Check("its own power", 12.0, () => second.attack_power);
        f.Game.StepUntil("second shot spent", () => second.dead, 200);
        // The losses add up to 30 + 12 = 42. A power left over from the first shot would take 60,
        // and a used-up mark left set would take only 30.
        f.Game.Check("hurt once more", full - 42, () => Math.Round(hero.curHealth, 6));
    }

    /// <summary>
    /// Three rounds are needed because bursts are reused: a timer or state left from one round
    /// would show up as a missing or lingering burst in the next.
    /// </summary>
    [Fact]
    public void A_spit_s_burst_on_the_hero_goes_after_half_a_second()
    {
        using var f = new StandInField();
        var (hero, shooter) = HeroAndIdleShooter(f, shooterX: 0);
        // Only active children count, since a finished burst may stay under the hero switched off.
        int Bursts() => f.Game.Run(() => hero.GameObject.Children.Count(c => c.Name == "spit_impact" && c.ActiveSelf));
        for (var shot = 0; shot < 3; shot++)
        {
            var before = f.Game.Run(() => hero.curHealth);
            f.Game.Run(() => EnemyFigure.Launch(shooter, f.ArrowLayer, CombatContent.SpitPath, "enemy_shoot_spit", 100, 96, ARROW_TYPE.SPIT, hero.Transform, 5, 1.2f, 400));
            f.Game.StepUntil("the spit lands", () => hero.curHealth < before, 200);
            f.Game.Check("its burst on the hero", 1, Bursts);
            // A little over the half second, so the check does not fall on the very frame where
            // the burst goes.
            f.Game.Seconds(0.55);
            f.Game.Check("gone after half a second", 0, Bursts);
        }
    }
}

/*
 * Drives one hero on a headless field and checks what hits, dodges, swings, auto mode and arrow
 * keys do to health, position and the damage number. Each test makes its own StandInField, changes
 * the world inside Game.Run, lets time pass with Frames or StepUntil, and then reads the outcome
 * through Game.Check. Forty frames are one second of game time. The rates for dodging and critical
 * hits are set to 0 or just above 1, which takes chance out of the results.
 */
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Defence.Actors;

public class PlayerTests
{
    /// <summary>
    /// The rows fit damage × (1 − defence / 15000) with the reduction capped at 95%: 7500 halves a
    /// hit of 100, while 15000 and 30000 both still let 5 through.
    /// </summary>
    [Theory]
    // damage, defence, health lost
    [InlineData(100, 0, 100)]
    [InlineData(100, 7500, 50)]
    [InlineData(100, 15000, 5)]
    [InlineData(100, 30000, 5)]
    public void A_hit_takes_the_defence_reduction_and_shows_it(double damage, float defence, double lost)
    {
        using var f = new StandInField();
        var hero = f.AddHero();
        f.Game.Run(() =>
        {
            hero.MaxHealth = 1000;
            hero.setHp(1000);
            hero.defence_power = defence;
            // With no chance to dodge, the health lost depends on the defence alone.
            hero.avoid_rate = 0;
            hero.OnAttacked(damage, false);
        });
        // Rounding to six decimals hides the noise of the float defence in the double health.
        f.Game.Check("health lost", lost, () => Math.Round(1000 - hero.curHealth, 6));
        f.Game.Check("number shown", lost.ToString(System.Globalization.CultureInfo.InvariantCulture), () => f.DamageLabel.Text);
    }

    [Fact]
    public void A_dodged_hit_leaves_health_and_shows_the_dodge_text()
    {
        using var f = new StandInField();
        var hero = f.AddHero();
        f.Game.Run(() =>
        {
            // A rate above 1 beats a roll between 0 and 1, so the dodge is certain.
            hero.avoid_rate = 1.01f;
            hero.OnAttacked(50, false);
        });
        f.Game.Check("full health", (double)hero.MaxHealth, () => hero.curHealth);
        f.Game.Check("dodge text", CombatTexts.Dodge, () => f.DamageLabel.Text);
        f.Game.Check("dodge size", CombatRules.DodgeFontSize, () => f.DamageLabel.FontSize);
    }

    /// <summary>
    /// An attack power of 10 takes 20 with a certain critical (1000 to 980) and 10 without one
    /// (1000 to 990).
    /// </summary>
    [Theory]
    [InlineData(1.01f, 2, CombatRules.CriticalFontSize)]
    [InlineData(0f, 1, CombatRules.DamageFontSize)]
    public void A_swing_hits_every_enemy_in_reach_with_one_critical_roll(float critical_rate, int factor, int fontSize)
    {
        using var f = new StandInField();
        var hero = f.AddHero();
        // The hero stands at 0, so the two enemies in reach are on opposite sides of it, and the
        // third is 400 away.
        var front = f.AddEnemy(1, -100, hp: 1000);
        var behind = f.AddEnemy(1, 30, hp: 1000);
        var far = f.AddEnemy(1, 400, hp: 1000);
        f.Game.Run(() =>
        {
            hero.critical_rate = critical_rate;
            hero.attack_power = 10;
            hero.AttackEnemysInRange();
        });
        f.Game.Check("front hit", 1000.0 - 10 * factor, () => front.curHealth);
        f.Game.Check("close behind hit", 1000.0 - 10 * factor, () => behind.curHealth);
        f.Game.Check("far one missed", 1000.0, () => far.curHealth);
        f.Game.Check("number size", fontSize, () => f.DamageLabel.FontSize);
    }

    [Fact]
    public void The_AI_walks_to_the_enemy_nearest_the_house_and_keeps_it()
    {
        using var f = new StandInField();
        f.AddHouse();
        // Auto mode is switched on before the hero's Init. The enemy at -450 is only 150 from the
        // hero and the one at 250 is 550 away, so a choice by distance to the hero would pick the
        // wrong target.
        var hero = f.AddHero(x: -300, before: g => g.autoMode = true);
        var nearHouse = f.AddEnemy(1, 250, hp: 1e6);
        var nearHero = f.AddEnemy(1, -450, hp: 1e6);
        f.Game.StepUntil("hero reaches the enemy by the house", () => hero.Transform.LocalPosition.X > 250 - hero.range, 2000,
            () => hero.Transform.LocalPosition.X);
        f.Game.Check("target is the one by the house", nearHouse.GameObject, () => hero.nearEnemy);
        // Two more seconds give the hero time to swing, and a chance to change its target if it
        // did not keep it.
        f.Game.Frames(80);
        f.Game.Check("still the same target", nearHouse.GameObject, () => hero.nearEnemy);
        f.Game.Check("the swings hurt it", true, () => nearHouse.curHealth < 1e6);
        f.Game.Check("the other untouched", 1e6, () => nearHero.curHealth);
    }

    [Fact]
    public void Manual_steps_stay_within_the_field()
    {
        using var f = new StandInField();
        // Only 20 units remain to the limit of 580, and the key stays down for a whole second.
        var hero = f.AddHero(x: 560);
        f.Game.Run(() => f.Game.World.Input.KeyDown(Dunmere.Engine.Input.Key.RightArrow));
        f.Game.Frames(40);
        f.Game.Check("clamped at 580", 580f, () => hero.Transform.LocalPosition.X);
    }

    // 0.00 right arrow held | 0.05 attack pressed | hit frame of the swing | the walk goes on
    [Fact]
    public void A_swing_pressed_while_an_arrow_key_walks_the_hero_lands_and_then_the_walk_goes_on()
    {
        using var f = new StandInField();
        var hero = f.AddHero(x: 0);
        var enemy = f.AddEnemy(1, 80, hp: 1e6);
        f.Game.Run(() => f.Game.World.Input.KeyDown(Dunmere.Engine.Input.Key.RightArrow));
        f.Game.Frames(2);
        f.Game.Step("attack pressed while walking", () => hero.AttackClick(null));
        f.Game.StepUntil("the swing lands", () => enemy.curHealth < 1e6, 40, () => BattleActors.CurrentAnimation(hero.skeletonHero));
        // Taken once the swing has landed. The arrow key was pressed once and not released, so a
        // larger x later shows that the held key resumes the walk without a new press.
        var x = f.Game.Run(() => hero.Transform.LocalPosition.X);
        f.Game.StepUntil("the walk goes on", () => hero.Transform.LocalPosition.X > x, 40);
    }
}

/*
 * Pins the pure arithmetic of combat with tables of inputs and results: damage, dodges, dashes,
 * swings, targeting, play speed and projectile names. CombatRules, PlaySpeed and ProjectileRules
 * are called directly with no world and no clock, and random rolls are passed in as arguments.
 * Many rows sit right on a limit, so changing a comparison from below to at most breaks them.
 */
using Dunmere.Game.Combat;

namespace Dunmere.Game.Tests.Combat;

public class CombatRulesTests
{
    /// <summary>
    /// Damage is scaled by 1 - defence / 15000, so 7500 halves it. The cut stops at 95%: defence
    /// 15000 and 90000 both let 5% of 200 through. The long decimals come from float ratios widened
    /// to double.
    /// </summary>
    [Theory]
    // damage, defence, taken
    [InlineData(200, 0, 200)]
    [InlineData(200, 1500, 179.99999970197678)]  // 1500/15000 in float is 0.1000000015
    [InlineData(100, 7500, 50)]
    [InlineData(200, 15000, 10.000000149011612)]
    [InlineData(200, 90000, 10.000000149011612)]
    public void Defence_reduces_damage_against_15000_but_lets_5_percent_through(double damage, float defence, double taken) =>
        Assert.Equal(taken, CombatRules.DefenceReduction(damage, defence), 9);

    /// <summary>
    /// The comparison is strict. A roll equal to the chance fails, and a chance of 0 never succeeds
    /// even on a roll of 0.
    /// </summary>
    [Theory]
    // roll, chance, happens
    [InlineData(0.02f, 0.03f, true)]
    [InlineData(0.03f, 0.03f, false)]
    [InlineData(0.5f, 0.03f, false)]
    [InlineData(0f, 0f, false)]
    public void Dodges_and_criticals_need_a_roll_below_the_chance(float roll, float chance, bool happens)
    {
        Assert.Equal(happens, CombatRules.IsDodged(roll, chance));
        Assert.Equal(happens, CombatRules.IsCritical(roll, chance));
    }

    /// <summary>
    /// The doubling happens in float before widening, so the last row expects 0.1f + 0.1f and not
    /// the double 0.2. The comparison is exact.
    /// </summary>
    [Theory]
    [InlineData(20f, false, 20.0)]
    [InlineData(20f, true, 40.0)]
    [InlineData(0.1f, true, (double)(0.1f + 0.1f))]
    public void A_critical_swing_doubles_the_attack(float attack, bool critical, double damage) =>
        Assert.Equal(damage, CombatRules.SwingDamage(attack, critical));

    /// <summary>
    /// From 1 up the number is rounded to a whole, as 12.6 to 13. Below 1 it keeps one decimal, so
    /// 0.26 gives 0.3 and 0.04 gives a plain 0. Zero and negative damage give no text.
    /// </summary>
    [Theory]
    [InlineData(0.26, "0.3")]
    [InlineData(0.04, "0")]
    [InlineData(0.5, "0.5")]
    [InlineData(1.0, "1")]
    [InlineData(12.6, "13")]
    [InlineData(180.2, "180")]
    [InlineData(0.0, null)]
    [InlineData(-3.0, null)]
    public void Damage_numbers_show_whole_numbers_from_1_and_one_decimal_below(double damage, string? text)
    {
        Assert.Equal(text, CombatRules.DamageText(damage));
        Span<char> into = stackalloc char[64];
        // WriteDamage must agree with DamageText and returns the count of characters written,
        // which is 0 where the text is null.
        Assert.Equal(text ?? "", into[..CombatRules.WriteDamage(damage, into)].ToString());
    }

    /// <summary>
    /// The delay is secs divided by the path length less the enemy's distance from the start, with
    /// a divisor of at least 1. For an enemy at -100 that is 550 - 100 = 450. At -550 the
    /// difference is 0 and at -560 it is -10, so both divide by 1 and give secs.
    /// </summary>
    [Theory]
    // secs, dash start, extended end, enemy x, delay
    [InlineData(0.4f, 0f, -550f, -100f, 0.4f / 450f)]
    [InlineData(0.4f, 0f, -550f, -549f, 0.4f)]
    [InlineData(0.4f, 0f, -550f, -550f, 0.4f)]
    [InlineData(0.4f, 0f, -550f, -560f, 0.4f)]
    [InlineData(0.4f, 0f, -550f, 10f, 0.4f / 540f)]
    [InlineData(0f, 580f, 630f, 635f, 0f)]
    public void The_knock_back_delay_never_divides_by_zero_or_less(float secs, float start, float end, float enemy, float delay)
    {
        var d = CombatRules.KnockBackDelay(secs, start, end, enemy);
        Assert.True(float.IsFinite(d));
        Assert.Equal(delay, d, 6);
        Assert.InRange(d, 0f, secs);
    }

    /// <summary>
    /// From 550 facing left the dash ends at 50. From -300 it would reach -800 and is held at -580,
    /// the field's limit. The path end then lies 50 further from the centre, beyond the limit if
    /// need be.
    /// </summary>
    [Theory]
    // x, facing +x, end, path end
    [InlineData(550f, false, 50f, 100f)]
    [InlineData(0f, true, 500f, 550f)]
    [InlineData(-300f, false, -580f, -630f)]
    [InlineData(580f, true, 580f, 630f)]
    public void A_dash_goes_500_within_the_field_and_its_path_reaches_50_further_out(float x, bool right, float end, float pathEnd)
    {
        Assert.Equal(end, CombatRules.DashEnd(x, right, 580f));
        Assert.Equal(pathEnd, CombatRules.DashPathEnd(x, end));
    }

    /// <summary>
    /// The dash runs from 550 down to 100, so hits reach from 90 to 560 with both edges included.
    /// The start is larger than the end here, so the rule cannot rely on their order.
    /// </summary>
    [Theory]
    [InlineData(550f, 100f, 90f, true)]
    [InlineData(550f, 100f, 89.9f, false)]
    [InlineData(550f, 100f, 40f, false)]
    [InlineData(550f, 100f, 560f, true)]
    [InlineData(550f, 100f, 561f, false)]
    public void The_dash_path_has_10_units_of_slack(float start, float pathEnd, float enemy, bool hit) =>
        Assert.Equal(hit, CombatRules.OnDashPath(start, pathEnd, enemy));

    [Fact]
    public void A_full_dash_lasts_four_tenths_over_the_play_speed() =>
        Assert.Equal(0.4f / 2f, CombatRules.DashSeconds(0f, 500f, 2f), 6);

    /// <summary>
    /// In the row notes r is half the collider radius passed, so 40 gives 20. An enemy at 190 ahead
    /// has a = 20 - 190 = -170, outside 160; one at -60 behind has 20 + 60 = 80, over 70.
    /// </summary>
    [Theory]
    // hero x, flipped (faces +x), range, enemy x, collider radius, hit
    [InlineData(0f, true, 140f, 100f, 40f, true)]    // ahead, within reach
    [InlineData(0f, true, 140f, 170f, 40f, true)]    // ahead: a = r + dx = −150, within r + range = 160
    [InlineData(0f, true, 140f, 190f, 40f, false)]   // ahead, beyond r + range
    [InlineData(0f, true, 140f, -40f, 40f, true)]    // behind: a = 60, within r + 50 = 70
    [InlineData(0f, true, 140f, -60f, 40f, false)]   // behind, beyond r + 50
    [InlineData(0f, false, 140f, -100f, 40f, true)]  // turned toward it
    public void A_swing_hits_ahead_within_reach_and_behind_within_50(float heroX, bool flipped, float range,
        float enemyX, float radius, bool hit) =>
        Assert.Equal(hit, CombatRules.SwingHits(heroX, flipped, range, enemyX, radius));

    /// <summary>
    /// The house stands at x 0 and a is the enemy's x minus the target's. At 100 with the hero at
    /// 400 the distances are 100 and 300, so the house wins; once it has fallen the hero is taken
    /// at any distance.
    /// </summary>
    [Theory]
    // enemy x, hero x, house stands, a, targets the house
    [InlineData(100f, 400f, true, 100f, true)]
    [InlineData(100f, 150f, true, -50f, false)]
    [InlineData(100f, 200f, true, -100f, false)]   // equal distance: the hero
    [InlineData(100f, 400f, false, -300f, false)]
    public void Enemies_go_for_the_nearer_of_hero_and_house(float enemyX, float heroX, bool house, float a, bool targetsHouse) =>
        Assert.Equal((a, targetsHouse), CombatRules.EnemyTarget(enemyX, heroX, house));

    /// <summary>
    /// Index 0 is play without a ticket at 1.2, and each step adds 0.8, so index 3 gives 1.2 + 2.4
    /// = 3.6.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(1, 2.0f)]
    [InlineData(2, 2.8f)]
    [InlineData(3, 3.6f)]
    public void Play_speed_grows_by_0_8_per_ticket_index(int index, float speed) =>
        Assert.Equal(speed, PlaySpeed.ForTicket(index), 5);

    [Theory]
    [InlineData("timex2", 1)]
    [InlineData("timex3", 2)]
    [InlineData("timex4", 3)]
    public void Ticket_buttons_name_their_index(string name, int index) =>
        Assert.Equal(index, PlaySpeed.TicketIndex(name));

    /// <summary>
    /// The limit itself still staggers: a roll of 0.5 does for a normal enemy and 0.51 does not.
    /// This differs from dodges, where a roll equal to the chance fails.
    /// </summary>
    [Theory]
    [InlineData(BossType.Normal, 0.5f, true)]
    [InlineData(BossType.Normal, 0.51f, false)]
    [InlineData(BossType.SmallBoss, 0.4f, true)]
    [InlineData(BossType.SmallBoss, 0.45f, false)]
    [InlineData(BossType.Boss, 0.3f, true)]
    [InlineData(BossType.Boss, 0.35f, false)]
    public void Bigger_enemies_stagger_less(int bossType, float roll, bool staggers) =>
        Assert.Equal(staggers, CombatRules.Staggers(roll, bossType));

    /// <summary>
    /// The direction runs from the second point to the first. Right is 90 and left is -90, and
    /// straight down comes out as -180 rather than 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, -1f, 0f, 0f, -180f)]
    [InlineData(-1f, 0f, 0f, 0f, -90f)]
    public void Angle2D_measures_from_up_clockwise(float fx, float fy, float tx, float ty, float angle) =>
        Assert.Equal(angle, ProjectileRules.Angle2D(new(fx, fy), new(tx, ty)), 4);

    /// <summary>
    /// A name can hurt neither side: lightningSkill is no enemy or tower projectile, so both rules
    /// must refuse it.
    /// </summary>
    [Theory]
    [InlineData("enemy_shoot_arrow", true, false)]
    [InlineData("tower_fireball", false, true)]
    [InlineData("lightningSkill", false, false)]
    public void Projectiles_hurt_by_their_names(string name, bool heroes, bool enemies)
    {
        Assert.Equal(heroes, ProjectileRules.HurtsHeroes(name));
        Assert.Equal(enemies, ProjectileRules.HurtsEnemies(name));
    }
}

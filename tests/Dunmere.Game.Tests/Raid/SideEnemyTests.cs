/*
 * Tests the enemies of the side battles one at a time on a SideField, which stands in for the
 * scene and records pickups and alive-checks. Heroes and enemies are placed by hand, the game is
 * stepped until something happens, and health, lists and records are then compared. Enemies reach
 * the heroes through the field's fighter list, and both sides leave their list when they die.
 * Distances are local x units, and a figure with FlipX false faces left, toward smaller x.
 */
using Dunmere.Engine;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Tests.Raid;

public class SideEnemyTests
{
    /// <summary>
    /// The hero stands at 0 and each enemy starts within its reach, for example 100 away with a
    /// reach of 120. As its move speed is 0, the blow has to land from there.
    /// </summary>
    [Theory]
    // enemy type (its figure's hit event), attack kind, reach, enemy x
    [InlineData(1, RaidEnemy.Melee, "120", 100f)]     // "attack_end"
    [InlineData(11, RaidEnemy.Ranged, "500", 400f)]   // "attack_arrow": an arc
    [InlineData(12, RaidEnemy.Ranged, "500", 400f)]   // "attack_magic": straight along x
    [InlineData(13, RaidEnemy.Ranged, "500", 300f)]   // "attack_spit"
    [InlineData(1, RaidEnemy.Charge, "200", 150f)]    // a charge: the melee event hits nothing
    public void Each_kind_of_attack_reaches_the_hero_once_with_the_enemys_power(int type, int kind, string reach, float x)
    {
        using var f = new SideField();
        var hero = f.AddDungeonHero(0);
        f.Game.Run(() =>
        {
            // The hero stands still and takes every blow whole.
            hero.autoOn = false;
            // Without dodging and defence the loss equals the attack power exactly, so a blow that
            // hit twice would show 74 and not 37.
            hero.avoid_rate = 0;
            hero.defence_power = 0;
            hero.setHp(hero.MaxHealth);
        });
        var enemy = f.AddEnemy<DungeonEnemy>(type, x: x, atk: 37, delay: 0.3f, ranges: reach, attackType: kind);
        f.Game.StepUntil("the first blow lands", () => hero.curHealth < hero.MaxHealth, 400, () => enemy.skeletonEnemy?.CurrentAnimationName);
        f.Game.Check("the enemy's attack power", 37.0, () => hero.MaxHealth - hero.curHealth);
        f.Game.Check("it turned to the hero", false, () => enemy.skeletonEnemy!.FlipX);
    }

    /// <summary>
    /// Both heroes stand 60 away, well within the reach of 120, so the facing alone decides who is
    /// hit.
    /// </summary>
    [Fact]
    public void A_melee_blow_lands_only_on_the_hero_it_faces()
    {
        using var f = new SideField();
        var ahead = f.AddDungeonHero(-60);
        var behind = f.AddDungeonHero(60);
        f.Game.Run(() =>
        {
            foreach (var h in new[] { ahead, behind })
            {
                h.autoOn = false;
                h.avoid_rate = 0;
            }
        });
        var enemy = f.AddEnemy<DungeonEnemy>(1, x: 0, atk: 10, delay: 0.3f, ranges: "120");
        f.Game.Run(() => enemy.skeletonEnemy!.FlipX = false);
        // Waits for a blow on either hero, so one that lands on the wrong side also ends the wait
        // and is caught by the check after it.
        f.Game.StepUntil("a blow lands", () => ahead.curHealth < ahead.MaxHealth || behind.curHealth < behind.MaxHealth, 400);
        f.Game.Check("the hero behind is spared", (double)behind.MaxHealth, () => behind.curHealth);
    }

    [Theory]
    [InlineData(RaidEnemy.Charge, "300")]
    [InlineData(RaidEnemy.Melee, "120")]
    public void One_attack_can_fell_every_hero_it_reaches_though_each_leaves_the_list_as_it_falls(int kind, string reach)
    {
        // Both heroes stand on the left of the enemy, which faces them: one blow for each.
        using var f = new SideField();
        // At 80 and 100 from the enemy, both are within either reach. Health 5 against 50 attack
        // power lets one blow fell each of them, which shortens the fighter list while the attack
        // is going through it.
        var first = f.AddDungeonHero(-20);
        var second = f.AddDungeonHero(-40);
        f.Game.Run(() =>
        {
            foreach (var h in new[] { first, second })
            {
                h.autoOn = false;
                h.avoid_rate = 0;
                h.defence_power = 0;
                h.setHp(5);
            }
        });
        var enemy = f.AddEnemy<DungeonEnemy>(1, x: 60, atk: 50, delay: 0.3f, ranges: reach, attackType: kind);
        f.Game.StepUntil("both fall", () => first.dead && second.dead, 400, () => enemy.skeletonEnemy?.CurrentAnimationName);
        f.Game.Check("the list is empty", 0, () => f.fighterList.Count);
    }

    /// <summary>
    /// The expiry must lie strictly after the last server time: equal counts as expired and drops 1
    /// stone, one unit later drops 2.
    /// </summary>
    [Theory]
    // magic-stone pack expiry relative to the last server-time read, stones dropped
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void A_dead_enemy_drops_stones_then_leaves_the_list_and_asks_the_scene_to_count(long packAhead, int stones)
    {
        using var f = new SideField();
        // Far out of the enemy's reach of 100, so no fight interferes with the death.
        f.AddDungeonHero(-400);
        f.Game.Run(() =>
        {
            var roby = GameManager.Instance.robyData;
            roby.lastCheckInTime = 63_900_000_000;
            roby.mothth_magicstone2 = roby.lastCheckInTime + packAhead;
        });
        var enemy = f.AddEnemy<DungeonEnemy>(1, x: 300, hp: 50);
        // 80 against 50 health leaves -30. Health is not cut off at zero, which the second blow
        // below relies on.
        f.Game.Run(() => enemy.OnAttacked(80, false, false, true));
        f.Game.Check("dead", true, () => enemy.dead);
        // Single also proves that one death makes one pickup, whatever number of stones it holds.
        f.Game.Check("the drop", (BattlePickup.MagicStone, stones), () => f.Pickups.Single());
        f.Game.Check("only the figure shows", false, () => enemy.healthBar!.GameObject.ActiveSelf);
        f.Game.Check("still listed while it dies", true, () => f.enemyList.Contains(enemy.GameObject));

        // A blow that still counted would take the health to -110, and might drop stones or be
        // counted again.
        f.Game.Run(() => enemy.OnAttacked(80, false, false, true));
        f.Game.Check("a blow on the dead changes nothing", -30.0, () => enemy.curHealth);

        // The object goes away only when its death is over; leaving the list and asking the scene
        // to count come with that end, not with the fatal blow.
        f.Game.StepUntil("the death ends", () => !enemy.GameObject.Exists(), 200);
        f.Game.Check("left the list", false, () => f.enemyList.Contains(enemy.GameObject));
        f.Game.Check("the scene counted once", 1, () => f.Checks);
    }

    [Fact]
    public void After_the_fight_ends_an_enemy_takes_no_blow()
    {
        using var f = new SideField();
        f.AddDungeonHero(-400);
        var enemy = f.AddEnemy<DungeonEnemy>(1, x: 300, hp: 50);
        f.Game.Run(() =>
        {
            // Sets the field's game_over flag before the blow. The same 80 would otherwise kill an
            // enemy with 50 health.
            f.gameOver();
            enemy.OnAttacked(80, false, false, true);
        });
        f.Game.Check("health kept", 50.0, () => enemy.curHealth);
        // The pooled label starts inactive and is switched on to show a number, so inactive means
        // that no damage was displayed.
        f.Game.Check("no number", false, () => f.DamageLabel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Dungeon_enemies_appear_near_the_edges_on_alternate_sides_facing_out()
    {
        using var f = new SideField();
        f.AddDungeonHero(0);
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // No x is given, so the enemy stays where its own summoning puts it. The four share
            // one field, which is what lets the sides alternate.
            var e = f.AddEnemy<DungeonEnemy>(1);
            xs.Add(f.Game.Run(() => SideField.X(e)));
            f.Game.Check("faces outward", xs[^1] > 0, () => e.skeletonEnemy!.FlipX);
        }
        // The distance from the middle may vary within the range; the order of the sides may not.
        Assert.All(xs, x => Assert.InRange(MathF.Abs(x), 540f, 640f));
        Assert.Equal(new[] { -1, 1, -1, 1 }, xs.Select(x => Math.Sign(x)));
    }

    [Fact]
    public void The_boss_appears_beyond_the_reach_line_and_never_attacks_from_there()
    {
        using var f = new SideField();
        var hero = f.AddBossHero();
        f.Game.Run(() =>
        {
            hero.avoid_rate = 0;
            // The hero is put 80 from the boss at 680, within its reach of 200, so distance cannot
            // be what prevents the attack.
            BattleActors.SetX(hero, 600);
            // Stops any movement still running on the hero, which could otherwise carry it away
            // from 600.
            f.Game.World.Tweens.Kill(hero.Transform);
        });
        var boss = f.AddEnemy<BossEnemy>(1, atk: 10, delay: 0.1f, ranges: "200");
        f.Game.Check("summoned at 680 facing +x", (680f, true), () => (SideField.X(boss), boss.skeletonEnemy!.FlipX));
        // Many times the attack delay of 0.1, so a boss able to attack from there would have done
        // so.
        f.Game.Seconds(3);
        f.Game.Check("the hero is unhurt", (double)hero.MaxHealth, () => hero.curHealth);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_play_speed_shortens_an_enemys_delays_and_speeds_its_figure(float ps)
    {
        using var f = new SideField();
        // Has to be set before the enemy is added, as its delay and figure speed are worked out
        // during the set-up.
        f.playSpeed = ps;
        f.AddDungeonHero(0);
        var enemy = f.AddEnemy<DungeonEnemy>(1, x: 300, delay: 0.8f);
        // At speed 2 the delay of 0.8 becomes 0.4, while origin_attack_delay keeps the unscaled
        // 0.8.
        f.Game.Check("attack delay", 0.8f / ps, () => enemy.attack_delay);
        f.Game.Check("kept delay", 0.8f, () => enemy.origin_attack_delay);
        f.Game.Check("figure speed", ps, () => enemy.skeletonEnemy!.TimeScale);
    }
}

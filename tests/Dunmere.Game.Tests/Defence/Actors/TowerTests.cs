/*
 * Checks how the house takes hits and falls, and what its guardian's shots and skills do to
 * enemies. A test picks the guardian by writing its id into the user record before the house is
 * set up; here "3" drops meteors, "4" lightning, "5" poison and "6" ice. Skill only starts the
 * effect, so the tests then advance frames or seconds before they look. Enemies have 1e6 health,
 * so they survive and any damage shows as a value below that.
 */
using Dunmere.Game.Defence;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Defence.Actors;

public class TowerTests
{
    /// <summary>
    /// A hit of 30 on 20 health stops at 0 without killing the house; the following hit, even of 1,
    /// destroys it.
    /// </summary>
    [Fact]
    public void The_house_stands_at_0_and_falls_at_the_next_hit()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var house = f.AddHouse();
        f.Game.Run(() =>
        {
            house.defence_power = 0;
            house.setHp(20);
            house.OnAttacked(30, false);
        });
        f.Game.Check("standing at 0", (0.0, false), () => (house.curHealth, house.dead));
        f.Game.Run(() => house.OnAttacked(1, false));
        // IsDestroyed is read a frame after the hit, so the destruction need not finish inside
        // OnAttacked.
        f.Game.Frames();
        f.Game.Check("destroyed", true, () => house.dead && house.IsDestroyed && f.tower is null);
        f.Game.Check("remembered for the run", 1, () => PrefStore.GetInt(Tower.HouseDestroyKey));
        f.Game.Check("no fish button", false, () => f.player!.FishBtn?.GameObject.ActiveSelf ?? false);
    }

    /// <summary>
    /// The same reduction as for the hero: 1500 / 15000 takes 10% off 200 and leaves 180, and at
    /// 15000 the cap of 95% leaves 10.
    /// </summary>
    [Theory]
    [InlineData(1500f, 200, 180)]
    [InlineData(15000f, 200, 10)]
    public void A_hit_on_the_house_takes_its_defence(float defence, double damage, double lost)
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        var house = f.AddHouse();
        f.Game.Run(() =>
        {
            house.defence_power = defence;
            house.MaxHealth = 1000;
            house.setHp(1000);
            house.OnAttacked(damage, true);
        });
        f.Game.Check("lost", lost, () => Math.Round(1000 - house.curHealth, 6));
    }

    [Fact]
    public void A_missing_house_row_stops_the_set_up_with_a_logged_error()
    {
        using var f = new StandInField();
        // Assert.Throws accepts exactly this type, so the exception has to leave Game.Run
        // unwrapped.
        Assert.Throws<BattleSetupException>(() => f.AddHouse(g => g.userData.house = "99"));
        Assert.True(f.Game.LogContains("house \"99\""));
    }

    [Fact]
    public void The_guardian_shoots_an_enemy_that_comes_near()
    {
        using var f = new StandInField();
        f.AddHero(x: -500);
        f.AddHouse(g => g.userData.guardian = "2");
        var e = f.AddEnemy(1, 300, hp: 1e6);
        // No skill is used and the hero is 800 units away, so the damage must come from the
        // guardian's own shots. The limit of 400 frames is ten seconds.
        f.Game.StepUntil("hit by a stone", () => e.curHealth < 1e6, 400);
    }

    private static void Skill(StandInField f, Tower house) => f.Game.Run(() => house.SkillClick(null));

    [Theory]
    [InlineData("4")]
    [InlineData("5")]
    public void Lightning_and_poison_hit_every_live_enemy(string guardian)
    {
        using var f = new StandInField();
        f.AddHero(x: -580);
        var house = f.AddHouse(g => g.userData.guardian = guardian);
        // Spread over both sides of the field, so a skill that covers only part of it fails.
        var enemies = new[] { f.AddEnemy(1, -300, hp: 1e6), f.AddEnemy(1, 100, hp: 1e6), f.AddEnemy(1, 500, hp: 1e6) };
        Skill(f, house);
        f.Game.Seconds(1.2);
        foreach (var e in enemies)
        {
            // The x in the name tells which enemy was missed.
            f.Game.Check("hit " + e.Transform.LocalPosition.X, true, () => e.curHealth < 1e6);
        }
    }

    // A skill's effects (bolts, the cloud, the meteors' and shards' bursts) show for their moment,
    // not for the rest of the day: every use would pile more of them over the field.
    [Theory]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("5")]
    [InlineData("6")]
    public void A_skills_effects_leave_the_field_once_they_have_struck(string guardian)
    {
        using var f = new StandInField();
        f.AddHero(x: -580);
        var house = f.AddHouse(g => g.userData.guardian = guardian);
        foreach (var x in new[] { -300f, 100f, 500f })
        {
            f.AddEnemy(1, x, hp: 1e6);
        }

        Skill(f, house);
        f.Game.Seconds(0.6);
        // The guardian's own shots keep flying meanwhile; the skill's effects are the "Skill" ones.
        string Shown() => string.Join(", ", f.ArrowLayer.GameObject.Children.Where(static c => c.ActiveSelf && c.Name.Contains("Skill", StringComparison.Ordinal)).Select(static c => c.Name));
        // Proves that the effects did appear; without it, a skill that showed nothing would pass
        // the final check.
        f.Game.Check("something shown", true, () => Shown().Length > 0);
        f.Game.Seconds(3);
        // Returning names instead of a count lets a failure say which effects stayed.
        f.Game.Check("nothing left", "", Shown);
    }

    [Fact]
    public void Lightning_skips_an_enemy_destroyed_before_its_strike()
    {
        using var f = new StandInField();
        f.AddHero(x: -580);
        var house = f.AddHouse(g => g.userData.guardian = "4");
        var gone = f.AddEnemy(1, -300, hp: 1e6);
        var stays = f.AddEnemy(1, 300, hp: 1e6);
        Skill(f, house);
        // The enemy disappears between the click and its strike, so the skill has to check its
        // targets again when it strikes.
        f.Game.Run(() =>
        {
            f.enemyList.Remove(gone.GameObject);
            f.Game.World.DestroyImmediate(gone.GameObject);
        });
        f.Game.Seconds(1.2);
        f.Game.Check("the other struck", true, () => stays.curHealth < 1e6);
        // Counts requests for the bolt's template: one for the enemy that stays and none for the
        // destroyed one.
        f.Game.Check("one bolt only", 1, () => f.Game.World.Templates.Requests.Count(static p => p == CombatContent.LightningSkillPath));
    }

    [Fact]
    public void Meteors_land_on_eight_different_places_with_the_guardian_power()
    {
        using var f = new StandInField();
        f.AddHero(x: -580);
        // No enemies are added, which leaves the guardian nothing to shoot at, so the arrows found
        // below belong to the skill.
        var house = f.AddHouse(g => g.userData.guardian = "3");
        var meteors = new List<Arrow>();
        Skill(f, house);
        // Collects over 70 frames (1.75 s), because meteors need not all exist at the same moment;
        // the Contains test keeps one that lives for several frames from counting twice.
        for (var i = 0; i < 70; i++)
        {
            f.Game.Frames();
            f.Game.Run(() => meteors.AddRange(f.ArrowLayer.GameObject.GetComponentsInChildren<Arrow>().Where(a => !meteors.Contains(a))));
        }
        Assert.Equal(8, meteors.Count);
        // Compared to four decimals, as the power is a float.
        Assert.All(meteors, m => Assert.Equal(house.attack_power, m.attack_power, 4));
    }

    [Fact]
    public void Ice_shards_hurt_and_freeze_the_enemies_they_touch()
    {
        using var f = new StandInField();
        f.AddHero(x: -600);
        var house = f.AddHouse(g => g.userData.guardian = "6");
        // Nine enemies stand 140 apart, from -560 to -560 + 8 × 140 = 560.
        var enemies = Enumerable.Range(0, 9).Select(i => f.AddEnemy(1, -560 + i * 140, hp: 1e6)).ToArray();
        Skill(f, house);
        // Watched every frame: a freeze may thaw again within the two seconds.
        var frozen = new SortedSet<int>();
        for (var frame = 0; frame < 80; frame++)
        {
            f.Game.Frames();
            // An enemy counts as frozen when its speed factor is 0 and it carries an "iceunfreeze"
            // child. Its index stays in the set after it thaws.
            f.Game.Run(() => frozen.UnionWith(Enumerable.Range(0, enemies.Length)
                .Where(i => enemies[i].decreaseRate == 0 && enemies[i].GameObject.CountChildren("iceunfreeze") > 0)));
        }
        var hit = f.Game.Run(() => Enumerable.Range(0, enemies.Length).Where(i => enemies[i].curHealth < 1e6).ToList());
        // The shards need not reach all nine enemies, but with no hit at all the comparison below
        // would hold trivially.
        Assert.NotEmpty(hit);
        // Equal only if each hurt enemy was also seen frozen: hits 1,4,6 with 1,4 frozen compare
        // "1,4,6" to "1,4" and fail, showing the missing index.
        Assert.Equal(string.Join(",", hit), string.Join(",", hit.Where(frozen.Contains)));
    }
}

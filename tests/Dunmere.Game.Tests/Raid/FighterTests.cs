/*
 * Checks how a fighter is set up and how it moves on a SideField. Stats are compared with
 * HeroStats.Compute run on the same record, items and treasures, so these tests show that the
 * fighter follows the stat model, not that the model's own numbers are right. The others cover a
 * hero id missing from the table, an ally's run-in and the leader's walk by pad and key.
 */
using Dunmere.Engine.Input;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Raid;

public class FighterTests
{
    /// <summary>
    /// Items by the key that a record stores in wkey, akey, skey or hkey. No item here has the key
    /// "gone", which lets Records use it for a sold one.
    /// </summary>
    private static readonly Dictionary<string, EquipmentData> Worn = new()
    {
        ["wa"] = new EquipmentData { f = "weapon_1_2", l = 2, s = 6, c = 0.004f },
        ["ar"] = new EquipmentData { f = "armor_1_1", l = 1, s = 30, c = 0.002f },
        ["sh"] = new EquipmentData { f = "shield_1_1", l = 3, s = 3, c = 0 },
        ["he"] = new EquipmentData { f = "helmet_1_1", l = 0, s = 0.008f, c = 0.001f },
    };

    public static TheoryData<string, string, string, bool> Records => new()
    {
        // hero, worn keys (weapon, armor, shield, helmet), treasures, look expected from the items
        { "1", ",,,", "", false },
        { "3", "wa,ar,sh,he", "5:3,6:1,7:2,8:2,9:1,10:4,11:1", true },
        // a key whose item was sold counts as an empty slot
        { "2", "gone,ar,,", "10:10", false },
    };

    /// <summary>
    /// Keys need three commas even when slots are empty: ",,," splits into four empty strings,
    /// while fewer parts would throw at k[3]. An empty treasures string gives an empty dictionary,
    /// since RemoveEmptyEntries drops the blank on which p[1] would fail. "5:3,10:4" becomes 5 with
    /// count 3 and 10 with count 4.
    /// </summary>
    private static (CharData record, Dictionary<string, int> treasures) Parse(string keys, string treasures)
    {
        var k = keys.Split(',');
        var record = new CharData { atk = 5, hp = 3, def = 2, mspd = 4, crt = 1, wkey = k[0], akey = k[1], skey = k[2], hkey = k[3] };
        var owned = treasures.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split(':')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        return (record, owned);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_raid_hero_fights_with_the_stat_model_of_its_record(string hero, string keys, string treasures, bool dressed)
    {
        using var f = new SideField();
        var (record, owned) = Parse(keys, treasures);
        var p = f.AddBossHero(hero, record, Worn, owned);
        var s = f.Game.Run(() => HeroStats.Compute(GameManager.Instance.Tables, hero, record, Worn, owned));
        f.Game.Run(() =>
        {
            Assert.Equal(s.critical_rate, p.critical_rate);
            Assert.Equal(s.origin_move_speed, p.origin_move_speed);
            Assert.Equal(s.range, p.range);
            Assert.Equal(s.attack_power, p.attack_power);
            Assert.Equal(s.MaxHealth, p.MaxHealth);
            Assert.Equal(s.defence_power, p.defence_power);
            Assert.Equal(s.attack_cooltime, p.attack_cooltime);
            Assert.Equal(s.avoid_rate, p.avoid_rate);
            Assert.Equal(s.origin_move_speed * PlaySpeed.Base, p.move_speed);
            Assert.Equal((double)p.MaxHealth, p.curHealth);
            // The flag dressed covers weapon and helmet only. Armour is decided from the keys,
            // because the row "gone,ar,," wears armor_1_1 with the default weapon and helmet.
            Assert.Equal(dressed ? "weapon_1_2" : HeroStats.DefaultWeapon, p.weapontext);
            Assert.Equal(dressed ? "helmet_1_1" : HeroStats.DefaultHelmet, p.helmettext);
            Assert.Equal(keys.Contains("ar", StringComparison.Ordinal) ? "armor_1_1" : HeroStats.DefaultArmor, p.armortext);
            // Read back from the skeleton too, since a right text field does not prove that the
            // attachment was changed.
            Assert.Equal(p.weapontext, p.skeletonHero!.GetAttachment("weapon"));
            Assert.Equal("left_arm_" + p.armortext, p.skeletonHero.GetAttachment("left_arm"));
        });
    }

    [Fact]
    public void A_dungeon_hero_wears_the_players_own_items_and_treasures()
    {
        using var f = new SideField();
        var (record, owned) = Parse("wa,ar,sh,he", "5:3,10:4");
        f.Game.Run(() =>
        {
            // A dungeon hero is handed no record, items or treasures; it takes them from the
            // GameManager, so they must be there before AddDungeonHero.
            var game = GameManager.Instance;
            foreach (var (key, item) in Worn)
            {
                game.invenList[key] = item;
            }

            foreach (var (key, n) in owned)
            {
                game.treasureList[key] = n;
            }

            game.charList["3"] = record;
        });
        var p = f.AddDungeonHero(0, "3");
        var s = f.Game.Run(() => HeroStats.Compute(GameManager.Instance.Tables, "3", record, Worn, owned));
        f.Game.Check("attack", s.attack_power, () => p.attack_power);
        f.Game.Check("cooldown with treasure 10", s.attack_cooltime, () => p.attack_cooltime);
        // The start is checked as a whole number from -100 to 99, both included, and not as one
        // fixed x.
        f.Game.Check("starts near the middle", true, () => SideField.X(p) is >= -100 and <= 99 && SideField.X(p) == MathF.Round(SideField.X(p)));
    }

    [Fact]
    public void A_hero_missing_from_the_table_stops_the_set_up_with_its_id()
    {
        using var f = new SideField();
        var error = Assert.Throws<BattleSetupException>(() => f.AddBossHero("99"));
        Assert.Contains("\"99\"", error.Message, StringComparison.Ordinal);
        // A hero whose set-up failed must not stay behind as a fighter.
        Assert.Empty(f.fighterList);
    }

    [Fact]
    public void A_raid_ally_runs_in_from_the_left_under_its_friends_name()
    {
        // 0.0 set up at x in [-800, -720], running | 1.0 300 further, idle
        using var f = new SideField();
        var ally = f.AddBossHero(userName: "벗");
        var start = f.Game.Run(() => ally.StartPos.X);
        f.Game.Check("start off the left edge", true, () => start is >= -800 and <= -720);
        f.Game.Check("running in", "run", () => ally.skeletonHero!.CurrentAnimationName);
        // The run-in takes 1.0 s, and the extra 0.05 s lets idle begin. A start at -760 would end
        // at -460.
        f.Game.Seconds(1.05);
        f.Game.Check("run-in ends 300 further", start + 300, () => SideField.X(ally));
        f.Game.Check("idle after the run-in", "idle", () => ally.skeletonHero!.CurrentAnimationName);
        f.Game.Check("name shown", "벗", () => ally.GameObject.FindChild("UserName")!.GetComponent<Dunmere.Engine.Widgets.Label>()!.Text);

        using var again = new SideField(seed: 99);
        var same = again.AddBossHero();
        again.Game.Check("the clock, not the seed, draws the start", start, () => same.StartPos.X);
    }

    /// <summary>
    /// Left wins when both directions are held, by pad or by key. From 575 the first tick already
    /// meets the wall at 580, and -400 - 250 = -650 is held at -580.
    /// </summary>
    [Theory]
    // start x, left pad, right pad, left key, right key, x after 0.5 s: 25 ticks of 10, one either way
    [InlineData(0f, true, true, false, false, -250f)]
    [InlineData(0f, false, true, true, false, -250f)]
    [InlineData(0f, false, false, false, true, 250f)]
    [InlineData(575f, false, true, false, false, 580f)]
    [InlineData(-400f, true, false, false, false, -580f)]
    public void The_leader_walks_by_pad_and_key_within_the_field(float x, bool leftPad, bool rightPad, bool leftKey, bool rightKey, float expected)
    {
        using var f = new SideField();
        var leader = f.AddDungeonHero(x, leader: true);
        f.Game.Run(() =>
        {
            // AutoClick takes an object that carries a ToggleBtn, so one is made for it here. The
            // pads and keys steer the leader afterwards.
            var toggle = f.Game.World.CreateObject("auto").AddComponent<Dunmere.Game.UI.ToggleBtn>();
            toggle.toggleIdx = 0;
            leader.AutoClick(toggle.GameObject);
            // With a round 10 per tick, the distance walked gives the number of ticks.
            leader.move_speed = 10;
            if (leftPad)
            {
                f.Game.World.Input.TouchDown(0, SideField.LeftPad);
            }

            if (rightPad)
            {
                f.Game.World.Input.TouchDown(1, SideField.RightPad);
            }

            if (leftKey)
            {
                f.Game.World.Input.KeyDown(Key.LeftArrow);
            }

            if (rightKey)
            {
                f.Game.World.Input.KeyDown(Key.RightArrow);
            }
        });
        f.Game.Frames(4); // the tick starts 0.1 s after the set-up
        f.Game.Seconds(0.5);
        // At a wall the x must be exact. Elsewhere one step of 10 either way is allowed, as 0.5 s
        // may catch 24 or 26 ticks.
        f.Game.Check("walked the way the pads and keys say, within the field", true,
            () => Math.Abs(SideField.X(leader) - expected) <= (Math.Abs(expected) == 580f ? 0f : 10f));
        // FlipX is true when the hero faces +x, so it must equal expected > x, even for the short
        // walk from 575 to 580.
        f.Game.Check("faces the way it walks", expected > x, () => leader.skeletonHero!.FlipX);
        f.Game.Check("running", "run", () => leader.skeletonHero!.CurrentAnimationName);
    }
}

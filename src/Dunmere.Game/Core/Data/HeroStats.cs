namespace Dunmere.Game.Core;

/// <summary>The fighting numbers of one hero, in the order a battle hero's fields receive them.</summary>
public readonly record struct HeroStatValues
{
    public float critical_rate { get; init; }
    public float origin_move_speed { get; init; }
    public float range { get; init; }
    public float attack_power { get; init; }
    public float MaxHealth { get; init; }
    public float defence_power { get; init; }
    /// <summary>The attack cooldown the battles use: shortened by treasure "10".</summary>
    public float attack_cooltime { get; init; }
    public float avoid_rate { get; init; }
    /// <summary>The cooldown the total stat counts: the starting cooldown without treasure "10".</summary>
    public float aspd { get; init; }

    /// <summary>Skin attachment names of the worn items; the defaults when a slot is empty.</summary>
    public string weapontext { get; init; }
    public string armortext { get; init; }
    public string shieldtext { get; init; }
    public string helmettext { get; init; }

    /// <summary>The total stat, summed in this exact order (single precision).</summary>
    public float Total => HeroStats.Total(attack_power, MaxHealth, defence_power, origin_move_speed,
        critical_rate, aspd, avoid_rate, range);
}

/// <summary>
/// The hero stat model: one hero row, its upgrade levels, its worn items and the treasures turn
/// into combat stats and the total stat. Every battle, popup and player view calls this, for
/// the own hero and for other players' loaded copies; the tables are always the local ones.
/// All arithmetic is single precision, one operation at a time, in the order written.
/// </summary>
public static class HeroStats
{
    /// <summary>Growth of attack, HP and defence per hero level.</summary>
    public const float charUpRate = 1.04f;
    /// <summary>Growth of a worn item's main value per item level.</summary>
    public const float equipmentUpRate = 1.12f;
    /// <summary>Growth of critical chance and move speed per hero level (not a setting).</summary>
    public const float minorUpRate = 1.01f;
    /// <summary>Growth per level of house HP, house defence and guardian attack.</summary>
    public const float houseUpRate = 1.2f;
    /// <summary>The scale against which defence reduces damage taken.</summary>
    public const float defence_power_max = 15000f;
    /// <summary>
    /// The shortest attack cooldown of any fighter. Other players' records come from outside: a
    /// treasure "10" past its maximum would bring the cooldown to 0 or below.
    /// </summary>
    public const float MinCooltime = 0.1f;
    /// <summary>The highest item level.</summary>
    public const int MaxLevel = 20;
    /// <summary>The highest hero stat level.</summary>
    public const int HeroMaxLevel = 100;

    public const string DefaultWeapon = "weapon_0_0";
    public const string DefaultArmor = "armor_0_0";
    public const string DefaultShield = "shield_0_0";
    public const string DefaultHelmet = "helmet_0_0";

    /// <summary>rate^level with the level as a float (level 0 gives 1).</summary>
    public static float Grow(float rate, int level) => MathF.Pow(rate, level);

    /// <summary>
    /// The combat stats of hero <paramref name="heroId"/>. <paramref name="startCooltime"/>
    /// replaces the row's cooldown before treasure "10" (the duel opponent starts from 0.4).
    /// A worn key that is empty or not in <paramref name="inven"/> counts as nothing worn.
    /// </summary>
    public static HeroStatValues Compute(DataTables tables, string heroId, CharData hero,
        IReadOnlyDictionary<string, EquipmentData>? inven, IReadOnlyDictionary<string, int>? treasures,
        float? startCooltime = null)
    {
        if (!tables.CharExcels.TryGetValue(heroId, out var e))
        {
            throw new KeyNotFoundException($"Hero \"{heroId}\" is not a row of the hero table");
        }

        var t = tables.TreasureExcels;

        // 1. critical chance, 2. move speed
        var crit = Treasures.Bonus(e.crt * Grow(minorUpRate, hero.crt), Treasures.HeroCritical, treasures, t);
        var mspd = e.mspd * Grow(minorUpRate, hero.mspd);

        // 3. attack and range: the weapon's bonus lengthens the range
        var a = Treasures.Bonus(e.atk, Treasures.HeroAttack, treasures, t);
        var r = Treasures.Bonus(e.range, Treasures.HeroRange, treasures, t);
        float atk, range;
        var weapontext = DefaultWeapon;
        if (Worn(hero.wkey, inven) is { } w)
        {
            range = r + BonusOf(tables, w);
            atk = a * Grow(charUpRate, hero.atk) + w.s * Grow(equipmentUpRate, w.l);
            crit += w.c;
            weapontext = w.f ?? DefaultWeapon;
        }
        else
        {
            range = r;
            atk = a * Grow(charUpRate, hero.atk);
        }

        // 4. HP; armor, shield and helmet weigh the hero down by their bonus
        var h = Treasures.Bonus(e.hp, Treasures.HeroHp, treasures, t);
        var hp = WearWeighted(tables, hero.akey, inven, h * Grow(charUpRate, hero.hp), DefaultArmor,
            ref crit, ref mspd, out var armortext);

        // 5. defence
        var d = Treasures.Bonus(e.def, Treasures.HeroDefence, treasures, t);
        var def = WearWeighted(tables, hero.skey, inven, d * Grow(charUpRate, hero.def), DefaultShield,
            ref crit, ref mspd, out var shieldtext);

        // 6. cooldown: the total counts it unchanged, the battles shorten it by treasure "10"
        var aspd = startCooltime ?? e.aspd;
        var cooltime = Floored(Treasures.Reduce(aspd, Treasures.HeroAttackCooldown, treasures, t));

        // 7. dodge: no hero level
        var o = Treasures.Bonus(e.avoid, Treasures.HeroDodge, treasures, t);
        var avoid = WearWeighted(tables, hero.hkey, inven, o, DefaultHelmet, ref crit, ref mspd, out var helmettext);

        return new HeroStatValues
        {
            critical_rate = crit,
            origin_move_speed = mspd,
            range = range,
            attack_power = atk,
            MaxHealth = hp,
            defence_power = def,
            attack_cooltime = cooltime,
            avoid_rate = avoid,
            aspd = aspd,
            weapontext = weapontext,
            armortext = armortext,
            shieldtext = shieldtext,
            helmettext = helmettext,
        };
    }

    /// <summary>The total stat of a hero (the equipment popup's line, the statistic "stat").</summary>
    public static float TotalStat(DataTables tables, string heroId, CharData hero,
        IReadOnlyDictionary<string, EquipmentData>? inven, IReadOnlyDictionary<string, int>? treasures) =>
        Compute(tables, heroId, hero, inven, treasures).Total;

    /// <summary>((((((atk + hp) + (def + def)) + mspd) + crit·100) + aspd·100) + avoid·10000) + range.</summary>
    public static float Total(float atk, float hp, float def, float mspd, float crit, float aspd, float avoid, float range) =>
        ((((((atk + hp) + (def + def)) + mspd) + crit * 100f) + aspd * 100f) + avoid * 10000f) + range;

    /// <summary>The statistic "stat" receives the total truncated toward zero.</summary>
    public static int StatisticValue(float total) => (int)total;

    /// <summary>The equipment popup's stat line: the label, then the total rounded to a whole number (785.9 shows 786).</summary>
    public static string StatLine(string label, float total) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1:F0}", label, total);

    // Hero popup display: the hero without items.

    /// <summary>The detail's range: the row's range with treasure "11".</summary>
    public static float DetailRange(CharExcel e, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        Treasures.Bonus(e.range, Treasures.HeroRange, treasures, tables.TreasureExcels);

    /// <summary>The detail's attack cooldown: the row's with treasure "10", as the battles use it.</summary>
    public static float DetailCooltime(CharExcel e, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        Floored(Treasures.Reduce(e.aspd, Treasures.HeroAttackCooldown, treasures, tables.TreasureExcels));

    // Written so that a NaN cooldown takes the floor too.
    private static float Floored(float cooltime) => cooltime >= MinCooltime ? cooltime : MinCooltime;

    /// <summary>The upgrade panel's stats, by index: 0 attack, 1 HP, 2 defence, 3 move speed, 4 critical chance.</summary>
    public const int StatCount = 5;

    /// <summary>The upgrade panel's base value of a stat: the row's value with its treasure (none for move speed).</summary>
    public static float UpgradeBase(int stat, CharExcel e, IReadOnlyDictionary<string, int>? treasures, DataTables tables)
    {
        var t = tables.TreasureExcels;
        return stat switch
        {
            0 => Treasures.Bonus(e.atk, Treasures.HeroAttack, treasures, t),
            1 => Treasures.Bonus(e.hp, Treasures.HeroHp, treasures, t),
            2 => Treasures.Bonus(e.def, Treasures.HeroDefence, treasures, t),
            3 => e.mspd,
            4 => Treasures.Bonus(e.crt, Treasures.HeroCritical, treasures, t),
            _ => throw new ArgumentOutOfRangeException(nameof(stat), stat, "stats are 0 to 4"),
        };
    }

    /// <summary>The growth per level of an upgrade panel stat.</summary>
    public static float UpgradeRate(int stat) => stat is 3 or 4 ? minorUpRate : charUpRate;

    /// <summary>The upgrade panel's value at a level: base × rate^level.</summary>
    public static float UpgradeValue(int stat, int level, CharExcel e, IReadOnlyDictionary<string, int>? treasures, DataTables tables) =>
        UpgradeBase(stat, e, treasures, tables) * Grow(UpgradeRate(stat), level);

    // Armor, shield and helmet: the item's grown value on top, its critical bonus unscaled, its weight off the speed.
    private static float WearWeighted(DataTables tables, string key, IReadOnlyDictionary<string, EquipmentData>? inven,
        float value, string defaultText, ref float crit, ref float mspd, out string text)
    {
        text = defaultText;
        if (Worn(key, inven) is not { } item)
        {
            return value;
        }

        crit += item.c;
        mspd -= BonusOf(tables, item);
        text = item.f ?? defaultText;
        return value + item.s * Grow(equipmentUpRate, item.l);
    }

    private static EquipmentData? Worn(string key, IReadOnlyDictionary<string, EquipmentData>? inven) =>
        key.Length > 0 && inven is not null && inven.TryGetValue(key, out var item) ? item : null;

    // An item whose type another installation knows and ours does not still counts, without its bonus.
    private static float BonusOf(DataTables tables, EquipmentData item) =>
        item.f is not null && tables.EquipmentExcels.TryGetValue(item.f, out var row) ? row.bonus : 0f;
}

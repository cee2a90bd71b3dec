using Dunmere.Game.Core;

namespace Dunmere.Game.Base;

/// <summary>The material icons of cost entries and the <see cref="UserData"/> stock each one charges.</summary>
internal static class Materials
{
    /// <summary>
    /// Which stock falls short of the entries, materials first. Entries of one currency are added up,
    /// so that two of them never take a stock below zero; icons of no currency cost nothing.
    /// </summary>
    public static CostShortage Shortage(GameManager gm, IEnumerable<(string Icon, int Amount)> entries)
    {
        long rubies = 0;
        var materials = new Dictionary<string, long>();
        foreach (var (icon, amount) in entries)
        {
            if (icon == "i_ruby")
            {
                rubies += amount;
            }
            else if (Of(gm.userData, icon) is not null)
            {
                materials[icon] = materials.GetValueOrDefault(icon) + amount;
            }
        }
        if (materials.Any(m => Stock(gm.userData, m.Key) < m.Value))
        {
            return CostShortage.Materials;
        }

        return gm.RB < rubies ? CostShortage.Rubies : CostShortage.None;
    }

    private static readonly string[] Icons = ["i_magic_stone", "i_stone", "i_fish", "i_wood"];

    /// <summary>The stock a material icon charges; null for rubies or an unknown icon.</summary>
    public static long? Of(UserData user, string icon) => Icons.Contains(icon) ? Stock(user, icon) : null;

    public static ref long Stock(UserData user, string icon)
    {
        switch (icon)
        {
            case "i_magic_stone": return ref user.magicstone;
            case "i_stone": return ref user.mineral;
            case "i_fish": return ref user.fish;
            default: return ref user.wood;
        }
    }
}

internal enum CostShortage
{
    None,
    Rubies,
    Materials,
}

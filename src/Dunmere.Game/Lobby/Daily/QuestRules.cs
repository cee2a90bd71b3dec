using System.Globalization;
using Dunmere.Game.Core;

namespace Dunmere.Game.Lobby;

/// <summary>How a quest's goal grows per level: "a:x" adds x, "m:x" multiplies by x.</summary>
public readonly record struct QuestIncrease(string Kind, float X)
{
    public const string Add = "a";
    public const string Multiply = "m";

    /// <summary>Throws <see cref="FormatException"/> for a text without ":", a bad number or an unknown kind.</summary>
    public static QuestIncrease Parse(string? text)
    {
        var colon = text?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        if (text is null || colon < 0)
        {
            throw new FormatException($"quest increase \"{text}\" has no \":\"");
        }

        var kind = text[..colon];
        if (kind is not (Add or Multiply))
        {
            throw new FormatException($"quest increase \"{text}\" has the kind \"{kind}\", not \"a\" or \"m\"");
        }

        return TableNumbers.TryParseFloat(text[(colon + 1)..], out var x)
            ? new QuestIncrease(kind, x)
            : throw new FormatException($"quest increase \"{text}\" has no number after \":\"");
    }

    /// <summary>The goal at <paramref name="level"/> claims from <paramref name="init"/>, in single precision, truncated (saturating at the int range).</summary>
    public int Goal(int init, int level) => Kind == Add ? (int)(init + (level * X)) : (int)(init * MathF.Pow(X, level));
}

/// <summary>The goal and reward rules of one quest table row.</summary>
public static class QuestRules
{
    /// <summary>The counter of quest ids "0" to "6" (best day, days, kills, minerals, woods, fishs, magic stones), or null.</summary>
    public static long? Counter(UserData data, string id) => id switch
    {
        "0" => data.maxday,
        "1" => data.days,
        "2" => data.kills,
        "3" => data.minerals,
        "4" => data.woods,
        "5" => data.fishs,
        "6" => data.magicstones,
        _ => null,
    };

    /// <summary>The goal of a quest at a level; a quest never claimed (null level) has its <c>init</c>.</summary>
    public static int Goal(QuestExcel row, int? level) =>
        level is { } l ? QuestIncrease.Parse(row.increase).Goal(row.init, l) : row.init;

    /// <summary>The reward shown for the next claim; packs double it only once the quest has a level.</summary>
    public static int Reward(QuestExcel row, int? level, bool rubyPack, bool magicStonePack)
    {
        var item = CostText.ParseItem(row.reward ?? "");
        if (level is not { } l)
        {
            return item.Whole;
        }
        // The float-to-int conversions saturate; so does the doubling, instead of wrapping negative.
        var n = (int)(item.Amount + (l * row.rplus));
        var doubled = (item.Letter == CostText.Ruby && rubyPack) || (item.Letter == CostText.MagicStone && magicStonePack);
        return doubled ? (int)Math.Clamp(2L * n, int.MinValue, int.MaxValue) : n;
    }

    public static string AmountText(int amount) => amount.ToString("F0", CultureInfo.InvariantCulture);
}

using Dunmere.Backend;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// Another player's public records as the PvP modes read them; a key the answer lacks is null.
/// </summary>
public sealed record OpponentRecords(
    UserData? userData,
    Dictionary<string, CharData>? charList,
    Dictionary<string, EquipmentData>? invenList,
    Dictionary<string, int>? treasureList)
{
    /// <summary>The four keys read from the opponent's account.</summary>
    public static readonly IReadOnlyList<string> Keys =
        [PlayerDataKeys.userData, PlayerDataKeys.charList, PlayerDataKeys.invenList, PlayerDataKeys.treasureList];

    /// <summary>
    /// Reads the answer. A text that cannot be read fails the whole answer (logged), so the
    /// mirror opponent stays instead of a fighter built from half a record.
    /// </summary>
    public static OpponentRecords? Parse(World world, IReadOnlyDictionary<string, string>? data)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (data is null)
        {
            return null;
        }

        try
        {
            return new OpponentRecords(
                Read<UserData>(data, PlayerDataKeys.userData),
                Read<Dictionary<string, CharData>>(data, PlayerDataKeys.charList),
                Read<Dictionary<string, EquipmentData>>(data, PlayerDataKeys.invenList),
                Read<Dictionary<string, int>>(data, PlayerDataKeys.treasureList));
        }
        catch (DataJsonException e)
        {
            world.Log.Write(LogLevel.Warning, "PvP opponent skipped: " + e.Message);
            return null;
        }
    }

    private static T? Read<T>(IReadOnlyDictionary<string, string> data, string key) where T : class =>
        data.TryGetValue(key, out var text) ? DataJson.Deserialize<T>(key, text) : null;

    /// <summary>Whether the local hero table can build this hero id; a foreign id is logged and skipped.</summary>
    public static bool KnownHero(World world, string? heroId)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (heroId is not null && GameManager.Instance.CharExcels.ContainsKey(heroId))
        {
            return true;
        }

        world.Log.Write(LogLevel.Warning, $"PvP opponent hero \"{heroId}\" is not a row of the hero table; skipped");
        return false;
    }
}

/// <summary>Finding an opponent on the mode's leaderboard around the player.</summary>
public static class Matchmaking
{
    /// <summary>How many entries around the player the search reads.</summary>
    public const int AroundCount = 10;

    /// <summary>
    /// One other player of the answer, picked uniformly; none when the answer lists fewer than two
    /// players or only the player.
    /// </summary>
    public static LeaderboardEntry? Pick(World world, LeaderboardPage? page, string? ownAccountId)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (page?.Entries is not { Count: >= 2 } entries)
        {
            return null;
        }

        var others = entries.Where(e => e.AccountId != ownAccountId).ToList();
        return others.Count == 0 ? null : others[world.Random.Range(0, others.Count)];
    }

    /// <summary>Reads the mode's board around the player and hands the picked entry over; nothing on none or failure.</summary>
    public static void Search(World world, string statistic, Action<LeaderboardEntry> found)
    {
        ArgumentNullException.ThrowIfNull(world);
        var game = GameManager.Instance;
        game.Client.GetLeaderboardAroundPlayer(statistic, AroundCount, page =>
        {
            if (Pick(world, page, game.accountId) is { } entry)
            {
                found(entry);
            }
        }, e => world.Log.Write(LogLevel.Warning, $"PvP opponent search failed ({e.Code}: {e.Message})"));
    }

    /// <summary>Reads the picked player's four records; nothing on failure or an unreadable answer.</summary>
    public static void Read(World world, string accountId, Action<OpponentRecords> arrived)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameManager.Instance.Client.GetOtherUserData(accountId, OpponentRecords.Keys, data =>
        {
            if (OpponentRecords.Parse(world, data) is { } records)
            {
                arrived(records);
            }
        }, e => world.Log.Write(LogLevel.Warning, $"PvP opponent records failed ({e.Code}: {e.Message})"));
    }
}

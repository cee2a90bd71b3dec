using Dunmere.Backend;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// One mode's score on the backend: read the player's value, post it changed by an offset (the duel
/// also submits it to the game-service board), re-read, and store the new rank in <c>robyData</c>
/// while the stored season is the current one. Changes run one after another: a win's read that
/// came before the start's post landed would overwrite the booked loss. There is one chain per mode
/// and game, not per scene visit: the next fight's loss may be booked while the last win's post is
/// still on its way.
/// </summary>
public sealed class PvpScore(World world, bool duel)
{
    /// <summary>The chain of the duel or the brawl in this game.</summary>
    public static PvpScore Of(World world, bool duel)
    {
        ArgumentNullException.ThrowIfNull(world);
        var chains = world.State(static w => new Chains(new PvpScore(w, duel: true), new PvpScore(w, duel: false)));
        return duel ? chains.Duel : chains.Brawl;
    }

    private sealed record Chains(PvpScore Duel, PvpScore Brawl);

    /// <summary>The game-service leaderboard that the duel's score goes to.</summary>
    public const string DuelBoard = "leaderboard_pvp";

    private readonly Queue<int> waiting = new();
    private bool running;

    public string Statistic => duel ? RankBoard.RANK_PVP : RankBoard.RANK_PVP2;

    /// <summary>True while a change is being read, posted or ranked.</summary>
    public bool Busy => running;

    public void setScore(int offset)
    {
        waiting.Enqueue(offset);
        if (!running)
        {
            Next();
        }
    }

    private void Next()
    {
        if (!waiting.TryDequeue(out var offset))
        {
            running = false;
            return;
        }
        running = true;
        var game = GameManager.Instance;
        game.Client.GetLeaderboardAroundPlayer(Statistic, 1, page =>
        {
            if (Own(page, game) is not { } entry)
            {
                Warn("the score read has no entry for the player; nothing posted");
                Next();
                return;
            }
            var value = entry.Value + offset;
            game.Client.UpdateStatistics(new Dictionary<string, int> { [Statistic] = value }, _ => ReadRank(game), Failed);
            if (duel)
            {
                world.Services.GameService.SubmitScore(DuelBoard, value);
            }
        }, Failed);
    }

    private void ReadRank(GameManager game) =>
        game.Client.GetLeaderboardAroundPlayer(Statistic, 1, page =>
        {
            if (Own(page, game) is { } entry)
            {
                StoreRank(game, entry.Position + 1);
            }

            Next();
        }, Failed);

    private void StoreRank(GameManager game, int rank)
    {
        var roby = game.robyData;
        var current = duel ? game.newpvpversion : game.newpvp2version;
        var stored = duel ? roby.pvpversion : roby.pvp2version;
        if (stored != current || rank == (duel ? roby.pvprank : roby.pvp2rank))
        {
            return;
        }

        if (duel)
        {
            roby.pvprank = rank;
        }
        else
        {
            roby.pvp2rank = rank;
        }

        game.saveUserDataToServer(new Dictionary<string, string> { [PlayerDataKeys.robyData] = DataJson.Serialize(roby) });
    }

    // The around-player read lists the player first; an answer about someone else is no answer.
    private static LeaderboardEntry? Own(LeaderboardPage page, GameManager game) =>
        page.Entries is { Count: > 0 } e && e[0].AccountId == game.accountId ? e[0] : null;

    private void Failed(BackendError e)
    {
        Warn($"request failed ({e.Code}: {e.Message})");
        Next();
    }

    private void Warn(string text) => world.Log.Write(LogLevel.Warning, $"{Statistic} score: {text}");
}

using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// The controller of scene "Pvp": the player's current hero against one other player's, or
/// against the player's own mirror "AI Robot" when no opponent is found in time.
/// </summary>
public sealed class PvpScene : PvpFlow
{
    public const string SceneName = "Pvp";

    public PvpUser? pvpUser;
    public PvpOther? pvpOther;

    protected override bool Duel => true;

    protected override int CountdownSteps => 2;

    protected override string WinText => Game.getString(PvpTexts.DuelWin);

    protected override string LossText => Game.getString(PvpTexts.DuelLoss);

    protected override string QuitText => Game.getString(PvpTexts.DuelQuit);

    protected override bool PlayerWon => pvpUser is { dead: false };

    private PvpOther Other => pvpOther ?? throw new InvalidOperationException("the duel has no opponent fighter");

    /// <summary>The mirror first, then the search; each record that arrives before the fight replaces its own part.</summary>
    public override void getPvPData()
    {
        var game = Game;
        var other = Other;
        other.OtherName = game.getString(PvpTexts.MirrorName);
        other.OtherUserData = game.userData;
        other.invenList = new Dictionary<string, EquipmentData>(game.invenList);
        other.treasureList = new Dictionary<string, int>(game.treasureList);
        other.OtherHeoData = game.heroData;
        other.StandIn = true;
        pvpUser?.Preview();
        other.Preview();
        Matchmaking.Search(World, Score.Statistic, entry =>
        {
            if (IsDestroyed || FightStarted)
            {
                return;
            }

            other.OtherName = entry.DisplayName;
            getOtherPlayerData(entry.AccountId);
        });
    }

    public void getOtherPlayerData(string accountId) =>
        Matchmaking.Read(World, accountId, Apply);

    private void Apply(OpponentRecords r)
    {
        if (IsDestroyed || FightStarted)
        {
            return;
        }

        if (r.userData is { } user && !OpponentRecords.KnownHero(World, user.hero))
        {
            return;
        }

        var other = Other;
        if (r.userData is { } u)
        {
            other.OtherUserData = u;
        }

        var heroes = r.charList ?? [];
        other.treasureList = r.treasureList ?? [];
        if (other.OtherUserData is { } current && heroes.TryGetValue(current.hero, out var record))
        {
            other.OtherHeoData = record;
        }

        other.invenList = r.invenList ?? [];
        other.StandIn = false;
        // A rival wears only what the rival owns.
        other.Undress();
        other.Preview();
    }

    protected override void StartFighters()
    {
        pvpUser?.FightStart();
        pvpOther?.FightStart();
    }
}

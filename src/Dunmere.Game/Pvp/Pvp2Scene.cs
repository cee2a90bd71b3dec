using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.Pvp;

/// <summary>
/// The controller of scene "Pvp2": every hero the player owns against every hero of another player,
/// or of the player's own mirror team when no opponent arrived before the fight.
/// </summary>
public sealed class Pvp2Scene : PvpFlow
{
    public const string SceneName = "Pvp2";

    public SpriteWidget? RedEffect;
    public Pvp2Player[] Chars = [];
    public Pvp2Other[] Others = [];
    public List<GameObject> charList = [];
    public List<GameObject> otherList = [];
    public Dictionary<string, EquipmentData> otherinvenList = [];
    public Dictionary<string, int> othertreasureList = [];
    public CharData OtherHeoData = new();
    public UserData? OtherUserData;
    public Label? PlayerName;
    public Label? OtherName;

    /// <summary>The caption under the stand-in team's name that says what it is.</summary>
    public GameObject? standInCaption;

    protected override bool Duel => false;

    protected override int CountdownSteps => 3;

    protected override string WinText => Filled(PvpTexts.BrawlWin, PvpTexts.WinPoints);

    protected override string LossText => Filled(PvpTexts.BrawlLoss, PvpTexts.LossPoints);

    protected override string QuitText => Filled(PvpTexts.BrawlQuit, PvpTexts.LossPoints);

    protected override bool PlayerWon => charList.Count > 0;

    public override void getPvPData()
    {
        var game = Game;
        SetText(PlayerName, game.playerName ?? "");
        FillTeam(Chars, charList, game.userData.hero, game.charList, game.invenList, game.treasureList);
        Matchmaking.Search(World, Score.Statistic, entry =>
        {
            if (IsDestroyed || FightStarted)
            {
                return;
            }

            SetText(OtherName, entry.DisplayName ?? "");
            getOtherPlayerData(entry.AccountId);
        });
    }

    public void getOtherPlayerData(string accountId) =>
        Matchmaking.Read(World, accountId, Apply);

    void Apply(OpponentRecords r)
    {
        // Without its player record the answer is not applied; nor once the fight has begun.
        if (IsDestroyed || FightStarted || r.userData is not { } user || !OpponentRecords.KnownHero(World, user.hero))
        {
            return;
        }

        OtherUserData = user;
        var heroes = r.charList ?? [];
        othertreasureList = r.treasureList ?? [];
        if (heroes.TryGetValue(user.hero, out var record))
        {
            OtherHeoData = record;
        }

        otherinvenList = r.invenList ?? [];
        foreach (var slot in Others)
        {
            slot.GameObject.SetActive(true);
        }

        FillTeam(Others, otherList, user.hero, heroes, otherinvenList, othertreasureList, OtherHeoData);
    }

    protected override void StartFighters()
    {
        foreach (var go in charList.ToArray())
        {
            go.GetComponent<Pvp2Player>()?.FightStart();
        }

        var standIn = otherList.Count == 0;
        if (standIn)
        {
            var game = Game;
            // The stand-in team is named so and its heroes wear the stand-in's tint.
            SetText(OtherName, game.getString(PvpTexts.MirrorName));
            standInCaption?.SetActive(true);
            FillTeam(Others, otherList, game.userData.hero, game.charList, game.invenList, game.treasureList);
        }
        foreach (var go in otherList.ToArray())
        {
            if (go.GetComponent<Pvp2Other>() is not { } other)
            {
                continue;
            }

            other.FightStart();
            if (standIn && other.skeletonHero is not null)
            {
                other.skeletonHero.Color = PvpOther.StandInTint;
            }
        }
    }

    /// <summary>
    /// The current hero in slot 0, the other heroes in map order in the next slots, each added to
    /// the team list; the slots left over are switched off. Heroes the local table lacks are skipped.
    /// </summary>
    void FillTeam<T>(T[] slots, List<GameObject> team, string current, IReadOnlyDictionary<string, CharData> heroes,
        IReadOnlyDictionary<string, EquipmentData> inven, IReadOnlyDictionary<string, int> treasures, CharData? currentRecord = null)
        where T : BrawlFighter
    {
        var next = 0;
        void Put(string key, CharData record)
        {
            if (next >= slots.Length)
            {
                World.Log.Write(LogLevel.Warning, $"the brawl has {slots.Length} slots; hero \"{key}\" left out");
                return;
            }
            if (!OpponentRecords.KnownHero(World, key))
            {
                return;
            }

            var slot = slots[next++];
            slot.GameObject.SetActive(true);
            slot.setChar(key, record, inven, treasures);
            team.Add(slot.GameObject);
        }
        Put(current, currentRecord ?? (heroes.TryGetValue(current, out var own) ? own : new CharData()));
        foreach (var (key, record) in heroes)
        {
            if (key != current)
            {
                Put(key, record);
            }
        }
        for (var i = next; i < slots.Length; i++)
        {
            slots[i].GameObject.SetActive(false);
        }
    }

    static string Filled(string korean, int n) =>
        string.Format(CultureInfo.InvariantCulture, Game.getString(korean), n);
}

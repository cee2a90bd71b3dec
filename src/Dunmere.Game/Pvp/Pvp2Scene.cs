using System.Globalization;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;
using Dunmere.Game.Combat;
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

    /// <summary>Whether the opponent's slots hold the player's own mirror team (no rival's record applied).</summary>
    public bool MirrorTeam { get; private set; }

    /// <summary>The head-bar fill of the player's team; the opponent's keeps the red of every foe.</summary>
    public static readonly Color OwnBar = new(0.3f, 0.7f, 1f);

    // The clock instant of the last reseed for a start place: the fighters of a team are set up in
    // one frame, and reseeding to the same instant would stand them all on one spot.
    private long startSeed = long.MinValue;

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
        // The mirror team stands from the first frame, so the countdown shows who fights whom; a
        // rival's team that arrives in time takes its slots.
        FillMirror();
        Matchmaking.Search(World, Score.Statistic, entry =>
        {
            if (IsDestroyed || FightStarted)
            {
                return;
            }

            SetText(OtherName, entry.DisplayName ?? "");
            standInCaption?.SetActive(false);
            getOtherPlayerData(entry.AccountId);
        });
    }

    /// <summary>Reseeds from the clock for a fighter's start place, once per instant.</summary>
    internal void ReseedForStart()
    {
        var now = World.Clock.Now.Ticks;
        if (now == startSeed)
        {
            return;
        }

        startSeed = now;
        BattleRandom.Reseed(World);
    }

    // The player's own heroes on the opponent's side, named so and in the stand-in's tint.
    private void FillMirror()
    {
        var game = Game;
        otherList.Clear();
        FillTeam(Others, otherList, game.userData.hero, game.charList, game.invenList, game.treasureList);
        MirrorTeam = true;
        SetText(OtherName, game.getString(PvpTexts.MirrorName));
        standInCaption?.SetActive(true);
        foreach (var go in otherList)
        {
            if (go.GetComponent<Pvp2Other>()?.skeletonHero is { } figure)
            {
                figure.Color = PvpOther.StandInTint;
            }
        }
    }

    public void getOtherPlayerData(string accountId) =>
        Matchmaking.Read(World, accountId, Apply);

    private void Apply(OpponentRecords r)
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
        // The mirror team standing in the slots makes way.
        otherList.Clear();
        MirrorTeam = false;
        standInCaption?.SetActive(false);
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

        if (otherList.Count == 0)
        {
            FillMirror();
        }

        var standIn = MirrorTeam;
        if (standIn)
        {
            // Under the rival's name when its records never came: the stand-in team is named so.
            SetText(OtherName, Game.getString(PvpTexts.MirrorName));
            standInCaption?.SetActive(true);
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
    private void FillTeam<T>(T[] slots, List<GameObject> team, string current, IReadOnlyDictionary<string, CharData> heroes,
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

    /// <summary>Field units between two head bars stacked over a clump.</summary>
    public const float BarGap = 4f;

    // Head bars drawn this frame, each as its fighter's x and the bar's height in the field.
    private readonly List<(BrawlFighter Fighter, float X, float Y)> bars = [];

    /// <summary>
    /// Fighters of both teams meet in a clump: a shown head bar that would touch one already placed
    /// goes up over it, lower bars first, so every bar reads on its own. None rises under the top band.
    /// </summary>
    protected override void LateUpdate()
    {
        bars.Clear();
        Collect(Chars);
        Collect(Others);
        if (bars.Count == 0)
        {
            return;
        }

        bars.Sort(static (a, b) => a.Y.CompareTo(b.Y));
        var band = BandBottom(bars[0].Fighter);
        for (var i = 0; i < bars.Count; i++)
        {
            var (fighter, x, home) = bars[i];
            var (width, height) = BarSize(fighter);
            var step = height + BarGap;
            // The leader's marker stands over its bar: it needs its room under the band too.
            var ceiling = band - (height / 2f) - (fighter.meArrow is { ActiveSelf: true } ? MarkerRoom : BarGap);
            var y = home;
            // Up over the clump while there is room under the band, else down over the heads.
            for (var k = 0; k <= 2 * bars.Count; k++)
            {
                var up = k <= bars.Count;
                var candidate = up ? home + (k * step) : home - ((k - bars.Count) * step);
                if ((up && candidate > ceiling && k > 0) || !Clear(i, x, candidate, width, height))
                {
                    continue;
                }

                y = candidate;
                break;
            }
            bars[i] = (fighter, x, y);
            Lift(fighter, y);
        }
    }

    // Whether a bar at (x, y) touches none of the bars placed before the i-th.
    private bool Clear(int i, float x, float y, float width, float height)
    {
        for (var j = 0; j < i; j++)
        {
            var placed = bars[j];
            var (w2, h2) = BarSize(placed.Fighter);
            if (MathF.Abs(placed.X - x) < ((width + w2) / 2f) + BarGap && MathF.Abs(placed.Y - y) < ((height + h2) / 2f) + BarGap)
            {
                return false;
            }
        }
        return true;
    }

    private void Collect(BrawlFighter[] slots)
    {
        foreach (var f in slots)
        {
            if (f.IsDestroyed || !f.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (f.healthBar is not { } bar || !bar.GameObject.ActiveSelf)
            {
                // A hidden bar takes no place; it is back home when it shows again.
                if (f.healthBar is { } hidden)
                {
                    Lift(f, f.Transform.LocalPosition.Y + f.BarHome);
                }

                continue;
            }

            var p = f.Transform.LocalPosition;
            bars.Add((f, p.X, p.Y + f.BarHome));
        }
    }

    // The bar at a height in the field, and the leader's marker over it.
    private static void Lift(BrawlFighter f, float fieldY)
    {
        if (f.healthBar is not { } bar)
        {
            return;
        }

        var local = fieldY - f.Transform.LocalPosition.Y;
        bar.Transform.LocalPosition = bar.Transform.LocalPosition with { Y = local };
        if (f.meArrow is { } marker)
        {
            marker.Transform.LocalPosition = marker.Transform.LocalPosition with { Y = local + 24f };
        }
    }

    private static (float Width, float Height) BarSize(BrawlFighter f)
    {
        var back = f.healthBar?.GameObject.FindChild("back")?.GetComponent<Widget>();
        return back is null ? (126f, 20f) : (back.Width, back.Height);
    }

    private Widget? topBand;

    /// <summary>Room over a bar for the leader's marker (24 up, 20 its half).</summary>
    private const float MarkerRoom = 46f;

    // The top band's lower edge in the field's frame: no bar rises under it.
    private float BandBottom(BrawlFighter any)
    {
        // Looked up once: the frames of a fight stay free of searches.
        var band = topBand ??= SceneUi.MainCamera(World)?.Find("HUD/topBand")?.GetComponent<Widget>();
        var field = any.Transform.Parent;
        if (band is null || field is null)
        {
            return float.MaxValue;
        }

        var bottom = band.Transform.Position.Y - (band.Height * band.Transform.LossyScale.Y / 2f);
        return field.InverseTransformPoint(new System.Numerics.Vector3(0f, bottom, 0f)).Y;
    }

    private static string Filled(string korean, int n) =>
        string.Format(CultureInfo.InvariantCulture, Game.getString(korean), n);
}

using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.UI;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>
/// A game world that opens the lobby: the lobby content and a stand-in hero figure registered,
/// title data replaceable, and steps that press the lobby's buttons and dialogs by name.
/// </summary>
public sealed class LobbyWorld : IDisposable
{
    public const string Player = "device-0001";

    // The hero figures are assets of the hero screens; this stand-in carries the slots, skins and
    // animations the lobby uses, for the bare look and for the armour set "armor_2_1".
    private static readonly string HeroSkeleton = BuildHeroSkeleton(["weapon", "helmet", "armor", "shield"], ["0_0", "2_1"]);

    /// <summary>A hero's figure data whose slots hold the worn-item skins of these kinds and grade sets.</summary>
    internal static string BuildHeroSkeleton(IEnumerable<string> kinds, IReadOnlyList<string> sets)
    {
        string[] limbs = ["left_shoulder", "right_shoulder", "left_arm", "right_arm", "left_foot", "right_foot"];
        var slots = new List<string>();
        foreach (var kind in kinds)
        {
            slots.Add(Slot(kind, sets.Select(s => $"{kind}_{s}")));
        }

        foreach (var limb in limbs)
        {
            slots.Add(Slot(limb, sets.Select(s => $"{limb}_armor_{s}")));
        }

        return $$"""
            { "slots": [ {{string.Join(", ", slots)}} ],
              "animations": { "idle": { "duration": 1.0 }, "main_walk": { "duration": 0.8 },
                "attack1": { "duration": 0.5 }, "attack2": { "duration": 0.5 }, "attack3": { "duration": 0.5 } } }
            """;

        static string Slot(string name, IEnumerable<string> skins) =>
            $$"""{ "name": "{{name}}", "attachments": [ {{string.Join(", ", skins.Select(k => $"\"{k}\""))}} ] }""";
    }

    public LobbyWorld(int seed = 1, DateTime? startUtc = null)
    {
        G = new GameWorld(seed, startUtc: startUtc);
        // The shipped news would open dialogs over every lobby; news tests set their own.
        TitleData = new TitleDataBackend(G.Wrapper) { News = [] };
        GameState.Of(World).Backend = TitleData;
        World.Resources.AddText("Skeletons/hero", HeroSkeleton);
        World.Run(() => LobbyContent.Register(World));
        StandInHeroes("1", "2", "3");
    }

    public GameWorld G { get; }

    /// <summary>The shipped hero figures instead of the stand-ins, so previews show their real size and reach.</summary>
    public void RealFigures() => HeroFigures(["1", "2", "3", "4", "5", "6"], id => "Skeletons/hero/hero" + id);

    /// <summary>These heroes drawn with the stand-in figure.</summary>
    public void StandInHeroes(params string[] ids) => HeroFigures(ids, _ => "Skeletons/hero");

    private void HeroFigures(IEnumerable<string> ids, Func<string, string> skeleton)
    {
        foreach (var id in ids)
        {
            var data = skeleton(id);
            World.Templates.Register("Prefabs/hero/hero" + id, () =>
            {
                var go = new GameObject("hero" + id);
                go.AddComponent<SkeletonFigure>().Load(data);
                return go;
            });
        }
    }

    public World World => G.World;

    /// <summary>Title data the backend answers in place of its configuration.</summary>
    public TitleDataBackend TitleData { get; }

    public GameManager Game => G.Game;

    public RobyScene Roby => G.Run(() => World.FindComponent<RobyScene>()) ?? throw new XunitException("no lobby in the scene");

    /// <summary>What a returning player has stored before the lobby opens: each record given (a null text left out), and rubies.</summary>
    public void Seed(int rubies, params (string Key, string? Text)[] records)
    {
        G.Backend.Seed(Player, records);
        if (rubies > 0)
        {
            G.Backend.AddCurrency(Player, "RB", rubies);
        }
    }

    /// <summary>A player with this stored "userData" (or a new one) in the lobby, settled for ten frames.</summary>
    public static LobbyWorld Settled(string? userData = null)
    {
        var w = new LobbyWorld();
        w.Seed(0, ("userData", userData));
        w.OpenLobby();
        w.G.Frames(10);
        return w;
    }

    /// <summary>Logs in (the stored data as the test wrote it), opens "Roby" and waits for the tickets and the title data.</summary>
    public RobyScene OpenLobby()
    {
        G.LogInNewPlayer(maxFrames: 1000);
        return LoadLobby();
    }

    /// <summary>Logs in, opens "Roby" and waits until the seeded rubies have arrived.</summary>
    public RobyScene OpenLobby(int rubies)
    {
        var roby = OpenLobby();
        G.StepUntil("rubies arrived", () => Game.RB == rubies, 100, () => Game.RB);
        return roby;
    }

    public RobyScene LoadLobby()
    {
        G.Run(() => World.Scenes.LoadNow(LobbyContent.SceneName));
        G.Frames(3);
        return Roby;
    }

    /// <summary>Opens "Roby" with the player's data read held: a name entered on the title can bring the player there before the data answered.</summary>
    public RobyScene LoadLobbyBeforeTheData()
    {
        G.Wrapper.Hold("GetUserDataAsync");
        var game = Game;
        G.StepUntil("name known", () => game.nameReady, maxFrames: 1000);
        return LoadLobby();
    }

    /// <summary>Lets the data read held by <see cref="LoadLobbyBeforeTheData"/> answer.</summary>
    public void LetTheDataArrive()
    {
        G.Wrapper.StopHolding("GetUserDataAsync");
        G.Release();
        var game = Game;
        G.StepUntil("data arrived", () => game.robyReady, maxFrames: 10);
    }

    /// <summary>The first active object of this name in the scene.</summary>
    public GameObject Named(string name) => G.FindActive(name, labels: true) ?? throw new XunitException($"no active object named '{name}'");

    /// <summary>Presses a button by name and steps past its press feedback.</summary>
    public void Press(string name) => Press(Named(name), name);

    public void Press(GameObject go, string what)
    {
        G.Step("press " + what, () =>
        {
            if (!World.Ui.Click(go))
            {
                throw new XunitException($"'{what}' takes no clicks");
            }
        });
        G.Frames(6);
    }

    public void PressBack() => G.Step("back key", () => World.Input.PressBack());

    /// <summary>The newest dialog under the camera, or null.</summary>
    public GameObject? Dialog(string name = "Dialog") =>
        G.Run(() => SceneUi.FindMainCamera(World)?.Children.LastOrDefault(c => c.Name == name && c.ActiveInHierarchy && !c.IsDestroyed));

    public string? DialogText(string name = "Dialog") => G.Run(() => Dialog(name)?.Find("Child/text")?.GetComponent<Label>()?.Text);

    public void DialogYes(string name = "Dialog") =>
        Press(G.Run(() => Dialog(name)?.Find("Child/BtnYes")) ?? throw new XunitException($"no open {name}"), name + " yes");

    /// <summary>True when the open alert shows this text.</summary>
    public bool AlertShown(string text) => DialogText("AlertDialog") == text;

    /// <summary>True when the toast shows this text.</summary>
    public bool ToastShown(string text) => DialogText("toast") == text;

    public void WaitForScene(string scene, int maxFrames = 200) =>
        G.StepUntil($"\"{scene}\" requested", () => World.Scenes.Requests.Contains(scene), maxFrames, () => string.Join(",", World.Scenes.Requests));

    public int Balance(string code) => G.Backend.Balance(Player, code);

    /// <summary>From now on these backend operations cannot be reached, as when the network is down.</summary>
    public void TakeDown(params string[] operations)
    {
        foreach (var op in operations)
        {
            G.Wrapper.Fail(op, BackendErrorCodes.Unavailable, "network down", count: 1000);
        }
    }

    /// <summary>The operations <see cref="TakeDown"/> took down answer again.</summary>
    public void BringBack(params string[] operations)
    {
        foreach (var op in operations)
        {
            G.Wrapper.Fail(op, BackendErrorCodes.Unavailable, "network down", count: 0);
        }
    }

    public void Dispose() => G.Dispose();
}

/// <summary>Answers the title data, balances and news a test set; every other call goes to the backend unchanged.</summary>
public sealed class TitleDataBackend(IGameBackend inner) : GameBackendWrapper
{
    private readonly Dictionary<string, string> overrides = [];

    public void Set(string key, string value) => overrides[key] = value;

    private readonly Dictionary<string, CurrencyBalance> balances = [];

    /// <summary>Answers this balance and recharge time for <paramref name="code"/> in place of the backend's.</summary>
    public void SetBalance(string code, int balance, int secondsToNext) =>
        balances[code] = new CurrencyBalance(code, balance, new RechargeState(secondsToNext, balance + 1));

    /// <summary>Title news answered in place of the configured news; null asks the backend.</summary>
    public IReadOnlyList<NewsItem>? News { get; set; }

    protected override Task<T> Call<T>(BackendOperation call, Func<IGameBackend, Task<T>> run, params ReadOnlySpan<object?> arguments) => run(inner);

    public override async Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(string session, IReadOnlyList<string>? keys)
    {
        var answer = new Dictionary<string, string>(await inner.GetTitleDataAsync(session, keys));
        foreach (var (k, v) in overrides)
        {
            answer[k] = v;
        }

        return answer;
    }

    public override async Task<IReadOnlyList<CurrencyBalance>> GetCurrenciesAsync(string session)
    {
        var answer = await inner.GetCurrenciesAsync(session);
        return [.. answer.Select(b => balances.GetValueOrDefault(b.Code, b))];
    }

    public override async Task<IReadOnlyList<NewsItem>> GetTitleNewsAsync(string session)
    {
        var configured = await inner.GetTitleNewsAsync(session);
        return News ?? configured;
    }
}

using Dunmere.Engine.Device;
using Dunmere.Game.Base;
using Dunmere.Game.Core;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Base.Collect;

/// <summary>A logged-in player in the lobby who presses "collect"; paths and views of scene "Collect".</summary>
internal sealed class CollectWorld : IDisposable
{
    public const string Ui = "UI Root/Camera";
    public const string Hud = Ui + "/HUD";
    public const string Nodes = Ui + "/Nodes";

    /// <param name="videoFill">False: no rewarded video ever loads.</param>
    public CollectWorld(int seed = 1, bool videoFill = true)
    {
        Lobby = new LobbyWorld(seed);
        Video.LoadFails = !videoFill;
        Lobby.OpenLobby();
    }

    public LobbyWorld Lobby { get; }

    public GameWorld G => Lobby.G;

    public GameManager Game => Lobby.Game;

    public UserData User => G.Run(() => Game.userData);

    public CollectScene Scene => G.Run(() => G.World.FindComponent<CollectScene>()) ?? throw new XunitException("no CollectScene");

    public StandInRewardedVideo Video => (StandInRewardedVideo)G.World.Services.RewardedVideo;

    /// <summary>Sets up the records, presses the lobby's "collect" and waits until the fade has uncovered the scene.</summary>
    public void Enter(Action<GameManager>? setUp = null, bool waitForFade = true)
    {
        if (setUp is not null)
        {
            G.Run(() => setUp(Game));
        }

        Lobby.Press("collect");
        G.StepUntil("scene \"Collect\" loaded", () => G.World.Scenes.ActiveScene == CollectScene.SceneName, 200);
        StartFrame = G.Frame;
        if (waitForFade)
        {
            G.StepUntil("fade-in over", () => AutoFade.m_Instance is null, 100);
        }
    }

    /// <summary>The frame the scene was loaded on.</summary>
    public long StartFrame { get; private set; }

    /// <summary>The player's "userData" as the backend holds it.</summary>
    public UserData? Saved => G.Backend.Text(G.Run(() => Game.playerId), PlayerDataKeys.userData) is { } text
        ? DataJson.Deserialize<UserData>(PlayerDataKeys.userData, text)
        : null;

    public void WaitForSaves() => G.StepUntil("saves landed", () => Game.PendingSaves == 0, 100);

    /// <summary>Presses a node's touch area ("Mineral", "Wood", "Fish").</summary>
    public void Tap(string node)
    {
        G.Click($"{Nodes}/{node}/touch");
        // The button's press feedback runs 0.1 s before the scene hears the tap.
        G.Frames(5);
    }

    public int Resource(int node) => G.Run(() => node switch
    {
        CollectRules.Wood => (int)Game.userData.wood,
        CollectRules.Fish => (int)Game.userData.fish,
        _ => (int)Game.userData.mineral,
    });

    public string Animation(int node) => G.Run(() => Scene.skeletons[node].CurrentAnimationName ?? "");

    public void Dispose() => Lobby.Dispose();
}

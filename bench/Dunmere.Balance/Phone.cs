using Dunmere.Engine;
using Dunmere.Game.Core;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;
using Dunmere.Game.UI;

namespace Dunmere.Balance;

/// <summary>
/// One simulated phone: the tests' game world (real backend on an in-memory database, device
/// stand-ins, fixed clock and seed) with the presses a player makes, stepped without waiting.
/// </summary>
internal sealed class Phone : IDisposable
{
    public const int Fps = 40;

    public Phone(int seed, DateTime startUtc, SharedBackend? shared = null, string deviceId = "device-0001")
    {
        G = new GameWorld(seed, shared, deviceId, startUtc);
        DeviceId = deviceId;
        Game = G.LogInNewPlayer(maxFrames: 2000);
    }

    public GameWorld G { get; }

    public string DeviceId { get; }

    public GameManager Game { get; }

    public World World => G.World;

    public double Seconds => G.Frame / (double)Fps;

    public string Scene => G.Run(() => World.Scenes.ActiveScene);

    public T Run<T>(Func<T> f) => G.Run(f);

    public void Run(Action a) => G.Run(a);

    public void Frames(int n) => G.Frames(n);

    public void Wait(double seconds) => G.Seconds(seconds);

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (G.Run(condition))
            {
                return true;
            }

            if (i < maxFrames)
            {
                G.Frames(1);
            }
        }
        return false;
    }

    /// <summary>Clicks an object and steps past the press feedback; false when it takes no click.</summary>
    public bool Press(GameObject? go, int frames = 6)
    {
        if (go is null)
        {
            return false;
        }

        var taken = G.Run(() => go.ActiveInHierarchy && World.Input.Ui.Click(go));
        G.Frames(frames);
        return taken;
    }

    public bool PressNamed(string name, int frames = 6) => Press(G.FindActive(name), frames);

    public GameObject? Find(GameObject? from, string path) => from is null ? null : G.Run(() => from.Find(path));

    /// <summary>Loads the lobby as a scene change does and waits for its first frames.</summary>
    public RobyScene OpenLobby()
    {
        G.Run(() => World.Scenes.LoadNow(LobbyContent.SceneName));
        G.Frames(5);
        return Lobby ?? throw new InvalidOperationException("the lobby did not open");
    }

    public RobyScene? Lobby => G.Run(() => World.FindComponent<RobyScene>());

    /// <summary>Waits until a scene is the active one and its fade is over.</summary>
    public bool UntilScene(string scene, int maxFrames = 800)
    {
        if (!Until(() => World.Scenes.ActiveScene == scene && AutoFade.m_Instance is null, maxFrames))
        {
            return false;
        }

        G.Frames(2);
        return true;
    }

    /// <summary>The newest open dialog under the camera, or null.</summary>
    public GameObject? Dialog(string name = "Dialog") =>
        G.Run(() => SceneUi.FindMainCamera(World)?.Children.LastOrDefault(c => c.Name == name && c.ActiveInHierarchy && !c.IsDestroyed));

    public void Dispose() => G.Dispose();
}

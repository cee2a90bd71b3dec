using Dunmere.Backend.Testing;
using Dunmere.Engine;
using Dunmere.Engine.Device;
using Dunmere.Game.Core;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// A game world for tests: a seed, a fixed clock, the game's Resources, the device stand-ins and
/// the real backend on an in-memory database. Tests read as a player's script of named steps.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public static readonly DateTime DefaultStartUtc = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    private readonly bool ownsBackend;

    /// <param name="shared">A backend another world uses too (a second phone); null makes a fresh one.</param>
    public GameWorld(int seed = 1, SharedBackend? shared = null, string deviceId = "device-0001", DateTime? startUtc = null,
        SystemLanguage language = SystemLanguage.Korean, MemoryLocalFiles? files = null)
    {
        ownsBackend = shared is null;
        Shared = shared ?? new SharedBackend(startUtc ?? DefaultStartUtc);
        World = new World(new WorldOptions
        {
            Seed = seed,
            ResourceRoot = Path.Combine(AppContext.BaseDirectory, "Resources"),
        });
        World.Clock.SetUtc(startUtc ?? DefaultStartUtc);
        World.Device.DeviceUniqueId = deviceId;
        World.Device.SystemLanguage = language;
        Files = files ?? new MemoryLocalFiles();
        World.Services.Files = Files;
        GameState.Of(World).Backend = Shared.Test;
        GameContent.Register(World);
        World.MakeCurrent();
    }

    public World World { get; }

    /// <summary>The device's files; pass them to the next world to play a restart of the same phone.</summary>
    public MemoryLocalFiles Files { get; }

    public SharedBackend Shared { get; }

    /// <summary>The test wrapper in front of the backend: delay, hold or fail calls.</summary>
    public TestGameBackend Wrapper => Shared.Test;

    /// <summary>Stored data and balances, read directly.</summary>
    public BackendView Backend => Shared.View;

    /// <summary>The game manager, created on first use as the game does.</summary>
    public GameManager Game => Run(() => GameManager.Instance);

    public long Frame => World.Time.FrameCount;

    public T Run<T>(Func<T> f)
    {
        var result = default(T)!;
        World.Run(() => result = f());
        return result;
    }

    public void Run(Action action) => World.Run(action);

    /// <summary>Steps frames; the backend clock follows the world's, so delayed calls land in time.</summary>
    public void Frames(int frames = 1) => Frames(frames, World.Time.FixedStep);

    private void Frames(int frames, TimeSpan length)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(length);
            // Delayed calls fire here; answers are posted at once (see Release).
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                Shared.Follow(World.Clock.UtcNow);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
        }
    }

    /// <summary>Steps whole frames covering this many seconds.</summary>
    public void Seconds(double seconds) =>
        Frames((int)Math.Ceiling((seconds * TimeSpan.TicksPerSecond / World.Time.FixedStep.Ticks) - 1e-9));

    /// <summary>
    /// Covers this many seconds in frames of the program's longest step (0.1 s, as after a stall),
    /// a quarter as many as <see cref="Seconds"/>: for long waits whose rule runs on timers, not per frame.
    /// </summary>
    public void LongFrames(double seconds) => Frames((int)Math.Ceiling(seconds * 10 - 1e-9), TimeSpan.FromSeconds(0.1));

    /// <summary>A named action of the script, then one frame so its answers arrive.</summary>
    public void Step(string name, Action action)
    {
        try
        {
            World.Run(action);
        }
        catch (Exception e) when (e is not XunitException)
        {
            throw new XunitException($"step '{name}' failed at frame {Frame}: {e.Message}", e);
        }
        Frames();
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(string name, Func<bool> condition, int maxFrames, Func<object?>? actual = null)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (Run(condition))
            {
                return i;
            }

            if (i < maxFrames)
            {
                Frames();
            }
        }
        var seen = actual is null ? "" : $"; actual: {Run(actual) ?? "null"}";
        throw new XunitException($"step '{name}' not reached within {maxFrames} frames (at frame {Frame}){seen}");
    }

    /// <summary>A named assertion; <paramref name="actual"/> is shown when it fails.</summary>
    public void Check(string name, Func<bool> condition, Func<object?>? actual = null)
    {
        if (!Run(condition))
        {
            throw new XunitException($"check '{name}' failed at frame {Frame}" + (actual is null ? "" : $"; actual: {Run(actual) ?? "null"}"));
        }
    }

    /// <summary>Equal values, both shown when they differ.</summary>
    public void Check<T>(string name, T expected, Func<T> actual)
    {
        var value = Run(actual);
        if (!EqualityComparer<T>.Default.Equals(expected, value))
        {
            throw new XunitException($"check '{name}' failed at frame {Frame}: expected {expected}, actual {value}");
        }
    }

    public GameObject? Find(string path) => World.FindObject(path);

    /// <summary>
    /// Releases held backend calls. The test runner's synchronisation context would push the
    /// answers to the thread pool (late, at a random frame); without it they are posted at once.
    /// </summary>
    public int Release(string? operation = null, bool reversed = false)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return reversed ? Wrapper.ReleaseReversed(operation) : Wrapper.Release(operation);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Clicks a button by path ("UI Root/Camera/Dialog/Child/BtnYes"), then steps a frame.</summary>
    public void Click(string path)
    {
        var go = Find(path) ?? throw new XunitException($"click: nothing at '{path}' (frame {Frame})");
        if (!Run(() => World.Input.Ui.Click(go)))
        {
            throw new XunitException($"click: '{path}' takes no clicks (inactive or no collider)");
        }

        Frames();
    }

    /// <summary>
    /// Touches a button where it is drawn, as a finger would: down and up at its centre through the
    /// screen's input, then a frame. Fails when the touch would reach something else.
    /// </summary>
    public void Touch(string path)
    {
        var go = Find(path) ?? throw new XunitException($"touch: nothing at '{path}' (frame {Frame})");
        var point = Run(() => ScreenAudit.TouchPoint(go));
        var hit = Run(() => World.Input.Ui.Pick(point));
        if (hit != go)
        {
            throw new XunitException($"touch: '{path}' lies under '{(hit is null ? "nothing" : ScreenAudit.PathOf(hit))}' (frame {Frame})");
        }

        World.Input.Tap(point);
        Frames();
    }

    /// <summary>
    /// A finger down at a screen point (y up), moved by <paramref name="by"/> in eight even steps
    /// a frame apart, and lifted: a drag as a player makes it.
    /// </summary>
    public void Drag(System.Numerics.Vector2 at, System.Numerics.Vector2 by)
    {
        World.Input.TouchDown(0, at);
        Frames();
        for (var i = 1; i <= 8; i++)
        {
            World.Input.TouchMove(0, at + (by * i / 8));
            Frames();
        }
        World.Input.TouchUp(0, at + by);
        Frames(2);
    }

    /// <summary>Presses the phone's back key and steps the frame that sees it.</summary>
    public void PressBack()
    {
        World.Input.PressBack();
        Frames();
    }

    /// <summary>The main camera's path prefix for the objects the game puts under it.</summary>
    public const string Camera = "UI Root/Camera";

    /// <summary>The text of a label at a path, or null when there is none.</summary>
    public string? TextAt(string path) => Find(path)?.GetComponent<Dunmere.Engine.Widgets.Label>()?.Text;

    /// <summary>A phone that ran the game before: its device id and player id are stored.</summary>
    public void StorePlayerId(string playerId) => Run(() =>
    {
        World.Prefs.SetString("privateKey", World.Device.DeviceUniqueId);
        PrefStore.keys = GameState.Of(World).Settings.PrefSalts;
        PrefStore.privateKey = World.Device.DeviceUniqueId;
        PrefStore.SetString("playerId", playerId);
    });

    /// <summary>Starts the game manager and waits until the player data and name arrived.</summary>
    public GameManager LogInNewPlayer(int maxFrames = 200)
    {
        var game = Game;
        StepUntil("player data loaded", () => game.robyReady && game.nameReady, maxFrames);
        // The rubies, friends and season answers follow; a new season's roll-over saves too.
        Frames(3);
        StepUntil("login saves landed", () => game.PendingSaves == 0, maxFrames);
        return game;
    }

    public bool LogContains(string text) => World.Log.Contains(text);

    public void Dispose()
    {
        if (ownsBackend)
        {
            Shared.Dispose();
        }
    }
}

using System.Collections.Concurrent;
using Dunmere.Engine.Audio;
using Dunmere.Engine.Device;
using Dunmere.Engine.Input;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Tweening;

namespace Dunmere.Engine;

/// <summary>
/// One running game: the scene graph, the clock, the random generator, tweens, invokes, routines,
/// preferences, input, audio, resources and the main-thread queue. Game code reaches the current
/// world through <see cref="Current"/>, an ambient value per logical thread, so several worlds can
/// run side by side (tests run in parallel).
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> current = new();

    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly Dictionary<Type, HookInfo> hookInfo = [];
    private readonly Dictionary<Type, object> states = [];
    private int ownerThread;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new FrameTime();
        Clock = new WorldClock(Time);
        Random = new GameRandom(Options.Seed);
        Log = new WorldLog(this);
        Graph = new SceneGraph();
        Lifecycle = new Lifecycle(this);
        Messages = new MessageDispatcher(this);
        Invokes = new InvokeScheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Layouts = new Widgets.Layout.LayoutBook(this);
        Resources = new ResourceStore(this, Options.ResourceRoot);
        Prefs = Options.Preferences ?? new MemoryPreferences();
        Device = new DeviceInfo(this);
        Input = new InputSystem(this);
        // Colliders fit and order by what the widgets draw.
        Physics = new PhysicsSystem(this) { Drawn = Widgets.WidgetOrder.Shapes };
        Audio = new AudioSystem(this);
        Tweens = new TweenSystem(this);
        Skeletons = new SkeletonSystem(this);
        Services = new DeviceServices(this);
    }

    /// <summary>The world of this logical thread; set by <see cref="MakeCurrent"/> and during <see cref="Step()"/>.</summary>
    public static World Current => current.Value ?? throw new InvalidOperationException(
        "no world is current on this thread: call world.MakeCurrent() (tests) or step a world");

    public static World? CurrentOrNull => current.Value;

    public WorldOptions Options { get; }

    public FrameTime Time { get; }

    public WorldClock Clock { get; }

    public GameRandom Random { get; }

    public WorldLog Log { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; }

    /// <summary>Layout sheets: where the objects of each template and scene sit and how they look.</summary>
    public Widgets.Layout.LayoutBook Layouts { get; }

    public ResourceStore Resources { get; }

    public IPreferences Prefs { get; set; }

    public DeviceInfo Device { get; }

    public InputSystem Input { get; }

    /// <summary>The screen the world is shown on: its size and the mapping of pixels to world units.</summary>
    public ScreenSpace Screen { get; } = new();

    /// <summary>The text field that takes typed text.</summary>
    public Widgets.TextFocus TextFocus { get; } = new();

    public PhysicsSystem Physics { get; }

    public AudioSystem Audio { get; }

    public TweenSystem Tweens { get; }

    public SkeletonSystem Skeletons { get; }

    /// <summary>The phone's services (sign-in, notifications, video, ...), stand-ins by default.</summary>
    public DeviceServices Services { get; }

    internal SceneGraph Graph { get; }

    internal Lifecycle Lifecycle { get; }

    internal MessageDispatcher Messages { get; }

    internal InvokeScheduler Invokes { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Set once <see cref="Quit"/> ran; a real run stops stepping.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The phase the frame is in, for diagnostics and order tests.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Makes this the current world of the calling logical thread.</summary>
    public World MakeCurrent()
    {
        current.Value = this;
        return this;
    }

    /// <summary>Runs an action with this world current, then restores the previous one.</summary>
    public void Run(Action action)
    {
        var previous = current.Value;
        if (previous == this)
        {
            action();
            return;
        }
        current.Value = this;
        try
        {
            action();
        }
        finally
        {
            current.Value = previous;
        }
    }

    /// <summary>One headless frame of <see cref="FrameTime.FixedStep"/>.</summary>
    public void Step() => Step(Time.FixedStep);

    /// <summary>Several headless frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps whole frames until at least this many scaled-independent seconds of frame time pass.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds * TimeSpan.TicksPerSecond / Time.FixedStep.Ticks) - 1e-9);
        Step(frames);
    }

    /// <summary>
    /// One frame of the given real length. The order of phases is fixed; each sits where it is
    /// for the reason on its line.
    /// </summary>
    public void Step(TimeSpan delta)
    {
        CheckThread();
        // Setting an AsyncLocal allocates; a world that is already current skips it.
        var previous = current.Value;
        var swap = previous != this;
        if (swap)
        {
            current.Value = this;
        }
        try
        {
            Time.Advance(delta.Ticks);
            Profile?.BeginFrame();
            // Touches and keys first, so this frame's updates see them.
            EnterPhase(FramePhase.Input);
            Input.BeginFrame();
            // Start of everything enabled since last frame, then every Update.
            EnterPhase(FramePhase.Update);
            Lifecycle.RunStartsAndUpdates();
            // Invokes due by now, in time order; short repeats catch up.
            EnterPhase(FramePhase.Invokes);
            Invokes.RunDue();
            // Routines waiting for frames or seconds.
            EnterPhase(FramePhase.Routines);
            Routines.RunFrame();
            // Tweens after game logic so they show this frame's values.
            EnterPhase(FramePhase.Tweens);
            Tweens.Tick();
            // Skeletons advance, then fire their events, then completions.
            EnterPhase(FramePhase.Skeletons);
            Skeletons.Tick();
            // Contacts after all movement of the frame.
            EnterPhase(FramePhase.Triggers);
            Physics.Tick();
            EnterPhase(FramePhase.LateUpdate);
            Lifecycle.RunLateUpdates();
            Audio.Tick();
            // End-of-frame routines see the frame finished.
            EnterPhase(FramePhase.EndOfFrame);
            Routines.RunEndOfFrame();
            // Deferred destroys, so contacts found this frame were still dispatched.
            EnterPhase(FramePhase.Destroys);
            Templates.RunDeferredReleases();
            Lifecycle.RunDeferredDestroys();
            // Scene loads requested during the frame replace the scene between frames.
            EnterPhase(FramePhase.SceneLoads);
            Scenes.RunPending();
            // Backend and device answers run last, on a settled scene.
            EnterPhase(FramePhase.MainThreadQueue);
            DrainMainThreadQueue();
            Templates.RunDeferredReleases();
            Lifecycle.RunDeferredDestroys();
            Prefs.Flush();
            EnterPhase(FramePhase.Idle);
        }
        finally
        {
            Phase = FramePhase.Idle;
            if (swap)
            {
                current.Value = previous;
            }
        }
    }

    /// <summary>Set to measure where frames spend their time and bytes, phase by phase; null (no cost) by default.</summary>
    public FrameProfile? Profile { get; set; }

    private void EnterPhase(FramePhase phase)
    {
        Profile?.Leave(Phase);
        Phase = phase;
    }

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the end of a frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>The queue as a delegate, for clients that answer on the main thread.</summary>
    public Action<Action> MainThread => Post;

    private void DrainMainThreadQueue()
    {
        // Answers posted while draining wait for the next frame, so one frame's work stays bounded.
        var n = mainThreadQueue.Count;
        for (var i = 0; i < n && mainThreadQueue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e) when (Options.CatchExceptions)
            {
                Log.Write(LogLevel.Error, "main-thread task failed: " + e);
            }
        }
    }

    // --- objects

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var previous = current.Value;
        current.Value = this;
        try
        {
            return new GameObject(this, name, parent);
        }
        finally
        {
            current.Value = previous;
        }
    }

    /// <summary>Destroys at the end of the frame (a component alone, or an object and its tree).</summary>
    public void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        Lifecycle.DestroyLater(o);
    }

    /// <summary>Destroys after this many seconds of game time.</summary>
    public void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        if (delay <= 0)
        {
            Destroy(o);
            return;
        }
        Invokes.AddAction(o, static x => x.World.Destroy(x), delay);
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed)
        {
            return;
        }
        CheckThread();
        Lifecycle.DestroyNow(o);
    }

    /// <summary>Keeps a root object through scene loads.</summary>
    public void KeepAcrossScenes(GameObject go)
    {
        if (go.Parent is not null)
        {
            throw new InvalidOperationException($"'{go.Name}' is not a root object; only roots survive scene loads");
        }
        go.SurvivesSceneLoad = true;
    }

    /// <summary>Root objects of the loaded scenes, survivors included.</summary>
    public IReadOnlyList<GameObject> RootObjects => Graph.Roots;

    /// <summary>An object by path; the first segment names a root (an active one first).</summary>
    public GameObject? FindObject(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        GameObject? root = null;
        var roots = Graph.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.IsDestroyed && r.Name == rootName && (root is null || (r.ActiveInHierarchy && !root.ActiveInHierarchy)))
            {
                root = r;
            }
        }
        if (root is null || slash < 0)
        {
            return root;
        }
        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>Finds the first live component of a type in the loaded scenes.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var roots = Graph.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Sends a message to every active root object and its active descendants.</summary>
    public void BroadcastToAll(string method, object? arg = null)
    {
        foreach (var r in Graph.Roots.ToArray())
        {
            if (!r.IsDestroyed && r.ActiveInHierarchy)
            {
                r.BroadcastMessage(method, arg);
            }
        }
    }

    /// <summary>The application quits: quit hooks run, the run ends (recorded for tests).</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        Log.Write(LogLevel.Info, "application quit");
        Lifecycle.RunQuit();
        Prefs.Flush();
    }

    // --- internals

    internal void RunHook<TB>(TB b, Action<TB> hook)
        where TB : Behaviour
    {
        try
        {
            hook(b);
        }
        catch (Exception e) when (Options.CatchExceptions)
        {
            Log.Write(LogLevel.Error, $"{b.GetType().Name} on '{(b.Attached ? b.GameObject.Path : "?")}' failed: {e}");
        }
    }

    internal HookInfo Hooks([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(MessageDispatcher.Receivers)] Type t)
    {
        if (!hookInfo.TryGetValue(t, out var info))
        {
            info = HookInfo.Of(t);
            hookInfo[t] = info;
        }
        return info;
    }

    /// <summary>A world is driven from one thread; touching it from another is a bug.</summary>
    internal void CheckThread()
    {
        var id = Environment.CurrentManagedThreadId;
        if (ownerThread == 0)
        {
            ownerThread = id;
        }
        else if (ownerThread != id && !Options.AllowThreadHandOff)
        {
            throw new InvalidOperationException(
                $"this world belongs to thread {ownerThread} but was touched from thread {id}; use world.Post to reach the main thread");
        }
    }

    /// <summary>
    /// State that another layer keeps per world (the game's own state, an engine add-on), made by
    /// <paramref name="create"/> on first use and kept for the world's life. Each world has its
    /// own, so worlds side by side never share it.
    /// </summary>
    public T State<T>(Func<World, T> create)
        where T : class
    {
        lock (states)
        {
            if (!states.TryGetValue(typeof(T), out var value))
            {
                value = create(this);
                states[typeof(T)] = value;
            }
            return (T)value;
        }
    }

    /// <summary>Lets a different thread drive the world from now on (the front end's loop thread).</summary>
    public void HandOffTo(int managedThreadId) => ownerThread = managedThreadId;
}

public enum FramePhase
{
    Idle,
    Input,
    Update,
    Invokes,
    Routines,
    Tweens,
    Skeletons,
    Triggers,
    LateUpdate,
    EndOfFrame,
    Destroys,
    SceneLoads,
    MainThreadQueue,
}

public sealed class WorldOptions
{
    public int Seed { get; init; }

    /// <summary>Folder of the game's Resources (text assets, skeleton data); null: only registered texts.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Preferences store; null gives an in-memory store.</summary>
    public IPreferences? Preferences { get; init; }

    /// <summary>
    /// False (tests): an exception in a hook leaves the frame at once. True (real runs): it is
    /// logged and the frame goes on.
    /// </summary>
    public bool CatchExceptions { get; init; }

    /// <summary>Skips the owner-thread check (a test that drives worlds from a pool).</summary>
    public bool AllowThreadHandOff { get; init; }
}

internal readonly record struct HookInfo(bool Update, bool LateUpdate)
{
    public static HookInfo Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(MessageDispatcher.Receivers)] Type t)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return new HookInfo(Overrides(nameof(Behaviour.Update)), Overrides(nameof(Behaviour.LateUpdate)));
    }
}

internal sealed class SceneGraph
{
    private readonly List<GameObject> roots = [];

    public IReadOnlyList<GameObject> Roots => roots;

    public void AddRoot(GameObject go) => roots.Add(go);

    public void RemoveRoot(GameObject go) => roots.Remove(go);
}

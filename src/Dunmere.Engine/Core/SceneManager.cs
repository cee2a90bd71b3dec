namespace Dunmere.Engine;

/// <summary>
/// Scenes are builders registered by name. Loading one replaces every root object that does not
/// survive scene loads; it happens between frames (after the frame's deferred destroys).
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action> builders = [];
    private readonly List<SceneLoad> pending = [];
    private readonly List<string> requests = [];

    internal SceneManager(World world) => this.world = world;

    /// <summary>Name of the scene loaded last; empty before any.</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Every scene load asked for, in order (tests assert on them).</summary>
    public IReadOnlyList<string> Requests => requests;

    public string? LastRequest => requests.Count == 0 ? null : requests[^1];

    public int LoadCount { get; private set; }

    /// <summary>Fires after a scene was built, with its name.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action build) => builders[name] = build;

    /// <summary>Every registered scene name.</summary>
    public IEnumerable<string> Names => builders.Keys;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene between this frame and the next.</summary>
    public void LoadScene(string name) => LoadAsync(name).Immediate = true;

    /// <summary>
    /// Loads in the background: progress reaches 0.9 after a frame and stays there while
    /// activation is held; the scene replaces the old one at the first frame end after that.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        requests.Add(name);
        var op = new SceneLoad(name);
        pending.Add(op);
        return op;
    }

    /// <summary>Replaces the scene at once (set-up in tests; never inside a frame's hooks).</summary>
    public void LoadNow(string name)
    {
        requests.Add(name);
        Replace(name);
    }

    internal void RunPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var op in batch)
        {
            if (op.Progress < 0.9f && !op.Immediate)
            {
                op.Progress = 0.9f;
                if (!op.AllowSceneActivation || op.StartFrame == world.Time.FrameCount)
                {
                    pending.Add(op);
                    continue;
                }
            }
            if (!op.AllowSceneActivation)
            {
                pending.Add(op);
                continue;
            }
            Replace(op.Name);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void Replace(string name)
    {
        foreach (var root in world.Graph.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                world.DestroyImmediate(root);
            }
        }
        ActiveScene = name;
        LoadCount++;
        if (builders.TryGetValue(name, out var build))
        {
            world.Lifecycle.BeginBuild();
            try
            {
                world.Run(build);
                world.Layouts.ApplyScene(name, world.Graph.Roots.Where(r => !r.SurvivesSceneLoad).ToArray());
            }
            finally
            {
                world.Lifecycle.EndBuild();
            }
        }
        else
        {
            world.Log.Write(LogLevel.Error, $"scene '{name}' has no builder: an empty scene was loaded (register it with world.Scenes.Register)");
        }
        Loaded?.Invoke(name);
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name)
    {
        Name = name;
        StartFrame = World.CurrentOrNull?.Time.FrameCount ?? 0;
    }

    public string Name { get; }

    internal long StartFrame { get; }

    internal bool Immediate { get; set; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}

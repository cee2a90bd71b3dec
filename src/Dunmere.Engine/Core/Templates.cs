namespace Dunmere.Engine;

/// <summary>
/// Object templates: builders registered by resource path ("Prefabs/...") that create an object
/// tree. Instantiating builds the whole tree first, then runs its creation hooks, so a field
/// set right after <see cref="Instantiate"/> is in place before Start.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly World world;
    private readonly Dictionary<string, Func<GameObject>> builders = [];
    private readonly List<string> requests = [];
    private readonly Dictionary<string, Stack<GameObject>> pools = new(StringComparer.Ordinal);
    private readonly List<GameObject> salvaged = [];
    private readonly List<GameObject> releaseAtEnd = [];
    private readonly List<GameObject> releasing = [];
    private GameObject? keep;

    internal TemplateRegistry(World world) => this.world = world;

    /// <summary>The instantiations asked for, by path, in order: the latest ones (the older half goes past 10,000).</summary>
    public IReadOnlyList<string> Requests => requests;

    public void Register(string path, Func<GameObject> build) => builders[path] = build;

    public bool Has(string path) => builders.ContainsKey(path);

    /// <summary>Every registered template path.</summary>
    public IEnumerable<string> Paths => builders.Keys;

    /// <summary>Builds the template under a parent (local values as the builder set them).</summary>
    public GameObject Instantiate(string path, GameObject? parent = null) =>
        TryInstantiate(path, parent) ?? throw new InvalidOperationException(
            $"no template registered at '{path}': register a builder with world.Templates.Register(\"{path}\", ...)");

    /// <summary>As <see cref="Instantiate"/>, but a missing template is logged and gives null.</summary>
    public GameObject? TryInstantiate(string path, GameObject? parent = null)
    {
        world.CheckThread();
        if (requests.Count >= 10_000)
        {
            requests.RemoveRange(0, requests.Count / 2);
        }
        requests.Add(path);
        if (!builders.TryGetValue(path, out var build))
        {
            world.Log.Write(LogLevel.Error, $"no template registered at '{path}'");
            return null;
        }
        GameObject? root = null;
        world.Lifecycle.BeginBuild();
        try
        {
            world.Run(() => root = build());
            if (parent is not null)
            {
                root!.SetParent(parent, keepWorld: false);
            }
            // Laid out before the tree's hooks run, so Awake and Start see the sheet's values.
            world.Layouts.ApplyTemplate(path, root!);
        }
        finally
        {
            world.Lifecycle.EndBuild();
        }
        return root!;
    }

    /// <summary>Builds a tree in code with its hooks deferred to the end, like a template.</summary>
    public T Build<T>(Func<T> build)
    {
        world.Lifecycle.BeginBuild();
        try
        {
            return build();
        }
        finally
        {
            world.Lifecycle.EndBuild();
        }
    }

    // --- reuse: copies that are used by the hundred (projectiles, bursts) wait for the next use

    /// <summary>
    /// A copy of the template under <paramref name="parent"/>: a released one when one waits (made
    /// active again, its <see cref="IReusable.OnReuse"/> hooks run), else a new one. Give it back
    /// with <see cref="Release(GameObject)"/> instead of destroying it. Reuses are not
    /// <see cref="Requests"/>.
    /// </summary>
    public GameObject Rent(string path, GameObject? parent = null)
    {
        world.CheckThread();
        if (pools.TryGetValue(path, out var pool))
        {
            while (pool.Count > 0)
            {
                var go = pool.Pop();
                // A scene load or a clear of the layer may have destroyed it meanwhile.
                if (go.IsDestroyed)
                {
                    continue;
                }
                go.InPool = false;
                if (go.Parent != parent)
                {
                    go.SetParent(parent, keepWorld: false);
                }
                ResetTree(go);
                go.SetActive(true);
                return go;
            }
        }
        var made = Instantiate(path, parent);
        made.PoolPath = path;
        return made;
    }

    /// <summary>
    /// Gives back a copy from <see cref="Rent"/>: it goes inactive, its invokes, routines and the
    /// tweens of its components end, and it waits for the next rent. Any other object is destroyed,
    /// so a shared code path may release what it did not rent. A second release does nothing.
    /// </summary>
    public void Release(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed || go.InPool)
        {
            return;
        }
        if (go.PoolPath is not { } path)
        {
            world.Destroy(go);
            return;
        }
        go.InPool = true;
        go.SetActive(false);
        StopTree(go);
        world.Invokes.CancelAll(go);
        if (!pools.TryGetValue(path, out var pool))
        {
            pool = new Stack<GameObject>();
            pools[path] = pool;
        }
        pool.Push(go);
    }

    /// <summary>
    /// Releases in this frame's destroy phase, where a <see cref="World.Destroy(EngineObject)"/> takes
    /// effect: until then the copy stays as it is (active, touching, hooked), as a destroyed one would.
    /// Any other object is destroyed so.
    /// </summary>
    public void ReleaseAtEndOfFrame(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.PoolPath is null)
        {
            world.Destroy(go);
            return;
        }
        releaseAtEnd.Add(go);
    }

    internal void RunDeferredReleases()
    {
        if (releaseAtEnd.Count == 0)
        {
            return;
        }
        // Swapped first: a release's hooks may ask for another.
        releasing.AddRange(releaseAtEnd);
        releaseAtEnd.Clear();
        for (var i = 0; i < releasing.Count; i++)
        {
            Release(releasing[i]);
        }
        releasing.Clear();
    }

    /// <summary>Releases after <paramref name="delay"/> seconds of game time (as a delayed destroy would).</summary>
    public void Release(GameObject go, float delay)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.PoolPath is null)
        {
            world.Destroy(go, delay);
            return;
        }
        world.Invokes.AddAction(go, static o => o.World.Templates.Release((GameObject)o), delay);
    }

    /// <summary>
    /// Before <paramref name="root"/> is destroyed: every rented copy inside its tree (not the root
    /// itself), in use or waiting, is released and taken out of the tree into an inactive holder,
    /// so that it is reused instead of destroyed with the tree. Its delayed release, if any, is
    /// dropped: it is back already.
    /// </summary>
    public void Salvage(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        world.CheckThread();
        if (root.IsDestroyed)
        {
            return;
        }
        salvaged.Clear();
        Collect(root, salvaged);
        if (salvaged.Count == 0)
        {
            return;
        }
        if (keep is null || keep.IsDestroyed)
        {
            // A root: a scene load destroys it with the copies it holds, as it would have the trees they were in.
            keep = world.CreateObject("(reuse)");
            keep.SetActive(false);
        }
        for (var i = 0; i < salvaged.Count; i++)
        {
            var go = salvaged[i];
            Release(go);
            go.SetParent(keep, keepWorld: false);
        }
        salvaged.Clear();
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c.PoolPath is not null)
            {
                into.Add(c);
            }
            else
            {
                Collect(c, into);
            }
        }
    }

    /// <summary>Released copies of a template waiting for reuse.</summary>
    public int Waiting(string path) => pools.TryGetValue(path, out var pool) ? pool.Count(static g => !g.IsDestroyed) : 0;

    private void StopTree(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            world.Tweens.Kill(c);
            if (c is Behaviour b)
            {
                world.Invokes.Cancel(b, null);
                world.Routines.StopAll(b);
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            StopTree(children[i]);
        }
    }

    private void ResetTree(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IReusable r)
            {
                r.OnReuse();
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ResetTree(children[i]);
        }
    }
}

/// <summary>
/// A component of a template copy that is reused (see <see cref="TemplateRegistry.Rent"/>): its
/// hook puts every field a use changes back to what the template built, before the next use.
/// </summary>
public interface IReusable
{
    void OnReuse();
}

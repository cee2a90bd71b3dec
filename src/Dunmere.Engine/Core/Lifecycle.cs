/*
 * Flags on each behaviour record whether it has awakened, been enabled and started, so asking
 * again for a state it already has runs no hook twice. Added components, finished builds and
 * changes of the active or enabled flags lead to Activate or Deactivate; Activate queues the first
 * Start, which RunStartsAndUpdates runs ahead of the updates. BeginBuild and EndBuild must pair,
 * as objects created between them get no hooks until the outermost EndBuild. Hooks can change the
 * scene during a walk, so walks go over copies or re-read the count, and destroyed behaviours stay
 * listed until RunDeferredDestroys drops them.
 */
using System.Buffers;

namespace Dunmere.Engine;

/// <summary>
/// Runs the hooks of behaviours as objects are created, activated, deactivated and destroyed,
/// and keeps the lists the frame walks (updates, pending starts, deferred destroys).
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<GameObject> createdInBuild = [];
    private Behaviour[] scratch = new Behaviour[64];
    private int buildDepth;
    /// <summary>
    /// Set when a behaviour is destroyed, so that the list is swept once per destroy pass rather
    /// than searched for each one.
    /// </summary>
    private bool compact;

    public Lifecycle(World world) => this.world = world;

    public int BehaviourCount => behaviours.Count;

    // --- building: templates and scenes create whole trees before any hook runs

    public void BeginBuild() => buildDepth++;

    /// <summary>
    /// Builds nest: with two BeginBuild calls open, the first EndBuild only lowers the depth to 1
    /// and the second runs the hooks of both.
    /// </summary>
    public void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }
        // Hooks of a built tree run once it is complete, in creation order.
        var created = Snapshot(createdInBuild, out var count);
        // Emptied before any hook runs, since a hook may start a build of its own and fill this
        // list again.
        createdInBuild.Clear();
        // The flag is lifted from the whole tree before the first hook; otherwise a hook that
        // toggles a later object would be ignored by RefreshEnabled and Propagate.
        for (var k = 0; k < count; k++)
        {
            created[k].InBuild = false;
        }
        for (var k = 0; k < count; k++)
        {
            var go = created[k];
            // An object that is inactive now gets its Awake from Propagate when it is first
            // activated.
            if (go.IsDestroyed || !go.ActiveInHierarchy)
            {
                continue;
            }
            var comps = Snapshot(go.Components, out var nc);
            for (var i = 0; i < nc; i++)
            {
                if (comps[i] is Behaviour b && !b.IsDestroyed)
                {
                    Activate(b);
                }
            }
            Release(comps, nc);
        }
        Release(created, count);
    }

    public void ObjectCreated(GameObject go)
    {
        if (buildDepth > 0)
        {
            go.InBuild = true;
            createdInBuild.Add(go);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }
        // Listed even while inactive or in a build; RunEach filters by state, so later activation
        // needs no second registration.
        behaviours.Add(b);
        if (!b.GameObject.InBuild && b.GameObject.ActiveInHierarchy)
        {
            Activate(b);
        }
    }

    // --- activation

    private void Activate(Behaviour b)
    {
        if (!b.Awakened)
        {
            // Marked before the hook, so an Awake that toggles its own object cannot run Awake
            // again.
            b.Awakened = true;
            world.RunHook(b, static x => x.Awake());
            // Awake may have destroyed or deactivated its own object, and then OnEnable must not
            // follow.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // A disabled behaviour on an active object still gets Awake, but neither OnEnable nor a
        // queued Start.
        if (b.Enabled && !b.EnabledState)
        {
            b.EnabledState = true;
            world.RunHook(b, static x => x.OnEnable());
            QueueStart(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnabledState)
        {
            return;
        }
        b.EnabledState = false;
        world.RunHook(b, static x => x.OnDisable());
    }

    private void QueueStart(Behaviour b)
    {
        if (!b.Started && !b.StartQueued && !b.IsDestroyed)
        {
            b.StartQueued = true;
            pendingStart.Add(b);
        }
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || !b.Attached || !b.GameObject.ActiveInHierarchy || b.GameObject.InBuild)
        {
            return;
        }
        if (b.Enabled)
        {
            Activate(b);
        }
        else
        {
            Deactivate(b);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object whose flag or parent changed.</summary>
    public void RefreshActive(GameObject go)
    {
        // A root has no parent to hide it, so its own flag decides alone.
        var parentActive = go.Parent?.ActiveInHierarchy ?? true;
        Propagate(go, parentActive && go.ActiveSelf);
    }

    private void Propagate(GameObject go, bool active)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        var was = go.ActiveInHierarchy;
        go.ActiveInHierarchy = active;
        // During a build only the flag changes; EndBuild reads it later to decide whose hooks run.
        if (was != active && !go.InBuild)
        {
            var comps = Snapshot(go.Components, out var nc);
            for (var i = 0; i < nc; i++)
            {
                if (comps[i] is Behaviour b && !b.IsDestroyed)
                {
                    if (active)
                    {
                        Activate(b);
                    }
                    else
                    {
                        Deactivate(b);
                        // Deactivating the object also stops the behaviour's routines, while
                        // RefreshEnabled only calls Deactivate.
                        world.Routines.StopAll(b);
                    }
                }
            }
            Release(comps, nc);
        }
        var children = Snapshot(go.Children, out var n);
        for (var i = 0; i < n; i++)
        {
            Propagate(children[i], active && children[i].ActiveSelf);
        }
        Release(children, n);
    }

    // Hooks may add or remove components and children while a list is walked, so walks go over a
    // copy; the copies come from the shared pool, so activating and destroying allocate nothing.
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int n)
    {
        // The rented array may be longer than asked for, so callers must loop to this count and
        // not to the array's length.
        n = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(n, 1));
        for (var i = 0; i < n; i++)
        {
            copy[i] = list[i];
        }
        return copy;
    }

    private static void Release<T>(T[] copy, int n)
    {
        // Cleared so the shared pool does not keep destroyed objects reachable.
        Array.Clear(copy, 0, n);
        ArrayPool<T>.Shared.Return(copy);
    }

    // --- frame phases

    /// <summary>Start for everything enabled since the last frame, then Update.</summary>
    public void RunStartsAndUpdates()
    {
        // The count is re-read on each turn, so behaviours enabled by a Start hook get their own
        // Start in this same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }
            if (!b.EnabledState)
            {
                // Disabled again before its first frame: it starts when next enabled.
                b.StartQueued = false;
                continue;
            }
            b.Started = true;
            b.StartQueued = false;
            world.RunHook(b, static x => x.Start());
        }
        pendingStart.Clear();
        RunEach(static b => b.HasUpdate, static b => b.Update());
    }

    public void RunLateUpdates() => RunEach(static b => b.HasLateUpdate, static b => b.LateUpdate());

    /// <summary>
    /// Behaviours added by a hook wait for the next call, as the count is taken first. The buffer
    /// at least doubles when too small: from 64, 65 behaviours give 128 and 300 give 300.
    /// </summary>
    private void RunEach(Func<Behaviour, bool> has, Action<Behaviour> hook)
    {
        var n = behaviours.Count;
        if (scratch.Length < n)
        {
            scratch = new Behaviour[Math.Max(n, scratch.Length * 2)];
        }
        behaviours.CopyTo(0, scratch, 0, n);
        for (var i = 0; i < n; i++)
        {
            var b = scratch[i];
            scratch[i] = null!;
            // State is checked at each behaviour's turn, so one disabled or destroyed by an
            // earlier hook is skipped, and one whose Start has not run gets no update.
            if (b.Started && b.EnabledState && !b.IsDestroyed && has(b))
            {
                world.RunHook(b, hook);
            }
        }
    }

    public void RunQuit()
    {
        foreach (var b in behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.Awakened)
            {
                world.RunHook(b, static x => x.OnApplicationQuit());
            }
        }
    }

    // --- destroying

    public void DestroyLater(EngineObject o)
    {
        if (!o.IsDestroyed && !o.DestroyQueued)
        {
            o.DestroyQueued = true;
            pendingDestroy.Add(o);
        }
    }

    public void RunDeferredDestroys()
    {
        // Destroys requested by OnDestroy hooks of this pass run in the same pass.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            pendingDestroy[i].DestroyQueued = false;
            DestroyNow(pendingDestroy[i]);
        }
        pendingDestroy.Clear();
        if (compact)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            compact = false;
        }
    }

    public void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case GameObject go:
                DestroyObject(go, true);
                break;
            // A transform cannot go alone; destroying it destroys its whole object.
            case Transform t:
                DestroyObject(t.GameObject, true);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>
    /// Only the top object is detached from its parent or the roots; descendants stay in their
    /// parents' child lists, since the whole subtree goes.
    /// </summary>
    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Children go first, so a parent's OnDestroy sees its children already gone.
        var children = Snapshot(go.Children, out var n);
        for (var i = 0; i < n; i++)
        {
            DestroyObject(children[i], false);
        }
        Release(children, n);
        var comps = Snapshot(go.Components, out var nc);
        for (var i = 0; i < nc; i++)
        {
            DestroyComponent(comps[i]);
        }
        Release(comps, nc);
        go.IsDestroyed = true;
        go.ActiveInHierarchy = false;
        if (detach)
        {
            go.DetachForDestroy();
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            // OnDisable comes before OnDestroy, and a behaviour that never awakened gets neither.
            Deactivate(b);
            if (b.Awakened)
            {
                world.RunHook(b, static x => x.OnDestroy());
            }
            compact = true;
        }
        // Set after the hooks, so OnDisable and OnDestroy still see the component as alive.
        c.IsDestroyed = true;
        c.OnRemoved();
    }
}

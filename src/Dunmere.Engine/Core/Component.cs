using System.Collections;

namespace Dunmere.Engine;

/// <summary>A part of a game object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
// Messages and hooks are found by name: the native build keeps every component's methods for that.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(MessageDispatcher.Receivers)]
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    protected Component()
        : base(null)
    {
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached; use GameObject.AddComponent<T>()");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    internal bool Attached => gameObject is not null;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        SetWorld(go.World);
        OnAttached();
    }

    private protected virtual void OnAttached()
    {
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string method, object? arg = null) => GameObject.SendMessage(method, arg);

    public void BroadcastMessage(string method, object? arg = null) => GameObject.BroadcastMessage(method, arg);

    /// <summary>Called once when the component leaves the world (destroyed or its object destroyed).</summary>
    internal virtual void OnRemoved()
    {
    }
}

/// <summary>
/// A component with lifecycle hooks: Awake when it is created (inside instantiate or
/// AddComponent, on its object's first activation), OnEnable, Start before its first Update,
/// Update, LateUpdate, OnDisable, OnDestroy and OnApplicationQuit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledState;
    internal bool HasUpdate;
    internal bool HasLateUpdate;

    private protected override void OnAttached()
    {
        var info = World.Hooks(GetType());
        HasUpdate = info.Update;
        HasLateUpdate = info.LateUpdate;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    // Invokes: named methods of this component, on scaled time. They keep running while the object
    // is inactive and end with the component.
    public void Invoke(string method, float delay) => World.Invokes.Add(this, method, delay, -1);

    public void InvokeEvery(string method, float delay, float period)
    {
        if (!(period > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating invoke needs a period above 0; use Invoke for a single call");
        }
        World.Invokes.Add(this, method, delay, period);
    }

    public void CancelInvoke(string method) => World.Invokes.Cancel(this, method);

    public void CancelInvoke() => World.Invokes.Cancel(this, null);

    public bool IsInvoking(string method) => World.Invokes.IsPending(this, method);

    public bool IsInvoking() => World.Invokes.IsPending(this, null);

    // Routines: resumable methods. They run at once up to their first wait and stop when the object
    // is deactivated or destroyed.
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal override void OnRemoved()
    {
        World.Invokes.Cancel(this, null);
        World.Routines.StopAll(this);
    }
}

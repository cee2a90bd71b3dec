namespace Dunmere.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object reads as
/// gone: <see cref="IsAlive"/> is false and <see cref="EngineObjectExtensions.Exists"/> is the
/// null-or-destroyed check game code uses; nothing throws on a gone object's checks.
/// </summary>
public abstract class EngineObject
{
    private World? world;

    protected EngineObject(World? world) => this.world = world;

    public World World => world ?? throw new InvalidOperationException("this component is not attached yet; add it with GameObject.AddComponent<T>()");

    private protected void SetWorld(World w) => world = w;

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>The newest of this object's pending invokes; the scheduler chains the rest from it.</summary>
    internal InvokeScheduler.Entry? FirstInvoke;

    /// <summary>Waiting in the end-of-frame destroy list.</summary>
    internal bool DestroyQueued;
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}

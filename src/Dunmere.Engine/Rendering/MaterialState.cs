using System.Runtime.CompilerServices;

namespace Dunmere.Engine.Rendering;

/// <summary>
/// The mutable part of a <see cref="Material"/>: its shader, its render queue and whether it has
/// been destroyed. <see cref="Material"/> is an immutable record of the resource store (its name);
/// this state belongs to one material instance (by reference, not by name), so every renderer that
/// shares the material sees a change, as with a shared material. Reach it with
/// <see cref="MaterialExtensions.State"/>.
/// </summary>
public sealed class MaterialState
{
    private int renderQueue = -1;

    internal MaterialState()
    {
    }

    public Shader Shader { get; set; } = Shader.Default;

    /// <summary>The queue the material draws in: its own when set, else its shader's. Setting −1 (or any negative) returns to the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Shader.RenderQueue;
        set => renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Whether the material has its own queue (not the shader's).</summary>
    public bool HasOwnRenderQueue => renderQueue >= 0;

    public bool IsDestroyed { get; internal set; }

    internal void CopyFrom(MaterialState other)
    {
        Shader = other.Shader;
        renderQueue = other.renderQueue;
    }
}

public static class MaterialExtensions
{
    private static readonly ConditionalWeakTable<Material, MaterialState> States = [];

    /// <summary>The material's shader, queue and destroyed flag; created (default shader, the shader's queue) on first use.</summary>
    public static MaterialState State(this Material material) => States.GetValue(material, static _ => new MaterialState());

    /// <summary>A new material instance with the given name and the source's shader and queue.</summary>
    public static Material Copy(this Material material, string name)
    {
        var copy = new Material(name);
        copy.State().CopyFrom(material.State());
        return copy;
    }

    /// <summary>Marks the material destroyed at once; renderers still holding it draw nothing with it.</summary>
    public static void Destroy(this Material material) => material.State().IsDestroyed = true;

    public static bool IsDestroyed(this Material material) => States.TryGetValue(material, out var s) && s.IsDestroyed;
}

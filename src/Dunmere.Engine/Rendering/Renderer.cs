namespace Dunmere.Engine.Rendering;

/// <summary>
/// Draws the object it sits on (a mesh or a skeletal figure) with its materials. It keeps state
/// only, like the widgets: a front end draws it in its first material's render queue, then by
/// <see cref="SortingOrder"/>. A widget standing in for it places it in the
/// widgets' draw order. It draws while enabled on an active object.
/// </summary>
public class Renderer : Behaviour
{
    private Material?[] materials = [];

    /// <summary>
    /// The materials in order, shared with every other renderer that holds the same instances; a
    /// change to one (its queue, its shader) shows on all of them. Entries may be null (empty slots).
    /// Setting takes a copy of the list.
    /// </summary>
    public IReadOnlyList<Material?> SharedMaterials
    {
        get => materials;
        set => materials = value is null ? [] : [.. value];
    }

    /// <summary>
    /// The materials the renderer draws with. Reading makes no per-renderer copies here (it is the
    /// same list as <see cref="SharedMaterials"/>); assign copies to give the renderer its own.
    /// </summary>
    public IReadOnlyList<Material?> Materials
    {
        get => SharedMaterials;
        set => SharedMaterials = value;
    }

    /// <summary>The first material; null when there is none. Setting replaces all materials with this one.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? [] : [value];
    }

    /// <summary>Order among renderers of the same render queue: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The queue the renderer draws in: its first material's; −1 without a material.</summary>
    public int RenderQueue => SharedMaterial is { } m ? m.State().RenderQueue : -1;

    /// <summary>Drawn at all: enabled on an active object, with a first material that is not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled && SharedMaterial is { } m && !m.IsDestroyed();
}

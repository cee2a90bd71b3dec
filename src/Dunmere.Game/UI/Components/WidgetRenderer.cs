using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Dunmere.Engine.Rendering;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// A widget that makes the ordinary renderer on its object (a mesh or skeletal figure) draw in the
/// UI panel's order: its draw item carries the renderer (<see cref="IRendererWidget"/>), and each
/// update its materials take the render queue of the widget's draw call. With
/// <see cref="allowSharedMaterial"/> it changes the shared materials themselves; otherwise it gives
/// the renderer copies named with " (Copy)" on the first read of <see cref="Material"/>, and
/// destroys them with itself. Material and shader cannot be assigned.
/// </summary>
public sealed class WidgetRenderer : Widget, IRendererWidget
{
    public bool allowSharedMaterial;
    public int renderQueue = -1;

    private Renderer? cachedRenderer;
    private Material[]? copies;
    private int drawCallQueue = -1;

    /// <summary>The renderer on the same object, looked up again while there is none.</summary>
    public Renderer? Renderer
    {
        get
        {
            if (!cachedRenderer.Exists())
            {
                cachedRenderer = GetComponent<Renderer>();
            }
            return cachedRenderer;
        }
    }

    /// <summary>The copies given to the renderer; empty until the first read of <see cref="Material"/> (and after destruction).</summary>
    public IReadOnlyList<Material> MaterialCopies => copies ?? [];

    /// <summary>
    /// None when the materials don't exist; with <see cref="allowSharedMaterial"/> the first shared
    /// material; otherwise the first copy, made (and assigned to the renderer) on first use.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!MaterialsExist(out var renderer))
            {
                return null;
            }
            var shared = renderer.SharedMaterials;
            if (allowSharedMaterial)
            {
                return shared[0];
            }
            if (copies is null)
            {
                copies = new Material[shared.Count];
                for (var i = 0; i < copies.Length; i++)
                {
                    var m = shared[i]!;
                    copies[i] = m.Copy(m.Name + " (Copy)");
                }
                // The game always plays here, so the copies go to the renderer at once.
                renderer.Materials = copies;
            }
            return copies[0];
        }
        set => throw new NotImplementedException(GetType().Name + " has no material setter");
    }

    /// <summary>
    /// The first shared material's shader (shared mode) or the first copy's; none when the materials
    /// don't exist (in copy mode: before the copies are made by reading <see cref="Material"/>).
    /// </summary>
    public Shader? Shader
    {
        get
        {
            if (allowSharedMaterial)
            {
                return MaterialsExist(out var renderer) ? renderer.SharedMaterials[0]!.State().Shader : null;
            }
            return copies is { Length: > 0 } ? copies[0].State().Shader : null;
        }
        set => throw new NotImplementedException(GetType().Name + " has no shader setter");
    }

    /// <summary>
    /// Per widget update: once the widget has a draw call, <see cref="renderQueue"/> takes its queue
    /// and every shared material (shared mode) or every copy whose queue differs takes it, so the
    /// renderer draws exactly where the widget would.
    /// </summary>
    protected override void Update()
    {
        if (drawCallQueue < 0)
        {
            return;
        }
        renderQueue = drawCallQueue;
        if (allowSharedMaterial)
        {
            if (MaterialsExist(out var renderer))
            {
                var shared = renderer.SharedMaterials;
                for (var i = 0; i < shared.Count; i++)
                {
                    TakeQueue(shared[i]!);
                }
            }
        }
        else if (copies is not null)
        {
            for (var i = 0; i < copies.Length; i++)
            {
                TakeQueue(copies[i]);
            }
        }
    }

    private void TakeQueue(Material m)
    {
        var state = m.State();
        if (state.RenderQueue != renderQueue)
        {
            state.RenderQueue = renderQueue;
        }
    }

    /// <summary>The draw list's call: the queue of this widget's draw item, taken at the next update.</summary>
    public void OnDrawCall(int renderQueue) => drawCallQueue = renderQueue;

    /// <summary>
    /// Geometry: one quad far outside the view, four vertices at (10000, 10000, 0), texture
    /// coordinates (0, 0), (0, 1), (1, 1), (1, 0) and four times the widget's colour. It gives the
    /// widget a draw call without drawing anything visible.
    /// </summary>
    public void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var far = new Vector3(10000f, 10000f, 0f);
        for (var i = 0; i < 4; i++)
        {
            verts.Add(far);
            cols.Add(Color);
        }
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(0f, 1f));
        uvs.Add(new Vector2(1f, 1f));
        uvs.Add(new Vector2(1f, 0f));
    }

    protected override void OnDestroy()
    {
        if (copies is null)
        {
            return;
        }
        for (var i = 0; i < copies.Length; i++)
        {
            copies[i].Destroy();
        }
        copies = null;
    }

    /// <summary>The renderer exists and its shared materials are a non-empty list without empty entries.</summary>
    private bool MaterialsExist([NotNullWhen(true)] out Renderer? renderer)
    {
        renderer = Renderer;
        if (!renderer.Exists())
        {
            return false;
        }
        var shared = renderer.SharedMaterials;
        if (shared.Count == 0)
        {
            return false;
        }
        for (var i = 0; i < shared.Count; i++)
        {
            if (shared[i] is null)
            {
                return false;
            }
        }
        return true;
    }
}

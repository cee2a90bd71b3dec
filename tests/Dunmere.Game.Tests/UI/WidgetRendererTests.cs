/*
 * Checks which materials a WidgetRenderer hands out, copies or shared ones, and how the queue of
 * its draw call reaches them. Tests build a figure with Figure or FigureBetweenSprites, read
 * Material to trigger the copying, and compare the renderer's list with Body and Wing. The queue
 * tests depend on order: DrawList.Collect has to run first, and the world.Step after it carries
 * the queue to the widget and its materials.
 */
using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Rendering;
using Dunmere.Engine.Widgets;
using Dunmere.Game.UI;

namespace Dunmere.Game.Tests.UI;

public class WidgetRendererTests
{
    private readonly World world = new World().MakeCurrent();

    /// <summary>A figure (renderer with materials "body" and "wing") and its widget, under a panel between two sprites.</summary>
    private WidgetRenderer Figure(bool allowShared = false, params string[] materials)
    {
        var go = world.CreateObject("figure");
        var renderer = go.AddComponent<Renderer>();
        // An empty params array selects the default pair: Figure() gets "body" and "wing", while
        // Figure(true, "cape") gets "cape" alone.
        renderer.SharedMaterials = materials.Length == 0
            ? [world.Resources.LoadMaterial("body"), world.Resources.LoadMaterial("wing")]
            : [.. materials.Select(world.Resources.LoadMaterial)];
        var w = go.AddComponent<WidgetRenderer>();
        w.allowSharedMaterial = allowShared;
        return w;
    }

    /// <summary>
    /// Loads by name on each read, so the Assert.Same checks against it rely on LoadMaterial
    /// returning one instance per name.
    /// </summary>
    private Material Body => world.Resources.LoadMaterial("body");

    private Material Wing => world.Resources.LoadMaterial("wing");

    [Fact]
    public void Defaults_follow_the_part()
    {
        var w = world.CreateObject("w").AddComponent<WidgetRenderer>();
        Assert.False(w.allowSharedMaterial);
        Assert.Equal(-1, w.renderQueue);
        Assert.Empty(w.MaterialCopies);
    }

    [Fact]
    public void Without_a_renderer_or_with_empty_materials_there_is_no_material()
    {
        var alone = world.CreateObject("alone").AddComponent<WidgetRenderer>();
        Assert.Null(alone.Material);
        Assert.Null(alone.Shader);

        var go = world.CreateObject("empty");
        var renderer = go.AddComponent<Renderer>();
        var w = go.AddComponent<WidgetRenderer>();
        Assert.Null(w.Material);

        // One null slot is enough to withhold the material: Body in slot 0 is neither returned nor
        // copied, and it stays in the renderer's list.
        renderer.SharedMaterials = [Body, null];
        Assert.Null(w.Material);
        Assert.Empty(w.MaterialCopies);
        Assert.Same(Body, renderer.SharedMaterials[0]);
    }

    [Fact]
    public void A_renderer_added_later_is_found()
    {
        var go = world.CreateObject("late");
        var w = go.AddComponent<WidgetRenderer>();
        // This read finds no renderer, and that miss must not be remembered, or the read after
        // AddComponent would still give null.
        Assert.Null(w.Material);
        go.AddComponent<Renderer>().SharedMaterial = Body;
        Assert.Equal("body (Copy)", w.Material?.Name);
    }

    [Fact]
    public void Shared_mode_returns_the_first_shared_material_and_copies_nothing()
    {
        var w = Figure(allowShared: true);
        Assert.Same(Body, w.Material);
        Assert.Empty(w.MaterialCopies);
        Assert.Same(Body, w.Renderer!.SharedMaterials[0]);
        Assert.Same(Wing, w.Renderer.SharedMaterials[1]);
        Assert.Same(Body.State().Shader, w.Shader);
    }

    [Fact]
    public void Copy_mode_gives_the_renderer_copies_named_with_copy_on_first_use()
    {
        // Set before the first read of Material, because the copies are taken then; the check on
        // copy 1 below expects this shader to have carried over.
        Wing.State().Shader = new Shader("Figure/Skeleton", 3000);
        var w = Figure();
        Assert.Null(w.Shader); // no copies yet

        // Reading Material creates the copies for both slots at once, whereas the read of Shader
        // above created none.
        var first = w.Material;
        Assert.NotNull(first);
        Assert.Equal(["body (Copy)", "wing (Copy)"], w.MaterialCopies.Select(static m => m.Name));
        Assert.Same(first, w.MaterialCopies[0]);
        Assert.NotSame(Body, first);
        // Compares element by element, so the copies must sit in the renderer in the same slot
        // order as in MaterialCopies.
        Assert.Equal(w.MaterialCopies, w.Renderer!.SharedMaterials);
        Assert.Equal("Figure/Skeleton", w.MaterialCopies[1].State().Shader.Name);
        Assert.Same(first.State().Shader, w.Shader);

        // Later reads return the same copies; the originals stay as they were.
        Assert.Same(first, w.Material);
        Assert.Equal(2, w.MaterialCopies.Count);
        Assert.False(Body.IsDestroyed());
    }

    [Fact]
    public void The_setters_are_refused_with_the_parts_messages()
    {
        var w = Figure();
        var m = Assert.Throws<NotImplementedException>(() => w.Material = Body);
        Assert.Equal("WidgetRenderer has no material setter", m.Message);
        var s = Assert.Throws<NotImplementedException>(() => w.Shader = Shader.Default);
        Assert.Equal("WidgetRenderer has no shader setter", s.Message);
        // A refused setter must also leave the renderer as it was, still holding the shared
        // original and no copy.
        Assert.Same(Body, w.Renderer!.SharedMaterials[0]);
    }

    [Fact]
    public void Destroying_the_component_destroys_the_copies_at_once()
    {
        var w = Figure();
        _ = w.Material;
        // The array keeps hold of the copies, because MaterialCopies is emptied on destruction and
        // a check over it would then have nothing to look at.
        var copies = w.MaterialCopies.ToArray();
        world.DestroyImmediate(w);
        Assert.All(copies, static c => Assert.True(c.IsDestroyed()));
        Assert.Empty(w.MaterialCopies);
        Assert.False(Body.IsDestroyed());
        Assert.False(Wing.IsDestroyed());
    }

    [Fact]
    public void Destroying_the_object_destroys_the_copies_and_shared_mode_destroys_nothing()
    {
        var copied = Figure();
        _ = copied.Material;
        var copies = copied.MaterialCopies.ToArray();
        // "cape" is used by the shared figure alone, so its survival is not mixed up with what
        // happens to the copied figure's "body" and "wing".
        var shared = Figure(allowShared: true, "cape");
        _ = shared.Material;

        world.Destroy(copied.GameObject);
        world.Destroy(shared.GameObject);
        // Destroy takes effect at the end of the frame, unlike DestroyImmediate, so a step has to
        // pass before the copies are checked.
        world.Step();
        Assert.All(copies, static c => Assert.True(c.IsDestroyed()));
        Assert.False(world.Resources.LoadMaterial("cape").IsDestroyed());
    }

    // Draw order: back (depth 1) | figure (depth 2) | front (depth 3) → queues 3000, 3001, 3002.
    private WidgetRenderer FigureBetweenSprites(bool allowShared)
    {
        var root = world.CreateObject("UI");
        root.AddComponent<Panel>();
        new GameObject("back", root).AddComponent<SpriteWidget>().Depth = 1;
        new GameObject("front", root).AddComponent<SpriteWidget>().Depth = 3;
        var w = Figure(allowShared);
        // Figure creates its object at the root; it has to move under the panel to be ordered
        // together with the two sprites.
        w.GameObject.Transform.SetParent(root.Transform);
        w.Depth = 2;
        return w;
    }

    [Fact]
    public void Copies_take_the_queue_of_the_widgets_draw_call_at_the_next_update()
    {
        var w = FigureBetweenSprites(allowShared: false);
        _ = w.Material;
        world.Step();
        Assert.Equal(-1, w.renderQueue); // no draw call yet

        // Collecting gives the widget its draw call. The item already carries 3001 here, but the
        // widget and its copies take it over in the step that follows.
        var list = DrawList.Collect(world);
        var item = Assert.Single(list, static d => d.Widget is WidgetRenderer);
        Assert.Same(w.Renderer, item.Renderer);
        Assert.Equal(3001, item.RenderQueue);
        world.Step();
        Assert.Equal(3001, w.renderQueue);
        Assert.All(w.MaterialCopies, static c => Assert.Equal(3001, c.State().RenderQueue));
        Assert.Equal(3001, w.Renderer!.RenderQueue);
        Assert.Equal(3000, Body.State().RenderQueue); // the shared originals are not touched

        w.Depth = 9; // now above "front"
        // The figure moves from second to third place, so its queue goes from 3001 to 3002 once
        // the list is collected again and a step has run.
        DrawList.Collect(world);
        world.Step();
        Assert.Equal(3002, w.renderQueue);
        Assert.All(w.MaterialCopies, static c => Assert.Equal(3002, c.State().RenderQueue));
    }

    [Fact]
    public void Shared_mode_sets_the_queue_on_the_shared_materials()
    {
        // Material is not read in this test, so the queue has to reach the renderer's materials
        // without that trigger.
        var w = FigureBetweenSprites(allowShared: true);
        DrawList.Collect(world);
        world.Step();
        Assert.Equal(3001, w.renderQueue);
        Assert.Equal(3001, Body.State().RenderQueue);
        // Both slots take the queue, not just the first one, which is the one Material returns. In
        // copy mode the same originals keep their 3000.
        Assert.Equal(3001, Wing.State().RenderQueue);
        Assert.Empty(w.MaterialCopies);
    }

    [Fact]
    public void The_geometry_is_one_quad_far_outside_the_view_in_the_widgets_colour()
    {
        var w = Figure();
        // Four different channel values, so a swapped or dropped channel, alpha included, would
        // show in the comparison.
        w.Color = new Color(0.5f, 0.25f, 1f, 0.8f);
        List<Vector3> verts = [];
        List<Vector2> uvs = [];
        List<Color> cols = [];
        w.OnFill(verts, uvs, cols);
        // All four vertices coincide, so the quad covers no area; texture coordinates and colours
        // still come in fours, one for each vertex.
        Assert.Equal(Enumerable.Repeat(new Vector3(10000, 10000, 0), 4), verts);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], uvs);
        Assert.Equal(Enumerable.Repeat(w.Color, 4), cols);
    }
}

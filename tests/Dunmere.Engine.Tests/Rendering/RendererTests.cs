/*
 * Checks materials, renderers and the draw list through one world that the test class builds for
 * itself. The first tests read and change a material's state (shader, queue, copy, destruction)
 * and a renderer's list of materials. The last two build widgets, run DrawList.Collect and compare
 * the entries it returns with the queue numbers that FigureSlot recorded from its draw calls.
 * Objects must exist and have their depth set before Collect, because the order is worked out in
 * that call.
 */
using Dunmere.Engine.Rendering;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the materials and objects of one
    /// test do not reach the next.
    /// </summary>
    private readonly World world = new World().MakeCurrent();

    [Fact]
    public void A_material_draws_in_its_shaders_queue_until_it_sets_its_own()
    {
        var m = world.Resources.LoadMaterial("fig");
        Assert.Equal(Shader.Default, m.State().Shader);
        Assert.Equal(3000, m.State().RenderQueue);

        m.State().Shader = new Shader("Figure/Skeleton", 3100);
        Assert.Equal(3100, m.State().RenderQueue);
        m.State().RenderQueue = 3007;
        Assert.Equal(3007, m.State().RenderQueue);
        // -1 takes the material's own queue away, so reading falls back to the shader's 3100 and
        // not to the default 3000.
        m.State().RenderQueue = -1;
        Assert.Equal(3100, m.State().RenderQueue);
    }

    [Fact]
    public void State_belongs_to_the_instance_not_the_name()
    {
        var shared = world.Resources.LoadMaterial("fig");
        var sameName = new Material("fig");
        shared.State().RenderQueue = 3005;
        Assert.Equal(3005, world.Resources.LoadMaterial("fig").State().RenderQueue); // the store hands out the same instance
        Assert.Equal(3000, sameName.State().RenderQueue);
    }

    [Fact]
    public void A_copy_has_its_name_and_the_sources_shader_and_queue_but_its_own_state()
    {
        var m = world.Resources.LoadMaterial("fig");
        m.State().Shader = new Shader("Figure/Skeleton", 3100);
        m.State().RenderQueue = 3002;
        var copy = m.Copy("fig (Copy)");
        Assert.Equal("fig (Copy)", copy.Name);
        Assert.Equal("Figure/Skeleton", copy.State().Shader.Name);
        Assert.Equal(3002, copy.State().RenderQueue);

        copy.State().RenderQueue = 3009;
        copy.Destroy();
        Assert.Equal(3002, m.State().RenderQueue);
        Assert.False(m.IsDestroyed());
        Assert.True(copy.IsDestroyed());
    }

    [Fact]
    public void A_renderer_keeps_its_own_list_of_materials()
    {
        var a = world.Resources.LoadMaterial("a");
        var b = world.Resources.LoadMaterial("b");
        var r = world.CreateObject("figure").AddComponent<Renderer>();
        Assert.Empty(r.SharedMaterials);
        Assert.Null(r.SharedMaterial);
        Assert.Equal(-1, r.RenderQueue);
        Assert.False(r.IsVisible);

        // The array is changed after it was assigned, which shows that the renderer took over the
        // entries and does not hold the caller's array.
        Material?[] list = [a, b];
        r.SharedMaterials = list;
        list[0] = null;
        Assert.Same(a, r.SharedMaterials[0]);
        Assert.Same(a, r.Materials[0]);

        // Setting Materials replaces the whole list that SharedMaterials reads: two entries become
        // one, and the queue goes from -1 for an empty list to the material's 3000.
        var copies = new[] { a.Copy("a (Copy)") };
        r.Materials = copies;
        Assert.Same(copies[0], Assert.Single(r.SharedMaterials));
        Assert.Equal(3000, r.RenderQueue);
        Assert.True(r.IsVisible);

        copies[0].Destroy();
        Assert.False(r.IsVisible);
        r.SharedMaterial = b;
        r.Enabled = false;
        Assert.False(r.IsVisible);
    }

    /// <summary>
    /// Stands in the draw order as a widget, points to the renderer on its own object and records
    /// the queue of each draw call, so a test can see both the value and the number of calls.
    /// </summary>
    private sealed class FigureSlot : Widget, IRendererWidget
    {
        public List<int> Calls { get; } = [];

        public Renderer? Renderer => GetComponent<Renderer>();

        public void OnDrawCall(int renderQueue) => Calls.Add(renderQueue);
    }

    private static SpriteWidget Sprite(GameObject parent, string name, int depth)
    {
        var s = new GameObject(name, parent).AddComponent<SpriteWidget>();
        s.Depth = depth;
        return s;
    }

    [Fact]
    public void A_renderer_widget_takes_its_widgets_place_in_the_draw_order()
    {
        var root = world.CreateObject("UI");
        root.AddComponent<Panel>();
        Sprite(root, "back", 1);
        Sprite(root, "front", 3);
        // Made after both sprites but with depth 2, so only sorting by depth can put it between 1
        // and 3. Queues then count up from 3000 by place in the list.
        var figure = new GameObject("figure", root);
        var renderer = figure.AddComponent<Renderer>();
        var slot = figure.AddComponent<FigureSlot>();
        slot.Depth = 2;

        var list = DrawList.Collect(world);
        Assert.Equal(["back", "figure", "front"], list.Select(static d => d.Widget.Name));
        Assert.Equal([3000, 3001, 3002], list.Select(static d => d.RenderQueue));
        Assert.Same(renderer, list[1].Renderer);
        Assert.Null(list[0].Renderer);
        Assert.Equal([3001], slot.Calls);

        // Depth 5 passes the front sprite's 3, so the figure moves from the second place to the
        // third and is told 3002 instead of 3001.
        slot.Depth = 5;
        DrawList.Collect(world);
        Assert.Equal([3001, 3002], slot.Calls);
    }

    [Fact]
    public void A_hidden_renderer_widget_gets_no_draw_call()
    {
        var figure = world.CreateObject("figure");
        figure.AddComponent<Renderer>();
        var slot = figure.AddComponent<FigureSlot>();
        slot.Alpha = 0;
        Assert.Empty(DrawList.Collect(world));
        Assert.Empty(slot.Calls);
    }
}

using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;

namespace Dunmere.Front.Tests;

/// <summary>The page's drawing order: panels as blocks, and each figure with the panel it stands in.</summary>
public class SceneOrderTests
{
    private const string Data = """{ "bounds": { "x": -50, "y": 0, "width": 100, "height": 200 }, "animations": { "idle": { "duration": 1 } } }""";

    [Fact]
    public void Figures_draw_in_their_own_panels_block_over_its_frame_and_the_field_draws_over_its_background()
    {
        var world = new World(new WorldOptions());
        world.Run(() =>
        {
            var ui = UiRoot.Create(world);
            void Sprite(GameObject parent, string name, int depth = 0) => world.CreateObject(name, parent).AddComponent<SpriteWidget>().Depth = depth;
            void Figure(GameObject parent, string name, int order = 0)
            {
                var f = world.CreateObject(name, parent).AddComponent<SkeletonFigure>();
                f.SetData(SkeletonData.Parse("Test/" + name, Data));
                f.SetAnimation(0, "idle", true);
                f.SortingOrder = order;
            }
            GameObject Panel(GameObject parent, string name, int depth)
            {
                var go = world.CreateObject(name, parent);
                go.AddComponent<Panel>().Depth = depth;
                return go;
            }
            var bg = Panel(ui, "Bg", -1000);
            Sprite(bg, "background");
            Sprite(ui, "house");
            Figure(Panel(ui, "enemy", -50), "monster", -50);
            foreach (var name in (string[])["left", "right"])
            {
                var popup = Panel(ui, name + " popup", 10);
                Sprite(Panel(popup, "backdrop", -1000), name + " dim");
                var child = world.CreateObject("Child", popup);
                Sprite(child, name + " frame");
                Figure(child, name + " hero");
                Sprite(child, name + " caption", 2);
            }
        });
        world.Step();
        var order = new SceneView().Collect(world).Select(static c => c.Object).ToList();
        Assert.Equal(
            ["background", "monster", "house", "left dim", "left frame", "left hero", "left caption", "right dim", "right frame", "right hero", "right caption"],
            order);
    }
}

/*
 * Checks how a Grid arranges its children in cells and how a ScrollView moves its panel under a
 * drag. The grid tests build children at far-off places, trigger the layout through Reposition or
 * the first world step, and compare the result as one line of names and places. The scroll test
 * sends a press and a drag through the UI to a separate background object that passes them to the
 * view.
 */
using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

public class LayoutTests
{
    private static Grid GridWith(World w, params string[] names)
    {
        var go = w.CreateObject("grid");
        var grid = go.AddComponent<Grid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        foreach (var n in names)
        {
            // The start at 999, 999 makes a child the grid missed easy to see, and z = 7 lets a
            // test check that the layout leaves depth alone.
            new GameObject(n, go).Transform.LocalPosition = new Vector3(999, 999, 7);
        }
        return grid;
    }

    private static string Layout(Grid g) =>
        string.Join(" ", g.GetChildList().Select(static t => $"{t.GameObject.Name}@{t.LocalPosition.X:0},{t.LocalPosition.Y:0}"));

    /// <summary>
    /// MaxPerLine counts along the arrangement: with 2, a horizontal grid puts the third child at
    /// (0, -50) and a vertical one at (100, 0). Zero means no wrapping.
    /// </summary>
    [Theory]
    [InlineData(GridArrangement.Horizontal, 2, GridSorting.None, "c@0,0 a@100,0 b@0,-50")]
    [InlineData(GridArrangement.Horizontal, 2, GridSorting.Alphabetic, "a@0,0 b@100,0 c@0,-50")]
    [InlineData(GridArrangement.Vertical, 2, GridSorting.Alphabetic, "a@0,0 b@0,-50 c@100,0")]
    [InlineData(GridArrangement.Horizontal, 0, GridSorting.None, "c@0,0 a@100,0 b@200,0")]
    public void Reposition_lays_children_out_in_cells(GridArrangement arrangement, int perLine, GridSorting sorting, string expected)
    {
        var w = new World().MakeCurrent();
        var g = GridWith(w, "c", "a", "b");
        g.Arrangement = arrangement;
        g.MaxPerLine = perLine;
        g.Sorting = sorting;
        g.Reposition();
        Assert.Equal(expected, Layout(g));
        Assert.All(g.GetChildList(), static t => Assert.Equal(7, t.LocalPosition.Z));
    }

    [Fact]
    public void Hidden_children_take_no_cell_and_the_grid_lays_out_at_start()
    {
        var w = new World().MakeCurrent();
        var g = GridWith(w, "item0", "item1", "item2");
        g.GameObject.GetChild(1).SetActive(false);
        // Reposition is not called here: the grid lays itself out in the first step.
        w.Step();
        Assert.Equal("item0@0,0 item2@100,0", Layout(g));
    }

    [Fact]
    public void A_custom_sort_orders_the_cells()
    {
        var w = new World().MakeCurrent();
        var g = GridWith(w, "item2", "item10", "item1");
        g.Sorting = GridSorting.Custom;
        // Compares the number after 'item', so item2 comes before item10, which alphabetic order
        // would reverse.
        g.CustomSort = static (a, b) => int.Parse(a.GameObject.Name[4..], System.Globalization.CultureInfo.InvariantCulture)
            .CompareTo(int.Parse(b.GameObject.Name[4..], System.Globalization.CultureInfo.InvariantCulture));
        g.Reposition();
        Assert.Equal("item1@0,0 item2@100,0 item10@200,0", Layout(g));
    }

    [Fact]
    public void A_scroll_view_drags_along_its_axis_and_resets()
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var go = new GameObject("scroll", root);
        go.Transform.LocalPosition = new Vector3(0, -72, 0);
        var panel = go.AddComponent<Panel>();
        panel.Clipping = Clipping.SoftClip;
        var view = go.AddComponent<ScrollView>();
        var bg = new GameObject("bgDrag", root);
        bg.AddComponent<BoxCollider2D>().Size = new Vector2(1280, 720);
        bg.AddComponent<DragScrollView>().ScrollView = view;

        w.Ui.Press(bg);
        w.Ui.Drag(bg, new Vector2(30, 40)); // screen pixels; the view moves only vertically
        Assert.Equal(new Vector3(0, -32, 0), go.Transform.LocalPosition);
        // The clip offset moves opposite to the object, so the window stays still on the stage
        // while its content goes up.
        Assert.Equal(new Vector2(0, -40), panel.ClipOffset);
        Assert.Equal(new Vector2(0, 40), view.Offset);

        view.ResetPosition();
        Assert.Equal(new Vector3(0, -72, 0), go.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, panel.ClipOffset);
    }
}

using System.Numerics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Engine.Tests.Widgets;

/// <summary>A list under a fixed window: it scrolls as far as its rows go and no further.</summary>
public class ScrollViewTests
{
    /// <summary>Rows of 100 px from the scroll object's origin down, under a window 300 px high hanging from the first row.</summary>
    private static (World W, ScrollView View, Panel Panel) List(int rows, bool sized = true)
    {
        var w = new World().MakeCurrent();
        var root = UiRoot.Create(w);
        var go = new GameObject("scroll", root);
        var panel = go.AddComponent<Panel>();
        panel.Clipping = Clipping.SoftClip;
        if (sized)
        {
            panel.ClipRegion = new Vector4(0, -100, 400, 300);
        }
        var view = go.AddComponent<ScrollView>();
        view.ViewSize = new Vector2(400, 300);
        var grid = new GameObject("grid", go).AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        grid.CellHeight = 100;
        for (var i = 0; i < rows; i++)
        {
            var row = new GameObject("row" + i, grid.GameObject).AddComponent<SpriteWidget>();
            row.Width = 400;
            row.Height = 100;
        }
        w.Step();
        return (w, view, panel);
    }

    [Theory]
    // rows, drag (px, up is positive), where the content ends up
    [InlineData(10, 300, 300)]
    [InlineData(10, 5000, 700)] // the last row's bottom meets the window's bottom
    [InlineData(10, -200, 0)] // never pulled down past the first row
    [InlineData(3, 150, 0)] // three rows fit: nothing to scroll
    [InlineData(2, -50, 0)]
    public void A_drag_scrolls_up_to_the_contents_edges(int rows, float drag, float moved)
    {
        var (_, view, _) = List(rows);
        view.MoveBy(new Vector2(0, drag));
        Assert.Equal(moved, view.Offset.Y, 3);
    }

    [Fact]
    public void Past_the_end_a_further_drag_stays_and_a_drag_back_moves_again()
    {
        var (_, view, panel) = List(10);
        view.MoveBy(new Vector2(0, 650));
        view.MoveBy(new Vector2(0, 200));
        Assert.Equal(700, view.Offset.Y, 3);
        Assert.Equal(-700, panel.ClipOffset.Y, 3);
        view.MoveBy(new Vector2(0, -250));
        Assert.Equal(450, view.Offset.Y, 3);
    }

    [Fact]
    public void A_list_whose_window_has_no_size_gets_one_hanging_from_its_first_row_and_its_first_rows_show()
    {
        var (w, _, panel) = List(10, sized: false);
        Assert.Equal(new Vector4(0, -100, 400, 300), panel.ClipRegion);
        var window = panel.WorldClipRect!.Value;
        var shown = DrawList.Collect(w).Where(d => d.Position.Y + (d.Size.Y / 2) > window.Y + 1e-4f && d.Position.Y - (d.Size.Y / 2) < window.W - 1e-4f);
        Assert.Equal(["row0", "row1", "row2"], shown.Select(static d => d.Widget.Name));
    }
}

using System.Numerics;
using Dunmere.Engine.Physics;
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
        var shown = DrawList.Collect(w).Where(d => d.Widget.Name != "scrollBar" && d.Position.Y + (d.Size.Y / 2) > window.Y + 1e-4f && d.Position.Y - (d.Size.Y / 2) < window.W - 1e-4f);
        Assert.Equal(["row0", "row1", "row2"], shown.Select(static d => d.Widget.Name));
    }

    /// <summary>Ten rows as <see cref="List"/> makes, each with a 100 × 60 button at its right end that counts its clicks.</summary>
    private static (World W, ScrollView View, int[] Clicks) RowsWithButtons()
    {
        var (w, view, _) = List(10);
        var clicks = new int[10];
        var rows = view.GameObject.Find("grid")!.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            var btn = new GameObject("btn", rows[i]);
            btn.Transform.LocalPosition = new Vector3(140, 0, 0);
            btn.AddComponent<BoxCollider2D>().Size = new Vector2(100, 60);
            btn.AddComponent<SpriteWidget>().Depth = 1;
            var n = i;
            EventListener.Get(btn).onClick = _ => clicks[n]++;
        }
        w.Step();
        return (w, view, clicks);
    }

    // Screen points: the stage centre is (640, 360); the window spans y 410 down to 110.
    private static void DragUp(World w, float x, float fromY, float by)
    {
        w.Input.TouchDown(0, new Vector2(x, fromY));
        w.Step();
        for (var moved = 20f; moved <= by; moved += 20)
        {
            w.Input.TouchMove(0, new Vector2(x, fromY + moved));
            w.Step();
        }
        w.Input.TouchUp(0, new Vector2(x, fromY + by));
        w.Step();
    }

    [Theory]
    [InlineData(780f)] // on a row's button: the button does not scroll itself, its list does
    [InlineData(560f)] // on a row's bare left part: the window's own surface takes it
    public void A_touch_drag_anywhere_in_the_window_scrolls_to_the_last_row_and_clicks_nothing(float x)
    {
        var (w, view, clicks) = RowsWithButtons();
        DragUp(w, x, 160, 440);
        DragUp(w, x, 160, 440);
        Assert.Equal(700, view.Offset.Y, 3);
        Assert.All(clicks, c => Assert.Equal(0, c));

        // The last row now sits at the window's bottom and its button takes a tap.
        w.Input.Tap(new Vector2(780, 160));
        w.Step();
        Assert.Equal(1, clicks[9]);
    }

    [Fact]
    public void A_short_wobble_on_a_button_still_clicks_it()
    {
        var (w, _, clicks) = RowsWithButtons();
        w.Input.TouchDown(0, new Vector2(780, 260));
        w.Step();
        w.Input.TouchMove(0, new Vector2(780, 264));
        w.Step();
        w.Input.TouchUp(0, new Vector2(780, 264));
        w.Step();
        Assert.Equal(1, clicks[1]);
    }

    [Theory]
    // rows, drag, bar shown, bar's top and bottom edges (px, the window's local units)
    // The bar runs on a track 8 px in from the window's ends: 284 long, so 3 rows of 10 make it 85.2.
    [InlineData(10, 0f, true, 42f, -43.2f)] // at the start it sits at the track's top
    [InlineData(10, 700f, true, -856.8f, -942f)] // at the end at the track's bottom (the window went 700 down the content)
    [InlineData(3, 0f, false, 0f, 0f)] // everything fits: no bar
    public void The_bar_shows_how_much_and_which_part_of_a_longer_list_is_in_view(int rows, float drag, bool shown, float top, float bottom)
    {
        var (w, view, _) = List(rows);
        view.MoveBy(new Vector2(0, drag));
        w.Step();
        var bar = view.Bar!;
        Assert.Equal(shown, bar.IsVisible);
        Assert.Equal(shown, view.CanScroll);
        if (shown)
        {
            var y = bar.Transform.LocalPosition.Y;
            Assert.Equal(top, y + (bar.Height / 2), 2);
            Assert.Equal(bottom, y - (bar.Height / 2), 2);
        }
    }
}

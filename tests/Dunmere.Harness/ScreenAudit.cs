using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Engine.Widgets.Layout;
using Dunmere.Game.UI;
using Xunit.Sdk;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// What a player meets on the screen as it stands: every button the game shows can be touched at
/// its centre and the touch reaches that button; everything drawn lies on the stage; no text runs
/// past its box; no two buttons lie over each other; touch targets are big enough for a thumb; a
/// figure standing still is drawn whole between the stage's sides and under its top, and one in a
/// popup stays in its frame under its title bar; a wide button's caption is clear of its icon; the
/// corner kept for the page's full-screen button stays empty; no two of a battle's floating numbers
/// lie over each other.
/// </summary>
public static class ScreenAudit
{
    public const float Stage = 1280, StageHeight = 720;
    public const float MinTarget = 64;

    /// <summary>The objects a player can press: colliders on the UI with a button behaviour, shown and enabled.</summary>
    public static List<GameObject> Buttons(World world)
    {
        var found = new List<GameObject>();
        foreach (var root in world.RootObjects)
        {
            Walk(root, found);
        }
        return found;
    }

    private static void Walk(GameObject go, List<GameObject> into)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }

        if (IsButton(go))
        {
            into.Add(go);
        }

        foreach (var c in go.Children)
        {
            Walk(c, into);
        }
    }

    private static bool IsButton(GameObject go)
    {
        if (go.GetComponent<Collider2D>() is not { IsActiveAndEnabled: true, IsTrigger: false })
        {
            return false;
        }

        if (go.Name == "backdrop" || go.GetComponent<DragScrollView>() is not null)
        {
            return false;
        }

        var shown = go.GetComponentInChildren<Widget>() is { } w && w.IsVisible;
        return shown && (go.GetComponent<CorvelBtn>() is { Enabled: true } || go.GetComponent<WidgetBtn>() is { Enabled: true }
            || go.GetComponent<ToggleBtn>() is { Enabled: true } || go.GetComponent<CoolingBtn>() is { Enabled: true }
            || go.GetComponent<EventListener>() is { Enabled: true } || go.GetComponent<TextInput>() is { Enabled: true });
    }

    /// <summary>A collider's box in stage pixels (top-left origin, y down): left, top, right, bottom.</summary>
    public static Vector4 ScreenBox(GameObject go)
    {
        var c = go.GetComponent<Collider2D>()!;
        var (min, max) = c.WorldBounds;
        var input = go.World.Input;
        var a = input.WorldToScreen(new Vector3(min, 0));
        var b = input.WorldToScreen(new Vector3(max, 0));
        return new Vector4(a.X, input.ScreenHeight - b.Y, b.X, input.ScreenHeight - a.Y);
    }

    /// <summary>The screen point (y up, as touches take it) at a collider's centre.</summary>
    public static Vector2 TouchPoint(GameObject go)
    {
        var c = go.GetComponent<Collider2D>()!;
        return go.World.Input.WorldToScreen(new Vector3(c.WorldCenter, 0));
    }

    /// <summary>Every fault on the current screen, one line each; empty when a player can use it all.</summary>
    /// <param name="under">Only what lies under this object (a popup), else the whole screen.</param>
    public static List<string> Faults(World world, string screen, GameObject? under = null)
    {
        var faults = new List<string>();
        var buttons = Buttons(world).Where(b => under is null || b == under || IsBelow(b, under)).ToList();
        var reachable = new List<(GameObject Go, Vector4 Box)>();
        // A row scrolled out of its list's clip region is not on the screen; a list that shows
        // none of its rows is a fault of its own.
        var clipped = new Dictionary<Panel, int>();
        var inView = new HashSet<Panel>();
        foreach (var b in buttons)
        {
            if (ClippedAwayBy(b) is { } list)
            {
                clipped[list] = clipped.GetValueOrDefault(list) + 1;
                continue;
            }
            foreach (var p in ClippingPanels(b))
            {
                inView.Add(p);
            }

            var box = ScreenBox(b);
            var hit = world.Input.Ui.Pick(TouchPoint(b));
            if (hit != b)
            {
                faults.Add($"{screen}: '{PathOf(b)}' lies under '{(hit is null ? "nothing" : PathOf(hit))}'");
                continue;
            }
            reachable.Add((b, box));
            if (box.Z - box.X < MinTarget - 0.5f || box.W - box.Y < MinTarget - 0.5f)
            {
                faults.Add($"{screen}: '{PathOf(b)}' is {box.Z - box.X:0} × {box.W - box.Y:0}, under {MinTarget} × {MinTarget}");
            }

            if (box.X < -0.5f || box.Y < -0.5f || box.Z > Stage + 0.5f || box.W > StageHeight + 0.5f)
            {
                faults.Add($"{screen}: button '{PathOf(b)}' reaches off the stage ({box})");
            }
        }
        foreach (var (list, count) in clipped)
        {
            if (!inView.Contains(list))
            {
                faults.Add($"{screen}: the list '{PathOf(list.GameObject)}' shows none of its {count} button(s) in its clip region {list.ClipRegion}");
            }
        }
        for (var i = 0; i < reachable.Count; i++)
        {
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var (a, ab) = reachable[i];
                var (b, bb) = reachable[j];
                if (Related(a, b))
                {
                    continue;
                }

                var w = MathF.Min(ab.Z, bb.Z) - MathF.Max(ab.X, bb.X);
                var h = MathF.Min(ab.W, bb.W) - MathF.Max(ab.Y, bb.Y);
                if (w > 1 && h > 1)
                {
                    faults.Add($"{screen}: buttons '{PathOf(a)}' and '{PathOf(b)}' overlap");
                }
            }
        }
        foreach (var item in DrawList.Collect(world))
        {
            var input = world.Input;
            var half = item.Size / 2;
            var lo = input.WorldToScreen(item.Position - new Vector3(half, 0));
            var hi = input.WorldToScreen(item.Position + new Vector3(half, 0));
            var box = new Vector4(lo.X, input.ScreenHeight - hi.Y, hi.X, input.ScreenHeight - lo.Y);
            // A toast draws over everything, the popup looked at included: no button may lie under it.
            if (item.Widget.GameObject is { Name: "Bg", Parent.Parent.Name: "toast" } && item.Alpha > 0.05f)
            {
                foreach (var (b, bb) in reachable)
                {
                    if (MathF.Min(box.Z, bb.Z) - MathF.Max(box.X, bb.X) > 1 && MathF.Min(box.W, bb.W) - MathF.Max(box.Y, bb.Y) > 1)
                    {
                        faults.Add($"{screen}: the toast covers the button '{PathOf(b)}'");
                    }
                }
            }
            if (under is not null && !IsBelow(item.Widget.GameObject, under))
            {
                continue;
            }

            var drawnHeight = box.W - box.Y;
            if (item.Clip is { } clip)
            {
                var cl = input.WorldToScreen(new Vector3(clip.X, clip.W, 0));
                var cr = input.WorldToScreen(new Vector3(clip.Z, clip.Y, 0));
                // Wholly clipped away: not on screen at all.
                if (box.Z <= cl.X || box.X >= cr.X || box.W <= input.ScreenHeight - cl.Y || box.Y >= input.ScreenHeight - cr.Y)
                {
                    continue;
                }
                // A row half scrolled out shows only its part inside the clip region.
                box = new Vector4(MathF.Max(box.X, cl.X), MathF.Max(box.Y, input.ScreenHeight - cl.Y),
                    MathF.Min(box.Z, cr.X), MathF.Min(box.W, input.ScreenHeight - cr.Y));
            }
            if (box.X < -1 || box.Y < -1 || box.Z > Stage + 1 || box.W > StageHeight + 1)
            {
                faults.Add($"{screen}: '{PathOf(item.Widget.GameObject)}' is drawn off the stage ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0})");
            }

            if (item.Widget is Label { Overflows: true } label && label.DrawnText.Length > 0)
            {
                faults.Add($"{screen}: the text of '{PathOf(label.GameObject)}' (\"{label.DrawnText}\") is {label.TextWidth:0} wide in a box of {label.Width:0}");
            }

            if (item.Widget is Label shown && TextFault(shown, item, drawnHeight) is { } textFault)
            {
                faults.Add($"{screen}: the text of '{PathOf(shown.GameObject)}' {textFault}");
            }
        }
        FigureFaults(world, screen, under, faults);
        faults.AddRange(ButtonIcons.Faults(world, screen, under));
        CornerFaults(world, screen, under, faults);
        NumberFaults(world, screen, faults);
        if (under is null)
        {
            TopBandFaults(world, screen, faults);
        }
        return faults;
    }

    /// <summary>
    /// The stage's bottom-right corner, left to the page's full-screen button where the window has no
    /// band beside or under the stage (page.js, placeChrome): stage pixels, left, top, right, bottom.
    /// </summary>
    public static readonly Vector4 PageCorner = new(1240, 680, 1280, 720);

    /// <summary>Nothing a screen draws (its backgrounds aside) reaches into <see cref="PageCorner"/>.</summary>
    private static void CornerFaults(World world, string screen, GameObject? under, List<string> faults)
    {
        var input = world.Input;
        foreach (var item in DrawList.Collect(world))
        {
            if ((under is not null && !IsBelow(item.Widget.GameObject, under)) || item.Alpha < 0.05f)
            {
                continue;
            }
            var half = item.Size / 2;
            var lo = input.WorldToScreen(item.Position - new Vector3(half, 0));
            var hi = input.WorldToScreen(item.Position + new Vector3(half, 0));
            var box = new Vector4(lo.X, input.ScreenHeight - hi.Y, hi.X, input.ScreenHeight - lo.Y);
            // A scene's background, a popup's backdrop and the like lie under the button by design.
            if (box.Z - box.X > Stage / 2 || box.W - box.Y > StageHeight / 2)
            {
                continue;
            }
            if (Overlap(box, PageCorner))
            {
                faults.Add($"{screen}: '{PathOf(item.Widget.GameObject)}' ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0}) reaches into the corner kept for the page's full-screen button");
            }
        }
    }

    /// <summary>A shown number's text in stage pixels (top-left origin, y down), as drawn now: left, top, right, bottom.</summary>
    public static Vector4 NumberBox(Label number)
    {
        var input = number.World.Input;
        var t = number.Transform;
        var w = number.TextWidth / 2;
        var h = number.DrawnFontSize / 2f;
        var lo = input.WorldToScreen(t.TransformPoint(new Vector3(-w, -h, 0)));
        var hi = input.WorldToScreen(t.TransformPoint(new Vector3(w, h, 0)));
        return new Vector4(lo.X, input.ScreenHeight - hi.Y, hi.X, input.ScreenHeight - lo.Y);
    }

    /// <summary>The battle's floating numbers are read one by one: no two still seen are drawn over each other.</summary>
    private static void NumberFaults(World world, string screen, List<string> faults)
    {
        var shown = new List<(Label Label, Vector4 Box)>();
        foreach (var root in world.RootObjects)
        {
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (label.GameObject.Parent?.Name == "DamageLayer" && label.IsVisible && label.EffectiveAlpha > 0.05f && label.DrawnText.Length > 0)
                {
                    shown.Add((label, NumberBox(label)));
                }
            }
        }
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, ab) = shown[i];
                var (b, bb) = shown[j];
                if (MathF.Min(ab.Z, bb.Z) - MathF.Max(ab.X, bb.X) > 1 && MathF.Min(ab.W, bb.W) - MathF.Max(ab.Y, bb.Y) > 1)
                {
                    faults.Add($"{screen}: the numbers \"{a.DrawnText}\" ({ab.X:0}, {ab.Y:0}, {ab.Z:0}, {ab.W:0}) and \"{b.DrawnText}\" ({bb.X:0}, {bb.Y:0}, {bb.Z:0}, {bb.W:0}) are drawn over each other");
                }
            }
        }
    }

    /// <summary>A battle's top band: its panels and the pause button in it, where the counters are read.</summary>
    private static List<(string Name, Vector4 Box)> TopBand(World world)
    {
        var found = new List<(string, Vector4)>();
        foreach (var root in world.RootObjects)
        {
            foreach (var w in root.GetComponentsInChildren<Widget>())
            {
                if (w.GameObject.Name.StartsWith("topBand", StringComparison.Ordinal) && w.IsVisible && w.GameObject.ActiveInHierarchy)
                {
                    found.Add((PathOf(w.GameObject), WidgetBox(w)));
                }
            }
        }
        foreach (var b in Buttons(world))
        {
            if (b.Name == "pauseBtn")
            {
                found.Add((PathOf(b), ScreenBox(b)));
            }
        }
        return found;
    }

    private static bool Overlap(Vector4 a, Vector4 b) => MathF.Min(a.Z, b.Z) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.W, b.W) - MathF.Max(a.Y, b.Y) > 1;

    /// <summary>
    /// A battle's fighters are read under its top band: no standing figure's head (a raised weapon
    /// in a swing aside), no head bar and no floating number lies under the band's panels or pause.
    /// </summary>
    private static void TopBandFaults(World world, string screen, List<string> faults)
    {
        var band = TopBand(world);
        if (band.Count == 0)
        {
            return;
        }

        void Check(string what, Vector4 box)
        {
            foreach (var (name, b) in band)
            {
                if (Overlap(box, b))
                {
                    faults.Add($"{screen}: {what} ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0}) lies under '{name}' (down to {b.W:0})");
                }
            }
        }
        foreach (var root in world.RootObjects)
        {
            foreach (var figure in root.GetComponentsInChildren<SkeletonFigure>())
            {
                var anim = figure.GetCurrent(0)?.AnimationName ?? "";
                if (!figure.GameObject.ActiveInHierarchy || figure.Data is null || figure.Color.A < 0.05f || PopupOf(figure.GameObject) is not null
                    || Passing.Contains(anim) || anim.StartsWith("attack", StringComparison.Ordinal) || anim.StartsWith("skill", StringComparison.Ordinal)
                    || (figure.GetCurrent(0)?.Animation ?? figure.Data.FindAnimation("idle"))?.Picture is null)
                {
                    continue;
                }

                Check($"the figure '{PathOf(figure.GameObject)}' ({anim})", PictureBox(figure));
            }
            foreach (var bar in root.GetComponentsInChildren<HealthBar>())
            {
                if (bar.GameObject.ActiveInHierarchy && bar.Fore is { IsVisible: true } fore && !PathOf(bar.GameObject).Contains("/HUD/", StringComparison.Ordinal))
                {
                    // The track round the fill where it has one: the bar's whole length.
                    var box = bar.GameObject.FindChild("back")?.GetComponent<Widget>() is { IsVisible: true } track ? WidgetBox(track) : WidgetBox(fore);
                    Check($"the bar '{PathOf(bar.GameObject)}'", box);
                    if (box.X < -1 || box.Z > Stage + 1)
                    {
                        faults.Add($"{screen}: the bar '{PathOf(bar.GameObject)}' ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0}) is drawn past the stage's side");
                    }
                }
            }
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (label.GameObject.Parent?.Name == "DamageLayer" && label.IsVisible && label.EffectiveAlpha > 0.05f && label.DrawnText.Length > 0)
                {
                    Check($"the number \"{label.DrawnText}\"", NumberBox(label));
                }
            }
        }
    }

    // Animations that carry a figure across an edge or out of the fight: walking in, dashing, falling.
    private static readonly string[] Passing = ["walk", "run", "main_walk", "dash", "death", "spawn"];

    /// <summary>A figure's picture in stage pixels (top-left origin, y down): left, top, right, bottom.</summary>
    public static Vector4 PictureBox(SkeletonFigure figure)
    {
        var b = figure.DrawnPicture;
        var input = figure.World.Input;
        var lo = input.WorldToScreen(new Vector3(b.X, b.Y, 0));
        var hi = input.WorldToScreen(new Vector3(b.X + b.Width, b.Y + b.Height, 0));
        return new Vector4(lo.X, input.ScreenHeight - hi.Y, hi.X, input.ScreenHeight - lo.Y);
    }

    /// <summary>
    /// Figures as the page draws them (headgear and weapon in): one standing still is drawn whole
    /// between the stage's sides, and one in a popup stays inside the popup's frame, under its title bar.
    /// </summary>
    private static void FigureFaults(World world, string screen, GameObject? under, List<string> faults)
    {
        foreach (var root in world.RootObjects)
        {
            foreach (var figure in root.GetComponentsInChildren<SkeletonFigure>())
            {
                var go = figure.GameObject;
                var track = figure.GetCurrent(0);
                if (!go.ActiveInHierarchy || figure.Data is null || figure.Color.A < 0.05f || (under is not null && !IsBelow(go, under))
                    || (track?.Animation ?? figure.Data.FindAnimation("idle"))?.Picture is null)
                {
                    continue;
                }

                var anim = track?.AnimationName ?? "";
                var box = PictureBox(figure);
                // Across the stage; a popup's figure is held under its title bar below.
                if (!Passing.Contains(anim) && (box.X < -1 || box.Z > Stage + 1))
                {
                    faults.Add($"{screen}: the figure '{PathOf(go)}' ({anim}) is drawn past the stage's side ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0})");
                }

                if (PopupOf(go) is not { } popup)
                {
                    // On the stage itself nothing covers the top but the edge: a head over it is cut.
                    if (!Passing.Contains(anim) && box.Y < -1)
                    {
                        faults.Add($"{screen}: the figure '{PathOf(go)}' ({anim}) is drawn over the stage's top ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0})");
                    }
                    continue;
                }

                var frame = WidgetBox(popup.Frame);
                var title = WidgetBox(popup.TitleBar);
                if (box.Y < title.W - 0.5f)
                {
                    faults.Add($"{screen}: the figure '{PathOf(go)}' reaches up to y {box.Y:0}, over the title bar of '{PathOf(popup.Frame.GameObject.Parent!)}' (down to {title.W:0})");
                }

                if (box.X < frame.X - 0.5f || box.Z > frame.Z + 0.5f || box.W > frame.W + 0.5f)
                {
                    faults.Add($"{screen}: the figure '{PathOf(go)}' ({box.X:0}, {box.Y:0}, {box.Z:0}, {box.W:0}) reaches out of its popup's frame ({frame.X:0}, {frame.Y:0}, {frame.Z:0}, {frame.W:0})");
                }
            }
        }
    }

    /// <summary>The frame and title bar of the popup panel an object lies in, if it lies in one.</summary>
    private static (Widget Frame, Widget TitleBar)? PopupOf(GameObject go)
    {
        for (var o = go.Parent; o is not null; o = o.Parent)
        {
            if (o.FindChild("titlebar")?.GetComponent<Widget>() is { IsVisible: true } bar && o.FindChild("frame")?.GetComponent<Widget>() is { } frame)
            {
                return (frame, bar);
            }
        }
        return null;
    }

    /// <summary>A widget's box in stage pixels (top-left origin, y down): left, top, right, bottom.</summary>
    public static Vector4 WidgetBox(Widget w)
    {
        var input = w.World.Input;
        var corners = w.WorldCorners;
        var lo = input.WorldToScreen(corners.Low);
        var hi = input.WorldToScreen(corners.High);
        return new Vector4(MathF.Min(lo.X, hi.X), input.ScreenHeight - MathF.Max(lo.Y, hi.Y), MathF.Max(lo.X, hi.X), input.ScreenHeight - MathF.Min(lo.Y, hi.Y));
    }

    /// <summary>The smallest font a player is asked to read, in stage pixels.</summary>
    public const float MinFont = 14;

    /// <summary>What keeps a shown text from being read whole: drawn under <see cref="MinFont"/>, or cut with an ellipsis.</summary>
    private static string? TextFault(Label label, DrawItem item, float drawnHeight)
    {
        var drawn = label.DrawnText;
        if (drawn.Trim().Length == 0 || item.Alpha < 0.05f || label.Height <= 0)
        {
            return null;
        }
        // The font as the page draws it: the label's own size times its scale on the stage.
        var font = item.FontSize * (drawnHeight / label.Height);
        if (font < MinFont - 0.5f)
        {
            return $"(\"{drawn}\") is drawn at {font:0.#} px, under {MinFont}";
        }

        if (drawn.Contains(TextMetrics.Ellipsis, StringComparison.Ordinal) && !Label.StripCodes(label.VisibleText).Contains(TextMetrics.Ellipsis, StringComparison.Ordinal))
        {
            return $"(\"{drawn}\") is cut from \"{label.VisibleText}\"";
        }

        return null;
    }

    /// <summary>Fails the test with every fault of the current screen.</summary>
    public static void Assert(GameWorld g, string screen, string? under = null)
    {
        var scope = under is null ? null : g.Find(under) ?? throw new XunitException($"{screen}: nothing at '{under}'");
        var faults = g.Run(() => Faults(g.World, screen, scope));
        if (faults.Count > 0)
        {
            throw new XunitException($"{faults.Count} fault(s) on {screen} (frame {g.Frame}):\n" + string.Join("\n", faults));
        }
    }

    /// <summary>The clipping panel whose region leaves out the centre of a button's collider, or null.</summary>
    private static Panel? ClippedAwayBy(GameObject go)
    {
        var c = go.GetComponent<Collider2D>()!.WorldCenter;
        foreach (var p in ClippingPanels(go))
        {
            if (p.WorldClipRect is { } r && !(c.X >= r.X && c.X <= r.Z && c.Y >= r.Y && c.Y <= r.W))
            {
                return p;
            }
        }
        return null;
    }

    private static IEnumerable<Panel> ClippingPanels(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Panel>() is { WorldClipRect: not null } p)
            {
                yield return p;
            }
        }
    }

    internal static bool IsBelow(GameObject go, GameObject top)
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o == top)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Related(GameObject a, GameObject b)
    {
        for (var o = a.Parent; o is not null; o = o.Parent)
        {
            if (o == b)
            {
                return true;
            }
        }

        for (var o = b.Parent; o is not null; o = o.Parent)
        {
            if (o == a)
            {
                return true;
            }
        }

        return false;
    }

    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var o = go; o is not null; o = o.Parent)
        {
            parts.Add(o.Name);
        }

        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Whether a sheet entry's path finds this object under the sheet's root.</summary>
    public static bool Placed(LayoutSheet sheet, GameObject root, GameObject go, bool named)
    {
        var parts = new List<string>();
        for (var o = go; o is not null && o != root; o = o.Parent)
        {
            parts.Add(o.Name);
        }

        if (named)
        {
            parts.Add(root.Name);
        }

        parts.Reverse();
        foreach (var e in sheet.Entries)
        {
            var segs = e.Path.Length == 0 ? [] : e.Path.Split('/');
            if (segs.Length == parts.Count && segs.Zip(parts).All(p => LayoutSheet.Glob(p.First, p.Second)))
            {
                return true;
            }
        }
        return false;
    }
}

using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Skeletons;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// What the page draws this frame, read off the world without changing it: skeleton figures of the
/// world layer (by sorting order), then the engine's draw list of widgets panel by panel as the UI
/// camera draws over the world, then the fader's cover over everything. A figure inside the UI
/// draws with its panel (the nearest enabled one; the bottom group without one) and stands on the
/// panel's backdrop: just over the panel's bottom widget (a scene's background), under the rest,
/// by sorting order among the panel's figures. Runs on the loop thread.
/// </summary>
public sealed class SceneView
{
    private readonly List<DrawItem> widgets = [];
    private readonly List<DrawGroup> groups = [];
    private readonly List<DrawCommand> commands = [];
    private readonly Dictionary<Panel, int> groupOf = [];
    // Group is -1 for the world layer, else the index in groups.
    private readonly List<(int Group, int Order, int Index, DrawCommand Command)> figures = [];

    public IReadOnlyList<DrawCommand> Collect(World world)
    {
        commands.Clear();
        figures.Clear();
        groupOf.Clear();
        DrawList.Collect(world, widgets, groups);
        var bottom = 0;
        for (var g = 0; g < groups.Count; g++)
        {
            if (groups[g].Panel is { } p)
            {
                groupOf[p] = g;
            }
            else
            {
                bottom = g;
            }
        }
        var roots = world.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectFigures(roots[i], null, false, bottom);
        }
        // World layer first, then by group; stable: equal sorting orders keep hierarchy order.
        figures.Sort(static (a, b) =>
            a.Group != b.Group ? a.Group.CompareTo(b.Group)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Index.CompareTo(b.Index));
        var next = 0;
        while (next < figures.Count && figures[next].Group < 0)
        {
            commands.Add(figures[next++].Command);
        }
        for (var g = 0; g < groups.Count; g++)
        {
            var run = groups[g];
            // A panel's figures stand on its bottom widget, or over all its backgrounds when it has
            // several below depth 0 (a popup's stage backdrop and its frame), under the rest.
            var stand = run.First;
            for (var i = run.First + 1; i < run.First + run.Count && widgets[i].Depth < 0; i++)
            {
                stand = i;
            }
            for (var i = run.First; i < run.First + run.Count; i++)
            {
                commands.Add(ToCommand(widgets[i]));
                if (i == stand)
                {
                    AddFigures(g, ref next);
                }
            }
            // A panel that draws nothing itself still shows its figures.
            AddFigures(g, ref next);
        }
        var cover = Color.Clear;
        world.Run(() => cover = AutoFade.Cover);
        if (cover.A > 0)
        {
            commands.Add(new DrawCommand(DrawKind.Cover, new Vector2(Stage.Width / 2, Stage.Height / 2), new Vector2(Stage.Width, Stage.Height), cover));
        }
        return commands;
    }

    private void AddFigures(int group, ref int next)
    {
        while (next < figures.Count && figures[next].Group == group)
        {
            commands.Add(figures[next++].Command);
        }
    }

    /// <param name="panel">The nearest enabled panel above, null for none.</param>
    /// <param name="inUi">Under a <see cref="UiRoot"/>: drawn by the UI camera.</param>
    private void CollectFigures(GameObject go, Panel? panel, bool inUi, int bottom)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }
        if (go.GetComponent<Panel>() is { } own)
        {
            // As in the draw list: nothing under a disabled or fully transparent panel shows.
            if (!own.Enabled || own.Alpha <= 0)
            {
                return;
            }
            panel = own;
        }
        inUi |= go.GetComponent<UiRoot>() is not null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ISkeletonView view and Behaviour { IsActiveAndEnabled: true } && view.Color.A > 0)
            {
                var group = !inUi ? -1 : panel is not null && groupOf.TryGetValue(panel, out var g) ? g : bottom;
                figures.Add((group, view.SortingOrder, figures.Count, ToFigure(go.Transform, view)));
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectFigures(children[i], panel, inUi, bottom);
        }
    }

    // A figure without data still shows, at a size that reads as "something is here".
    private const float UnknownFigureUnits = 0.4f;

    private static DrawCommand ToFigure(Transform t, ISkeletonView view)
    {
        var b = view.Bounds;
        var scale = t.LossyScale;
        Vector3 center;
        Vector2 size;
        if (b.Width > 0 && b.Height > 0)
        {
            center = t.TransformPoint(new Vector3(b.X + (b.Width / 2), b.Y + (b.Height / 2), 0));
            size = new Vector2(Stage.SizeFromWorld(b.Width * MathF.Abs(scale.X)), Stage.SizeFromWorld(b.Height * MathF.Abs(scale.Y)));
        }
        else
        {
            center = t.Position;
            size = new Vector2(Stage.SizeFromWorld(UnknownFigureUnits));
        }
        var track = view.TrackCount > 0 ? view.GetCurrent(0) : null;
        // A negative x scale mirrors the figure just as the flip does.
        var flip = view.FlipX != (scale.X < 0);
        return new DrawCommand(DrawKind.Figure, Stage.FromWorld(center), size, view.Color, Name: track?.AnimationName ?? "", Flip: flip, Rotation: t.RotationZ,
            Object: t.GameObject.Name, Pose: PoseOf(view, track, t.GameObject.GetComponent<AfterImageTrail>() is { On: true }));
    }

    private static FigurePose PoseOf(ISkeletonView view, TrackState? track, bool trail)
    {
        float[] events = [];
        if (track is not null && track.Animation.Events.Count > 0)
        {
            var list = track.Animation.Events;
            events = new float[list.Count];
            for (var i = 0; i < events.Length; i++)
            {
                events[i] = list[i].Time;
            }
        }
        var shown = new List<string>(view.Attachments.Count);
        foreach (var a in view.Attachments)
        {
            if (a is not null)
            {
                shown.Add(a);
            }
        }
        return new FigurePose(view.Data?.Path ?? "", track?.AnimationName ?? "", track?.AnimationTime ?? 0, track?.Animation.Duration ?? 0,
            track?.Loop ?? false, track?.TrackTime ?? 0, events, shown, trail);
    }

    private static DrawCommand ToCommand(in DrawItem d)
    {
        var center = Stage.FromWorld(d.Position);
        var size = new Vector2(Stage.SizeFromWorld(d.Size.X), Stage.SizeFromWorld(d.Size.Y));
        var color = d.Color with { A = d.Alpha };
        Vector4? clip = null;
        if (d.Clip is { } c)
        {
            // World (min x, min y, max x, max y) to stage (left, top, right, bottom).
            var topLeft = Stage.FromWorld(new Vector3(c.X, c.W, 0));
            var bottomRight = Stage.FromWorld(new Vector3(c.Z, c.Y, 0));
            clip = new Vector4(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
        }
        if (d.Widget is Label label)
        {
            // The font size is in the label's own units; its height on the stage carries the scale.
            var scale = label.Height > 0 ? size.Y / label.Height : 1;
            return new DrawCommand(DrawKind.Label, center, size, color, Text: d.Text ?? "", FontSize: (int)MathF.Round(d.FontSize * scale), Clip: clip,
                Rotation: label.Transform.RotationZ, Object: label.GameObject.Name);
        }
        var sprite = d.Widget as SpriteWidget;
        return new DrawCommand(DrawKind.Sprite, center, size, color, Name: d.SpriteName ?? "", Fill: d.FillAmount,
            FillDirection: (int)d.FillDirection, Invert: sprite?.InvertFill ?? false, Clip: clip, Rotation: d.Widget.Transform.RotationZ,
            Object: d.Widget.GameObject.Name);
    }
}

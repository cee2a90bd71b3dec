using System.Numerics;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Front;

/// <summary>
/// What the page draws this frame, read off the world without changing it: the engine's draw
/// list of widgets (panel depth, widget depth, hierarchy), then the fader's cover over everything.
/// Runs on the loop thread.
/// </summary>
public sealed class SceneView
{
    private readonly List<DrawItem> widgets = [];
    private readonly List<DrawCommand> commands = [];

    public IReadOnlyList<DrawCommand> Collect(World world)
    {
        commands.Clear();
        DrawList.Collect(world, widgets);
        foreach (var item in widgets)
        {
            commands.Add(ToCommand(item));
        }
        var cover = Color.Clear;
        world.Run(() => cover = AutoFade.Cover);
        if (cover.A > 0)
        {
            commands.Add(new DrawCommand(DrawKind.Cover, new Vector2(Stage.Width / 2, Stage.Height / 2), new Vector2(Stage.Width, Stage.Height), cover));
        }
        return commands;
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
            return new DrawCommand(DrawKind.Label, center, size, color, Text: d.Text ?? "", FontSize: (int)MathF.Round(d.FontSize * scale), Clip: clip);
        }
        var sprite = d.Widget as SpriteWidget;
        return new DrawCommand(DrawKind.Sprite, center, size, color, Name: d.SpriteName ?? "", Fill: d.FillAmount,
            FillDirection: (int)d.FillDirection, Invert: sprite?.InvertFill ?? false, Clip: clip);
    }
}

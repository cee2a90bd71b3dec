using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dunmere.Engine;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.Tests.Harness;

/// <summary>
/// Where the page draws the icon of a wide button (art.js, paint): on a framed picture wider than
/// 1.6 × its height the icon is 0.56 × the height across, its centre half a height in from the
/// left edge, and it has a dark rim. A caption on such a button must be read clear of it.
/// </summary>
public static class ButtonIcons
{
    // Room between the icon's rim and the caption's first letter.
    public const float Gap = 4;

    private static readonly Lazy<List<(Regex Match, bool Framed, bool Icon)>> Rules = new(Read);

    // art.json's sprite rules, first match wins: "*" any text, "{name}" one part between "_" and "/".
    private static List<(Regex, bool, bool)> Read()
    {
        using var art = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Art", "art.json")));
        var rules = new List<(Regex, bool, bool)>();
        foreach (var e in art.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var pattern = Regex.Replace(Regex.Escape(e.GetProperty("match").GetString()!).Replace(@"\*", ".*", StringComparison.Ordinal),
                @"\\\{[a-z]+}", "[^_/]+");
            rules.Add((new Regex("^" + pattern + "$"), e.TryGetProperty("style", out _), e.TryGetProperty("icon", out _)));
        }
        return rules;
    }

    /// <summary>The icon's box on a wide framed button, in stage pixels (left, top, right, bottom); null where none is drawn so.</summary>
    public static Vector4? IconBox(SpriteWidget button)
    {
        if (button.SpriteName is not { Length: > 0 } name || button.Width <= button.Height * 1.6f
            || Rules.Value.FirstOrDefault(r => r.Match.IsMatch(name)) is not { Framed: true, Icon: true })
        {
            return null;
        }

        var box = Box(button.World.Input, button.WorldCorners);
        var h = box.W - box.Y;
        var (cx, cy, half) = (box.X + (h * 0.5f), (box.Y + box.W) / 2, h * 0.28f);
        return new Vector4(cx - half, cy - half, cx + half, cy + half);
    }

    /// <summary>Every caption drawn over its wide button's icon, or past the button's right edge, under <paramref name="under"/>.</summary>
    public static List<string> Faults(World world, string screen, GameObject? under = null)
    {
        var faults = new List<string>();
        foreach (var root in world.RootObjects)
        {
            foreach (var button in root.GetComponentsInChildren<SpriteWidget>())
            {
                if (!button.IsVisible || (under is not null && !ScreenAudit.IsBelow(button.GameObject, under)) || IconBox(button) is not { } icon)
                {
                    continue;
                }

                var edge = Box(world.Input, button.WorldCorners).Z;
                foreach (var child in button.GameObject.Children)
                {
                    if (child.GetComponent<Label>() is not { IsVisible: true } label || label.DrawnText.Trim().Length == 0)
                    {
                        continue;
                    }

                    var text = TextBox(label);
                    if (text.X < icon.Z + Gap && MathF.Min(text.W, icon.W) > MathF.Max(text.Y, icon.Y))
                    {
                        faults.Add($"{screen}: the caption \"{label.DrawnText}\" of '{button.GameObject.Path}' starts at x {text.X:0}, over its icon (to {icon.Z:0})");
                    }

                    if (text.Z > edge + 0.5f)
                    {
                        faults.Add($"{screen}: the caption \"{label.DrawnText}\" of '{button.GameObject.Path}' ends at x {text.Z:0}, past the button's edge at {edge:0}");
                    }
                }
            }
        }
        return faults;
    }

    // The caption as drawn: its text's width and font size, centred on the label's box.
    private static Vector4 TextBox(Label label)
    {
        var box = Box(label.World.Input, label.WorldCorners);
        var scale = (box.W - box.Y) / MathF.Max(1, label.Height);
        var (cx, cy) = ((box.X + box.Z) / 2, (box.Y + box.W) / 2);
        var (hw, hh) = (label.TextWidth * scale / 2, label.DrawnFontSize * scale / 2);
        return new Vector4(cx - hw, cy - hh, cx + hw, cy + hh);
    }

    private static Vector4 Box(Engine.Input.InputSystem input, (Vector3 Low, Vector3 High) corners)
    {
        var lo = input.WorldToScreen(corners.Low);
        var hi = input.WorldToScreen(corners.High);
        return new Vector4(MathF.Min(lo.X, hi.X), input.ScreenHeight - MathF.Max(lo.Y, hi.Y), MathF.Max(lo.X, hi.X), input.ScreenHeight - MathF.Min(lo.Y, hi.Y));
    }
}

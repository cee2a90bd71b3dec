using System.Numerics;
using Dunmere.Engine.Physics;
using Dunmere.Engine.Widgets;

namespace Dunmere.Game.UI;

/// <summary>
/// Keeps a toast off the buttons a player needs and the texts marked <see cref="KeepClearOfToasts"/>:
/// each frame, when one lies under the toast's box, the toast moves to the first of its spots that is clear. Looked at every
/// frame, since a popup's OK may come up after its toast and a closing popup uncovers the lobby's.
/// </summary>
public sealed class ToastSpot : Behaviour
{
    /// <summary>Heights in the camera, best first: the lower third, over the popups' bottom buttons, the top, the middle.</summary>
    public static readonly float[] Spots = [-220f, 250f, -300f, 40f];

    private readonly List<(Vector2 Min, Vector2 Max)> buttons = [];

    public SpriteWidget? box;

    protected override void LateUpdate() => Place();

    /// <summary>Moves the toast to a clear spot (its current one if clear); with none clear, to the one covering fewest buttons.</summary>
    public void Place()
    {
        if (box is null)
        {
            return;
        }

        buttons.Clear();
        // By index: every frame a toast shows, over the whole tree, without an enumerator each.
        var roots = World.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectButtons(roots[i]);
        }

        var at = Transform.LocalPosition;
        if (Covered(at.Y) == 0)
        {
            return;
        }

        var best = at.Y;
        var fewest = int.MaxValue;
        foreach (var y in Spots)
        {
            var n = Covered(y);
            if (n < fewest)
            {
                fewest = n;
                best = y;
            }
            if (n == 0)
            {
                break;
            }
        }
        Transform.LocalPosition = at with { Y = best };
    }

    private int Covered(float y)
    {
        var at = Transform.LocalPosition;
        Transform.LocalPosition = at with { Y = y };
        var a = box!.Transform.TransformPoint(new Vector3(-box.Width / 2, -box.Height / 2, 0));
        var b = box.Transform.TransformPoint(new Vector3(box.Width / 2, box.Height / 2, 0));
        Transform.LocalPosition = at;
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var n = 0;
        foreach (var (bmin, bmax) in buttons)
        {
            if (MathF.Min(max.X, bmax.X) > MathF.Max(min.X, bmin.X) && MathF.Min(max.Y, bmax.Y) > MathF.Max(min.Y, bmin.Y))
            {
                n++;
            }
        }
        return n;
    }

    private void CollectButtons(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy || go == GameObject)
        {
            return;
        }

        if (IsButton(go) && World.Input.Ui.IsReachable(go))
        {
            buttons.Add(go.GetComponent<Collider2D>()!.WorldBounds);
        }
        else if (go.GetComponent<KeepClearOfToasts>() is { IsActiveAndEnabled: true } && go.GetComponent<Widget>() is { IsVisible: true } text)
        {
            var (low, high) = text.WorldCorners;
            buttons.Add((Vector2.Min(new Vector2(low.X, low.Y), new Vector2(high.X, high.Y)), Vector2.Max(new Vector2(low.X, low.Y), new Vector2(high.X, high.Y))));
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectButtons(children[i]);
        }
    }

    private static bool IsButton(GameObject go) =>
        go.GetComponent<Collider2D>() is { IsActiveAndEnabled: true, IsTrigger: false }
            && go.Name != "backdrop" && go.GetComponent<DragScrollView>() is null
            && go.GetComponentInChildren<Widget>() is { IsVisible: true }
            && (go.GetComponent<EventListener>() is { Enabled: true } || go.GetComponent<CorvelBtn>() is { Enabled: true }
                || go.GetComponent<WidgetBtn>() is { Enabled: true } || go.GetComponent<ToggleBtn>() is { Enabled: true }
                || go.GetComponent<CoolingBtn>() is { Enabled: true } || go.GetComponent<TextInput>() is { Enabled: true });
}

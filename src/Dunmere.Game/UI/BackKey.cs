using Dunmere.Engine.Widgets;
using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>
/// The phone's back key: it closes the open popup with the highest panel depth; with none open
/// the scene's own fallback runs (registered per scene name with <see cref="Register"/>).
/// </summary>
public static class BackKey
{
    private const int NoDepth = -100;

    private static Dictionary<string, BackKeyRow> Rows(World world) =>
        world.State(static _ => new Dictionary<string, BackKeyRow>(StringComparer.Ordinal));

    /// <summary>
    /// The back-key row of a scene: what runs when no popup is open, and optionally a scene rule
    /// for the chosen popup (return true when it handled the popup itself).
    /// </summary>
    public static void Register(World world, string scene, Action fallback, Func<UIPopup, bool>? popupRule = null) =>
        Rows(world)[scene] = new BackKeyRow(fallback, popupRule);

    /// <summary>The quit question of the title and the intro: its yes button quits.</summary>
    public static void AskToQuit()
    {
        var game = GameManager.Instance;
        game.Dialog("", game.getString("게임을 종료 하시겠습니까?"), game.QuitApp);
    }

    /// <summary>Runs the rule when the back key went down this frame (the game manager calls it every frame).</summary>
    public static void Update(World world)
    {
        if (!world.Input.BackKeyDown)
        {
            return;
        }

        var popup = TopPopup(world);
        Rows(world).TryGetValue(world.Scenes.ActiveScene, out var row);
        if (popup is not null)
        {
            if (row?.PopupRule?.Invoke(popup) != true)
            {
                popup.onCloseClicked(null);
            }

            return;
        }
        row?.Fallback();
    }

    /// <summary>The open popup on top: the highest panel depth above -100, the first found on a tie.</summary>
    public static UIPopup? TopPopup(World world)
    {
        var camera = SceneUi.FindMainCamera(world);
        if (camera is null)
        {
            return null;
        }

        UIPopup? best = null;
        var bestDepth = NoDepth;
        foreach (var popup in camera.GetComponentsInChildren<UIPopup>())
        {
            if (popup.GameObject.GetComponent<Panel>() is { } panel && panel.Depth > bestDepth)
            {
                best = popup;
                bestDepth = panel.Depth;
            }
        }
        return best;
    }
}

internal sealed record BackKeyRow(Action Fallback, Func<UIPopup, bool>? PopupRule);

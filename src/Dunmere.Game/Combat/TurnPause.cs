using Dunmere.Engine.Device;
using Dunmere.Game.UI;

namespace Dunmere.Game.Combat;

/// <summary>
/// A battle stands still while the screen stands upright under the turn-your-phone notice: the
/// turn opens the pause menu, as leaving the app does, and the turn back closes that menu again,
/// so the fight goes on where it stood. A menu the player closed, or opened alone, is left be.
/// </summary>
public sealed class TurnPause
{
    private UIPopup? menu;

    /// <summary>A scene's start: a screen already upright pauses the battle at once.</summary>
    public void Started(World world, Action pause)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.IsUpright())
        {
            Turned(world, true, pause);
        }
    }

    /// <summary>The screen was turned; <paramref name="pause"/> opens the scene's pause menu where it may.</summary>
    public void Turned(World world, bool upright, Action pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        if (!upright)
        {
            if (menu is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } open)
            {
                open.onCloseClicked(null);
            }

            menu = null;
            return;
        }

        if (menu is { IsDestroyed: false, GameObject.ActiveInHierarchy: true })
        {
            return;
        }

        var before = Menus(world);
        pause();
        menu = Menus(world).Except(before).LastOrDefault();
    }

    private static UIPopup[] Menus(World world) =>
        SceneUi.FindMainCamera(world) is { } camera ? [.. camera.GetComponentsInChildren<UIPopup>()] : [];
}

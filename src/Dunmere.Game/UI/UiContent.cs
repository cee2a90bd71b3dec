using Dunmere.Game.Core;

namespace Dunmere.Game.UI;

/// <summary>What the shared screens register on a world: the toast, alert and dialog templates and the sheets' caption hook.</summary>
public static class UiContent
{
    public static void Register(World world)
    {
        // Captions that the layout sheets add are Korean scene texts like any other label's.
        world.Layouts.TextHook = static (label, text) =>
        {
            if (label.GetComponent<LocalText>() is { } local)
            {
                local.changeText(text);
            }
            else
            {
                label.GameObject.AddComponent<LocalText>();
            }
        };
        world.Templates.Register(GameManager.ToastTemplate, () => UiBuilder.BuildToast(world));
        world.Templates.Register(GameManager.AlertTemplate, () => UiBuilder.BuildAlert(world));
        world.Templates.Register(GameManager.DialogTemplate, () => UiBuilder.BuildDialog(world));
        GameState.Of(world).Dialogs = ScreenDialogs.Instance;
    }
}

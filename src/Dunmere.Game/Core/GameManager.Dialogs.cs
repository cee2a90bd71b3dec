namespace Dunmere.Game.Core;

/// <summary>
/// What the game manager shows on screen, built by the UI layer: Core only names this interface,
/// the UI registers its implementation on the world's <see cref="GameState"/>.
/// </summary>
public interface IGameDialogs
{
    void Toast(World world, string text);

    void AlertDialog(World world, string text, GameManager.Func? func, bool stopbackkey);

    void Dialog(World world, string top_txt, string text, GameManager.Func? func);

    /// <summary>Runs every frame: the back key's rule.</summary>
    void Update(World world);
}

public sealed partial class GameManager
{
    public const string ToastTemplate = "Prefabs/toast";
    public const string AlertTemplate = "Prefabs/AlertDialog";
    public const string DialogTemplate = "Prefabs/Dialog";

    private IGameDialogs Dialogs => GameState.Of(World).Dialogs
        ?? throw new InvalidOperationException("No dialogs on this world: register the game's content first.");

    /// <summary>A short text that fades by itself; a second toast takes over the same object.</summary>
    public void Toast(string text) => Dialogs.Toast(World, text);

    /// <summary>
    /// A one-button alert whose yes button runs <paramref name="func"/>; with
    /// <paramref name="stopbackkey"/> it can never be closed. An open alert is reused.
    /// </summary>
    public void AlertDialog(string text, Func? func, bool stopbackkey) => Dialogs.AlertDialog(World, text, func, stopbackkey);

    /// <summary>A new confirm dialog: yes runs <paramref name="func"/> and closes it, the other button only closes it.</summary>
    public void Dialog(string top_txt, string text, Func? func) => Dialogs.Dialog(World, top_txt, text, func);
}

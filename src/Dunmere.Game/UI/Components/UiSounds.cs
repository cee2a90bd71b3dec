namespace Dunmere.Game.UI;

/// <summary>
/// How the shared components reach the game manager's sounds: by message to the object
/// "GameManager" when one is there, so buttons in a bare test world stay silent.
/// </summary>
internal static class UiSounds
{
    private static GameObject? Manager() => World.Current.FindObject("GameManager");

    /// <summary>The common click sound.</summary>
    public static void Click() => Manager()?.SendMessage("Btn_sound");

    /// <summary>A one-shot effect by resource path ("Sounds/ready").</summary>
    public static void Effect(string path) => Manager()?.SendMessage("Effect_sound", World.Current.Resources.LoadClip(path));

    /// <summary>A one-shot effect of a clip already loaded.</summary>
    public static void Effect(AudioClip clip) => Manager()?.SendMessage("Effect_sound", clip);
}

/// <summary>Buttons tell their owner by a named message with their own object as the argument.</summary>
internal static class UiMessages
{
    /// <summary>Sends when a target is set and still there; a target without the method is no error.</summary>
    public static void Send(GameObject? target, string message, GameObject sender)
    {
        if (target.Exists())
        {
            target.SendMessage(message, sender);
        }
    }
}

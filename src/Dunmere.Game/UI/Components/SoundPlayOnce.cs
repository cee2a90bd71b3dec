namespace Dunmere.Game.UI;

/// <summary>Plays "Sounds/" + <see cref="soundfile"/> once each time its object is enabled.</summary>
public sealed class SoundPlayOnce : Behaviour
{
    public string soundfile = "";

    protected override void OnEnable() => UiSounds.Effect("Sounds/" + soundfile);
}

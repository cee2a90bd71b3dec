using Dunmere.Engine.Audio;

namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    public const int EffectSourceCount = 5;

    public AudioSource? BgAudio;
    public AudioSource[] EffectAudios = [];
    public AudioClip? btnSound;

    private void CreateSoundSources()
    {
        BgAudio = GameObject.AddComponent<AudioSource>();
        BgAudio.Loop = true;
        EffectAudios = new AudioSource[EffectSourceCount];
        for (var i = 0; i < EffectSourceCount; i++)
        {
            EffectAudios[i] = World.CreateObject("EffectAudio", GameObject).AddComponent<AudioSource>();
        }

        btnSound = World.Resources.LoadClip("Sounds/button");
    }

    /// <summary>Mutes music and effects as the "music" and "effect" settings say.</summary>
    public void ApplySoundSettings()
    {
        if (BgAudio is not null)
        {
            BgAudio.Mute = PrefStore.GetInt("music") < 1;
        }

        var effectsOn = PrefStore.GetInt("effect") > 0;
        foreach (var source in EffectAudios)
        {
            source.Mute = !effectsOn;
        }
    }

    /// <summary>Plays the clip as the looping music, replacing the current one.</summary>
    public void Bg_sound(AudioClip clip)
    {
        if (BgAudio is null)
        {
            return;
        }

        BgAudio.Stop();
        BgAudio.Clip = clip;
        BgAudio.Play();
    }

    public void Btn_sound()
    {
        if (btnSound is not null)
        {
            Effect_sound(btnSound);
        }
    }

    /// <summary>Plays the clip on the first free effect source; with all five busy it is dropped.</summary>
    public void Effect_sound(AudioClip clip)
    {
        foreach (var source in EffectAudios)
        {
            if (!source.IsPlaying)
            {
                source.Clip = clip;
                source.Play();
                return;
            }
        }
    }
}

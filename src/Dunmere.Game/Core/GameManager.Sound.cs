namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    void CreateSoundSources()
    {
    }

    void ApplySoundSettings()
    {
    }
}

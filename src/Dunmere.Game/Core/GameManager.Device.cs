namespace Dunmere.Game.Core;

public sealed partial class GameManager
{
    public void OnPlayerConnected() => ChooseFirstRunId(null);

    void UnsubscribeDevice()
    {
    }
}

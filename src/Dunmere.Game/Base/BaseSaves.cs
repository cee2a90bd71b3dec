using Dunmere.Game.Core;
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Base;

internal static class BaseSaves
{
    /// <summary>
    /// False (with the connecting toast) until the player data has arrived: the records still hold
    /// defaults then, and saving them would replace the account.
    /// </summary>
    public static bool Ready(GameManager gm)
    {
        if (gm.robyReady)
        {
            return true;
        }

        gm.Toast(gm.getString(RobyScene.ConnectingText));
        return false;
    }
}

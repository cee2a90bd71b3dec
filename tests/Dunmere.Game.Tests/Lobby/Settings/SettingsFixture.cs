/*
 * Builds the starting point of the settings and coupon tests: it writes the given records and
 * rubies to the backend, logs in, opens the lobby and presses the settings button. The caller owns
 * the returned world and disposes it.
 */
using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby.Settings;

/// <summary>A logged-in lobby, with stored records as a test writes them, and its settings popup open.</summary>
internal static class SettingsFixture
{
    public static LobbyWorld Open(string? userData = null, string? robyData = null, string? charList = null, int rubies = 0)
    {
        var w = new LobbyWorld();
        // Written before the lobby opens, because login is when the game reads them. A null leaves
        // the record absent, as for a new player.
        foreach (var (key, text) in new[] { ("userData", userData), ("robyData", robyData), ("charList", charList) })
        {
            if (text is not null)
            {
                w.G.Backend.Write(LobbyWorld.Player, key, text);
            }
        }
        if (rubies > 0)
        {
            w.G.Backend.AddCurrency(LobbyWorld.Player, "RB", rubies);
        }

        w.OpenLobby();
        w.G.Frames(5);
        w.Press("settings");
        return w;
    }

    public static SettingPopup Popup(LobbyWorld w) => w.G.Run(() => w.Named("settngsPopup").GetComponent<SettingPopup>()!);
}

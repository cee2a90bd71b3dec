using Dunmere.Game.Lobby;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>A finger on the screen reaches every lobby button: each sits on the stage, not under another.</summary>
public class LobbyLayoutTests
{
    [Fact]
    public void Every_mode_and_popup_button_is_the_topmost_object_at_its_own_centre()
    {
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(5);
        foreach (var name in LobbyContent.Buttons.Append("forum"))
        {
            var button = w.Named(name);
            var screen = w.G.Run(() => w.World.Input.WorldToScreen(button.Transform.Position));
            w.G.Check($"'{name}' on the stage", true, () => screen.X is > 0 and < 1280 && screen.Y is > 0 and < 720);
            w.G.Check($"'{name}' reached by a touch at its centre", name, () => w.G.Run(() => w.World.Input.ObjectAt(screen)?.Name));
        }
    }
}

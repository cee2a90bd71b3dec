/*
 * Draws the opened lobby, then a dialog and an alert raised over it, and writes each picture's
 * path to the test output. One world serves the three shots, so each starts from the state the one
 * before it left.
 */
using Dunmere.Game.Tests.Lobby;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the lobby and the common dialogs over it.</summary>
public class CommonGallery(ITestOutputHelper output)
{
    [Fact]
    public void Gallery_lobby_and_dialogs()
    {
        Assert.SkipUnless(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new LobbyWorld();
        w.OpenLobby();
        w.G.Frames(40);
        output.WriteLine(gallery.Shoot(w.World, "common-lobby"));
        w.G.Run(() => w.Game.Dialog("상점", "루비 33개를 받으시겠습니까?", null));
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "common-dialog"));
        w.G.Run(() => w.Game.AlertDialog("서버에 접속할 수 없습니다. 다시 시도해 주세요", null, false));
        w.G.Frames(20);
        output.WriteLine(gallery.Shoot(w.World, "common-alert"));
    }
}

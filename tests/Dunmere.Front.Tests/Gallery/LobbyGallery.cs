using Dunmere.Game.Tests.Harness;
using Dunmere.Game.Tests.Lobby;
using Xunit.Abstractions;

namespace Dunmere.Front.Tests.Gallery;

/// <summary>Pictures of the lobby and each of its popups, as a player with some progress sees them.</summary>
public class LobbyGallery(ITestOutputHelper output)
{
    const string Lobby = GameWorld.Camera + "/Roby";

    [SkippableFact]
    public void Gallery_lobby_and_its_popups()
    {
        Skip.IfNot(Gallery.Enabled, "set DUNMERE_GALLERY=1 to draw the gallery");
        using var gallery = Gallery.Start();
        using var w = new LobbyWorld();
        // The shipped hero figure, not the test stand-in, so the picture shows its real size.
        w.World.Templates.Register("Prefabs/hero/hero1", () =>
        {
            var go = new Dunmere.Engine.GameObject("hero1");
            go.AddComponent<Dunmere.Engine.Skeletons.SkeletonFigure>().Load("Skeletons/hero/hero1");
            return go;
        });
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"day":7,"maxday":45,"maxdungeon":3,"maxboss":2}""");
        w.OpenLobby();
        var g = w.G;
        g.Run(() => w.Game.playerName = "용사님");
        w.LoadLobby();
        g.Frames(40);
        g.Run(() =>
        {
            w.Roby.newEquipment!.SetActive(true);
            w.Roby.newInQuest!.SetActive(true);
            foreach (var dolphin in w.Roby.DolphinLayer!.GameObject.Children)
                dolphin.SetActive(true);
        });
        g.Frames(2);
        Shoot("lobby");

        foreach (var (button, popup, name) in new[]
        {
            ("defense", Lobby + "/DefensePopup", "defence"),
            ("dungeon", Lobby + "/DungeonPopup", "dungeon"),
            ("checkIn", Lobby + "/checkInPopup", "checkin"),
            ("quest", Lobby + "/questPopup", "quest"),
            ("boss", GameWorld.Camera + "/robyT/BossPopup", "boss"),
        })
        {
            g.Touch(Lobby + "/buttons/" + button);
            g.Frames(30);
            Shoot(name);
            g.Touch(popup + "/Child/CloseBtn");
            g.Frames(30);
        }
        g.Run(() => w.Roby.RewardDialog!.SetActive(true));
        g.Frames(10);
        Shoot("video-offer");
        g.Touch(Lobby + "/RewardDialog/Child/CloseBtn");
        g.Frames(30);
        g.Run(() => w.Roby.pvpPlayNum = 0);
        g.Touch(Lobby + "/buttons/pvp");
        g.Frames(20);
        Shoot("paid-entry");

        void Shoot(string name) => output.WriteLine(gallery.Shoot(w.World, "lobby-" + name));
    }
}

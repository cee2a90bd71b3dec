using Dunmere.Engine.Widgets;
using Dunmere.Game.Lobby;
using Dunmere.Game.Tests.Harness;

namespace Dunmere.Game.Tests.Lobby;

/// <summary>Days a player cannot start yet look shut, before any tap.</summary>
public class LockedRowsTests
{
    const string Days = GameWorld.Camera + "/Roby/DefensePopup/Child/list/scroll/grid/";

    [Theory]
    // best day 45: the rows up to day 41 are open, day 51 and later are shut
    [InlineData("41", false)]
    [InlineData("51", true)]
    [InlineData("1", false)]
    public void A_locked_day_shows_a_padlock_a_dark_face_and_grey_text(string day, bool locked)
    {
        using var w = new LobbyWorld();
        w.G.Backend.Write(LobbyWorld.Player, "userData", """{"maxday":45}""");
        w.OpenLobby();
        w.G.Touch(GameWorld.Camera + "/Roby/buttons/defense");
        w.G.Frames(6);
        string? Sprite(string path) => w.G.Run(() => w.G.Find(Days + day + path)!.GetComponent<SpriteWidget>()!.SpriteName);
        w.G.Check("face", locked ? RobyScene.LockedRowSprite : "list_bg", () => Sprite("/bg"));
        w.G.Check("icon", locked ? RobyScene.LockedIconSprite : "i_day", () => Sprite("/bg/icon"));
        w.G.Check("grey text", locked, () => w.G.Run(() => w.G.Find(Days + day + "/bg/text")!.GetComponent<Label>()!.Color.R < 0.9f));
        w.G.Check("takes a touch", !locked, () => w.G.Run(() => Dunmere.Engine.Input.UiDriver.CanReceive(w.G.Find(Days + day + "/bg"))));
    }
}

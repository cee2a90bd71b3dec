using Dunmere.Game.Combat;

namespace Dunmere.Game;

/// <summary>
/// The composition root: everything the game registers on a world, subsystem by subsystem
/// (templates by resource path, scenes and back-key rows). Each subsystem adds its own line here.
/// </summary>
public static class GameContent
{
    public static void Register(World world)
    {
        world.Ui.EventMask = Combat.BattleLayers.TouchMask;
        UI.UiBuilder.Register(world);
        Opening.SceneContent.Register(world);
        Lobby.LobbyContent.Register(world);
        Battle.GameSceneBuilder.Register(world);
        Heroes.HeroContent.Register(world);
        Heroes.EquipmentContent.Register(world);
        Base.BaseContent.Register(world);
        Raid.RaidContent.Register(world);
        Base.CollectContent.Register(world);
        Social.SocialContent.Register(world);
        Pvp.PvpContent.Register(world);
    }
}

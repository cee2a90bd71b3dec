using Dunmere.Engine.Widgets.Layout;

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
        UI.UiContent.Register(world);
        Opening.OpeningContent.Register(world);
        Lobby.LobbyContent.Register(world);
        Defence.DefenceContent.Register(world);
        Heroes.HeroContent.Register(world);
        Heroes.EquipmentContent.Register(world);
        Base.BaseContent.Register(world);
        Raid.RaidContent.Register(world);
        Base.CollectContent.Register(world);
        Social.SocialContent.Register(world);
        Pvp.PvpContent.Register(world);
    }

    /// <summary>
    /// What the title's first build reads, side by side on other cores, started at the program's start:
    /// the tables and the texts of <paramref name="language"/> are read for the game to take
    /// (<see cref="Core.PreparedReads"/>), and the layout sheet with the shared fragments is parsed and
    /// thrown away, which does the runtime's first-use work for that code before the game's thread
    /// comes to it. A file that cannot be read is left for the real build to report.
    /// </summary>
    public static Core.PreparedReads WarmUp(string resourceRoot, int language)
    {
        string? Read(string path) => ResourceStore.ReadFile(resourceRoot, path);
        _ = Task.Run(() =>
        {
            var key = LayoutBook.SceneSheet(Opening.TitleScene.SceneName);
            if (Read(LayoutFragments.Key) is { } fragments && Read(key) is { } text)
            {
                LayoutSheet.Parse(key, text, LayoutFragments.Parse(fragments));
            }
        });
        return Core.PreparedReads.Start(resourceRoot, language);
    }
}

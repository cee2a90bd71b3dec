/*
 * Plays a duel and then a brawl in one world without a rival, so that both scenes fall back to the
 * mirror, and compares the name shown with the one expected for each language.
 */
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Game.Tests.Pvp;

/// <summary>The mirror opponent's name reads in the player's language, Korean included.</summary>
public class MirrorNameTests
{
    [Theory]
    [InlineData("Korean", "AI 로봇")]
    [InlineData("English", "AI Robot")]
    [InlineData("Japanese", "AIロボット")]
    [InlineData("Arabic", "روبوت ذكاء اصطناعي")]
    public void The_duel_and_the_brawl_name_the_mirror_in_the_players_language(string language, string name)
    {
        using var w = new PvpWorld(withRival: false, myHeroes: ["1", "2"]);
        w.Me.Run(() =>
        {
            // Set before either scene is entered, so both take the name in this language.
            // Languages.Number must know the language, or .Value throws.
            w.Manager.Launguage = Languages.Number(language)!.Value;
            w.Manager.lanuageInit();
        });
        w.Enter(PvpScene.SceneName);
        var duel = w.Duel;
        w.UntilFight(duel);
        w.Me.Check("the duel's mirror", name, () => duel.pvpOther!.DisplayName!.Text);

        w.Enter(Pvp2Scene.SceneName);
        var brawl = w.Brawl;
        w.UntilFight(brawl);
        w.Me.Check("the brawl's mirror team", name, () => brawl.OtherName!.Text);
    }
}

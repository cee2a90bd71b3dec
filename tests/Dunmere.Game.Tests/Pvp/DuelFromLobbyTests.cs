using Dunmere.Game.Pvp;
using Dunmere.Game.Tests.Lobby;
using Dunmere.Game.Core;

namespace Dunmere.Game.Tests.Pvp;

public class DuelFromLobbyTests
{
    private const string GameOver = "UI Root/Camera/Game_Over";

    /// <summary>
    /// A new player alone on the board meets only its own mirror. Duel after duel from the lobby
    /// on auto, the player wins some and loses some, and the duels do not replay one another: the
    /// rolls reseed from the clock, which has moved on. The hits have no spread, so an end can
    /// come back now and then, but not duel after duel.
    /// </summary>
    [Fact]
    public void Duels_against_the_mirror_entered_from_the_lobby_are_won_and_lost_and_end_in_many_ways()
    {
        const int Duels = 50;
        using var w = new LobbyWorld();
        w.RealFigures();
        w.G.Backend.AddCurrency(LobbyWorld.Player, "PV", Duels);
        w.OpenLobby();
        w.G.Frames(5);
        var ends = new List<string>();
        var won = 0;
        for (var i = 0; i < Duels; i++)
        {
            w.Press("pvp");
            w.G.StepUntil("the duel opened", () => w.World.Scenes.ActiveScene == PvpScene.SceneName && AutoFade.m_Instance is null, 400);
            w.G.Click("UI Root/Camera/HUD/autoToggleBtn");
            w.G.StepUntil("the duel ended", () => w.G.Find(GameOver) is { ActiveSelf: true }, 40 * 300);
            var (user, other) = w.G.Run(() =>
            {
                var s = w.World.FindComponent<PvpScene>()!;
                return (s.pvpUser!, s.pvpOther!);
            });
            Assert.Equal(PvpTexts.MirrorName, w.G.Run(() => other.OtherName));
            ends.Add(w.G.Run(() => $"{(long)user.curHealth} vs {(long)other.curHealth}"));
            won += w.G.Run(() => user.dead) ? 0 : 1;
            w.G.StepUntil("the score saved", () => w.Game.PendingSaves == 0, 400);
            w.Press("robyBtn");
            w.G.StepUntil("back in the lobby", () => w.World.Scenes.ActiveScene == "Roby" && AutoFade.m_Instance is null, 400);
        }

        var all = string.Join("; ", ends);
        Assert.True(won >= Duels * 3 / 10 && won <= Duels * 7 / 10, $"won {won} of {Duels}: {all}");
        Assert.True(ends.Distinct().Count() >= 10, $"few different ends: {all}");
        var longestRun = ends.Select((e, k) => ends.Skip(k).TakeWhile(x => x == e).Count()).Max();
        Assert.True(longestRun <= 2, $"{longestRun} duels in a row ended alike: {all}");
    }
}

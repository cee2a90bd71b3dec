using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Balance;

/// <summary>
/// Duels and brawls between identical records: a lone player on the board fights its own
/// mirror, which the game builds from the player's records when no opponent is found. Both sides
/// on auto; each fight starts a minute later on the clock, and the battle rolls reseed from it.
/// </summary>
static class PvpFights
{
    const string GameOver = "UI Root/Camera/Game_Over";

    /// <summary>Wins of the player's side out of <paramref name="fights"/>, and the mean fight length in seconds.</summary>
    public static (int won, int fought, double seconds) Run(bool duel, int fights, int seed, Action<GameManager> record)
    {
        using var p = new Phone(seed, GameWorld0.Start.AddDays(seed));
        p.Run(() => record(p.Game));
        int won = 0, fought = 0;
        double total = 0;
        for (var i = 0; i < fights; i++)
        {
            p.Run(() => p.World.Scenes.LoadNow(duel ? PvpScene.SceneName : Pvp2Scene.SceneName));
            p.Frames(2);
            PvpFlow flow = duel ? p.Run(() => p.World.FindComponent<PvpScene>()!) : p.Run(() => p.World.FindComponent<Pvp2Scene>()!);
            if (!p.Until(() => flow.FightStarted, 400))
            {
                throw new InvalidOperationException("the fight did not begin");
            }

            if (duel)
            {
                p.Press(p.G.Find("UI Root/Camera/HUD/autoToggleBtn"), 1);
            }

            var began = p.Seconds;
            if (!p.Until(() => p.G.Find(GameOver) is { ActiveSelf: true }, Phone.Fps * 600))
            {
                continue;
            }

            fought++;
            total += p.Seconds - began;
            if (p.Run(() => duel ? p.World.FindComponent<PvpScene>()!.pvpUser is { dead: false } : p.World.FindComponent<Pvp2Scene>()!.charList.Count > 0))
            {
                won++;
            }

            p.Until(() => p.Game.PendingSaves == 0, 400);
            // A minute between fights, as a player between two entries.
            p.Wait(60 - (p.Seconds - began) % 60);
        }
        return (won, fought, fought > 0 ? total / fought : 0);
    }
}

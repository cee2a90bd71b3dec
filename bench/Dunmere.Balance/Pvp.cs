using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Balance;

/// <summary>
/// Duels and brawls between identical records: a lone player on the board fights its own
/// mirror, which the game builds from the player's records when no opponent is found. Both sides
/// on auto; each fight starts a minute later on the clock, and the battle rolls reseed from it.
/// </summary>
internal static class PvpFights
{
    private const string GameOver = "UI Root/Camera/Game_Over";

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

/// <summary>
/// The duel as a player meets it: a new player in the lobby presses the duel entry, turns auto on
/// as the scene opens, fights the mirror to the end, presses the result button back to the lobby,
/// and again. No minute between fights and no fresh world: what a player who plays on sees.
/// </summary>
internal static class LobbyDuels
{
    private const string GameOver = "UI Root/Camera/Game_Over";

    /// <summary>Wins out of fights, and each fight's end as "player health/opponent health".</summary>
    public static (int won, int fought, List<string> ends) Run(int fights, int seed, Action<GameManager> record)
    {
        using var p = new Phone(seed, GameWorld0.Start.AddDays(seed));
        p.Run(() => record(p.Game));
        // Tickets for every duel, so the entry never asks for rubies (a top-up is a login of its own: once).
        p.Run(() => p.G.Backend.AddCurrency(p.DeviceId, "PV", fights));
        p.OpenLobby();
        int won = 0, fought = 0;
        var ends = new List<string>();
        for (var i = 0; i < fights; i++)
        {
            if (!p.PressNamed("pvp") || !p.UntilScene(PvpScene.SceneName))
            {
                var open = p.Run(() => string.Join(",", Dunmere.Game.UI.SceneUi.FindMainCamera(p.World)?.Children.Where(c => c.ActiveInHierarchy).Select(c => c.Name + ":" + (c.Find("Child/text")?.GetComponent<Dunmere.Engine.Widgets.Label>()?.Text ?? "")) ?? []));
                throw new InvalidOperationException($"duel {i}: the duel entry did not open the duel; open: {open}; scene {p.Scene}");
            }

            p.Press(p.G.Find("UI Root/Camera/HUD/autoToggleBtn"), 1);
            if (!p.Until(() => p.G.Find(GameOver) is { ActiveSelf: true }, Phone.Fps * 600))
            {
                ends.Add("timeout");
                p.Run(() => p.World.Scenes.LoadNow("Roby"));
                p.Frames(5);
                continue;
            }

            fought++;
            var (user, other) = p.Run(() =>
            {
                var s = p.World.FindComponent<PvpScene>()!;
                return (s.pvpUser!, s.pvpOther!);
            });
            var end = p.Run(() => FormattableString.Invariant($"{(long)user.curHealth}/{(long)user.MaxHealth} vs {(long)other.curHealth}/{(long)other.MaxHealth}"));
            ends.Add(end);
            if (p.Run(() => !user.dead))
            {
                won++;
            }

            p.Until(() => p.Game.PendingSaves == 0, 400);
            if (!p.PressNamed("robyBtn") || !p.UntilScene("Roby"))
            {
                throw new InvalidOperationException("the result button did not lead back to the lobby");
            }
        }
        return (won, fought, ends);
    }
}

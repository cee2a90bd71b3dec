using Dunmere.Engine.Input;
using Dunmere.Game.Combat;
using Dunmere.Game.Core;
using Dunmere.Game.Pvp;

namespace Dunmere.Game.Tests.Pvp;

public class DuelSwingTests
{
    // The press goes through the arena fighter, as the raid code and messages see it.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_attack_press_waits_out_the_opponents_dash_also_through_the_arena_fighter(bool opponentDashes, int swings)
    {
        using var w = new PvpWorld();
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        w.UntilFight(scene);
        var user = scene.pvpUser!;
        var before = w.Me.Run(() => user.attackMotion);

        w.Me.Step("the player presses attack", () =>
        {
            scene.pvpOther!.SetAnimation(0, opponentDashes ? "dash" : "idle", opponentDashes ? false : true);
            ArenaFighter fighter = user;
            fighter.AttackClick(fighter.AttackBtn!.GameObject);
        });

        w.Me.Check("swings made", swings, () => user.attackMotion - before);
    }

    private const int Duels = 12;

    /// <summary>
    /// A new player's hero against its own mirror, a fair fight, duel after duel, each begun a few
    /// frames later so that its rolls differ. By hand the player walks at the opponent with the
    /// arrow keys and taps attack every few frames; it wins at least about as often as auto alone.
    /// A swing pressed while a key walks the hero runs to its hit frame before the walk goes on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_tapping_attack_while_walking_with_the_keys_wins_the_mirror_duel_as_often_as_auto(bool keyHeldInReach)
    {
        var byHand = Enumerable.Range(0, Duels).Count(i => Won(i, byHand: true, keyHeldInReach));
        var auto = Enumerable.Range(0, Duels).Count(i => Won(i, byHand: false, keyHeldInReach));

        Assert.True(byHand >= auto - 1 && byHand * 2 >= Duels, $"won by hand {byHand} of {Duels}, on auto {auto}");
    }

    private static bool Won(int late, bool byHand, bool keyHeldInReach)
    {
        const string Attack = PvpWorld.Ui + "/HUD/AttackBtn";
        using var w = new PvpWorld(withRival: false);
        w.Me.Run(() =>
        {
            w.Manager.heroData = new CharData();
            w.Manager.charList[w.Manager.userData.hero] = w.Manager.heroData;
        });
        w.Me.Frames(late * 7);
        w.Enter(PvpScene.SceneName);
        var scene = w.Duel;
        var user = scene.pvpUser!;
        var other = scene.pvpOther!;
        w.UntilFight(scene);
        if (!byHand)
        {
            w.Me.Click(PvpWorld.Ui + "/HUD/autoToggleBtn");
        }

        var input = w.Me.World.Input;
        for (var frame = 0; frame < 3000 && !w.Me.Run(() => scene.game_over); frame++)
        {
            if (!byHand)
            {
                w.Me.Frames();
                continue;
            }

            var d = w.Me.Run(() => other.Transform.LocalPosition.X - user.Transform.LocalPosition.X);
            var toward = d > 0 ? Key.RightArrow : Key.LeftArrow;
            input.KeyUp(d > 0 ? Key.LeftArrow : Key.RightArrow);
            if (keyHeldInReach || MathF.Abs(d) > user.range * 0.8f)
            {
                input.KeyDown(toward);
            }
            else
            {
                input.KeyUp(toward);
            }

            if (frame % 6 == 0)
            {
                w.Me.Touch(Attack);
            }
            else
            {
                w.Me.Frames();
            }
        }

        w.Me.Check("the duel ended", true, () => scene.game_over);
        return w.Me.Run(() => !user.dead);
    }
}

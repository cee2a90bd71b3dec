using Dunmere.Game.Combat;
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
}

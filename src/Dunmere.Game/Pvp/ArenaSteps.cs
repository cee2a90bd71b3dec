using Dunmere.Game.Battle;
using Dunmere.Game.Raid;

namespace Dunmere.Game.Pvp;

/// <summary>The AI's walk toward its target, shared by the duel and the brawl fighters.</summary>
internal static class ArenaSteps
{
    /// <summary>Faces the target at a = own x − target x, walks, and steps half the move speed toward it within ±maxX.</summary>
    public static void WalkToward(ArenaFighter f, float a)
    {
        f.setAniDirection(a <= 0);
        if (BattleActors.CurrentAnimation(f.skeletonHero) is "idle" or "run")
            f.SetAnimation(0, "walk", true);
        var x = f.Transform.LocalPosition.X;
        var step = a > 0 ? -0.5f * f.move_speed : 0.5f * f.move_speed;
        BattleActors.SetX(f, Math.Clamp(x + step, -f.maxX, f.maxX));
    }
}

namespace Dunmere.Game.Combat;

/// <summary>What a hero's beam strikes: an enemy that can fall.</summary>
public interface IShotTarget
{
    bool dead { get; }

    void OnAttacked(double damage, bool attakmotion, bool critical, bool showAttackEffect);
}

namespace Dunmere.Game.Combat;

/// <summary>The kinds of enemy an <c>Enemy</c>'s <c>bossType</c> holds.</summary>
public static class BossType
{
    public const int Normal = 0;
    public const int SmallBoss = 1;
    public const int Boss = 2;
}

namespace Dunmere.Game.Combat;

/// <summary>
/// The battles reseed the world's generator from the local clock just before a roll, so rolls made
/// at the same instant repeat and a test that sets the clock gets the same draws.
/// </summary>
public static class BattleRandom
{
    /// <summary>The local time in 100 ns ticks, cut to its low 32 bits.</summary>
    public static int SeedOf(DateTime localNow) => unchecked((int)localNow.Ticks);

    public static void Reseed(GameRandom random, DateTime localNow) => random.InitState(SeedOf(localNow));

    public static void Reseed(World world) => Reseed(world.Random, world.Clock.Now);
}

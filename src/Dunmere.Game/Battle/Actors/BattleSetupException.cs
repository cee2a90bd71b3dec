namespace Dunmere.Game.Battle;

/// <summary>
/// A battle that cannot be built from the tables (a missing hero, enemy, house or guardian row).
/// It is logged as an error before it is thrown, so the battle stops at once and says why.
/// </summary>
public sealed class BattleSetupException : Exception
{
    public BattleSetupException()
    {
    }

    public BattleSetupException(string message)
        : base(message)
    {
    }

    public BattleSetupException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Logs the error on the world and gives the exception to throw.</summary>
    public static BattleSetupException Logged(World world, string message)
    {
        world.Log.Write(LogLevel.Error, message);
        return new BattleSetupException(message);
    }
}

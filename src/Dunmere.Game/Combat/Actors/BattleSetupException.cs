namespace Dunmere.Game.Combat;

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

    /// <summary>The table whose row is missing ("house", "guardian"), for the alert; null when the caller knows it.</summary>
    public string? Table { get; private init; }

    /// <summary>Logs the error on the world and gives the exception to throw.</summary>
    public static BattleSetupException Logged(World world, string message, string? table = null)
    {
        world.Log.Write(LogLevel.Error, message);
        return new BattleSetupException(message) { Table = table };
    }
}

namespace Dunmere.Game.Combat;

/// <summary>The play speed of the defence battle; every delay divides by it and every speed multiplies by it.</summary>
public static class PlaySpeed
{
    /// <summary>The speed without a ticket, also the speed of the other battle modes.</summary>
    public const float Base = 1.2f;

    /// <summary>1.2 + 0.8 × the active speed ticket's index (0 none; 1-3 the x2, x3, x4 tickets).</summary>
    public static float ForTicket(int index) => Base + 0.8f * index;

    /// <summary>The speed-ticket buttons "timex2", "timex3", "timex4" give the indices 1 to 3; any other name 0.</summary>
    public static int TicketIndex(string buttonName) => buttonName switch
    {
        "timex2" => 1,
        "timex3" => 2,
        "timex4" => 3,
        _ => 0,
    };

    /// <summary>The seconds of the speed ticket's cooldown, which is how long a ticket lasts.</summary>
    public const float TicketSeconds = 300f;
}

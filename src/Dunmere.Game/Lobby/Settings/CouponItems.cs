namespace Dunmere.Game.Lobby;

/// <summary>
/// What one coupon item of the backend's catalog gives, and how often one phone may take it.
/// Resources and tickets are added to <see cref="Core.UserData"/>; a hero or guardian the player
/// already owns is paid out at its table price in rubies.
/// </summary>
public sealed record CouponItem(string Id, int Allowance, int Rubies)
{
    public string Box { get; init; } = "";
    public int Boxes { get; init; }
    public long MagicStones { get; init; }
    public long Mineral { get; init; }
    public long Wood { get; init; }
    public long Fish { get; init; }

    /// <summary>Element of <c>speedticket</c> (0 = x2, 1 = x3, 2 = x4).</summary>
    public int TicketStep { get; init; }
    public long Tickets { get; init; }
    public string? Guardian { get; init; }
    public string? Hero { get; init; }

    /// <summary>True when the grant touches the player record; ruby-only items have nothing to save.</summary>
    public bool ChangesUserData => Boxes > 0 || MagicStones > 0 || Mineral > 0 || Wood > 0 || Fish > 0 || Tickets > 0 || Guardian is not null || Hero is not null;
}

/// <summary>The nine coupon items, keyed by the catalog ids the backend is configured with.</summary>
public static class CouponItems
{
    /// <summary>The items in catalog order: ruby items 1 to 5, starter, special, guardian, hero.</summary>
    public static IReadOnlyList<CouponItem> Build(IReadOnlyList<string> ids)
    {
        if (ids.Count != 9)
        {
            throw new ArgumentException($"coupon items need 9 catalog ids, got {ids.Count}", nameof(ids));
        }

        return
        [
            new(ids[0], 3, 100),
            new(ids[1], 3, 500),
            new(ids[2], 3, 2800),
            new(ids[3], 1, 8000),
            new(ids[4], 1, 20000),
            new(ids[5], 1, 1200) { Box = "1", Boxes = 3, MagicStones = 200, Mineral = 4000, Wood = 4000, Fish = 3000 },
            new(ids[6], 1, 10000) { Box = "2", Boxes = 3, TicketStep = 0, Tickets = 10 },
            new(ids[7], 1, 20000) { Box = "3", Boxes = 3, TicketStep = 1, Tickets = 50, Guardian = "3" },
            new(ids[8], 1, 50000) { Box = "3", Boxes = 10, TicketStep = 2, Tickets = 100, Hero = "2" },
        ];
    }
}

/// <summary>Settings of the settings popup: where translation help goes and the backend's coupon catalog ids.</summary>
public sealed record SettingsPopupOptions
{
    public string SupportMail { get; init; } = "support@dunmere.example";

    public IReadOnlyList<string> CouponItemIds { get; init; } =
        ["ruby_1", "ruby_2", "ruby_3", "ruby_4", "ruby_5", "starter", "special", "guardian", "hero"];

    public static SettingsPopupOptions Default { get; } = new();
}

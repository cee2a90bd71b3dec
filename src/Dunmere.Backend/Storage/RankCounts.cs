namespace Dunmere.Backend;

/// <summary>
/// How a rank is counted without reading every row ahead. Rows order by (value, tie), both
/// descending; the table <c>rank_counts</c> keeps, per statistic, how many rows fall in each block
/// of that order at five sizes, kept in step with every post in the same transaction:
/// <list type="bullet">
/// <item>level 1: one value, ties in blocks of 2^10 (k1 = value, k2 = tie &gt;&gt; 10)</item>
/// <item>level 2: one value, ties in blocks of 2^20 (k1 = value, k2 = tie &gt;&gt; 20)</item>
/// <item>level 3: one value (k2 = value)</item>
/// <item>level 6: values in blocks of 2^5 (k2 = value &gt;&gt; 5)</item>
/// <item>level 4: values in blocks of 2^10 (k2 = value &gt;&gt; 10)</item>
/// <item>level 5: values in blocks of 2^20 (k2 = value &gt;&gt; 20)</item>
/// </list>
/// The rows ahead of a score are the rows in its tie block of 2^10 that are ahead (level 0, read
/// from the rows themselves), plus the later blocks of each level inside the next level's block.
/// Each part reads at most 1,024 rows of one index range (levels 3 and 6 at most 32, level 5 at
/// most 4,096; level 2 one per million posts at that value), however many players the board holds.
/// Level 6 came last (schema version 4), so it keeps its number out of order.
/// <para>
/// Where a store keeps moves pending (<see cref="StoreDialect.PendingMoves"/>), levels 1 and 2 are
/// kept only for a value that has held more than <see cref="Crowd"/> rows, marked by a row at level
/// <see cref="Crowded"/> (k2 = value): on a board whose values are spread out they were four of a
/// post's ten count rows, for nothing. A value without the mark is read from its rows as a whole
/// instead of from its tie block, which holds at most as many.
/// </para>
/// </summary>
internal static class RankCounts
{
    internal readonly record struct Key(int Level, long Key1, long Key2) : IComparable<Key>
    {
        public int CompareTo(Key other) => (Level, Key1, Key2).CompareTo((other.Level, other.Key1, other.Key2));
    }

    /// <summary>One part of the count: at <see cref="Level"/>, k1 = <see cref="Key1"/> and k2 in (<see cref="After"/>, <see cref="Through"/>].</summary>
    internal readonly record struct Part(int Level, long Key1, long After, long Through);

    /// <summary>A tie block at level 0 holds 2^Bits posts; each level above steps by as many blocks.</summary>
    public const int Bits = 10;

    // x | (2^10 - 1): the last key of x's block at the next level, negative keys included.
    private const long BlockEnd = (1L << Bits) - 1;

    // Values step up in blocks of 2^5 first: a board's values sit close together, and a block of
    // 1,024 of them summed row by row was a third of a rank's time.
    private const int SmallBits = 5;

    private const long SmallBlockEnd = (1L << SmallBits) - 1;

    /// <summary>How many keys <see cref="Keys"/> gives a score: one per level.</summary>
    public const int Levels = 6;

    public static Key[] Keys(StoreTransaction.StoredScore score)
    {
        long v = score.Value, t = score.Tie;
        return
        [
            new(1, v, t >> Bits),
            new(2, v, t >> (2 * Bits)),
            new(3, 0, v),
            new(4, 0, v >> Bits),
            new(5, 0, v >> (2 * Bits)),
            new(6, 0, v >> SmallBits),
        ];
    }

    /// <summary><see cref="Keys"/> as SQL over the columns value and tie, level by level from 1.</summary>
    public static readonly (string Key1, string Key2)[] KeyExpressions =
    [
        ("value", $"tie >> {Bits}"),
        ("value", $"tie >> {2 * Bits}"),
        ("0", "value"),
        ("0", $"value >> {Bits}"),
        ("0", $"value >> {2 * Bits}"),
        ("0", $"value >> {SmallBits}"),
    ];

    /// <summary>
    /// The coarse levels (values in blocks: a few rows per statistic, which nearly every post
    /// changes), whose counts a store may split into stripes kept beside their block in k2; a block's
    /// count is the sum of its stripes, each of which alone may be below 0.
    /// </summary>
    public static bool Striped(int level) => level is 4 or 5 or SmallBlocks;

    /// <summary>How many rows a value holds at most before it gets levels 1 and 2 (see <see cref="Crowded"/>).</summary>
    public const int Crowd = 1 << Bits;

    /// <summary>The level whose row (k1 = 0, k2 = value, n = 1) says that a value has levels 1 and 2.</summary>
    public const int Crowded = 7;

    /// <summary>The level of values in blocks of 2^5.</summary>
    public const int SmallBlocks = 6;

    public static Part[] AheadParts(StoreTransaction.StoredScore score)
    {
        long v = score.Value, t = score.Tie;
        return
        [
            new(0, v, t, t | BlockEnd),
            new(1, v, t >> Bits, (t >> Bits) | BlockEnd),
            new(2, v, t >> (2 * Bits), long.MaxValue),
            new(3, 0, v, v | SmallBlockEnd),
            new(6, 0, v >> SmallBits, (v >> SmallBits) | SmallBlockEnd),
            new(4, 0, v >> Bits, (v >> Bits) | BlockEnd),
            new(5, 0, v >> (2 * Bits), long.MaxValue),
        ];
    }
}

namespace Dunmere.Engine.Physics;

/// <summary>
/// A set of collider pairs keyed by (lower id &lt;&lt; 32) | higher id. Open addressing with a
/// Fibonacci hash of the whole key, so pairs that share ids spread over the table; clearing keeps
/// the table, so a steady frame allocates nothing.
/// </summary>
internal sealed class PairSet
{
    private long[] slots = new long[64];
    private int shift = 64 - 6;
    private int count;

    public int Count => count;

    /// <summary>The longest run of slots a look-up walked since the last clear (a measure of the hash).</summary>
    public int LongestProbe { get; private set; }

    public static long KeyOf(int lowId, int highId) => ((long)lowId << 32) | (uint)highId;

    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

    public void Clear()
    {
        if (count > 0)
        {
            Array.Clear(slots);
            count = 0;
        }
        LongestProbe = 0;
    }

    /// <summary>Adds a key (never 0); false when it was there.</summary>
    public bool Add(long key)
    {
        if ((count + 1) * 2 > slots.Length)
        {
            Grow();
        }
        var mask = slots.Length - 1;
        var i = Home(key);
        var probe = 1;
        while (slots[i] != 0)
        {
            if (slots[i] == key)
            {
                return false;
            }
            i = (i + 1) & mask;
            probe++;
        }
        slots[i] = key;
        count++;
        LongestProbe = Math.Max(LongestProbe, probe);
        return true;
    }

    public bool Contains(long key)
    {
        var mask = slots.Length - 1;
        var i = Home(key);
        while (slots[i] != 0)
        {
            if (slots[i] == key)
            {
                return true;
            }
            i = (i + 1) & mask;
        }
        return false;
    }

    private void Grow()
    {
        var old = slots;
        slots = new long[old.Length * 2];
        shift--;
        count = 0;
        foreach (var k in old)
        {
            if (k != 0)
            {
                Add(k);
            }
        }
    }
}

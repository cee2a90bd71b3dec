using System.Numerics;

namespace Dunmere.Engine;

/// <summary>
/// The world's shared random generator (xorshift128). Reseeding with the same 32-bit seed
/// replays the same sequence, which is what makes seeded tests repeat.
/// </summary>
public sealed class GameRandom
{
    private uint x, y, z, w;

    public GameRandom(int seed = 0) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential step does, so that
        // nearby seeds give unrelated sequences.
        x = (uint)seed;
        y = (x * 1812433253u) + 1;
        z = (y * 1812433253u) + 1;
        w = (z * 1812433253u) + 1;
        if ((x | y | z | w) == 0)
        {
            w = 1;
        }
    }

    public uint NextUInt()
    {
        var t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An int in [min, max): the maximum is excluded; min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }
}

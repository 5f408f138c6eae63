namespace Varn.Engine;

/// <summary>
/// Uniform random numbers from one shared generator (xoshiro128**), seeded from the clock at start-up;
/// <see cref="Seed"/> makes the sequence repeatable.
/// </summary>
public static class Rand
{
    private static uint s0, s1, s2, s3;

    static Rand() => Seed(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    /// <summary>Restarts the sequence; the same seed gives the same numbers.</summary>
    public static void Seed(int seed)
    {
        // Expand the seed with splitmix32 so that nearby seeds give unrelated states.
        uint x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    /// <summary>Next raw 32-bit value.</summary>
    public static uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5u, 7) * 9u;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>An integer in [min, max); gives min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection removes the bias of the multiply-shift mapping.
        ulong threshold = (0x1_0000_0000UL - span) % span;
        ulong m;
        do
        {
            m = (ulong)NextUInt() * span;
        } while ((uint)m < threshold);
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.sqrMagnitude <= 1f) return p;
            }
        }
    }

    /// <summary>A point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.sqrMagnitude <= 1f) return p;
            }
        }
    }

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 p = InsideUnitSphere;
                float sq = p.sqrMagnitude;
                if (sq > 1e-6f) return p / MathF.Sqrt(sq);
            }
        }
    }
}

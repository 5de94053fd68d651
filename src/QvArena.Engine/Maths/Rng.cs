using System.Numerics;

namespace QvArena.Engine.Maths;

/// <summary>The one seedable random source for all game code: a PCG32 generator, so a seed gives the same numbers on every runtime.</summary>
/// <remarks>Main thread only. Until Seed is called it behaves as after Seed(0); the host seeds it at start-up.</remarks>
public static class Rng
{
    const ulong Multiplier = 6364136223846793005UL;

    // Any odd increment gives a full-period stream; this is PCG's default one.
    const ulong Increment = 1442695040888963407UL;

    const float TwoPi = MathF.PI * 2f;

    static ulong s_state = InitialState(0);

    /// <summary>Restarts the sequence; the same seed always gives the same numbers afterwards.</summary>
    public static void Seed(int seed) => s_state = InitialState(seed);

    /// <summary>The generator's whole state, for saving and restoring a sequence exactly (tests, replays).</summary>
    public static ulong state
    {
        get => s_state;
        set => s_state = value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, maxExclusive); min when maxExclusive is not above min.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (min >= maxExclusive)
            return min;
        return (int)(min + (long)Below((uint)((long)maxExclusive - min)));
    }

    /// <summary>An integer in [min, max], both ends included; min when max is not above min.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (min >= max)
            return min;
        long span = (long)max - min + 1;
        if (span > uint.MaxValue)
            return (int)NextUInt();
        return (int)(min + (long)Below((uint)span));
    }

    /// <summary>A point uniformly distributed in the unit disc (length at most 1).</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            // Rejection keeps every sample exactly inside; it takes 1.27 tries on average.
            while (true)
            {
                float x = Signed();
                float y = Signed();
                if (x * x + y * y <= 1f)
                    return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point uniformly distributed in the unit ball (length at most 1).</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                float x = Signed();
                float y = Signed();
                float z = Signed();
                if (x * x + y * y + z * z <= 1f)
                    return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>A direction uniformly distributed on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            // Archimedes: the height is uniform on a sphere, so pick it and an azimuth.
            float z = Signed();
            float angle = Unit() * TwoPi;
            float ring = MathF.Sqrt(Math.Max(0f, 1f - z * z));
            return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
        }
    }

    /// <summary>A rotation uniformly distributed over all orientations (unit length).</summary>
    public static Quaternion rotationUniform
    {
        get
        {
            // Shoemake's subgroup algorithm: three uniforms give a uniform point on the unit 4-sphere.
            float u1 = Unit();
            float a = Unit() * TwoPi;
            float b = Unit() * TwoPi;
            float s1 = MathF.Sqrt(1f - u1);
            float s2 = MathF.Sqrt(u1);
            return new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)).normalized;
        }
    }

    static ulong InitialState(int seed)
    {
        // Scrambling the seed first keeps neighbouring seeds (0, 1, 2...) from starting on related streams.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    static uint NextUInt()
    {
        ulong old = s_state;
        s_state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rotation);
    }

    // A float in [0, 1), upper end excluded, for angles and the like.
    static float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    // A float in [-1, 1], both ends included.
    static float Signed() => value * 2f - 1f;

    // Lemire's multiply-and-reject: an unbiased integer in [0, bound) with almost never more than one draw.
    static uint Below(uint bound)
    {
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = (uint)(-bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }
}

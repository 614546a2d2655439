using System.Diagnostics;
using System.Numerics;

namespace Kestrel.Engine.Services;

/// <summary>
/// The game's random numbers. The same seed gives the same numbers on every run and every machine
/// (the generator is our own, not the platform's), so recorded runs replay exactly. Not thread-safe.
/// No call allocates.
/// </summary>
public sealed class GameRandom
{
    private static long _clockSeedCounter;

    // Four words of xoshiro128** state; never all zero.
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>Creates a generator seeded with 0.</summary>
    public GameRandom()
        : this(0)
    {
    }

    /// <summary>Creates a generator seeded with <paramref name="seed"/>.</summary>
    public GameRandom(int seed) => Seed(seed);

    /// <summary>Starts from a raw state, for checking the generator against published output.</summary>
    internal GameRandom(uint s0, uint s1, uint s2, uint s3)
    {
        if ((s0 | s1 | s2 | s3) == 0)
            throw new ArgumentException("The generator state must not be all zero");
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    /// <summary>Restarts the stream: after <c>Seed(n)</c> the numbers are the same as after any other <c>Seed(n)</c>.</summary>
    public void Seed(int seed)
    {
        // Neighbouring seeds must give unrelated streams, and xoshiro's state is poor when sparse,
        // so the seed is spread over the state with splitmix64.
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = unchecked((uint)(maxExclusive - minInclusive));
        return unchecked(minInclusive + (int)Below(span));
    }

    /// <summary>A uniform integer in [<paramref name="min"/>, <paramref name="max"/>], both ends included; reversed bounds are swapped.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min)
            (min, max) = (max, min);
        uint spanLessOne = unchecked((uint)(max - min));
        if (spanLessOne == uint.MaxValue)
            return unchecked((int)NextUInt());
        return unchecked(min + (int)Below(spanLessOne + 1));
    }

    /// <summary>A uniform float between <paramref name="a"/> and <paramref name="b"/>, both included, in either order.</summary>
    public float Range(float a, float b)
    {
        // Done in double so a huge span cannot overflow, then clamped because rounding back to
        // float may land one step past an end.
        double t = Value;
        float result = (float)(a + ((double)b - a) * t);
        float low = MathF.Min(a, b);
        float high = MathF.Max(a, b);
        return result < low ? low : result > high ? high : result;
    }

    /// <summary>A point uniformly distributed over the disc of radius 1 around the origin.</summary>
    public Vector2 InsideUnitCircle()
    {
        // Rejection from the square is exactly uniform and needs no sqrt or trig; about 1.27 tries on average.
        while (true)
        {
            float x = Value * 2f - 1f;
            float y = Value * 2f - 1f;
            if (x * x + y * y <= 1f)
                return new Vector2(x, y);
        }
    }

    /// <summary>
    /// A platform generator seeded from the clock, for things that should differ every time (card shuffles).
    /// Two made in quick succession still get different seeds.
    /// </summary>
    public static Random CreateClockSeeded()
    {
        ulong x = unchecked((ulong)Stopwatch.GetTimestamp() ^ (ulong)DateTime.UtcNow.Ticks
            ^ ((ulong)Interlocked.Increment(ref _clockSeedCounter) * 0x9E3779B97F4A7C15UL));
        return new Random(unchecked((int)SplitMix64(ref x)));
    }

    private int _shufflesMade;

    /// <summary>
    /// When set, <see cref="CreateShuffleGenerator"/> derives its generators from this seed (the n-th call gets
    /// the n-th derived seed) instead of the clock, so a seeded run shuffles the same every time. Null by default.
    /// </summary>
    public int? ShuffleSeed
    {
        get => _shuffleSeed;
        set
        {
            _shuffleSeed = value;
            _shufflesMade = 0;
        }
    }

    private int? _shuffleSeed;

    /// <summary>A fresh platform generator for one shuffle: clock-seeded, or derived from <see cref="ShuffleSeed"/> when that is set.</summary>
    public Random CreateShuffleGenerator()
    {
        if (_shuffleSeed is not int seed)
            return CreateClockSeeded();
        ulong x = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)(++_shufflesMade));
        return new Random(unchecked((int)SplitMix64(ref x)));
    }

    /// <summary>The next raw 32 bits (xoshiro128**).</summary>
    internal uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    // Uniform in [0, span) without modulo bias (Lemire's multiply-and-reject); span must be above zero.
    private uint Below(uint span)
    {
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = unchecked(x += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }
}

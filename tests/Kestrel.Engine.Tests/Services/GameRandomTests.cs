/*
 * Checks the number stream of GameRandom, its ranges, its spread and the generators it hands out
 * for shuffling. The first tests pin exact output, while the range and disc tests draw thousands
 * of values from fixed seeds, so a failure repeats on each run. Two helpers make a mix of calls:
 * Sample turns them into numbers to compare, and DrawOfEveryKind feeds the allocation count.
 * Clock-seeded generators have no fixed output, so they are only compared with one another.
 */
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class GameRandomTests
{
    /// <summary>
    /// The small ranges tested have at most six values, so this many draws makes missing one of
    /// their ends practically impossible.
    /// </summary>
    private const int Draws = 20_000;

    [Fact]
    public void The_generator_matches_the_published_xoshiro128_star_star_output()
    {
        // The first outputs of xoshiro128** from the state {1, 2, 3, 4}, as published with the algorithm.
        uint[] expected = [11520, 0, 5927040, 70819200, 2031721883, 1637235492, 1287239034, 3734860849, 3729100597, 4258142804];
        // The four arguments are the raw state, not a seed. The first output can be traced by
        // hand: 2 * 5 = 10, rotated left by 7 is 1280, times 9 is 11520.
        var random = new GameRandom(1, 2, 3, 4);

        var actual = new uint[expected.Length];
        for (int i = 0; i < actual.Length; i++)
            actual[i] = random.NextUInt();

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_seed_gives_the_same_stream_every_time_and_on_every_machine()
    {
        // Recorded runs depend on these exact numbers: if this fails, old recordings no longer replay.
        var random = new GameRandom(12345);
        var first = Sample(random);

        // Sampling has moved the stream on, so seeding again must reset the state completely to
        // give the same numbers.
        random.Seed(12345);
        Assert.Equal(first, Sample(random));
        Assert.Equal(first, Sample(new GameRandom(12345)));
        // The later entries are scaled and truncated: 295183 stands for a Value of about 0.295183,
        // and -7653 for about -7.653 out of -10 to 10. A change in the order or number of raw
        // draws per call shifts what follows.
        Assert.Equal([538, 581, -2, 45, 295183, -7653, -327900], first);
    }

    [Fact]
    public void Different_seeds_give_different_streams()
    {
        var streams = new HashSet<string>();
        // The seeds include neighbours, a negative and both extremes. Add returns false when a
        // stream has been seen before.
        foreach (var seed in new[] { 0, 1, 2, 3, -1, int.MinValue, int.MaxValue, 1000, 1001 })
            Assert.True(streams.Add(string.Join(",", Sample(new GameRandom(seed)))), $"seed {seed} repeats another seed's stream");
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 7)]
    [InlineData(-10, -7)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Range_int_stays_in_range_and_reaches_both_ends(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        bool sawMin = false, sawMax = false;
        for (int i = 0; i < Draws; i++)
        {
            int value = random.Range(min, maxExclusive);
            Assert.InRange(value, min, maxExclusive - 1);
            sawMin |= value == min;
            sawMax |= value == maxExclusive - 1;
        }
        Assert.True(sawMin && sawMax, "a small range should produce both of its ends");
    }

    /// <summary>
    /// In the last row, the maximum minus the minimum wraps round to 1 in 32 bits, so testing that
    /// difference for being positive would miss the empty range.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Range_int_with_an_empty_range_returns_the_minimum(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        for (int i = 0; i < 10; i++)
            Assert.Equal(min, random.Range(min, maxExclusive));
    }

    /// <summary>
    /// Both bounds can be drawn and may come in either order. Equal bounds leave a single value,
    /// and an upper bound of int.MaxValue must not overflow when 1 is added for the count.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(6, 1)]
    [InlineData(-5, -4)]
    [InlineData(-2, -2)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Range_inclusive_stays_in_range_and_reaches_both_ends(int a, int b)
    {
        var random = new GameRandom(11);
        int low = Math.Min(a, b), high = Math.Max(a, b);
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < Draws; i++)
        {
            int value = random.RangeInclusive(a, b);
            Assert.InRange(value, low, high);
            sawLow |= value == low;
            sawHigh |= value == high;
        }
        Assert.True(sawLow && sawHigh, "a small range should produce both of its ends");
    }

    [Fact]
    public void The_widest_integer_ranges_cover_both_halves()
    {
        var random = new GameRandom(3);
        int negative = 0, nonNegative = 0;
        for (int i = 0; i < Draws; i++)
        {
            int exclusive = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, exclusive);
            if (exclusive < 0) negative++; else nonNegative++;
            if (random.RangeInclusive(int.MinValue, int.MaxValue) < 0) negative++; else nonNegative++;
        }
        // Each pass counts two draws, 40,000 in all, so about 20,000 should fall on each side. The
        // band allows 18,000 to 22,000.
        Assert.InRange(negative, Draws * 9 / 10, Draws * 11 / 10);
        Assert.InRange(nonNegative, Draws * 9 / 10, Draws * 11 / 10);
    }

    /// <summary>
    /// The last row spans more than a float can hold, so computing high - low as a float would give
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, -3f)]
    [InlineData(-100f, -99.5f)]
    [InlineData(-0.001f, 0.001f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    public void Range_float_stays_between_the_bounds_in_either_order(float a, float b)
    {
        var random = new GameRandom(5);
        float low = MathF.Min(a, b), high = MathF.Max(a, b);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float value = random.Range(a, b);
            Assert.InRange(value, low, high);
            sum += value;
        }
        // Mean near the middle: catches a draw stuck at one end or a stream squeezed to part of the span.
        double middle = low / 2.0 + high / 2.0;
        // The tolerance is 5% of half the span. For 2 and -3 the middle is -0.5 and half the span
        // is 2.5, so the mean must lie between -0.625 and -0.375.
        Assert.InRange(sum / Draws, middle - (high / 2.0 - low / 2.0) * 0.05, middle + (high / 2.0 - low / 2.0) * 0.05);
    }

    [Fact]
    public void Range_float_with_equal_bounds_returns_that_bound()
    {
        var random = new GameRandom(5);
        Assert.Equal(-2.5f, random.Range(-2.5f, -2.5f));
    }

    [Fact]
    public void Inside_unit_circle_stays_in_the_disc_and_covers_it_evenly()
    {
        const int samples = 100_000;
        var random = new GameRandom(9);
        int insideHalf = 0;
        var quadrants = new int[4];
        for (int i = 0; i < samples; i++)
        {
            var point = random.InsideUnitCircle();
            Assert.True(point.LengthSquared() <= 1f, $"{point} is outside the unit disc");
            // Squared lengths are compared, so 0.25 stands for a radius of 0.5.
            if (point.LengthSquared() < 0.25f)
                insideHalf++;
            // A negative X adds 1 and a negative Y adds 2, so (-0.3, -0.2) lands in slot 3.
            quadrants[(point.X < 0 ? 1 : 0) + (point.Y < 0 ? 2 : 0)]++;
        }
        // Uniform over area: a quarter of the points lie within radius 0.5, and each quadrant holds a quarter.
        Assert.InRange(insideHalf / (double)samples, 0.24, 0.26);
        foreach (var count in quadrants)
            Assert.InRange(count / (double)samples, 0.24, 0.26);
    }

    [Fact]
    public void Drawing_numbers_allocates_nothing()
    {
        var random = new GameRandom(1);
        // One round runs before counting starts, so that one-time allocations on first use are not
        // charged to the draws.
        DrawOfEveryKind(random);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            DrawOfEveryKind(random);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Clock_seeded_generators_made_back_to_back_differ()
    {
        var first = GameRandom.CreateClockSeeded();
        var second = GameRandom.CreateClockSeeded();

        // Three draws are compared as a group, since a single equal draw could be chance.
        Assert.NotEqual(
            (first.Next(), first.Next(), first.Next()),
            (second.Next(), second.Next(), second.Next()));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    public void Shuffle_generators_derived_from_a_seed_repeat_run_by_run_and_differ_from_each_other(int seedA, int seedB, bool same)
    {
        static List<int> Run(int seed)
        {
            var random = new GameRandom { ShuffleSeed = seed };
            var draws = new List<int>();
            for (int shuffle = 0; shuffle < 3; shuffle++)
            {
                var generator = random.CreateShuffleGenerator();
                // Each generator adds two draws to the list, so entries 0 and 2 are the first
                // draws of two successive generators.
                draws.Add(generator.Next());
                draws.Add(generator.Next());
            }
            return draws;
        }

        var a = Run(seedA);
        Assert.Equal(same, a.SequenceEqual(Run(seedB)));
        // Each shuffle of a run gets a generator of its own.
        Assert.NotEqual(a[0], a[2]);
    }

    [Fact]
    public void Without_a_shuffle_seed_shuffle_generators_stay_clock_seeded()
    {
        // Both instances use seed 5 and still give different shuffle generators: the ordinary seed
        // does not carry over to shuffling, only ShuffleSeed does.
        var random = new GameRandom(5);
        var first = random.CreateShuffleGenerator();
        var second = new GameRandom(5).CreateShuffleGenerator();
        Assert.NotEqual((first.Next(), first.Next()), (second.Next(), second.Next()));
    }

    /// <summary>
    /// A new kind of draw belongs here too, or the allocation test will not cover it.
    /// </summary>
    private static void DrawOfEveryKind(GameRandom random)
    {
        random.Range(0, 10);
        random.RangeInclusive(-3, 3);
        random.Range(-1f, 1f);
        _ = random.Value;
        random.InsideUnitCircle();
        random.Seed(2);
    }

    // A mix of calls, so the pinned stream also guards the way each call turns raw bits into a number.
    private static int[] Sample(GameRandom random) =>
    [
        random.Range(0, 1000),
        random.Range(0, 1000),
        random.RangeInclusive(-50, 50),
        random.RangeInclusive(-50, 50),
        (int)(random.Value * 1_000_000),
        (int)(random.Range(-10f, 10f) * 1000),
        (int)(random.InsideUnitCircle().X * 1_000_000),
    ];
}

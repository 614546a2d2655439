using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class PairSetTests
{
    // Pair keys put the lower collider id in the high half: neighbours differ only in a few bits.
    private static long Key(int low, int high) => ((long)low << 32) | (uint)high;

    [Theory]
    [InlineData(4, 3)]      // stays within its first table
    [InlineData(4, 500)]    // grows many times while filling
    [InlineData(512, 2000)]
    public void Holds_exactly_what_was_added_across_growth_and_clearing(int capacity, int count)
    {
        var set = new PairSet(capacity);
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < count; i++)
                Assert.True(set.Add(Key(i, i + round + 1)));
            for (int i = 0; i < count; i++)
            {
                Assert.False(set.Add(Key(i, i + round + 1)), "a key added twice must be refused the second time");
                Assert.True(set.Contains(Key(i, i + round + 1)));
                Assert.False(set.Contains(Key(i, i + round + 2)), "a key from another round must not be there");
            }
            Assert.Equal(count, set.Count);
            set.Clear();
            Assert.Equal(0, set.Count);
            Assert.False(set.Contains(Key(0, round + 1)));
        }
    }
}

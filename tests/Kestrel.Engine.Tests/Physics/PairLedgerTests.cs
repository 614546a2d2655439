using Kestrel.Engine.Physics;

namespace Kestrel.Engine.Tests.Physics;

public class PairLedgerTests
{
    // Pair keys put the lower collider id in the high half: neighbours differ only in a few bits.
    private static long Key(int low, int high) => ((long)low << 32) | (uint)high;

    [Theory]
    [InlineData(4, 3)]      // stays within its first table
    [InlineData(4, 500)]    // grows many times while filling
    [InlineData(512, 2000)]
    public void A_pair_begins_once_lasts_while_reported_every_step_and_begins_again_after_a_gap(int capacity, int count)
    {
        var ledger = new PairLedger(capacity);
        // Steps 0-2 report every pair; step 3 only the even ones; step 4 all again.
        for (int step = 0; step < 5; step++)
        {
            ledger.NextStep();
            for (int i = 0; i < count; i++)
            {
                if (step == 3 && i % 2 == 1)
                    continue;
                Assert.True(ledger.Report(Key(i, i + 1), out bool begins));
                bool expected = step == 0 || (step == 4 && i % 2 == 1);
                Assert.Equal(expected, begins);
                Assert.False(ledger.Report(Key(i, i + 1), out _), "a pair reported twice in a step must be refused the second time");
            }
        }
    }

    [Fact]
    public void Pairs_coming_and_going_over_many_steps_keep_begin_and_last_right_through_compaction()
    {
        var ledger = new PairLedger(16);
        for (int step = 0; step < 2000; step++)
        {
            ledger.NextStep();
            Assert.True(ledger.Report(Key(0, 1), out bool steady));
            Assert.Equal(step == 0, steady);
            // A fresh pair every step, and one that was last seen two steps ago.
            Assert.True(ledger.Report(Key(step + 2, step + 3), out bool fresh));
            Assert.True(fresh);
            if (step >= 2)
            {
                Assert.True(ledger.Report(Key(step, step + 1), out bool gone));
                Assert.True(gone, "a pair missing from the last step begins again");
            }
        }
    }
}

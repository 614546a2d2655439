using Kestrel.Interface;

namespace Kestrel.Game.Tests.Shop;

public sealed class NumberTextsTests
{
    // A running counter asks for the same numbers again and again: the table hands back one string per count,
    // and counts outside it (negative, or past it) are still written right.
    [Theory]
    [InlineData(0, "0", true)]
    [InlineData(1096, "1096", true)]
    [InlineData(99_999, "99999", true)]
    [InlineData(100_000, "100000", false)]
    [InlineData(-5, "-5", false)]
    [InlineData(int.MaxValue, "2147483647", false)]
    public void A_count_is_written_in_decimal_and_kept_once_when_it_is_small(int value, string text, bool kept)
    {
        Assert.Equal(text, NumberTexts.Of(value));
        Assert.Equal(kept, ReferenceEquals(NumberTexts.Of(value), NumberTexts.Of(value)));
    }
}

using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(42, "42")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10000")]
    [InlineData(-3, "-3")]
    [InlineData(1234567, "1234567")]
    public void Numbers_read_as_invariant_digits_and_kept_ones_are_made_once(int value, string text)
    {
        Assert.Equal(text, NumberText.Of(value));
        if (value is >= 0 and < NumberText.KeptBelow) Assert.Same(NumberText.Of(value), NumberText.Of(value));
    }

    [Theory]
    [InlineData(8, 10, "8/10")]
    [InlineData(0, 30, "0/30")]
    [InlineData(12000, 5, "12000/5")]
    [InlineData(-1, 10, "-1/10")]
    public void Fractions_read_count_slash_total_and_kept_ones_are_made_once(int count, int of, string text)
    {
        Assert.Equal(text, NumberText.Fraction(count, of));
        if (count is >= 0 and < NumberText.KeptBelow) Assert.Same(NumberText.Fraction(count, of), NumberText.Fraction(count, of));
    }
}

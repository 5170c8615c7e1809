/*
 * Checks that NumberText turns integers and count/total fractions into plain digits and hands back
 * the same string object when asked again. The two theories check the wording, plus identity for
 * values from 0 up to KeptBelow. The last test covers far larger values, whose texts must also be
 * reused, without allocating.
 */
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
        // Identity is demanded only from 0 to just under KeptBelow. For -3 only the digits are
        // compared, so negatives may be made anew.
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

    [Fact]
    public void A_large_counter_going_back_and_forth_between_values_makes_each_text_once()
    {
        // Money past ten thousand spent and earned back, a large stock filling and emptying.
        int[] values = [48_250, 48_310, 1_000_000, 48_250];
        var first = values.Select(NumberText.Of).ToArray();
        var fractions = values.Select(v => NumberText.Fraction(v, 60_000)).ToArray();
        // Made before the allocation count is read, so the loop only stores references and a
        // counted byte would come from NumberText.
        var texts = new string[values.Length * 2];

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < values.Length; i++)
            {
                texts[2 * i] = NumberText.Of(values[i]);
                texts[2 * i + 1] = NumberText.Fraction(values[i], 60_000);
            }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["48250", "48310", "1000000", "48250"], first);
        Assert.Equal(["48250/60000", "48310/60000", "1000000/60000", "48250/60000"], fractions);
        for (var i = 0; i < values.Length; i++)
        {
            // Compares references, because freshly built strings with equal digits would pass a
            // plain equality check.
            Assert.Same(first[i], texts[2 * i]);
            Assert.Same(fractions[i], texts[2 * i + 1]);
        }
        Assert.Equal(0, allocated);
    }
}

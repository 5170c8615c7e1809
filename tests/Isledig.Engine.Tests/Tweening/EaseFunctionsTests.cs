/*
 * Checks EaseFunctions.Evaluate by properties that hold across curves and by a few known values.
 * The end-point theory takes its cases from the Ease enum itself, so a new member is covered at
 * once, while the mirror theory lists its in, out and in-out triples by hand and needs a new row
 * for each new family.
 */
using Isledig.Engine.Tweening;

namespace Isledig.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared exactly, without a tolerance, so a curve that only comes close to
        // 0 or 1 fails.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Just inside the ends the curves stay close, so no tween jumps on its first or last frame.
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    /// <summary>
    /// Expected values are compared to four decimals. InBack at 0.2 is below zero, so results must
    /// not be clamped to the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.2f, -0.0464506f)]
    public void Curves_pass_through_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void In_and_out_mirror_each_other_and_in_out_is_half_way_at_the_middle(Ease @in, Ease @out, Ease inOut)
    {
        // An in curve is its out curve turned by half a circle: InQuad at 0.3 is 0.09, OutQuad at
        // 0.7 is 0.91, and 1 - 0.91 is 0.09 again.
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f, 0.8f })
            Assert.Equal(EaseFunctions.Evaluate(@in, t), 1f - EaseFunctions.Evaluate(@out, 1f - t), 4);
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOut, 0.5f), 4);
        // An in-out curve must mirror itself about its middle, so its values at 0.3 and 0.7 add up
        // to 1.
        Assert.Equal(EaseFunctions.Evaluate(inOut, 0.3f), 1f - EaseFunctions.Evaluate(inOut, 0.7f), 4);
    }
}

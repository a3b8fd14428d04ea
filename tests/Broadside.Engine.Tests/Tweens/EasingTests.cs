/*
 * Pins down the easing curves by calling Easing.Evaluate directly, with no tween or manager
 * involved. Some tests compare single points with known values, while others check properties over
 * many samples: fixed ends, mirror symmetry, steady rise and overshoot. Theories fed from the Ease
 * enum pick up new members by themselves; the ones with inline data have to be extended by hand.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public class EasingTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Selects by name prefix, so a new ease whose name starts with InOut must be symmetric or the
    /// test below fails.
    /// </summary>
    public static TheoryData<Ease> InOutEases() =>
        new(Enum.GetValues<Ease>().Where(e => e.ToString().StartsWith("InOut")));

    /// <summary>
    /// The comparisons have no tolerance: a curve that ends at 0.99999 fails, even if its formula
    /// is right up to rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_zero_and_ends_at_exactly_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out-of-range input clamps instead of extrapolating.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The numbers follow from the curve formulas: OutQuart at 0.5 is 1 - 0.5^4 = 0.9375, and
    /// InBounce at 0.5 is 1 - OutBounce(0.5) = 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Known_midpoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_is_in_mirrored(Ease inEase, Ease outEase)
    {
        // For example InQuad at 0.25 is 0.0625, and OutQuad at 0.75 is 0.9375, which is 1 -
        // 0.0625.
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(Easing.Evaluate(inEase, t), 1f - Easing.Evaluate(outEase, 1f - t), 1e-4);
    }

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void In_out_is_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-5);
        // Walking the lower half is enough, as each step also reads its partner in the upper half:
        // InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 1e-4);
    }

    /// <summary>
    /// Back, Elastic and Bounce are left out because they overshoot or turn back on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)] [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)] [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InQuart)] [InlineData(Ease.OutQuart)] [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InQuint)] [InlineData(Ease.OutQuint)] [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)] [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InCirc)] [InlineData(Ease.OutCirc)] [InlineData(Ease.InOutCirc)]
    public void Plain_eases_rise_steadily_within_range(Ease ease)
    {
        float previous = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            // The previous value is the lower bound, so a drop fails while a flat stretch passes.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
    }

    [Fact]
    public void Back_eases_overshoot_by_the_given_amount()
    {
        // The samples include both ends, so Peak is at least 1 and Dip at most 0; going beyond
        // those values means a real overshoot.
        float Peak(Ease e, float s) => Enumerable.Range(0, 101).Max(i => Easing.Evaluate(e, i / 100f, s));
        float Dip(Ease e, float s) => Enumerable.Range(0, 101).Min(i => Easing.Evaluate(e, i / 100f, s));

        Assert.InRange(Peak(Ease.OutBack, Easing.DefaultOvershoot), 1.09f, 1.11f); // the classic ~10 %
        Assert.True(Peak(Ease.OutBack, 3f) > Peak(Ease.OutBack, Easing.DefaultOvershoot));
        Assert.True(Dip(Ease.InBack, Easing.DefaultOvershoot) < -0.09f);
        Assert.True(Peak(Ease.InOutBack, Easing.DefaultOvershoot) > 1f);
        Assert.True(Dip(Ease.InOutBack, Easing.DefaultOvershoot) < 0f);

        // No overshoot leaves the plain cubic.
        for (float t = 0.1f; t < 1f; t += 0.1f)
            Assert.Equal(Easing.Evaluate(Ease.OutCubic, t), Easing.Evaluate(Ease.OutBack, t, 0f), 1e-5);
    }

    [Fact]
    public void Elastic_rings_past_the_end_with_unit_amplitude()
    {
        // Leaves out t = 0, where the value is 0 and would defeat the minimum check. The last
        // twenty samples cover t from 0.9 to 0.995.
        var samples = Enumerable.Range(1, 199).Select(i => Easing.Evaluate(Ease.OutElastic, i / 200f)).ToArray();
        Assert.True(samples.Max() > 1.3f);
        Assert.True(samples.Min() > 0f);
        Assert.True(samples.Max() < 1.4f);
        // It settles: the last stretch stays close to 1.
        Assert.All(samples[^20..], v => Assert.Equal(1f, v, 0.01f));
    }

    [Fact]
    public void Unset_evaluates_as_linear()
    {
        // Tested away from 0.5, where the InOut curves also return their input.
        Assert.Equal(0.3f, Easing.Evaluate(Ease.Unset, 0.3f), 1e-6);
    }
}

/*
 * Checks the numeric helpers by the properties callers rely on: float comparison near zero and at
 * large magnitude, the bounds of random ranges, and repeatable seeded streams. Each random test
 * makes its own RandomSource, so no state passes between tests.
 */
namespace Broadside.Engine.Tests.Mathematics;

public class MathTests
{
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]     // within a millionth
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]   // tolerance grows with magnitude
    [InlineData(0f, 1e-44f, true)]          // a few denormal steps from zero
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-2f, 2f, false)]
    public void Approximately_uses_relative_tolerance_with_a_tiny_floor(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot hang on one
        // operand alone.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_reach_both_ends()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(2, 5);
            Assert.InRange(v, 2, 4);
            seen.Add(v);
        }
        // With 2000 draws over three values, a missing one means a wrong range, not bad luck.
        Assert.Equal([2, 3, 4], seen.Order());
        Assert.Equal(3, r.Range(3, 3));
        // An empty or reversed range gives back its first argument.
        Assert.Equal(3, r.Range(3, 1));

        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(0.25f, r.Range(0.25f, 0.25f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_stream_and_samples_stay_in_their_shapes()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.NextUInt()));

        for (int i = 0; i < 500; i++)
        {
            // The slack only absorbs rounding in the length.
            Assert.True(a.insideUnitCircle.Length() <= 1f + 1e-6f);
            var q = a.rotation;
            Assert.InRange(q.Length(), 0.9999f, 1.0001f);
        }
    }
}

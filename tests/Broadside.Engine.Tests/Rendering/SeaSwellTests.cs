using System.Numerics;
using Broadside.Engine.Rendering;

namespace Broadside.Engine.Tests.Rendering;

public class SeaSwellTests
{
    /// <summary>
    /// The world is re-based along z by whole repeats and the wave clock wraps: the swell must look
    /// the same after either, and the check must be able to tell when it does not.
    /// </summary>
    [Theory]
    [InlineData(630f, 0.0, true)]
    [InlineData(-7 * 630f, 0.0, true)]
    [InlineData(20 * 630f, 7200.0, true)]
    [InlineData(0f, 3600.0, true)]
    [InlineData(315f, 0.0, false)]
    [InlineData(100f, 0.0, false)]
    [InlineData(0f, 1800.0, false)]
    public void The_swell_repeats_over_whole_repeat_lengths_and_clock_repeats(float dz, double dt, bool same)
    {
        float worst = 0f;
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector2(i * 0.73f - 18f, i * 1.9f - 40f);
            double t = 12.5 + i * 0.37;
            float h = SeaSwell.Height(p, t);
            float moved = SeaSwell.Height(p + new Vector2(0f, dz), t + dt);
            worst = MathF.Max(worst, MathF.Abs(moved - h));
        }
        if (same) Assert.True(worst < 3e-3f, $"the swell changed by {worst}");
        else Assert.True(worst > 0.05f, $"the swell barely changed ({worst})");
    }
}

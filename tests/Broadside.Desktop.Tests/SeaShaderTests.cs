/*
 * Reads sea.glsl as text and compares its numbers with SeaSwell, so the two cannot drift apart
 * unnoticed. The patterns depend on how the constants are written: reordering or respacing those
 * lines can fail the test with no value changed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Broadside.Desktop.Rendering;
using Broadside.Engine.Rendering;

namespace Broadside.Desktop.Tests;

public class SeaShaderTests
{
    /// <summary>
    /// Invariant culture keeps the point as the decimal sign on any machine.
    /// </summary>
    static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The shader draws the swell the engine describes, and only whole cycles per repeat: a
    /// wavelength tuned in the shader alone would show a seam each time the world is re-based.
    /// </summary>
    [Fact]
    public void The_sea_shader_draws_the_engines_swell_in_whole_cycles()
    {
        string src = File.ReadAllText(Path.Combine(ShaderSource.Directory, "sea.glsl"));
        Assert.Equal(SeaSwell.RepeatLength, F(Regex.Match(src, @"REPEAT_LENGTH = ([0-9.]+);").Groups[1].Value));
        Assert.Equal(SeaSwell.ClockRepeat, F(Regex.Match(src, @"CLOCK_REPEAT = ([0-9.]+);").Groups[1].Value));

        foreach (Match m in Regex.Matches(src, @"([-0-9.]+) \* PER_(REPEAT|CLOCK)"))
        {
            float cycles = F(m.Groups[1].Value);
            Assert.True(cycles == MathF.Round(cycles), $"'{m.Value}' is not a whole number of cycles");
        }

        var waves = Regex.Matches(src,
            @"k(\d) = vec2\(([-0-9.]+), ([-0-9.]+) \* PER_REPEAT\);\s*const float o\1 = ([0-9.]+) \* PER_CLOCK;\s*const float a\1 = ([0-9.]+);");
        // A wave the pattern missed would be skipped silently by the loop below.
        Assert.Equal(SeaSwell.Waves.Length, waves.Count);
        float amplitude = 0f;
        foreach (Match m in waves)
        {
            var w = SeaSwell.Waves[int.Parse(m.Groups[1].Value)];
            Assert.Equal(w, new SeaSwell.Wave(F(m.Groups[2].Value), (int)F(m.Groups[3].Value), (int)F(m.Groups[4].Value), F(m.Groups[5].Value)));
            amplitude += w.amplitude;
        }
        // Compared to four decimals, because adding floats rounds.
        Assert.Equal(amplitude, F(Regex.Match(src, @"SEA_AMPLITUDE = ([0-9.]+);").Groups[1].Value), 4);
    }
}

using System.Numerics;
using Broadside.Desktop.Rendering;

namespace Broadside.Desktop.Tests;

public class SkyViewTests
{
    /// <summary>The camera's axes as the sky pass gets them: pitched down by some degrees, with a vertical field of view.</summary>
    static (Vector3 forward, Vector3 right, Vector3 up) View(float pitchDown, float fov, float aspect = 540f / 960f, float yaw = 0f)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitchDown * MathF.PI / 180f, 0f);
        float tanY = MathF.Tan(fov * MathF.PI / 360f);
        return (Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation) * tanY * aspect,
            Vector3.Transform(Vector3.UnitY, rotation) * tanY);
    }

    /// <summary>What the sky shader paints at one point of the window: true where it is not plain fog.</summary>
    static bool SkyAt(Vector3 forward, Vector3 right, Vector3 up, float shift, float sx, float sy) =>
        Vector3.Normalize(forward + sx * right + sy * up).Y - shift > -0.004f;

    [Theory]
    [InlineData(60f, 50f, 0f, false)]  // the game's view down on the deck
    [InlineData(90f, 50f, 0f, false)]  // straight down
    [InlineData(0f, 50f, 0f, true)]    // level, the horizon across the middle
    [InlineData(24f, 50f, 0f, true)]   // the top edge just above the horizon
    [InlineData(26f, 50f, 0f, false)]  // and just below it
    [InlineData(60f, 50f, -0.5f, false)]
    [InlineData(60f, 50f, -0.6f, true)]  // a horizon lowered far enough shows even there
    [InlineData(60f, 50f, 0.5f, false)]  // raised, it hides further still
    [InlineData(-30f, 50f, 0.5f, true)]  // looking up
    public void The_sky_is_left_out_only_where_none_of_it_shows(float pitchDown, float fov, float shift, bool shows)
    {
        var (f, r, u) = View(pitchDown, fov);
        Assert.Equal(shows, SkyView.Shows(f, r, u, shift));
    }

    /// <summary>
    /// Whatever the view, a sky left out paints fog at every point of the window, edges and
    /// middle alike; a raised horizon included, where the corners alone would not tell.
    /// </summary>
    [Fact]
    public void A_sky_left_out_would_have_painted_nothing_but_fog()
    {
        int skipped = 0;
        foreach (float shift in new[] { -0.3f, 0f, 0.2f, 0.6f })
            for (float pitch = -10f; pitch <= 90f; pitch += 2.5f)
                foreach (float fov in new[] { 30f, 60f, 100f, 150f })
                    foreach (float aspect in new[] { 0.5f, 1.8f })
                        foreach (float yaw in new[] { 0f, 40f })
                        {
                            var (f, r, u) = View(pitch, fov, aspect, yaw);
                            if (SkyView.Shows(f, r, u, shift)) continue;
                            skipped++;
                            for (float sx = -1f; sx <= 1f; sx += 0.05f)
                                for (float sy = -1f; sy <= 1f; sy += 0.05f)
                                    Assert.False(SkyAt(f, r, u, shift, sx, sy), $"sky at ({sx:0.00}, {sy:0.00}) for pitch {pitch}, fov {fov}, horizon {shift}");
                        }
        Assert.True(skipped > 0);
    }
}

using System.Numerics;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Whether any of the sky shows. Below the horizon the sky shader paints nothing but the fog
/// colour the frame is cleared to, and looking down on the deck that is the whole window: then
/// its full-screen pass, a normalisation for every pixel, can be left out.
/// </summary>
internal static class SkyView
{
    // Where the sky shader starts to blend away from the fog, below its horizon.
    const float FogEdge = -0.004f;

    /// <summary>
    /// False only when every ray through the window points below where the sky begins.
    /// </summary>
    /// <param name="forward">The camera's forward axis.</param>
    /// <param name="right">Its right axis scaled to the window's edge.</param>
    /// <param name="up">Its up axis scaled to the window's edge.</param>
    /// <param name="horizonShift">The sky's horizon, raised or lowered (the height of a unit ray).</param>
    public static bool Shows(Vector3 forward, Vector3 right, Vector3 up, float horizonShift)
    {
        // The rays that miss the sky, y < k|ray|, fill a cone. For k <= 0 the cone is convex, so
        // when the four corners' rays lie inside it, so does every ray between them. A horizon
        // raised above level would make the cone concave: then compare with the level one instead,
        // which is stricter.
        float k = MathF.Min(horizonShift + FogEdge, 0f);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var ray = forward + sx * right + sy * up;
                if (!(ray.Y < k * ray.Length())) return true;
            }
        return false;
    }
}

using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Engine.Rendering;

namespace Broadside.Desktop.Tests;

public class ViewCameraTests
{
    static ViewCamera DefaultView()
    {
        var camera = new ViewCamera();
        camera.Update(540f / 960f);
        return camera;
    }

    static bool InsideView(ViewCamera camera, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), camera.view * camera.projection);
        return clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && MathF.Abs(clip.Z) <= clip.W;
    }

    /// <summary>
    /// A long quay beside the view, whose sphere reaches well into it, is left out; boxes that
    /// show even a corner are kept.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 20f, 20f, 1f, 24f, false)] // long and low, off to the side
    [InlineData(0f, 0f, -45f, 30f, 1f, 20f, false)] // a wide slab behind the camera
    [InlineData(0f, 0f, 20f, 1f, 1f, 1f, true)]      // in the middle of the view
    [InlineData(30f, 0f, 20f, 20f, 1f, 24f, true)]   // its near edge inside the view
    public void Boxes_wholly_outside_the_view_are_left_out(float x, float y, float z, float ex, float ey, float ez, bool visible)
    {
        var camera = DefaultView();
        var box = new Bounds(new Vector3(x, y, z), new Vector3(ex, ey, ez) * 2f);
        Assert.Equal(visible, camera.Visible(box));
    }

    /// <summary>Whatever its shape and place, a box left out has no point inside the view.</summary>
    [Fact]
    public void A_box_left_out_shows_nothing()
    {
        var camera = DefaultView();
        var random = new Random(7);
        int culled = 0;
        for (int n = 0; n < 400; n++)
        {
            var centre = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 40f - 20f, random.NextSingle() * 120f - 40f);
            var size = new Vector3(random.NextSingle() * 40f, random.NextSingle() * 6f, random.NextSingle() * 40f);
            var box = new Bounds(centre, size);
            if (camera.Visible(box)) continue;
            culled++;
            for (float u = -0.5f; u <= 0.5f; u += 0.125f)
                for (float v = -0.5f; v <= 0.5f; v += 0.125f)
                    for (float w = -0.5f; w <= 0.5f; w += 0.125f)
                        Assert.False(InsideView(camera, centre + size * new Vector3(u, v, w)), $"a point of the box at {centre}, size {size} shows");
        }
        Assert.True(culled > 50);
    }
}

/*
 * Checks that a Camera's mappings between world and screen agree with each other and with its
 * field of view and aspect. Each test opens an empty scene, then builds a camera with Make and
 * compares projected points or rays with plain geometry. Screen size is shared state that the
 * camera's aspect follows, so the tests that depend on a certain size set it before they build the
 * camera.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Cameras;

public class CameraProjectionTests
{
    static Camera Make(Vector3 position, Vector3 euler, float fov = 50f)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.transform.SetPositionAndRotation(position, Rotation.Euler(euler));
        return cam;
    }

    /// <summary>
    /// Removes from the offset its part along the ray and measures what is left, which is right
    /// only for a direction of length 1. With origin zero, direction +Z and p = (3, 4, 10), the dot
    /// product is 10, the rest (3, 4, 0) and the result 5. A point behind the origin can also score
    /// 0.
    /// </summary>
    static float DistanceToLine(Ray ray, Vector3 p)
    {
        var d = p - ray.origin;
        return (d - ray.direction * Vector3.Dot(d, ray.direction)).Length();
    }

    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 10f) },
        { Vector3.Zero, Vector3.Zero, new Vector3(2f, -3f, 10f) },
        { new Vector3(0f, 12f, -16f), new Vector3(30f, 0f, 0f), new Vector3(5f, 0f, 20f) },
        { new Vector3(0f, 12f, -16f), new Vector3(30f, 0f, 0f), new Vector3(-8f, 1f, 3f) },
        { new Vector3(3f, 1f, 2f), new Vector3(-10f, 135f, 0f), new Vector3(10f, 4f, -5f) },
        { new Vector3(3f, 1f, 2f), new Vector3(0f, 270f, 20f), new Vector3(-40f, 0f, 2.5f) },
        { new Vector3(-50f, 30f, 50f), new Vector3(60f, 45f, 0f), new Vector3(-45f, 0f, 55f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_screen_ray_through_a_projected_point_passes_through_the_point(Vector3 position, Vector3 euler, Vector3 world)
    {
        using var host = TestScenes.Empty();
        // Portrait, landscape and square, so that a mix-up of width and height in either direction
        // of the mapping shows up.
        foreach (var (w, h) in new[] { (1080, 1920), (1920, 1080), (800, 800) })
        {
            Screen.SetSize(w, h);
            var cam = Make(position, euler);
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(screen);

            // Screen Z is depth along the camera's forward, not distance to the point: for (2, -3,
            // 10) seen from the origin it is 10, while the distance is about 10.63.
            // ScreenToWorldPoint needs this depth to get back to the same point.
            float depth = Vector3.Dot(world - position, cam.transform.forward);
            Assert.Equal(depth, screen.Z, 1e-3f);
            Assert.Equal(position, ray.origin);
            // The allowed miss grows with distance, 0.001 at 10 units, because a fixed angular
            // error spreads the further the point is.
            Assert.True(DistanceToLine(ray, world) < 1e-4f * (world - position).Length(),
                $"{w}x{h}: ray {ray} misses {world} by {DistanceToLine(ray, world)}");
            Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(-20f, 135f, 0f)]
    [InlineData(10f, 250f, 45f)]
    public void The_screen_centre_ray_is_the_camera_forward(float x, float y, float z)
    {
        using var host = TestScenes.Empty();
        var cam = Make(new Vector3(1f, 2f, 3f), new Vector3(x, y, z));
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-5f, $"{ray.direction} vs {cam.transform.forward}");
        var centre = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 25f);
        Assert.Equal(Screen.width / 2f, centre.X, 1e-2f);
        Assert.Equal(Screen.height / 2f, centre.Y, 1e-2f);
    }

    [Theory]
    [InlineData(1080, 1920, 50f)]
    [InlineData(1920, 1080, 50f)]
    [InlineData(1000, 1000, 70f)]
    public void The_field_of_view_is_vertical_and_the_width_follows_the_screen(int w, int h, float fov)
    {
        using var host = TestScenes.Empty();
        Screen.SetSize(w, h);
        var cam = Make(Vector3.Zero, Vector3.Zero, fov);
        Assert.Equal(w / (float)h, cam.aspect, 1e-6f);

        // Half the view's height at depth 1. For 50 degrees t is about 0.466, so a point 4.66 up
        // at depth 10 lands on the top edge, Y = h; screen Y grows upwards. Sideways the same t is
        // scaled by the aspect, 0.5625 for 1080 x 1920, which puts the right edge at about 2.62.
        float t = MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        var top = cam.WorldToScreenPoint(new Vector3(0f, t * 10f, 10f));
        var right = cam.WorldToScreenPoint(new Vector3(t * cam.aspect * 10f, 0f, 10f));
        Assert.Equal(h, top.Y, 1e-2f);
        Assert.Equal(w / 2f, top.X, 1e-2f);
        Assert.Equal(w, right.X, 1e-2f);
        Assert.Equal(h / 2f, right.Y, 1e-2f);
    }
}

/*
 * Checks that touches reach a canvas standing in the world through the camera, and that its
 * corners lie where its transform puts them. Build sets up the camera, the canvas and a probe that
 * fills it, and Pixel turns a world point into the place to tap. Tests thus aim at points in the
 * world and read the journal to see whether the plate was hit. Build hands over a running host,
 * which each test takes charge of disposing.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

public class WorldCanvasTests
{
    // The camera sits at the origin looking along +z; the canvas, 2 by 1 world units, stands 10 ahead.
    static (Engine.Hosting.HeadlessHost host, List<string> journal, Canvas canvas) Build(Vector3 canvasAt, Vector3 turn)
    {
        var journal = new List<string>();
        Canvas canvas = null!;
        var host = Ui.Host(_ =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            canvas = UiFactory.WorldCanvas("Label", new Vector2(200, 100), 0.01f);
            canvas.transform.position = canvasAt;
            canvas.transform.localEulerAngles = turn;
            var img = UiFactory.Image("Plate", canvas.transform, Color.white, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            // The image is created with no size and then stretched, so the plate covers the canvas
            // exactly and a hit on the plate is a hit on the canvas.
            img.rectTransform!.Stretch();
            var probe = img.gameObject.AddComponent<Probe>();
            probe.tag = "plate";
            probe.journal = journal;
        });
        host.StepFrames(1);
        return (host, journal, canvas);
    }

    /// <summary>The pixel where a world point shows, by the camera's own maths.</summary>
    static Vector2 Pixel(Vector3 world)
    {
        // Uses the main camera of the running scene, so it can be called only after Build.
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The canvas reaches 1 sideways and 0.5 up from its centre. The rows lie just inside and just
    /// outside those edges.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.9f, 0.4f, true)]
    [InlineData(1.1f, 0f, false)]
    [InlineData(0f, 0.6f, false)]
    public void A_tap_reaches_a_world_canvas_where_the_camera_sees_it(float x, float y, bool hit)
    {
        var (host, journal, _) = Build(new Vector3(0, 0, 10), Vector3.Zero);
        using var _host = host;

        Ui.Tap(host, Pixel(new Vector3(x, y, 10)));

        Assert.Equal(hit, journal.Contains("plate:click:0"));
    }

    [Fact]
    public void A_turned_world_canvas_is_hit_in_its_own_plane()
    {
        // Turned 60 degrees about y: its right edge swings away from the camera.
        var (host, journal, canvas) = Build(new Vector3(0, 0, 10), new Vector3(0, 60, 0));
        using var _host = host;
        // 90 units at a scale of 0.01 are 0.9 in the world. After the turn the point sits at x =
        // 0.9 * cos 60 = 0.45, and further from the camera.
        var edge = canvas.transform.TransformPoint(new Vector3(90, 0, 0)); // 0.9 of the half-width, in canvas units

        Ui.Tap(host, Pixel(edge));
        Ui.Tap(host, Pixel(new Vector3(0.95f, 0, 10))); // inside the unturned outline, outside the turned one

        // A single set of entries means the second tap hit nothing: the turned canvas reaches only
        // about 0.5 sideways, far short of 0.95.
        Assert.Equal(["plate:down:0", "plate:up:0", "plate:click:0"], journal);
    }

    [Fact]
    public void A_canvas_behind_the_camera_takes_no_touches()
    {
        var (host, journal, _) = Build(new Vector3(0, 0, -10), Vector3.Zero);
        using var _host = host;

        // The canvas lies on the camera's axis, so the line through the screen centre would meet
        // it if followed backwards. The empty journal shows that hits behind the camera do not
        // count.
        Ui.Tap(host, Ui.Centre);

        Assert.Empty(journal);
    }

    [Fact]
    public void A_screen_canvas_over_a_world_canvas_takes_the_touch_first()
    {
        var (host, journal, _) = Build(new Vector3(0, 0, 10), Vector3.Zero);
        using var _host = host;
        var overlay = UiFactory.Canvas("HUD", -100).transform; // even with a low sorting order
        // Shares the journal with the plate, which also covers the screen centre, so an event
        // reaching the plate would show up in the comparison.
        Ui.Target(overlay, "hud", journal, Vector2.Zero, new Vector2(100, 100));
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(["hud:down:0", "hud:up:0", "hud:click:0"], journal);
    }

    [Fact]
    public void World_corners_lie_in_the_canvas_plane_at_its_scale()
    {
        var (host, _, canvas) = Build(new Vector3(3, 2, 10), Vector3.Zero);
        using var _host = host;
        Span<Vector3> corners = stackalloc Vector3[4];

        canvas.GetComponent<RectTransform>()!.GetWorldCorners(corners);

        // The centre is at (3, 2) and the half size is 1 by 0.5, which gives (2, 1.5) for the
        // lower left and (4, 2.5) for the upper right.
        AssertNear(new Vector3(2, 1.5f, 10), corners[0]);
        AssertNear(new Vector3(4, 2.5f, 10), corners[2]);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance because the corners come out of floating-point transforms and need
        // not match to the last bit.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

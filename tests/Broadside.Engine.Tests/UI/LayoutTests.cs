/*
 * Checks where interface rectangles land, how canvas scale is worked out, and what alpha and order
 * a walk reports for nested objects. The placement and scale tests need just bare components in an
 * empty scene, and feed in the parent rectangle or screen size as numbers. The others start a
 * headless host with a full canvas, because screen corners, point conversion and touches depend on
 * the canvas and its scale. Collector and the probes from Ui supply the results of the last two
 * tests.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected numbers of the placement theory and of the offsets test are worked out from
    /// this size, so changing it means recalculating them.
    /// </summary>
    static readonly Rect Parent = new(0, 0, 1000, 500);

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, width, height in the parent
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 400f, 200f, 200f, 100f)]     // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]                // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 790f, 380f, 200f, 100f)]            // top-right, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1000f, 500f)]                   // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 960f, 440f)]              // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 80f, 0f, 410f, 1000f, 80f)]                 // a bar along the top
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 5f, 0f, 120f, 0f, 505f, 0f, 120f, 500f)]              // a column from the middle
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 1f, 0f, 0f, 0f, 100f, 50f, 150f, 250f, 100f, 50f)]        // pivot at its lower right
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // Size is the anchor span plus sizeDelta, and the pivot lands at its place in that span
        // plus anchoredPosition. For the bar along the top, the width is 1000 + 0 and the height 0
        // + 80. The pivot is on the top edge at 500 - 10 = 490, so the bottom is at 490 - 80 =
        // 410.
        using var host = TestScenes.Empty();
        var rt = new GameObject("R").AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Rect(x, y, w, h), rt.GetRect(Parent));
    }

    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 0f, 2f)]       // width only
    [InlineData(2160, 1920, 1f, 1f)]       // height only
    [InlineData(2160, 1920, 0.5f, 1.41421356f)] // halfway in log space
    [InlineData(1080, 3840, 0.25f, 1.18920712f)]
    public void The_screen_canvas_scale_blends_width_and_height(int width, int height, float match, float expected)
    {
        using var host = TestScenes.Empty();
        var canvas = new GameObject("C").AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;
        // Each ratio to the 1080 by 1920 reference is raised to its weight and the two are
        // multiplied. 2160 by 1920 gives ratios 2 and 1, so a match of 0.5 yields the square root
        // of 2, where a plain average would give 1.5. For 1080 by 3840 a match of 0.25 yields 2 to
        // the power 0.25.
        Assert.Equal(expected, canvas.ScaleFactor(width, height), 4);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1200, 1200)]
    public void A_corner_anchored_element_stays_in_its_screen_corner_on_any_screen(int width, int height)
    {
        RectTransform badge = null!;
        using var host = Engine.Hosting.HeadlessHost.Start([new SceneDefinition("S", _ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            badge = UiFactory.Rect("Badge", root, Vector2.One, new Vector2(-20, -20), new Vector2(100, 100));
        })], screenWidth: width, screenHeight: height);
        // The badge is laid out in canvas units but checked in pixels. The factor is read from the
        // canvas because it differs by screen: at 540 by 960 it is 0.5, which puts the corner at
        // (530, 950) and makes the badge 50 wide.
        float s = badge.canvas!.scaleFactor;

        Span<Vector2> corners = stackalloc Vector2[4];
        badge.GetScreenCorners(corners);

        // Index 2 is the top-right corner and index 0 is on the left side, so their difference in
        // x is the width.
        Assert.Equal(width - 20 * s, corners[2].X, 2);
        Assert.Equal(height - 20 * s, corners[2].Y, 2);
        Assert.Equal(100 * s, corners[2].X - corners[0].X, 2);
    }

    [Fact]
    public void Screen_points_and_local_points_convert_both_ways_through_nesting_turn_and_scale()
    {
        RectTransform inner = null!;
        using var host = Engine.Hosting.HeadlessHost.Start([new SceneDefinition("S", _ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            var panel = UiFactory.Rect("Panel", root, new Vector2(0.5f), new Vector2(100, -200), new Vector2(600, 400));
            panel.transform.localEulerAngles = new Vector3(0, 0, 30);
            inner = UiFactory.Rect("Inner", panel.transform, new Vector2(0f, 1f), new Vector2(50, -50), new Vector2(120, 80));
            // The uneven scale inside a turned panel, on a canvas at half scale, makes the order
            // of the steps matter: undoing them in the wrong order would not lead back to the
            // start.
            inner.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
        })], screenWidth: 540, screenHeight: 960);

        // The rectangle runs from 0 to 120 and from -80 to 0, so (60, 40) and (-60, -40) are
        // outside it. Conversion has to succeed there as well; it is not a hit test.
        foreach (var local in new[] { Vector2.Zero, new Vector2(60, 40), new Vector2(-60, -40), new Vector2(13, -7) })
        {
            var screen = inner.LocalToScreenPoint(local);
            Assert.True(inner.ScreenToLocalPoint(screen, out var back));
            Assert.Equal(local.X, back.X, 3);
            Assert.Equal(local.Y, back.Y, 3);
        }
        // Anchored at the panel's top-left with its pivot there too: the rectangle hangs below and right of it.
        var r = inner.rect;
        Assert.Equal(new Rect(0, -80, 120, 80), r);
        // Five units inside the right and bottom edges, then five units beyond the right edge.
        Assert.True(inner.ContainsScreenPoint(inner.LocalToScreenPoint(new Vector2(115, -75))));
        Assert.False(inner.ContainsScreenPoint(inner.LocalToScreenPoint(new Vector2(125, -40))));
    }

    [Fact]
    public void Offsets_move_the_corners_without_moving_the_other_one()
    {
        using var host = TestScenes.Empty();
        var rt = new GameObject("R").AddComponent<RectTransform>().Stretch();
        rt.offsetMin = new Vector2(24, 10);
        rt.offsetMax = new Vector2(-64, -5);

        // The left and bottom still read 24 and 10 after offsetMax was set, so the second
        // assignment left the first corner alone. The size loses both margins: 24 + 64 = 88 across
        // and 10 + 5 = 15 up.
        Assert.Equal(new Rect(24, 10, 1000 - 88, 500 - 15), rt.GetRect(Parent));
    }

    [Fact]
    public void Nested_canvas_groups_multiply_and_a_group_that_ignores_its_parents_starts_afresh()
    {
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            var outer = UiFactory.Image("Outer", root, Color.white, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 500));
            outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            var mid = UiFactory.Image("Mid", outer.transform, Color.white, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
            mid.gameObject.AddComponent<CanvasGroup>().alpha = 0.4f;
            // The half-transparent colour is the leaf's own and is not part of the alpha the walk
            // reports. Having no group, the leaf is expected at the 0.5 * 0.4 = 0.2 of its
            // parents.
            UiFactory.Image("Leaf", mid.transform, Color.white.WithAlpha(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            var alone = UiFactory.Image("Alone", mid.transform, Color.white, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            var own = alone.gameObject.AddComponent<CanvasGroup>();
            own.alpha = 0.9f;
            // Without this the result would be 0.9 * 0.2 = 0.18.
            own.ignoreParentGroups = true;
        });

        var walk = Collector.Walk();

        Assert.Equal(0.5f, walk.nodes["Outer"].alpha, 4);
        Assert.Equal(0.2f, walk.nodes["Mid"].alpha, 4);
        Assert.Equal(0.2f, walk.nodes["Leaf"].alpha, 4);
        Assert.Equal(0.9f, walk.nodes["Alone"].alpha, 4);
        // Parents come before their children, and siblings follow the order in which they were
        // added.
        Assert.Equal(["Outer", "Mid", "Leaf", "Alone"], walk.order);
    }

    [Fact]
    public void Hidden_objects_and_switched_off_graphics_are_neither_drawn_nor_touched()
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            Ui.Target(root, "shown", journal, Vector2.Zero, new Vector2(300, 300));
            Ui.Target(root, "inactive", journal, Vector2.Zero, new Vector2(300, 300)).gameObject.SetActive(false);
            // Just the image is switched off; the object and its probe stay active. Both hidden
            // targets cover the same area as "shown" and come later, so either would take the tap
            // if it still counted.
            Ui.Target(root, "off", journal, Vector2.Zero, new Vector2(300, 300)).GetComponent<Image>()!.enabled = false;
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(["shown"], Collector.Walk().order);
        Assert.Equal(["shown:down:0", "shown:up:0", "shown:click:0"], journal);
    }
}

/*
 * Drives touches through a headless host and checks which interface elements hear them, in what
 * order, and what a button does in answer. Most tests build a canvas in the callback given to
 * Ui.Host, run a frame, send a tap or raw finger events, then compare a journal with the expected
 * entries. Probes placed by Ui.Target write to that one shared list, so its order also shows the
 * order of events between elements. The dimming test reads colours instead: Drawn walks the
 * canvases and Finder picks out the graphic it was asked for.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void A_tap_goes_to_the_later_of_two_overlapping_elements_and_the_one_below_never_sees_it()
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            Ui.Target(root, "below", journal, Vector2.Zero, new Vector2(400, 400));
            // In x, "below" spans -200 to 200 from the centre and "above" spans -100 to 300.
            // Offset 0 is therefore in both, and -180 is in "below" alone.
            Ui.Target(root, "above", journal, new Vector2(100, 0), new Vector2(400, 400));
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);                     // inside both
        Ui.Tap(host, Ui.Centre + new Vector2(-180, 0)); // only inside the lower one

        // The whole list is compared, so a stray entry from "below" during the first tap would
        // fail the test as surely as a missing one.
        Assert.Equal(["above:down:0", "above:up:0", "above:click:0", "below:down:0", "below:up:0", "below:click:0"], journal);
    }

    [Theory]
    [InlineData(true, "top")]
    [InlineData(false, "bottom")]
    public void A_group_that_does_not_take_touches_lets_them_fall_through(bool blocks, string expected)
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            Ui.Target(root, "bottom", journal, Vector2.Zero, new Vector2(300, 300));
            var top = Ui.Target(root, "top", journal, Vector2.Zero, new Vector2(300, 300));
            // The group sits on a parent of the top element, so the setting has to reach down.
            var holder = UiFactory.Stretched("Holder", root);
            // The holder is stretched over the canvas and added after "bottom", so "top" stays
            // centred and still comes later in the order. The group's flag is then what decides
            // between the two.
            top.transform.SetParent(holder.transform, false);
            holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = blocks;
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal([$"{expected}:down:0", $"{expected}:up:0", $"{expected}:click:0"], journal);
    }

    /// <summary>
    /// The rows where "first" wins prove that sorting order beats creation order, since the second
    /// root is always created later. 10 against 9 shows that a lead of one is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]   // equal: the later root is on top
    [InlineData(5, 0, "first")]
    [InlineData(-1, 3, "second")]
    [InlineData(10, 9, "first")]
    public void The_canvas_with_the_higher_sorting_order_takes_the_touch(int firstOrder, int secondOrder, string expected)
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var a = UiFactory.Canvas("First", firstOrder).transform;
            // Both targets have the same rectangle, so position cannot decide who gets the tap.
            Ui.Target(a, "first", journal, Vector2.Zero, new Vector2(300, 300));
            var b = UiFactory.Canvas("Second", secondOrder).transform;
            Ui.Target(b, "second", journal, Vector2.Zero, new Vector2(300, 300));
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal([$"{expected}:down:0", $"{expected}:up:0", $"{expected}:click:0"], journal);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_rises_above_a_later_canvas()
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var a = UiFactory.Canvas("First").transform;
            var popup = UiFactory.Stretched("Popup", a);
            var nested = popup.gameObject.AddComponent<Canvas>();
            // With the override the popup competes with its own 50 against the 10 of "Second", not
            // with the order of the canvas it sits in. "Second" is the later root, so creation
            // order would favour the hud.
            nested.overrideSorting = true;
            nested.sortingOrder = 50;
            Ui.Target(popup.transform, "popup", journal, Vector2.Zero, new Vector2(300, 300));
            var b = UiFactory.Canvas("Second", 10).transform;
            Ui.Target(b, "hud", journal, Vector2.Zero, new Vector2(300, 300));
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(["popup:down:0", "popup:up:0", "popup:click:0"], journal);
    }

    [Fact]
    public void Each_finger_is_its_own_press_and_a_click_needs_the_release_over_what_was_pressed()
    {
        var journal = new List<string>();
        // These are the centres of A and B in pixels, x = 240 and x = 840. Each target is 200
        // wide, so A covers 140 to 340 and B covers 740 to 940, with a gap between them.
        Vector2 left = Ui.Centre + new Vector2(-300, 0), right = Ui.Centre + new Vector2(300, 0);
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            Ui.Target(root, "A", journal, new Vector2(-300, 0), new Vector2(200, 200));
            Ui.Target(root, "B", journal, new Vector2(300, 0), new Vector2(200, 200));
        });
        host.StepFrames(1);
        var touches = host.Runtime.Touches;

        touches.FingerDown(0, left.X, left.Y);
        // Every finger change gets a frame of its own, so the journal order follows the order in
        // which the changes were sent.
        host.StepFrames(1);
        touches.FingerDown(1, right.X, right.Y);
        host.StepFrames(1);
        touches.FingerMove(0, right.X, right.Y);   // finger 0 wanders onto B
        host.StepFrames(1);
        touches.FingerUp(0);                       // lifted over B: A hears the up, nobody clicks
        host.StepFrames(1);
        touches.FingerUp(1);
        host.StepFrames(1);

        // The up of finger 0 goes to A, where its press began, although the finger is over B by
        // then. B still clicks for finger 1, so the visitor neither took over nor cancelled B's
        // own press. The move leaves no entry because Probe handles down, up and click alone.
        Assert.Equal(["A:down:0", "B:down:1", "A:up:0", "B:up:1", "B:click:1"], journal);
    }

    [Fact]
    public void A_tap_on_a_label_reaches_the_button_it_sits_in()
    {
        int clicks = 0;
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            var button = UiFactory.Button("Play", root, "PLAY", () => clicks++, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 160));
            // Labels let taps through unless told otherwise. Switching this on makes the label the
            // thing that is hit, so the click has to find its way up to the button around it.
            button.GetComponentInChildren<Text>()!.raycastTarget = true;
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Either flag alone is enough to stop the click: the button's own, or that of a group on the
    /// same object. The first row is the control in which both allow it.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_that_is_not_interactable_ignores_taps_and_still_keeps_them_from_what_is_below(
        bool buttonInteractable, bool groupInteractable, int expectedClicks)
    {
        int clicks = 0;
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            Ui.Target(root, "below", journal, Vector2.Zero, new Vector2(600, 600));
            var button = UiFactory.Button("Buy", root, "BUY", () => clicks++, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 160));
            button.interactable = buttonInteractable;
            button.gameObject.AddComponent<CanvasGroup>().interactable = groupInteractable;
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(expectedClicks, clicks);
        // This holds for the clickable row too. The target below is 600 by 600 and surrounds the
        // button, so it would have recorded the tap had the button let it pass.
        Assert.Empty(journal);
    }

    [Fact]
    public void A_disabled_button_draws_dimmed_label_and_all()
    {
        Text on = null!, off = null!;
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            // Both buttons come from the same factory call apart from name, caption and place, so
            // a difference in label colour can be put down to interactable.
            on = UiFactory.Button("On", root, "ON", null, new Vector2(0.5f), new Vector2(0, 300), new Vector2(300, 120)).GetComponentInChildren<Text>()!;
            var b = UiFactory.Button("Off", root, "OFF", null, new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 120));
            b.interactable = false;
            off = b.GetComponentInChildren<Text>()!;
        });
        host.StepFrames(30);

        var bright = Drawn(on);
        var dim = Drawn(off);
        // The margin asks for a clear drop: a bright alpha of 1 needs a dimmed one below 0.7.
        Assert.True(dim.a < bright.a * 0.7f, $"disabled label alpha {dim.a} vs {bright.a}");
        Assert.True(dim.r < bright.r && dim.g < bright.g, "disabled label is not darker");
    }

    /// <summary>The colour a graphic is drawn in, as the painter would get it.</summary>
    static Color Drawn(Graphic g)
    {
        var list = new List<Canvas>();
        Canvas.GetDrawOrder(list);
        // Stays at the default colour if no walked canvas hands out the graphic.
        Color found = default;
        foreach (var canvas in list) UiTraversal.Walk(canvas, new Finder(g, n => found = n.Apply(g.color, g)), skipInvisible: false);
        return found;
    }

    /// <summary>
    /// Passes on the node of one chosen graphic and ignores the others. The callback runs inside
    /// the walk, so Drawn has its colour by the time the loop ends.
    /// </summary>
    sealed class Finder(Graphic target, Action<UiNode> found) : IUiVisitor
    {
        public void Visit(Graphic graphic, in UiNode node)
        {
            if (graphic == target) found(node);
        }
    }

    [Fact]
    public void Only_one_event_system_delivers_even_when_a_scene_has_two()
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            // Taps arrive in the other tests without any of them adding an event system, so one is
            // already there and this is the extra. If both delivered, entries would appear twice.
            new GameObject("Second EventSystem").AddComponent<EventSystem>();
            Ui.Target(root, "t", journal, Vector2.Zero, new Vector2(300, 300));
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(["t:down:0", "t:up:0", "t:click:0"], journal);
    }

    /// <summary>
    /// The element is 400 by 100, so it reaches 200 sideways and 50 up before any change. The 180
    /// in the third row hits only if the turn is applied, and the 150 in the last misses only if
    /// the scale is, since half size reaches just 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 250f, 0f, false)]   // beyond the unturned half-width
    [InlineData(90f, 1f, 0f, 250f, false)]  // turned a quarter: the long side now runs up
    [InlineData(90f, 1f, 0f, 180f, true)]
    [InlineData(0f, 2f, 350f, 0f, true)]    // doubled: reaches 400 out
    [InlineData(0f, 0.5f, 150f, 0f, false)]
    public void Touches_follow_the_scale_and_turn_of_an_element(float degrees, float scale, float dx, float dy, bool hit)
    {
        var journal = new List<string>();
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            var t = Ui.Target(root, "t", journal, Vector2.Zero, new Vector2(400, 100));
            t.transform.localEulerAngles = new Vector3(0, 0, degrees);
            t.transform.localScale = new Vector3(scale, scale, 1f);
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre + new Vector2(dx, dy));

        Assert.Equal(hit, journal.Count > 0);
    }

    [Fact]
    public void The_interface_reports_which_fingers_it_holds()
    {
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            UiFactory.Image("Panel", root, Color.white, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
            UiFactory.Label("Caption", root, "over the sea", 40, Color.white); // labels let taps through
        });
        var touches = host.Runtime.Touches;
        touches.FingerDown(3, Ui.Centre.X, Ui.Centre.Y);
        // The panel covers 390 to 690 across and 810 to 1110 up, so this point is well outside it.
        // Both fingers are still down when the questions are asked.
        touches.FingerDown(4, 50f, 50f);
        host.StepFrames(1);

        Assert.True(EventSystem.IsPointerOverUI(3));
        Assert.False(EventSystem.IsPointerOverUI(4));
        // Finger 5 never touched the screen; asking about it answers false and does not throw.
        Assert.False(EventSystem.IsPointerOverUI(5));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_one_still_runs()
    {
        // Declared before the host, so it is already listening while the scene is built and is
        // disposed after the host.
        using var log = new LogCapture();
        int later = 0;
        using var host = Ui.Host(_ =>
        {
            var root = UiFactory.Canvas("Canvas").transform;
            var b = UiFactory.Button("B", root, "B", () => throw new InvalidOperationException("boom"), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120));
            // Added after the throwing listener that the factory attached, so it is the one that
            // would be lost if the exception ended the round of calls.
            b.onClick.AddListener(() => later++);
        });
        host.StepFrames(1);

        Ui.Tap(host, Ui.Centre);

        Assert.Equal(1, later);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}

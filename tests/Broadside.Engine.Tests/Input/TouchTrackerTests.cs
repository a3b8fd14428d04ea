/*
 * Checks how a TouchTracker turns finger events, which may arrive several to a frame, into one
 * phase per touch and frame. Events go in through FingerDown, FingerMove and FingerUp, and
 * BeginFrame turns what has gathered into the Touches list. A touch must be seen to begin and to
 * end, so a quick tap is spread over two frames.
 */
using Broadside.Engine.Input;

namespace Broadside.Engine.Tests.Input;

public class TouchTrackerTests
{
    static TouchPhase[] Phases(TouchTracker t) => t.Touches.Select(x => x.phase).ToArray();

    [Fact]
    public void A_tap_inside_one_frame_begins_then_ends_on_the_next()
    {
        var t = new TouchTracker();
        t.FingerDown(0, 10, 20);
        t.FingerUp(0);
        t.BeginFrame();
        Assert.Equal([TouchPhase.Began], Phases(t));
        t.BeginFrame();
        Assert.Equal([TouchPhase.Ended], Phases(t));
        t.BeginFrame();
        Assert.Empty(t.Touches);
    }

    [Fact]
    public void Fingers_move_independently_with_per_frame_deltas()
    {
        var t = new TouchTracker();
        t.FingerDown(0, 0, 0);
        t.FingerDown(1, 100, 100);
        t.BeginFrame();
        // Both moves fall in the same frame, so the delta runs from the last frame's position to
        // the latest one: (8, 2), not the (3, 2) of the second move alone.
        t.FingerMove(0, 5, 0);
        t.FingerMove(0, 8, 2);
        t.BeginFrame();
        var a = t.Touches.Single(x => x.fingerId == 0);
        var b = t.Touches.Single(x => x.fingerId == 1);
        Assert.Equal(TouchPhase.Moved, a.phase);
        Assert.Equal(new System.Numerics.Vector2(8, 2), a.deltaPosition);
        Assert.Equal(TouchPhase.Stationary, b.phase);
        t.FingerUp(1);
        t.BeginFrame();
        Assert.Equal(TouchPhase.Ended, t.Touches.Single(x => x.fingerId == 1).phase);
        Assert.True(t.IsDown(0));
        // Finger 1 is still listed as Ended in this frame but no longer counts as down.
        Assert.False(t.IsDown(1));
    }

    /// <summary>What each frame shows of finger 0: its phase and x, or "-" when it is gone.</summary>
    static string Frames(TouchTracker t, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            t.BeginFrame();
            // The plus sign joins touches listed in the same frame, so an old and a new touch
            // shown together would appear in the string and fail the comparison.
            seen.Add(t.Touches.Count == 0 ? "-" : string.Join("+", t.Touches.Select(x => $"{x.phase}@{x.position.X}")));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData(false, "Ended@10 Began@305 Stationary@305")]    // the first touch was already seen down
    [InlineData(true, "Began@10 Ended@10 Began@305")]           // both taps fell between the same two frames
    public void A_finger_back_down_before_its_last_touch_is_seen_to_end_begins_a_frame_later(bool firstWithin, string expected)
    {
        var t = new TouchTracker();
        t.FingerDown(0, 10, 20);
        // The call to Frames also advances the tracker, which is how the first touch gets seen
        // down in this row.
        if (!firstWithin) Assert.Equal("Began@10", Frames(t, 1));
        t.FingerUp(0);
        t.FingerDown(0, 300, 400);
        // This move comes before the second touch has been shown, so it shifts the place where
        // that touch begins: Began@305, with no Moved and no sign of 300.
        t.FingerMove(0, 305, 400);
        Assert.Equal(expected, Frames(t, 3));
    }

    [Fact]
    public void Taps_drags_and_a_second_finger_reuse_what_the_last_touches_left_and_allocate_nothing_once_warm()
    {
        var t = new TouchTracker();
        void Play()
        {
            // A tap inside one frame, a drag over three, and a second finger down and up beside it.
            t.FingerDown(0, 10, 20);
            t.FingerUp(0);
            t.BeginFrame();
            t.BeginFrame();
            t.FingerDown(0, 30, 40);
            t.FingerDown(1, 200, 200);
            t.BeginFrame();
            t.FingerMove(0, 35, 40);
            t.FingerUp(1);
            t.BeginFrame();
            t.FingerUp(0);
            t.BeginFrame();
            // The frame before showed finger 0 as Ended and this one drops it, so each round
            // starts with an empty list.
            t.BeginFrame();
        }
        // The first round may allocate while storage fills; the count starts after it and covers
        // this thread's allocations alone.
        Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Play();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // A finger taken from the spares starts clean: it begins, not ends.
        t.FingerDown(1, 5, 5);
        t.BeginFrame();
        // The whole value is compared: a zero delta shows that nothing remains of finger 1's
        // earlier place at (200, 200).
        Assert.Equal([new Touch(1, new System.Numerics.Vector2(5, 5), System.Numerics.Vector2.Zero, TouchPhase.Began)], t.Touches);
    }
}

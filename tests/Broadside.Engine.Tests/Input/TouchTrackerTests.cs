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
        Assert.False(t.IsDown(1));
    }
}

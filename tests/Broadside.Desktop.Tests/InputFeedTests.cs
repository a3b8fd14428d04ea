/*
 * Checks how InputFeed turns window polls into engine touches and keys, without opening a real
 * window. Each test queues user actions on a FakeWindow; Frame applies them one poll at a time,
 * flushes the feed into the host's touches and steps the headless host by one frame. The tests
 * then compare the press flag, the published touches and the static Keyboard. That keyboard state
 * outlives a test, so it is cleared both before the host starts and after it is disposed.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;
using Raylib_cs;

namespace Broadside.Desktop.Tests;

/// <summary>
/// The window's input reaching the engine through the feed, with a window that behaves like raylib's:
/// what the user does waits for a poll, and pressed, released and the key and character queues
/// describe the last poll alone.
/// </summary>
public class InputFeedTests : IDisposable
{
    /// <summary>
    /// Window y counts down from the top and touch y up from the bottom, so a press at window y 300
    /// is expected at 960 - 300 = 660.
    /// </summary>
    const int Height = 960;

    sealed class FakeWindow : IInputSource
    {
        readonly List<Action> pending = new();
        /// <summary>
        /// Indexed by the button's enum value, so just the values 0 to 2 fit.
        /// </summary>
        readonly bool[] buttons = new bool[3], lastButtons = new bool[3];
        readonly HashSet<KeyboardKey> keys = new(), lastKeys = new(), repeats = new();
        readonly Queue<int> keyQueue = new(), charQueue = new();
        Vector2 mouse;

        public void Press(float x, float y, MouseButton button = MouseButton.Left) => pending.Add(() => { mouse = new(x, y); buttons[(int)button] = true; });
        public void MoveTo(float x, float y) => pending.Add(() => mouse = new(x, y));
        public void Release(MouseButton button = MouseButton.Left) => pending.Add(() => buttons[(int)button] = false);
        /// <summary>
        /// The key enters both the held set and the queue. If KeyUp follows in the same poll, the
        /// set is empty again and the queue entry is the one trace left of the tap.
        /// </summary>
        public void KeyDown(KeyboardKey k) => pending.Add(() => { keys.Add(k); keyQueue.Enqueue((int)k); });
        public void KeyRepeat(KeyboardKey k) => pending.Add(() => repeats.Add(k));
        public void KeyUp(KeyboardKey k) => pending.Add(() => keys.Remove(k));
        public void Type(char c) => pending.Add(() => charQueue.Enqueue(c));

        public void Poll()
        {
            // The old state is saved before the pending actions run, so pressed and released
            // compare two neighbouring polls. Saved afterwards, both states would be equal and no
            // edge would show.
            Array.Copy(buttons, lastButtons, buttons.Length);
            lastKeys.Clear();
            lastKeys.UnionWith(keys);
            repeats.Clear();
            keyQueue.Clear();
            charQueue.Clear();
            foreach (var a in pending) a();
            pending.Clear();
        }

        public int ScreenHeight => Height;
        public Vector2 MousePosition => mouse;
        public bool IsMouseButtonDown(MouseButton b) => buttons[(int)b];
        /// <summary>
        /// A press and release within one poll leaves the button up in both states, so it reports
        /// nothing here; the click test therefore gives each its own poll.
        /// </summary>
        public bool IsMouseButtonPressed(MouseButton b) => buttons[(int)b] && !lastButtons[(int)b];
        public bool IsKeyDown(KeyboardKey k) => keys.Contains(k);
        public bool IsKeyPressedRepeat(KeyboardKey k) => repeats.Contains(k);
        public bool IsKeyReleased(KeyboardKey k) => lastKeys.Contains(k) && !keys.Contains(k);
        /// <summary>
        /// Zero stands for an empty queue, so a reader can drain it by calling until it gets 0.
        /// </summary>
        public int GetKeyPressed() => keyQueue.Count > 0 ? keyQueue.Dequeue() : 0;
        public int GetCharPressed() => charQueue.Count > 0 ? charQueue.Dequeue() : 0;
        public int TouchPointCount => 0;
        public int GetTouchPointId(int index) => throw new IndexOutOfRangeException();
        public Vector2 GetTouchPosition(int index) => throw new IndexOutOfRangeException();
    }

    readonly FakeWindow window = new();
    readonly InputFeed feed;
    readonly HeadlessHost host;

    public InputFeedTests()
    {
        feed = new InputFeed(window);
        Keyboard.Clear();
        host = HeadlessHost.Start([new SceneDefinition("Empty", _ => { })], screenWidth: 540, screenHeight: Height);
    }

    public void Dispose()
    {
        host.Dispose();
        Keyboard.Clear();
    }

    /// <summary>One frame of the window loop: the given user actions, each followed by a poll, then the frame.
    /// Returns whether the frame saw a press and the touches it published.</summary>
    (bool press, Touch[] touches) Frame(params Action[] polls)
    {
        foreach (var act in polls)
        {
            act();
            feed.Poll();
        }
        // Flush runs after all of the frame's polls and before the step. It also runs when no
        // polls are given, which is how touches held over from an earlier frame come out.
        bool press = feed.Flush(host.Runtime.Touches);
        host.StepFrames(1);
        // Copied to an array, so the result still describes this frame after later ones have run.
        return (press, host.Runtime.Touches.Touches.ToArray());
    }

    static Touch Only(Touch[] touches) => Assert.Single(touches);

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_end_the_old_touch_where_it_was_and_begin_the_new_one_where_it_lands()
    {
        Assert.Equal(TouchPhase.Began, Only(Frame(() => window.Press(200, 300)).touches).phase);
        // Two moves in one frame fold into a single Moved touch at the last position, x 220.
        var moved = Only(Frame(() => window.MoveTo(210, 300), () => window.MoveTo(220, 300)).touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(220, Height - 300)), (moved.phase, moved.position));

        // The second tap lands far away before the next frame.
        var (press, touches) = Frame(() => window.Release(), () => window.Press(350, 700));
        Assert.True(press);
        var ended = Only(touches);
        Assert.Equal((TouchPhase.Ended, new Vector2(220, Height - 300)), (ended.phase, ended.position));

        // No poll here: the feed kept the second press back and publishes it now. Its delta is
        // zero because it is a new touch, not a jump of 130 across from the old one.
        var began = Only(Frame().touches);
        Assert.Equal((TouchPhase.Began, new Vector2(350, Height - 700), Vector2.Zero), (began.phase, began.position, began.deltaPosition));
        Assert.Equal(TouchPhase.Stationary, Only(Frame().touches).phase);
    }

    [Fact]
    public void A_click_pressed_and_released_inside_one_frame_is_a_tap_where_it_was_pressed_and_skips_the_splash()
    {
        var (press, touches) = Frame(() => window.MoveTo(300, 500), () => window.Press(100, 160), () => window.Release());
        Assert.True(press);
        var tap = Only(touches);
        // The touch is placed at the press, y 960 - 160 = 800, and not at the earlier move. It is
        // marked as lifted already, and its Ended phase follows a frame later.
        Assert.Equal((TouchPhase.Began, true, new Vector2(100, Height - 160)), (tap.phase, tap.liftedThisFrame, tap.position));
        Assert.Equal(TouchPhase.Ended, Only(Frame().touches).phase);
        Assert.Empty(Frame().touches);

        // The other buttons are no fingers, but they skip too.
        var right = Frame(() => window.Press(100, 160, MouseButton.Right), () => window.Release(MouseButton.Right));
        Assert.True(right.press);
        Assert.Empty(right.touches);
        Assert.False(Frame().press);
    }

    [Fact]
    public void Keys_pressed_between_polls_all_arrive_and_one_let_go_within_a_poll_does_not_stick()
    {
        // Space tapped within one poll (only raylib's queue saw it), A held across two, W repeated; typing in two polls.
        var (press, _) = Frame(
            () => { window.KeyDown(KeyboardKey.Space); window.KeyUp(KeyboardKey.Space); window.KeyDown(KeyboardKey.A); window.Type('h'); },
            () => { window.KeyDown(KeyboardKey.W); window.Type('i'); },
            () => window.KeyRepeat(KeyboardKey.W));
        Assert.True(press);
        Assert.True(Keyboard.GetKeyDown(Key.Space));
        Assert.True(Keyboard.GetKeyDown(Key.A));
        Assert.True(Keyboard.GetKeyDown(Key.W));
        Assert.Equal("hi", Keyboard.inputString);

        Frame(() => window.KeyUp(KeyboardKey.A));
        // Space went down and up inside one poll, so no poll ever showed it as released. The feed
        // has to let go of it without that edge.
        Assert.False(Keyboard.GetKey(Key.Space), "a key tapped within one poll stays held");
        Assert.True(Keyboard.GetKeyUp(Key.A));
        Assert.True(Keyboard.GetKey(Key.W));
        Assert.False(Keyboard.GetKeyDown(Key.W));

        Frame(() => window.KeyRepeat(KeyboardKey.W));
        Assert.True(Keyboard.GetKeyDown(Key.W), "a held key's repeat is lost");

        // Escape quits the game; it never skips the splash.
        Assert.False(Frame(() => window.KeyDown(KeyboardKey.Escape), () => window.KeyUp(KeyboardKey.Escape)).press);
    }
}

/*
 * Drives the input manager with simulated fingers and checks the start, continue and end events it
 * raises, with positions and deltas in units of the screen width. InputManagerTests uses a scene
 * with little but the manager, where SurfaceEvents passes on presses and releases in the input
 * phase, before the manager's update, and Journal records the events. TouchSurfaceTests runs the
 * full game instead, so presses go through its interface and the menu may take them. Tests move
 * the finger between frames, then step the host to see the effect.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;
using static Broadside.Game.Player.InputManager;

namespace Broadside.Game.Tests.Player;

public class InputManagerTests
{
    /// <summary>Plays the interface's part: presses and releases over the play surface, before any Update.</summary>
    sealed class SurfaceEvents(TouchTracker tracker) : IFrameSystem
    {
        /// <summary>
        /// Fingers whose press was passed on. A finger is pressed once and released only if it was
        /// pressed; one that lands and lifts within a frame gets both calls in the same pass.
        /// </summary>
        readonly HashSet<int> pressed = new();

        public void Step()
        {
            foreach (var t in tracker.Touches)
            {
                if (t.phase == TouchPhase.Began && pressed.Add(t.fingerId)) InputManager.instance!.OnPointerDown();
                if (t.hasEnded && pressed.Remove(t.fingerId)) InputManager.instance!.OnPointerUp();
            }
        }
    }

    sealed class Journal
    {
        public readonly List<(string kind, TouchData data)> events = new();

        public Journal(InputManager input)
        {
            input.TouchStartEvent += d => events.Add(("start", d));
            input.TouchContinueEvent += d => events.Add(("continue", d));
            input.TouchEndEvent += d => events.Add(("end", d));
        }

        public string Kinds => string.Join(",", events.Select(e => e.kind));
    }

    static HeadlessHost Start(int width = 1080, int height = 1920, float smoothing = 0f)
    {
        var host = HeadlessHost.Start([new SceneDefinition("Input", _ =>
        {
            var input = new GameObject("Input").AddComponent<InputManager>();
            input.frameDeltaSmoothing = smoothing;
        })], screenWidth: width, screenHeight: height);
        // Without this system nothing in this scene would call OnPointerDown, and no touch would
        // start.
        host.Runtime.AddSystem(FramePhase.Input, new SurfaceEvents(host.Runtime.Touches));
        host.StepFrames(1);
        return host;
    }

    [Fact]
    public void A_drag_reports_start_continues_and_end_in_width_units()
    {
        using var host = Start();
        var input = InputManager.instance!;
        var journal = new Journal(input);

        host.Finger.Down(540, 960);
        host.StepFrames(1);
        Assert.Equal("start,continue", journal.Kinds);
        Assert.Equal(TouchState.Continue, input.touchState);
        var start = journal.events[0].data;
        // Both axes are divided by the width: 540 / 1080 is 0.5 and 960 / 1080 is about 0.889.
        Assert.Equal(new Vector3(0.5f, 960f / 1080f, 0f), start.initialPos);
        Assert.Equal(Vector3.Zero, start.absoluteDelta);
        Assert.Equal(Vector3.Zero, start.frameDelta);
        Assert.Equal(new Vector3(540, 960, 0), input.fingerScreenPos);

        host.Finger.MoveTo(540, 960 + 540); // straight up by half the width
        host.StepFrames(1);
        var up = journal.events[^1].data;
        // absoluteDelta is measured from where the finger landed, frameDelta from the last frame.
        // After a single move they agree; they part in the next frame, where the finger holds
        // still.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), up.absoluteDelta, new Vec3Comparer());
        Assert.Equal(new Vector3(0f, 0.5f, 0f), up.frameDelta, new Vec3Comparer());

        host.StepFrames(1); // holding still: no movement since the last frame
        Assert.Equal(Vector3.Zero, journal.events[^1].data.frameDelta);

        host.Finger.MoveTo(0, 1500);
        host.Finger.Up();
        host.StepFrames(1);
        Assert.Equal("end", journal.events[^1].kind);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0f), journal.events[^1].data.absoluteDelta, new Vec3Comparer());
        // Released before this frame's update, which already turned End into None.
        Assert.Equal(TouchState.None, input.touchState);

        int count = journal.events.Count;
        host.StepFrames(3);
        Assert.Equal(TouchState.None, input.touchState);
        Assert.Equal(count, journal.events.Count);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(2160, 1080)]
    public void Drags_of_half_the_width_read_half_a_unit_whatever_the_height(int width, int height)
    {
        using var host = Start(width, height);
        var journal = new Journal(InputManager.instance!);
        host.Finger.Down(100, 100);
        host.StepFrames(1);
        host.Finger.MoveTo(100 + width / 2f, 100);
        host.StepFrames(1);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), journal.events[^1].data.absoluteDelta, new Vec3Comparer());
        // Back to the starting x and up by half the width: the delta is taken from the landing
        // point, so X returns to 0. On the 2160 by 1080 screen half a unit is 1080 pixels on
        // either axis.
        host.Finger.MoveTo(100, 100 + width / 2f);
        host.StepFrames(1);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), journal.events[^1].data.absoluteDelta, new Vec3Comparer());
    }

    [Fact]
    public void A_tap_within_one_frame_gives_only_start_and_end_with_its_real_deltas()
    {
        using var host = Start();
        var journal = new Journal(InputManager.instance!);
        host.Finger.Down(200, 300);
        host.Finger.MoveTo(254, 300);
        host.Finger.Up();
        host.StepFrames(2);
        // Press and release both arrive before the manager's update, so no continue comes between
        // them.
        Assert.Equal("start,end", journal.Kinds);
        Assert.Equal(Vector3.Zero, journal.events[1].data.absoluteDelta);
        Assert.Equal(TouchState.None, InputManager.instance!.touchState);
    }

    [Fact]
    public void A_second_finger_neither_takes_over_nor_ends_the_touch()
    {
        using var host = Start();
        var input = InputManager.instance!;
        var journal = new Journal(input);
        var tracker = host.Runtime.Touches;

        tracker.FingerDown(0, 100, 100);
        host.StepFrames(1);
        // SurfaceEvents passes on a press for this finger too, so it is the manager that must keep
        // to the first one.
        tracker.FingerDown(1, 900, 900);
        host.StepFrames(1);
        Assert.Single(journal.events, e => e.kind == "start");
        Assert.Equal(new Vector3(100, 100, 0), input.fingerScreenPos);

        // This release reaches OnPointerUp while finger 0 is still down, and must not end its
        // touch.
        tracker.FingerUp(1);
        host.StepFrames(2);
        Assert.DoesNotContain(journal.events, e => e.kind == "end");
        Assert.Equal(TouchState.Continue, input.touchState);

        tracker.FingerUp(0);
        host.StepFrames(1);
        Assert.Equal("end", journal.events[^1].kind);
    }

    [Fact]
    public void Smoothing_makes_the_frame_delta_the_lag_of_a_follower()
    {
        using var host = Start(smoothing: 0.1f);
        var journal = new Journal(InputManager.instance!);
        host.Finger.Down(0, 0);
        host.StepFrames(1);
        host.Finger.MoveTo(108, 0);
        host.StepFrames(1);
        // 108 / 1080 is 0.1, the full move: the delta is the gap to the follower before it catches
        // up. The next frame reports what is left, 0.1 × e^(-1/6), about 0.085.
        Assert.Equal(0.1f, journal.events[^1].data.frameDelta.X, 5);
        host.StepFrames(1);
        // The follower closed 1 - e^(-10/60) of the gap.
        Assert.Equal(0.1f * MathF.Exp(-10f / 60f), journal.events[^1].data.frameDelta.X, 4);
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Vectors that are only nearly equal count as equal here, so hashes of their components
        /// might differ; a constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class TouchSurfaceTests
{
    [Fact]
    public void Taps_on_the_play_surface_reach_the_input_manager_through_the_interface()
    {
        using var host = Broadside.Engine.Hosting.HeadlessHost.Start(Broadside.Game.Content.Scenes.GameBuild.Scenes,
            Broadside.Game.Content.Scenes.GameBuild.PlayingIndex);
        host.Step(1.1f); // the screen uncovers over the first second and takes no taps meanwhile
        var input = InputManager.instance!;
        var kinds = new List<string>();
        input.TouchStartEvent += _ => kinds.Add("start");
        input.TouchContinueEvent += _ => kinds.Add("continue");
        input.TouchEndEvent += _ => kinds.Add("end");

        // The first tap lands on the main menu and starts the level; the play surface only then takes touches.
        host.Finger.Down(540, 900);
        host.Finger.Up();
        host.StepFrames(2);
        Assert.True(Broadside.Game.Core.GameManager.instance!.isLevelActive);
        Assert.Empty(kinds);

        host.Finger.Down(540, 900);
        host.Finger.Up();
        host.StepFrames(2);
        Assert.Equal(["start", "end"], kinds);

        host.Finger.Down(300, 600);
        host.StepFrames(3);
        host.Finger.Up();
        host.StepFrames(1);
        // The frame of the press raises start and the first continue, so three held frames give
        // three continues; the frame of the release adds only end.
        Assert.Equal(["start", "end", "start", "continue", "continue", "continue", "end"], kinds);
    }

    [Fact]
    public void A_second_tap_landing_before_the_next_frame_starts_afresh_where_it_lands_and_moves_nobody()
    {
        using var host = Broadside.Engine.Hosting.HeadlessHost.Start(Broadside.Game.Content.Scenes.GameBuild.Scenes,
            Broadside.Game.Content.Scenes.GameBuild.PlayingIndex);
        new Broadside.Game.Tests.Ship.ScriptedPlayer(host).TapToPlay();
        host.Step(2f);
        var input = InputManager.instance!;
        var joystick = JoystickManager.instance!;
        var captain = PlayerController.instance!.transform;
        var starts = new List<Vector3>();
        input.TouchStartEvent += d => starts.Add(d.initialPos);
        var stoodAt = captain.position;
        float strongest = 0f;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Frames are stepped one by one to keep the strongest steering seen, since a jerk
                // of a single frame would be gone by the end.
                host.StepFrames(1);
                strongest = MathF.Max(strongest, joystick.cameraRelativeDelta.Length());
            }
        }

        // Two still taps, high then low on the deck; the finger is back down before the next frame comes.
        host.Finger.Down(700, 1400);
        Frames(4);
        host.Finger.Up();
        // Lifted and set down with no frame between, 400 pixels across and 800 down from the first
        // tap. Read as one drag, that jump would push the joystick and walk the captain.
        host.Finger.Down(300, 600);
        Frames(8);
        host.Finger.Up();
        Frames(30);

        Assert.Equal(0f, strongest);
        Assert.True(Vector3.Distance(stoodAt, captain.position) < 0.01f, $"the captain walked from {stoodAt} to {captain.position}");
        Assert.Equal(2, starts.Count);
        // The second touch starts from its own landing point, 300 / 1080 and 600 / 1080, about
        // 0.278 and 0.556.
        Assert.Equal(new Vector3(300f, 600f, 0f) / 1080f, starts[1]);
        Assert.Equal(TouchState.None, input.touchState);
    }
}

/*
 * Feeds touch events straight into the joystick manager of the live scene and reads back the
 * steering it produces. Started brings up the level, waits for the game camera and replaces the
 * response curve with a straight line, so that expected values can be worked out by hand. The
 * first continue event after activation or a touch's end only anchors the stick; later ones steer.
 * Tests therefore send an anchoring event before the drag they measure.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Input;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using static Broadside.Game.Player.InputManager;

namespace Broadside.Game.Tests.Player;

public class JoystickTests
{
    static readonly TouchData Zero = default;

    /// <summary>The playing scene with the level started and the game view live (camera along +z).</summary>
    static (HeadlessHost host, JoystickManager stick) Started()
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        host.StepFrames(1);
        GameManager.instance!.StartGame();
        host.Step(1.5f); // the camera blends to the game view
        var j = JoystickManager.instance!;
        // With a linear curve the output equals the drag length divided by the range of 0.25, so a
        // drag of 0.1 gives 0.4.
        j.inputCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return (host, j);
    }

    /// <summary>
    /// The touch starts at (0.5, 0.3), and the drag is passed both as the shifted current point and
    /// as the offset between the two. Drag(0.1f, 0f) goes from (0.5, 0.3) to (0.6, 0.3).
    /// </summary>
    static TouchData Drag(float dx, float dy) => new(new Vector3(0.5f, 0.3f, 0f), new Vector3(0.5f + dx, 0.3f + dy, 0f), new Vector3(dx, dy, 0f), Vector3.Zero);

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_continue_places_the_cradle_and_moves_nothing()
    {
        var (host, j) = Started();
        using var _ = host;
        Assert.True(j.isActive);
        j.OnTouchContinue(Drag(0.2f, 0f));
        Assert.Equal(Vector3.Zero, j.cameraRelativeDelta);
        j.OnTouchContinue(Drag(0.2f, 0f));
        Assert.True(j.cameraRelativeDelta.Length() > 0.5f);
    }

    [Theory]
    [InlineData(0f, 0.1f, 0f, 0f, 0.4f)]   // up: ahead of the camera
    [InlineData(0.1f, 0f, 0.4f, 0f, 0f)]   // right: to the camera's right
    [InlineData(0f, -0.5f, 0f, 0f, -1f)]   // past the range: full input, no more
    [InlineData(-0.25f, 0f, -1f, 0f, 0f)]  // exactly the range
    [InlineData(0.0002f, 0f, 0f, 0f, 0f)]  // inside the dead zone of the shaping
    public void Drags_steer_relative_to_the_camera(float dx, float dy, float x, float y, float z)
    {
        var (host, j) = Started();
        using var _ = host;
        // Uses up the anchoring event. Without it the drag below would be swallowed and every case
        // would read zero.
        j.OnTouchContinue(Zero);
        j.OnTouchContinue(Drag(dx, dy));
        // Screen y becomes world z because the camera looks along +z. A drag of -0.5 would be -2
        // and is held at -1. The tiny drag would give 0.0008, which is outside the tolerance of
        // Near, so zero really has to come out.
        Near(new Vector3(x, y, z), j.cameraRelativeDelta);
        Assert.True(j.screenDelta.Length() <= 1.0001f);
    }

    [Fact]
    public void Switching_off_mid_touch_zeroes_the_outputs_and_switching_on_re_anchors()
    {
        var (host, j) = Started();
        using var _ = host;
        j.OnTouchContinue(Zero);
        j.OnTouchContinue(Drag(0.1f, 0f));
        j.SetActive(false);
        Assert.Equal(Vector3.Zero, j.cameraRelativeDelta);
        // A switched-off stick must ignore events from the finger that is still down, not just
        // clear its outputs once.
        j.OnTouchContinue(Drag(0.1f, 0f));
        Assert.Equal(Vector3.Zero, j.cameraRelativeDelta);

        j.SetActive(true);
        j.SetActive(true); // a second call changes nothing
        Assert.True(j.firstTouch);
        j.OnTouchContinue(Drag(0.1f, 0f));
        Assert.Equal(Vector3.Zero, j.cameraRelativeDelta); // the re-anchoring event
        Assert.False(j.firstTouch);
        // Switching on an active stick must not ask for a new anchor, or a steering touch would
        // lose its next event.
        j.SetActive(true);
        Assert.False(j.firstTouch);
    }

    [Fact]
    public void The_end_of_a_touch_clears_the_outputs_and_hides_the_arrow()
    {
        var (host, j) = Started();
        using var _ = host;
        j.OnTouchContinue(Zero);
        Assert.True(j.directionIndicator!.gameObject.activeSelf);
        j.OnTouchContinue(Drag(-0.1f, -0.1f));
        // Up turned counterclockwise by 135 degrees points to (-0.71, -0.71), the down-left
        // direction of this drag.
        Assert.Equal(135f, Rotation.ToEuler(j.directionIndicator.transform.localRotation).Z, 1);
        j.OnTouchEnd(Zero);
        Assert.Equal(Vector3.Zero, j.cameraRelativeDelta);
        Assert.False(j.directionIndicator.gameObject.activeSelf);
        Assert.True(j.firstTouch);
    }

    [Fact]
    public void The_keyboard_steers_while_no_finger_is_down()
    {
        var (host, j) = Started();
        using var _ = host;
        Keyboard.Clear();
        try
        {
            Keyboard.Press(Key.W);
            Keyboard.Press(Key.D);
            host.StepFrames(1);
            // The two keys add up to (1, 0, 1), whose length is about 1.41. The expected value is
            // normalized, so a diagonal is no faster than a single key.
            Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), j.cameraRelativeDelta);
            Keyboard.Release(Key.W);
            Keyboard.Release(Key.D);
            host.StepFrames(1);
            Assert.Equal(Vector3.Zero, j.cameraRelativeDelta);
        }
        finally { Keyboard.Clear(); }
    }
}

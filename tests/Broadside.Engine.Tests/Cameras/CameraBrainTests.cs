/*
 * Checks how a CameraBrain picks the live virtual camera and brings the real one to it, through
 * ties, cameras that go off, cuts and blends. The tests build a CameraRig, add virtual cameras,
 * change priorities or enabled flags, step frames, then read the brain's state and the real
 * camera's transform. A change is stepped for at least one frame before its result is read. The
 * timing tests count 60 frames to the second, so the progress of a one-second blend is frames /
 * 60.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// The tolerance applies to the straight-line distance between the points, so small errors on
    /// several axes count together.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The second value is an index into the array, which is also the order of adding. In { 30, 10,
    /// 30, 10 } cameras 0 and 2 tie at 30 and 2 wins as the later one; in { -5, -1, -3 } the
    /// highest is -1, so negative priorities compare like other numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 5 }, 1)]
    [InlineData(new[] { 30, 20, 5 }, 0)]
    [InlineData(new[] { 10, 10 }, 1)]            // a tie goes to the one enabled last
    [InlineData(new[] { 30, 10, 30, 10 }, 2)]
    [InlineData(new[] { -5, -1, -3 }, 1)]
    public void Highest_priority_is_live_and_ties_go_to_the_latest(int[] priorities, int expected)
    {
        using var rig = new CameraRig();
        var cams = priorities.Select((p, i) => rig.Add("V" + i, new Vector3(i * 10f, 0f, 0f), priority: p)).ToArray();
        // One frame is enough although Add gives a blend time of one second: with no camera live
        // before it, there is no pose to blend from.
        rig.Frames(1);

        Assert.Same(cams[expected], rig.Brain.activeCamera);
        Assert.True(cams[expected].isLive);
        Assert.Equal(cams[expected].transform.position, rig.CameraTransform.position);   // the first camera is a cut
        Assert.All(cams.Where((_, i) => i != expected), c => Assert.False(c.isLive));
    }

    [Fact]
    public void Raising_a_priority_or_re_enabling_wins_a_tie()
    {
        using var rig = new CameraRig();
        var a = rig.Add("A", Vector3.Zero, priority: 10);
        var b = rig.Add("B", Vector3.UnitX, priority: 10);
        rig.Frames(1);
        Assert.Same(b, rig.Brain.activeCamera);

        a.priority = 10;                         // unchanged: no claim
        rig.Frames(1);
        Assert.Same(b, rig.Brain.activeCamera);

        a.priority = 11;
        rig.Frames(1);
        Assert.Same(a, rig.Brain.activeCamera);

        b.priority = 11;                         // raised to meet A, and later
        rig.Frames(1);
        Assert.Same(b, rig.Brain.activeCamera);

        // Both stand at 11 and B holds the tie. Switching A off and on is a new claim, so A wins
        // with its priority unchanged. No frame runs between the two lines, so the claim has to
        // come from the enabling itself, not from the brain missing A for a frame.
        a.enabled = false;
        a.enabled = true;
        rig.Frames(1);
        Assert.Same(a, rig.Brain.activeCamera);

        // This renews B's claim while both stay at 11, which settles the tie without touching the
        // numbers.
        b.Prioritize();
        rig.Frames(1);
        Assert.Same(b, rig.Brain.activeCamera);

        b.priority = 3;                          // lowering never wins
        rig.Frames(1);
        Assert.Same(a, rig.Brain.activeCamera);
    }

    public enum Off { ComponentDisabled, ObjectInactive, ParentInactive }

    [Theory]
    [InlineData(Off.ComponentDisabled)]
    [InlineData(Off.ObjectInactive)]
    [InlineData(Off.ParentInactive)]
    public void A_camera_that_is_off_is_never_live_whatever_its_priority(Off how)
    {
        using var rig = new CameraRig();
        var low = rig.Add("Low", new Vector3(0f, 1f, 0f), priority: 1);
        var parent = new GameObject("Parent");
        // The zero blend time makes High cut in, so its position can be compared one frame after
        // it is switched on.
        var high = rig.Add("High", new Vector3(5f, 1f, 0f), priority: 100, blendInTime: 0f);
        high.transform.SetParent(parent.transform, true);
        SwitchOff(how, high, parent);
        rig.Frames(3);

        Assert.Same(low, rig.Brain.activeCamera);
        Assert.False(high.isLive);
        Assert.Equal(low.transform.position, rig.CameraTransform.position);

        SwitchOn(how, high, parent);
        rig.Frames(1);
        Assert.Same(high, rig.Brain.activeCamera);
        Assert.Equal(high.transform.position, rig.CameraTransform.position);

        SwitchOff(how, high, parent);            // going off while live hands over at once
        rig.Frames(1);
        // Low blends in over a second, so after one frame the real camera is still on its way and
        // the choice is checked without the position.
        Assert.Same(low, rig.Brain.activeCamera);
    }

    /// <summary>
    /// In the ParentInactive case the camera's own flags stay untouched, so the brain passes that
    /// row only if a parent's state counts too.
    /// </summary>
    static void SwitchOff(Off how, VirtualCamera v, GameObject parent)
    {
        switch (how)
        {
            case Off.ComponentDisabled: v.enabled = false; break;
            case Off.ObjectInactive: v.gameObject.SetActive(false); break;
            case Off.ParentInactive: parent.SetActive(false); break;
        }
    }

    /// <summary>
    /// Undoes SwitchOff and needs the same value of how, or the camera stays off.
    /// </summary>
    static void SwitchOn(Off how, VirtualCamera v, GameObject parent)
    {
        switch (how)
        {
            case Off.ComponentDisabled: v.enabled = true; break;
            case Off.ObjectInactive: v.gameObject.SetActive(true); break;
            case Off.ParentInactive: parent.SetActive(true); break;
        }
    }

    [Fact]
    public void Destroying_the_live_camera_hands_over_on_the_next_frame()
    {
        using var rig = new CameraRig();
        // Low cuts in, so its exact position can be checked after the handover; with the
        // one-second default the real camera would still be travelling after two frames.
        var low = rig.Add("Low", new Vector3(0f, 1f, 0f), priority: 1, blendInTime: 0f);
        var high = rig.Add("High", new Vector3(5f, 1f, 0f), priority: 100);
        rig.Frames(1);
        Assert.Same(high, rig.Brain.activeCamera);

        SceneObject.Destroy(high.gameObject);
        rig.Frames(2);
        Assert.Same(low, rig.Brain.activeCamera);
        Assert.Equal(low.transform.position, rig.CameraTransform.position);
    }

    [Fact]
    public void With_no_camera_enabled_the_real_camera_stays_where_it_is()
    {
        using var rig = new CameraRig();
        var a = rig.Add("A", new Vector3(3f, 4f, 5f), blendInTime: 0f);
        rig.Frames(1);
        a.enabled = false;
        rig.Frames(2);

        // Null means nobody is live, and the real camera then keeps the last pose it was given.
        Assert.Null(rig.Brain.activeCamera);
        Assert.Equal(new Vector3(3f, 4f, 5f), rig.CameraTransform.position);
        rig.CameraTransform.position = new Vector3(-1f, 2f, 0f);   // free to be moved by hand now
        rig.Frames(2);
        Assert.Equal(new Vector3(-1f, 2f, 0f), rig.CameraTransform.position);
    }

    [Theory]
    [InlineData(Ease.InOutCubic, 15)]
    [InlineData(Ease.InOutCubic, 30)]
    [InlineData(Ease.InOutCubic, 45)]
    [InlineData(Ease.InOutSine, 30)]
    [InlineData(Ease.Linear, 20)]
    [InlineData(Ease.OutQuad, 30)]
    public void A_one_second_blend_follows_its_ease_and_lands_exactly_on_frame_60(Ease ease, int frames)
    {
        using var rig = new CameraRig();
        var a = rig.Add("A", Vector3.Zero, yaw: 0f, priority: 10, fov: 40f);
        var b = rig.Add("B", new Vector3(10f, 0f, 0f), yaw: 90f, priority: 5, fov: 60f);
        b.blendInEase = ease;
        rig.Frames(1);
        Assert.Same(a, rig.Brain.activeCamera);

        // The first frame after this already advances the blend by 1/60, which is why progress
        // equals frames / 60 with no frame lost at the start.
        b.priority = 20;
        rig.Frames(frames);
        // Position, rotation and field of view share this one eased k, while blendProgress reports
        // the plain fraction before easing. For Linear at 20 frames k is 1/3, so X is 3.333, the
        // turn 30 degrees and the field of view 46.667.
        float k = Easing.Evaluate(ease, frames / 60f);
        Assert.True(rig.Brain.isBlending);
        Assert.Same(b, rig.Brain.activeCamera);
        Assert.Equal(frames / 60f, rig.Brain.blendProgress, 1e-4f);
        AssertNear(new Vector3(10f * k, 0f, 0f), rig.CameraTransform.position);
        Assert.Equal(90f * k, Rotation.Angle(Quaternion.Identity, rig.CameraTransform.rotation), 0.05f);
        Assert.Equal(40f + 20f * k, rig.Camera.fieldOfView, 1e-3f);

        // With 20 frames already run this adds 39 and stops at 59 of 60, still blending; the next
        // frame must end it. The position is then compared exactly, so a remainder of rounding
        // from the blend would fail.
        rig.Frames(59 - frames);
        Assert.True(rig.Brain.isBlending);
        rig.Frames(1);
        Assert.False(rig.Brain.isBlending);
        Assert.Equal(1f, rig.Brain.blendProgress);
        Assert.Equal(b.transform.position, rig.CameraTransform.position);
        Assert.True(Rotation.Angle(b.transform.rotation, rig.CameraTransform.rotation) < 0.01f);
        Assert.Equal(60f, rig.Camera.fieldOfView);
    }

    [Fact]
    public void Blends_keep_going_while_the_game_is_paused()
    {
        using var rig = new CameraRig();
        rig.Add("A", Vector3.Zero);
        var b = rig.Add("B", new Vector3(10f, 0f, 0f), priority: 5);
        rig.Frames(1);
        // Sixty frames at a time scale of 0 still finish a one-second blend, so blends can't run
        // on scaled time. The scale is static and would outlive the test, so the rig's Dispose
        // sets it back.
        Time.timeScale = 0f;
        b.priority = 20;
        rig.Frames(60);
        Assert.False(rig.Brain.isBlending);
        Assert.Equal(b.transform.position, rig.CameraTransform.position);
    }

    [Fact]
    public void A_blend_tracks_a_moving_target_and_ends_on_it()
    {
        using var rig = new CameraRig();
        rig.Add("A", Vector3.Zero);
        var ship = new GameObject("Ship");
        var mover = ship.AddComponent<Drift>();
        // At 60 frames a second this is 0.1 units a frame. The exact position checks below
        // therefore fail if the camera uses the ship's place from before the current frame's
        // Update.
        mover.velocity = new Vector3(0f, 0f, 6f);
        var chase = rig.Add("Chase", Vector3.Zero, priority: 5);
        chase.follow = ship.transform;
        chase.followOffset = new Vector3(0f, 5f, -10f);
        chase.lookAt = ship.transform;
        rig.Frames(1);

        chase.priority = 20;
        rig.Frames(60);
        var expected = ship.transform.position + new Vector3(0f, 5f, -10f);
        Assert.Equal(expected, rig.CameraTransform.position);
        var toShip = Vector3.Normalize(ship.transform.position - rig.CameraTransform.position);
        AssertNear(toShip, rig.CameraTransform.forward);

        rig.Frames(10);                          // settled: glued to the target
        Assert.Equal(ship.transform.position + new Vector3(0f, 5f, -10f), rig.CameraTransform.position);
    }

    [Theory]
    [InlineData(false, 20)]
    [InlineData(false, 40)]
    [InlineData(true, 30)]
    [InlineData(true, 50)]
    public void A_new_live_camera_mid_blend_starts_from_the_pose_on_screen(bool backToFirst, int framesIn)
    {
        using var rig = new CameraRig();
        var a = rig.Add("A", Vector3.Zero, priority: 10);
        var b = rig.Add("B", new Vector3(10f, 0f, 0f), priority: 5);
        var c = rig.Add("C", new Vector3(0f, 10f, 0f), priority: 5);
        rig.Frames(1);
        b.priority = 20;
        // Twenty frames into an in-out cubic the eased share is 4 * (1/3)^3 = 0.148, so the screen
        // shows X = 1.48. The next blend has to start there, not at the position of A or B.
        rig.Frames(framesIn);

        // Vector3 is a struct, so this holds the pose on screen at the moment of the switch while
        // later frames move the camera on.
        var before = rig.CameraTransform.position;
        var next = backToFirst ? a : c;
        next.priority = 30;
        rig.Frames(1);

        // One frame of a fresh one-second ease-in-out moves a hair, never the metres a restart from A would jump.
        Assert.Same(next, rig.Brain.activeCamera);
        Assert.True(rig.Brain.isBlending);
        Assert.True(Vector3.Distance(before, rig.CameraTransform.position) < 0.01f,
            $"jumped from {before} to {rig.CameraTransform.position}");

        // Together with the frame above this makes 30 of 60, where the ease gives 0.5: the
        // midpoint between the captured pose and the next camera.
        rig.Frames(29);
        var halfway = Vector3.Lerp(before, next.transform.position, Easing.Evaluate(Ease.InOutCubic, 0.5f));
        AssertNear(halfway, rig.CameraTransform.position, 1e-3f);

        rig.Frames(30);
        Assert.False(rig.Brain.isBlending);
        Assert.Equal(next.transform.position, rig.CameraTransform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zero_blend_time_cuts_even_mid_blend(bool midBlend)
    {
        using var rig = new CameraRig();
        rig.Add("A", Vector3.Zero);
        var m = rig.Add("M", new Vector3(0f, 20f, 0f), priority: 5);
        var b = rig.Add("B", new Vector3(7f, 1f, 2f), yaw: 45f, priority: 5, blendInTime: 0f, fov: 30f);
        rig.Frames(1);
        // M's blend is left at 20 of 60 frames, so B takes over from an unfinished pose. The
        // incoming camera's blend time decides: B's 0 ends the blend although M's own one second
        // has not run out.
        if (midBlend)
        {
            m.priority = 15;
            rig.Frames(20);
            Assert.True(rig.Brain.isBlending);
        }
        b.priority = 20;
        rig.Frames(1);

        Assert.False(rig.Brain.isBlending);
        Assert.Same(b, rig.Brain.activeCamera);
        Assert.Equal(b.transform.position, rig.CameraTransform.position);
        Assert.True(Rotation.Angle(b.transform.rotation, rig.CameraTransform.rotation) < 0.01f);
        Assert.Equal(30f, rig.Camera.fieldOfView);
    }

    [Fact]
    public void A_negative_blend_time_uses_the_brains_default()
    {
        using var rig = new CameraRig();
        rig.Brain.defaultBlendTime = 0.5f;
        rig.Add("A", Vector3.Zero);
        var b = rig.Add("B", new Vector3(10f, 0f, 0f), priority: 5, blendInTime: -1f);
        rig.Frames(1);
        // Half a second is 30 frames, so the blend is still running after 29 and done after one
        // more. If -1 were treated like 0, the switch would be a cut and the check after 29 frames
        // would fail.
        b.priority = 20;
        rig.Frames(29);
        Assert.True(rig.Brain.isBlending);
        rig.Frames(1);
        Assert.False(rig.Brain.isBlending);
        Assert.Equal(b.transform.position, rig.CameraTransform.position);
    }

    /// <summary>Moves its object at a steady speed every Update.</summary>
    internal sealed class Drift : Behaviour
    {
        /// <summary>
        /// In units per second, because Update scales it by the frame's time; left at zero the
        /// object stands still.
        /// </summary>
        public Vector3 velocity;
        protected internal override void Update() => transform.position += velocity * Time.deltaTime;
    }
}

/*
 * Checks the shake that an ImpulseSource gives the brain: its fading, end, strength, seed and
 * return to rest. The tests let a CameraRig run one frame to settle, call GenerateImpulse, then
 * step on and read shakeOffset or the real camera's pose. Durations turn into frame counts at 60
 * frames a second.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Cameras;

public class ImpulseTests
{
    static ImpulseSource Source(float duration = 0.4f)
    {
        var s = new GameObject("Cannon").AddComponent<ImpulseSource>();
        s.duration = duration;
        return s;
    }

    /// <summary>The brain's shake offset for each of the next <paramref name="frames"/> frames.</summary>
    static List<Vector3> Record(CameraRig rig, int frames)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            list.Add(rig.Brain.shakeOffset);
        }
        return list;
    }

    [Theory]
    [InlineData(1f, 0.4f, 24)]
    [InlineData(2.5f, 0.3f, 18)]
    [InlineData(0.2f, 0.5f, 30)]
    public void A_shake_fades_and_ends_at_exactly_zero(float force, float duration, int lastFrame)
    {
        using var rig = new CameraRig();
        var v = rig.Add("V", new Vector3(1f, 2f, 3f), yaw: 30f, blendInTime: 0f);
        var source = Source(duration);
        rig.Frames(1);

        source.GenerateImpulse(force);
        // For 0.4 seconds the shake must be over on frame 24, so 23 frames are recorded here and
        // the 24th is checked below. The largest offset of the first 7 is compared with that of
        // the last 8, since single frames of a shake may be small by chance.
        var offsets = Record(rig, lastFrame - 1);
        Assert.Contains(offsets, o => o != Vector3.Zero);
        float early = offsets.Take(offsets.Count / 3).Max(o => o.Length());
        float late = offsets.Skip(offsets.Count * 2 / 3).Max(o => o.Length());
        Assert.True(late < early * 0.5f, $"early {early}, late {late}");

        rig.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Brain.shakeOffset);
        Assert.Equal(0f, rig.Brain.shakeRoll);
        Assert.Equal(v.transform.position, rig.CameraTransform.position);
        Assert.True(Rotation.Angle(v.transform.rotation, rig.CameraTransform.rotation) < 1e-3f);
    }

    [Fact]
    public void Shake_grows_with_force_and_repeats_with_the_seed()
    {
        List<Vector3> Run(float force)
        {
            // A new rig with the same seed for each run makes the random part repeat, so force is
            // the one thing that differs between the runs.
            using var rig = new CameraRig(seed: 7);
            rig.Add("V", Vector3.Zero, blendInTime: 0f);
            var s = Source();
            rig.Frames(1);
            s.GenerateImpulse(force);
            return Record(rig, 20);
        }

        var one = Run(1f);
        var three = Run(3f);
        Assert.Equal(one, Run(1f));
        // Offsets scale in proportion to force, frame by frame, so the triple force gives three
        // times the same path and not a different one.
        for (int i = 0; i < one.Count; i++)
            Assert.True(Vector3.Distance(one[i] * 3f, three[i]) < 1e-4f, $"frame {i}: {one[i]} x3 != {three[i]}");
    }

    [Fact]
    public void Impulses_add_up_and_the_last_one_decides_when_it_ends()
    {
        using var rig = new CameraRig();
        rig.Add("V", Vector3.Zero, blendInTime: 0f);
        var s = Source(0.4f);
        rig.Frames(1);

        s.GenerateImpulse(1f);
        rig.Frames(15);
        var single = rig.Brain.shakeOffset;
        s.GenerateImpulse(1f);
        rig.Frames(1);
        Assert.NotEqual(single, rig.Brain.shakeOffset);

        rig.Frames(22);                          // the first has ended, the second has two frames left
        // By now 38 frames have passed since the first impulse and 23 since the second, and a
        // shake lasts 24, so what is left comes from the second alone.
        Assert.NotEqual(Vector3.Zero, rig.Brain.shakeOffset);
        rig.Frames(1);
        rig.Frames(1);
        Assert.Equal(Vector3.Zero, rig.Brain.shakeOffset);
    }

    [Fact]
    public void Without_a_virtual_camera_the_shake_returns_the_camera_to_its_own_pose()
    {
        using var rig = new CameraRig();
        var home = new Vector3(4f, 5f, -6f);
        rig.CameraTransform.position = home;
        var s = Source(0.25f);
        rig.Frames(1);

        s.GenerateImpulse(2f);
        rig.Frames(3);
        Assert.NotEqual(home, rig.CameraTransform.position);
        // The shake lasts 15 frames and 23 have run by the end. The exact match with home fails if
        // the offsets pile up on the transform instead of being taken off again.
        rig.Frames(20);
        Assert.Equal(home, rig.CameraTransform.position);
        Assert.True(Rotation.Angle(Quaternion.Identity, rig.CameraTransform.rotation) < 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void No_force_makes_no_shake(float force)
    {
        using var rig = new CameraRig();
        rig.Add("V", Vector3.Zero, blendInTime: 0f);
        var s = Source();
        rig.Frames(1);
        // NaN fails both force > 0 and force <= 0, so a guard written the second way would let it
        // through into the offsets.
        s.GenerateImpulse(force);
        Assert.All(Record(rig, 10), o => Assert.Equal(Vector3.Zero, o));
    }
}

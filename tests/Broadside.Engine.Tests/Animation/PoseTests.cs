/*
 * Checks the joint angles and offsets that evaluation writes: crossfades, layer weights and masks,
 * blend trees, key easing, procedural clips and the rest pose beneath them. Tests build a small
 * controller, hand it to Rigs.Build, and usually evaluate and read the joints back through
 * Rigs.AngleX or the transform. The rigs are evaluated by hand, so time moves only by the steps
 * passed in. The last test measures memory instead, warming an animator up before requiring that
 * further evaluation allocates nothing.
 */
using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Animation;

public class PoseTests
{
    /// <summary>
    /// Each callback only increments a field, so it adds no allocation of its own to the memory
    /// test that uses it.
    /// </summary>
    sealed class CountingBehaviour : StateBehaviour
    {
        public int calls;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => calls++;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => calls++;
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => calls++;
    }

    [Fact]
    public void A_crossfade_blends_the_joints_from_one_pose_to_the_next()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0f));
        var b = layer.AddState("B", Rigs.Hold("J", 90f));
        a.AddTransition(b).If("Go").Fade(1f);
        var animator = Rigs.Build(c, "J");
        animator.Evaluate(0f);

        animator.SetTrigger("Go");
        // A zero-length step is enough to take the trigger and start the fade, with B's share
        // still at 0.
        animator.Evaluate(0f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("B", Rigs.State(animator)); // the state being faded to is the current one
        Assert.Equal(0f, Rigs.AngleX(animator, "J"), 2);

        animator.Evaluate(0.5f);
        Assert.Equal(45f, Rigs.AngleX(animator, "J"), 1);
        // The elapsed time now equals the fade length exactly, and that already ends the
        // transition.
        animator.Evaluate(0.5f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(90f, Rigs.AngleX(animator, "J"), 2);
    }

    [Fact]
    public void A_fade_interrupted_halfway_fades_on_from_the_pose_it_had_reached()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddTrigger("Back");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0f));
        var b = layer.AddState("B", Rigs.Hold("J", 90f));
        var z = layer.AddState("Z", Rigs.Hold("J", -30f));
        a.AddTransition(b).If("Go").Fade(1f);
        // An any-state transition can be taken while the fade from A to B is still running.
        layer.AddAnyStateTransition(z).If("Back").Fade(1f);
        var animator = Rigs.Build(c, "J");
        animator.Evaluate(0f);
        animator.SetTrigger("Go");
        animator.Evaluate(0f);
        animator.Evaluate(0.5f); // 45 degrees on the way to B

        animator.SetTrigger("Back");
        animator.Evaluate(0f);
        Assert.Equal(45f, Rigs.AngleX(animator, "J"), 1); // no jump
        // Halfway from 45 is (45 - 30) / 2 = 7.5. Fading from B's full 90 would give 30 instead,
        // and from A's 0 it would give -15.
        animator.Evaluate(0.5f);
        Assert.Equal(7.5f, Rigs.AngleX(animator, "J"), 1); // halfway from 45 to -30
        animator.Evaluate(0.5f);
        Assert.Equal(-30f, Rigs.AngleX(animator, "J"), 2);
    }

    /// <summary>
    /// The base turns both joints by 10 degrees. The upper layer starts at weight 0, so its 80
    /// degrees show only once a caller raises that weight.
    /// </summary>
    static Animator TwoLayers()
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Stand",
            new AnimationClip("Stand", 1f, true).Key("Arm", 0f, new Vector3(10, 0, 0)).Key("Leg", 0f, new Vector3(10, 0, 0)));
        // The upper layer poses both joints but owns only the arm.
        c.AddLayer("Torso", 0f).Mask("Arm").AddState("Carry",
            new AnimationClip("Carry", 1f, true).Key("Arm", 0f, new Vector3(80, 0, 0)).Key("Leg", 0f, new Vector3(80, 0, 0)));
        return Rigs.Build(c, "Arm", "Leg");
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 80f)]
    public void An_upper_layer_overrides_only_its_joints_by_its_weight(float weight, float arm)
    {
        var animator = TwoLayers();
        animator.SetLayerWeight(1, weight);
        // The arm mixes the two layers by weight: 10 + 0.5 * 70 = 45. The leg stays at 10 even at
        // weight 1, because the mask names only Arm.
        animator.Evaluate(0f);

        Assert.Equal(weight, animator.GetLayerWeight(1));
        Assert.Equal(arm, Rigs.AngleX(animator, "Arm"), 1);
        Assert.Equal(10f, Rigs.AngleX(animator, "Leg"), 1);
    }

    [Fact]
    public void The_base_layer_always_counts_fully()
    {
        var animator = TwoLayers();
        // Setting the weight of layer 0 has no effect: it reads back as 1 and the pose is still
        // the full 10 degrees.
        animator.SetLayerWeight(0, 0f);
        animator.Evaluate(0f);
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(10f, Rigs.AngleX(animator, "Leg"), 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 15f)]
    [InlineData(0.5f, 30f)]
    [InlineData(0.75f, 60f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)] // beyond the last child it plays alone
    public void A_blend_tree_mixes_the_two_children_around_the_value(float motion, float angle)
    {
        var c = new AnimatorController();
        c.AddFloat("Motion");
        // The children are added out of threshold order, so neighbours must be found by value. At
        // 0.75 the neighbours are 0.5 and 1, and half of 30 plus half of 90 gives 60. The unequal
        // clip lengths do not sway the mix.
        var tree = new BlendTree1D("Locomotion", "Motion")
            .Add(Rigs.Hold("Leg", 90f, length: 0.5f), 1f)
            .Add(Rigs.Hold("Leg", 0f, length: 2f), 0f)
            .Add(Rigs.Hold("Leg", 30f, length: 1f), 0.5f);
        c.AddLayer("Base").AddState("Locomotion", tree);
        var animator = Rigs.Build(c, "Leg");

        animator.SetFloat("Motion", motion);
        animator.Evaluate(0f);

        Assert.Equal(angle, Rigs.AngleX(animator, "Leg"), 1);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 0.5f)]
    public void A_blend_tree_lasts_as_long_as_its_mix_of_children(float motion, float seconds)
    {
        var c = new AnimatorController();
        c.AddFloat("Motion");
        c.AddLayer("Base").AddState("Locomotion", new BlendTree1D("L", "Motion")
            .Add(Rigs.Hold("Leg", 0f, length: 2f), 0f)
            .Add(Rigs.Hold("Leg", 0f, length: 1f), 0.5f)
            .Add(Rigs.Hold("Leg", 0f, length: 0.5f), 1f));
        var animator = Rigs.Build(c, "Leg");
        animator.SetFloat("Motion", motion);
        // The length is read before any evaluation, so it must follow the parameter at once. It is
        // the weighted mean of the neighbours: at 0.75, half of 1 s plus half of 0.5 s is 0.75 s.
        Assert.Equal(seconds, animator.GetCurrentAnimatorStateInfo(0).length, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, true, 45f)]
    [InlineData(Ease.InQuad, 0.5f, true, 22.5f)]
    [InlineData(Ease.Linear, 1.25f, true, 22.5f)] // a loop wraps
    [InlineData(Ease.Linear, 1.25f, false, 90f)] // a one-shot holds its end
    public void Keys_ease_toward_the_next_key(Ease ease, float time, bool loop, float angle)
    {
        // The ease belongs to the key a segment starts from. InQuad at 0.5 gives 0.25 * 90 = 22.5;
        // a linear loop at 1.25 wraps to 0.25 and gives the same angle.
        var clip = new AnimationClip("Swing", 1f, loop)
            .Key("J", 0f, Vector3.Zero, ease: ease)
            .Key("J", 1f, new Vector3(90, 0, 0));
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Swing", clip);
        var animator = Rigs.Build(c, "J");
        // Starts the state at the given normalized time, so the zero-length step below poses
        // exactly that point.
        animator.Play("Swing", 0, time);
        animator.Evaluate(0f);
        Assert.Equal(angle, Rigs.AngleX(animator, "J"), 1);
    }

    [Fact]
    public void Poses_are_laid_on_the_rest_pose_and_untouched_joints_keep_it()
    {
        var c = new AnimatorController();
        // Makes Other one of the controller's joints although no clip keys it.
        c.AddJoints("Other");
        c.AddLayer("Base").AddState("Raise", new AnimationClip("Raise", 1f, true)
            .Key("J", 0f, new Vector3(30, 0, 0), new Vector3(0, 0.5f, 0)));
        var animator = Rigs.Build(c, "J", "Other");
        var j = animator.transform.Find("J")!;
        var other = animator.transform.Find("Other")!;
        // These values count as the rest pose even though the controller is already assigned, so
        // the rest must not be read before this point.
        j.localPosition = new Vector3(1, 2, 3);
        j.localRotation = Rotation.Euler(0, 90, 0);
        other.localPosition = new Vector3(-1, 0, 0);

        animator.Evaluate(0f);

        Assert.Equal(new Vector3(1, 2.5f, 3), j.localPosition);
        // The rest rotation is the left factor, so the clip's 30 degrees are applied within the
        // frame the rest has already turned. Swapping the factors gives a different rotation.
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0) * Rotation.Euler(30, 0, 0), j.localRotation) < 0.01f);
        Assert.Equal(new Vector3(-1, 0, 0), other.localPosition);
        Assert.True(Rotation.Angle(Quaternion.Identity, other.localRotation) < 0.01f);
    }

    [Fact]
    public void A_procedural_clip_poses_joints_from_the_time_in_its_cycle()
    {
        int leg = JointId.Of("Leg");
        // The delegate gets the fraction of the cycle, not seconds: 2.5 s of a 2 s loop is 1.25
        // cycles, so t is 0.25 and the angle is 360 * 0.25 * 0.25 = 22.5.
        var clip = new AnimationClip("Gait", 2f, true, (pose, t) => pose.Rotate(leg, 360f * t * 0.25f, 0, 0));
        var c = new AnimatorController();
        // A delegate has no keys that name its joints, so the controller is told about Leg
        // directly.
        c.AddJoints("Leg");
        c.AddLayer("Base").AddState("Gait", clip);
        var animator = Rigs.Build(c, "Leg");
        animator.Evaluate(0f);
        animator.Evaluate(2.5f); // a quarter into the second cycle
        Assert.Equal(22.5f, Rigs.AngleX(animator, "Leg"), 1);
    }

    [Fact]
    public void Evaluating_a_warm_animator_allocates_nothing()
    {
        var c = new AnimatorController();
        c.AddFloat("Motion");
        c.AddTrigger("Go");
        var layer = c.AddLayer("Base");
        var loco = layer.AddState("Locomotion", new BlendTree1D("L", "Motion")
            .Add(Rigs.Sweep("Leg", 40f), 0f).Add(Rigs.Sweep("Leg", 80f, 0.5f), 1f));
        var act = layer.AddState("Act", Rigs.Sweep("Arm", 90f));
        act.AddEvent(0.5f, "Beat");
        act.AddBehaviour(new CountingBehaviour());
        layer.AddAnyStateTransition(act).If("Go").Fade(0.2f);
        // A self-transition on exit time brings in a transition that needs no trigger.
        loco.AddTransition(loco).ExitTime(1f);
        c.AddLayer("Torso", 0.5f).Mask("Arm").AddState("Hold", Rigs.Hold("Arm", 20f));
        var animator = Rigs.Build(c, "Leg", "Arm");
        int beats = 0;
        animator.AnimationEvent += _ => beats++;
        animator.SetFloat("Motion", 0.4f);
        // The warm-up follows the same route as the measured part: the blend tree, the triggered
        // fade to Act with its event and behaviour, then back through Play. One-off allocations on
        // that route must happen before the baseline is read.
        Rigs.Run(animator, 200);
        animator.SetTrigger("Go");
        Rigs.Run(animator, 200);
        animator.Play("Locomotion");
        Rigs.Run(animator, 10);

        // This counter covers the calling thread only, which is the one running Evaluate, so
        // allocations on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rigs.Run(animator, 100);
        animator.SetTrigger("Go");
        Rigs.Run(animator, 100);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        // Shows that events were really raised, counting the warm-up and the measured steps
        // together.
        Assert.True(beats > 0);
    }
}

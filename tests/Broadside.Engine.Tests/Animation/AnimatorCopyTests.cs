/*
 * Instantiates a posed two-layer figure and checks what the new animator shares with its source
 * and what it holds for itself. The single test poses the original through the frame loop, copies
 * it, then steps both in the same host, so the later assertions read two live animators side by
 * side. Controller builds the graph, and the Counter on Idle records how often each animator
 * enters that state.
 */
using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Animation;

public class AnimatorCopyTests
{
    sealed class Counter : StateBehaviour
    {
        public int entries;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => entries++;
    }

    static AnimatorController Controller()
    {
        var c = new AnimatorController("Figure");
        c.AddTrigger("Raise");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Rigs.Hold("Arm", 0f));
        idle.AddBehaviour(new Counter());
        var up = layer.AddState("Up", Rigs.Hold("Arm", -90f));
        layer.AddAnyStateTransition(up).If("Raise").Fade(0f);
        c.AddLayer("Torso", 0.25f).Mask("Arm").AddState("Hold", Rigs.Hold("Arm", 0f));
        return c;
    }

    [Fact]
    public void A_copy_of_a_posed_figure_has_the_same_set_up_its_own_joints_and_the_true_rest_pose()
    {
        using var host = TestScenes.Empty();
        var root = new GameObject("Figure");
        var arm = new GameObject("Arm", root.transform);
        arm.transform.localPosition = new Vector3(0.3f, 1.4f, 0f);
        var original = root.AddComponent<Animator>();
        original.controller = Controller();
        original.speed = 1.5f;
        // Differs from the 0.25 the layer is built with, so the copy can show 0 only if the
        // runtime weight is carried over.
        original.SetLayerWeight(1, 0f);
        host.StepFrames(2);
        original.SetTrigger("Raise");
        host.StepFrames(2);
        Assert.Equal(-90f, Rigs.AngleX(original, "Arm"), 1);

        var copy = SceneObject.Instantiate(root).GetComponent<Animator>()!;

        Assert.Same(original.controller, copy.controller);
        Assert.Equal(1.5f, copy.speed);
        Assert.Equal(0f, copy.GetLayerWeight(1));
        Assert.NotSame(original.GetJoint("Arm"), copy.GetJoint("Arm"));
        Assert.Same(copy.transform.Find("Arm"), copy.GetJoint("Arm"));
        host.StepFrames(2);
        Assert.Equal("Idle", Rigs.State(copy)); // a copy starts at the default state
        Assert.Equal(0f, Rigs.AngleX(copy, "Arm"), 1); // the original's rest, not the pose it was copied in
        Assert.Equal(-90f, Rigs.AngleX(original, "Arm"), 1);
        Assert.Equal(new Vector3(0.3f, 1.4f, 0f), copy.GetJoint("Arm")!.localPosition);

        // State behaviours are per animator.
        Assert.Equal(1, original.GetBehaviours<Counter>().Single().entries);
        // An inherited or shared count would read 2 here, since the copy enters Idle once itself.
        Assert.Equal(1, copy.GetBehaviours<Counter>().Single().entries);
        Assert.NotSame(original.GetBehaviours<Counter>()[0], copy.GetBehaviours<Counter>()[0]);
    }
}

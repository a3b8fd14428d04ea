/*
 * Builds character figures in code and checks the assembled result: joints, size, facing, triangle
 * budget and what a copy carries over. The first test poses a figure once by hand and measures it,
 * while the second runs a headless host because it needs frames to play the walk. Both reach the
 * rig through the Animator on the figure's root, asking it for joints by the names in
 * CharacterRig.
 */
using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.Characters;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;

namespace Broadside.Game.Tests.Content.Prefabs.Characters;

public class CharacterFigureTests
{
    static (Vector3 min, Vector3 max) Extent(GameObject figure)
    {
        // The corners start inverted so that the first renderer sets both of them. With no
        // renderer found, min stays above max and the height checks fail.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(CharacterLook.Captain)]
    [InlineData(CharacterLook.Gunner)]
    [InlineData(CharacterLook.Boatswain)]
    [InlineData(CharacterLook.Cook)]
    [InlineData(CharacterLook.FirstMate)]
    [InlineData(CharacterLook.Bandit)]
    public void Each_look_stands_on_its_feet_facing_forward_with_every_joint_under_budget(CharacterLook look)
    {
        var figure = CharacterFigure.Build("Figure", look);
        var animator = figure.GetComponent<Animator>()!;
        // No host is stepping frames here, so the pose is applied by hand before anything is
        // measured.
        animator.Evaluate(0f);

        foreach (var joint in CharacterRig.All) Assert.NotNull(animator.GetJoint(joint));
        var (min, max) = Extent(figure);
        Assert.InRange(min.Y, -0.03f, 0.03f);
        Assert.InRange(max.Y, 1.75f, 2.05f);
        Assert.InRange(max.X - min.X, 0.6f, 1.0f);

        // The nose leads.
        var head = animator.GetJoint(CharacterRig.Head)!;
        var nose = head.Find("Nose")!;
        Assert.True(nose.position.Z > head.position.Z + 0.1f);

        // The budget covers the figure plus its single heaviest prop, not the sum of all props.
        int heaviestProp = CharacterFigure.Props.Max(p =>
            CharacterFigure.FindProp(figure, p)!.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.mesh!.triangleCount));
        Assert.InRange(CharacterFigure.TriangleCount(figure) + heaviestProp, 500, 2000);
    }

    [Fact]
    public void A_copy_of_a_walking_figure_has_the_animator_set_up_and_its_own_rest_pose()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Test", _ => { })]);
        var original = CharacterFigure.Build("Captain", CharacterLook.Captain);
        var animator = original.GetComponent<Animator>()!;
        // ToArray fixes the rest positions now; a lazy query would read the transforms again after
        // the walk and compare that pose with itself.
        var rest = original.GetComponentsInChildren<Transform>().Select(t => t.localPosition).ToArray();
        animator.SetFloat(A.Motion, 1f);
        host.StepFrames(20);
        // Proves the walk has moved something, so the copy below really is taken from a figure out
        // of its rest pose.
        Assert.NotEqual(rest, original.GetComponentsInChildren<Transform>().Select(t => t.localPosition).ToArray());

        var copy = SceneObject.Instantiate(original);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Same(A.Controller, copied.controller);
        // Speed is zeroed before the frame is stepped, so the copy does not advance through its
        // idle before it is measured.
        copied.speed = 0f;
        host.StepFrames(1);

        Assert.Equal(A.Locomotion, copied.GetCurrentState(0)!.name);
        // The original has Motion at 1, so a copy that took over its parameters would fail here.
        Assert.Equal(0f, copied.GetFloat(A.Motion));
        var hips = copied.GetJoint(CharacterRig.Hips)!;
        // A joint reference still pointing into the original's hierarchy would fail here.
        Assert.True(hips.IsChildOf(copy.transform));
        Assert.InRange(hips.localPosition.Y, 0.84f, 0.87f); // idle at rest height, not the stride it was copied in
    }
}

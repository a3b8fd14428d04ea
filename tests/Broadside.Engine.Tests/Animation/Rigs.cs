using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Animation;

/// <summary>Tiny rigs and clips for the animator tests; joints sit flat under the root.</summary>
internal static class Rigs
{
    /// <summary>A root with an animator and one child per joint, outside any running frame loop.</summary>
    public static Animator Build(AnimatorController controller, params string[] joints)
    {
        var root = new GameObject("Rig");
        foreach (var j in joints) new GameObject(j, root.transform);
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        return animator;
    }

    /// <summary>A clip that holds <paramref name="joint"/> turned <paramref name="degrees"/> about x.</summary>
    public static AnimationClip Hold(string joint, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip($"{joint} {degrees}", length, loop).Key(joint, 0f, new Vector3(degrees, 0, 0));

    /// <summary>A clip that turns <paramref name="joint"/> from 0 to <paramref name="degrees"/> about x over its length, linearly.</summary>
    public static AnimationClip Sweep(string joint, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip($"{joint} sweep", length, loop)
            .Key(joint, 0f, Vector3.Zero, ease: Ease.Linear)
            .Key(joint, 1f, new Vector3(degrees, 0, 0));

    /// <summary>Signed angle about x of a joint's local rotation, in degrees.</summary>
    public static float AngleX(Animator animator, string joint)
    {
        var q = animator.transform.Find(joint)!.localRotation;
        return 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
    }

    public static string State(Animator animator, int layer = 0) => animator.GetCurrentState(layer)?.name ?? "(none)";

    /// <summary>Runs evaluations of a fixed step.</summary>
    public static void Run(Animator animator, int steps, float step = 1f / 60f)
    {
        for (int i = 0; i < steps; i++) animator.Evaluate(step);
    }
}

/// <summary>Writes enter and exit calls of the state it sits on into a shared journal.</summary>
internal sealed class JournalBehaviour : StateBehaviour
{
    public List<string> journal = new();
    public string label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => journal.Add("enter " + label);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => journal.Add("exit " + label);
}

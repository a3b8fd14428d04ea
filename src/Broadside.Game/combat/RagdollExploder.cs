using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs;

namespace Broadside.Game.Combat;

/// <summary>Throws a character's ragdoll away from a point: a blast lifts it, spins it and pushes it clear.</summary>
public sealed class RagdollExploder : Behaviour
{
    public const float PushAcceleration = 250f;
    public const float BlastForce = 500f, BlastRadius = 10f, BlastUpward = 5f;
    public const float SpinAcceleration = 1000f;

    [Designer] public Rigidbody? waist;
    /// <summary>Every body under the waist, inactive ones included, the waist itself left out.</summary>
    public Rigidbody[] rbs = [];
    public bool exploded;
    /// <summary>The figure's animator, switched off by the blast so physics alone poses the body.</summary>
    public Animator? animator;

    protected override void Awake()
    {
        rbs = Gather(waist);
        animator = GetComponentInChildren<Animator>(true);
    }

    /// <summary>The bodies below <paramref name="waist"/>, not counting the waist's own.</summary>
    public static Rigidbody[] Gather(Rigidbody? waist)
    {
        if (waist == null) return [];
        var all = waist.GetComponentsInChildren<Rigidbody>(true);
        int n = 0;
        foreach (var rb in all) if (rb != waist) n++;
        var list = new Rigidbody[n];
        n = 0;
        foreach (var rb in all) if (rb != waist) list[n++] = rb;
        return list;
    }

    public void Explode(Vector3 explosionPoint)
    {
        exploded = true;
        // Built on an active figure, the exploder woke before its waist was set: gather now.
        if (rbs.Length == 0) rbs = Gather(waist);
        if (animator != null) animator.enabled = false;
        var away = transform.position - explosionPoint;
        var push = away.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(away) * PushAcceleration;
        foreach (var rb in rbs)
        {
            if (rb == null || rb.gameObject.layer != Layers.Ragdoll) continue;
            Release(rb);
            rb.AddExplosionForce(BlastForce, explosionPoint, BlastRadius, BlastUpward, ForceMode.Acceleration);
            rb.AddForce(push, ForceMode.Acceleration);
            rb.AddTorque(rb.transform.right * SpinAcceleration, ForceMode.Acceleration);
        }
        if (waist == null) return;
        Release(waist);
        waist.AddTorque(waist.transform.right * -SpinAcceleration, ForceMode.Acceleration);
        waist.AddForce(push, ForceMode.Acceleration);
    }

    /// <summary>A resting limb joins the simulation: its body and collider switch on, dynamic.</summary>
    public static void Release(Rigidbody rb)
    {
        rb.enabled = true;
        rb.isKinematic = false;
        var c = rb.GetComponent<Collider>();
        if (c != null) c.enabled = true;
    }
}

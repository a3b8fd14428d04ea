using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using R = Broadside.Game.Content.Prefabs.Characters.CharacterRig;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// Gives a figure from <see cref="CharacterFigure"/> a ragdoll: a body on the hips, wrapped round
/// the whole figure, that lies switched off (no body, no collider in the simulation, so an idle
/// character costs nothing) until <see cref="RagdollExploder.Explode"/> or a death throws it.
/// The limbs keep the pose they fell in; the figure tumbles as one.
/// </summary>
public static class CharacterRagdoll
{
    public const float Mass = 8f;

    public static RagdollExploder Fit(GameObject figure)
    {
        var hips = CharacterFigure.FindDeep(figure.transform, R.Hips)!;
        hips.gameObject.layer = Layers.Ragdoll;
        var box = hips.gameObject.AddComponent<BoxCollider>();
        // From the feet (0.86 below the hips) to the top of the head.
        box.center = new Vector3(0f, 0.05f, 0f);
        box.size = new Vector3(0.55f, 1.8f, 0.34f);
        box.enabled = false;
        var body = hips.gameObject.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.isKinematic = true;
        body.angularDrag = 0.6f;
        body.maxAngularVelocity = 12f;
        body.enabled = false;
        var exploder = figure.AddComponent<RagdollExploder>();
        exploder.waist = body;
        return exploder;
    }

    /// <summary>
    /// Lays a thrown ragdoll to rest again, as <see cref="Fit"/> left it: every body still,
    /// kinematic and out of the simulation, its collider off. The animator poses the limbs back.
    /// </summary>
    public static void Settle(RagdollExploder exploder)
    {
        exploder.exploded = false;
        foreach (var rb in exploder.rbs) Rest(rb);
        Rest(exploder.waist);
    }

    static void Rest(Rigidbody? rb)
    {
        if (rb == null) return;
        if (!rb.isKinematic)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        rb.isKinematic = true;
        rb.enabled = false;
        var c = rb.GetComponent<Collider>();
        if (c != null) c.enabled = false;
    }
}

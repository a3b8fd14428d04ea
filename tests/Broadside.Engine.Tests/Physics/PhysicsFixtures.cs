/*
 * Builds one-collider objects and rigid bodies for physics tests, and offers behaviours and an
 * assertion to observe the outcome. Make places an object and hands it to Add, which turns a kind
 * and a single size vector into a configured collider; Body adds a rigid body separately, so a
 * test chooses whether and when a collider gets one. Probe turns callbacks into strings and tuples
 * that can be compared in order, and Walker supplies frame-by-frame movement.
 */
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

public enum Kind { Box, Sphere, Capsule, Mesh }

/// <summary>Small builders for physics scenes: one shape per object.</summary>
internal static class Shapes
{
    public static GameObject Make(Kind kind, string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        // The parent is given at construction and the position is assigned afterwards, so the
        // position passed in is the last one written before the collider exists.
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.transform.position = position;
        Add(go, kind, size, trigger);
        return go;
    }

    /// <summary>size: box edges; sphere (diameter); capsule (diameter, height, axis as x = 0, y = 1, z = 2); mesh: a box mesh of that size.</summary>
    public static Collider Add(GameObject go, Kind kind, Vector3 size, bool trigger = false)
    {
        Collider c;
        switch (kind)
        {
            case Kind.Box:
                var box = go.AddComponent<BoxCollider>();
                box.size = size;
                c = box;
                break;
            case Kind.Sphere:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = size.X * 0.5f;
                c = sphere;
                break;
            case Kind.Capsule:
                var capsule = go.AddComponent<CapsuleCollider>();
                // Size is a full width, so it is halved: X = 1 gives radius 0.5, while Y goes into
                // height unhalved.
                capsule.radius = size.X * 0.5f;
                capsule.height = size.Y;
                // The cast drops any fraction, so Z must carry a whole axis number; Vector3.One
                // therefore gives an upright capsule, direction 1.
                capsule.direction = (int)size.Z;
                c = capsule;
                break;
            // Mesh lands here as the default case, which also guarantees that c is assigned on
            // every path.
            default:
                var mesh = go.AddComponent<MeshCollider>();
                mesh.sharedMesh = Primitives.Box(size);
                c = mesh;
                break;
        }
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }
}

/// <summary>Writes every physics callback it gets into a journal, with the other side's names.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> journal = new();
    public readonly List<(string what, Vector3 contact, Vector3 normal, Vector3 relative)> collisions = new();
    /// <summary>Set by tests that want to know where something was when a callback arrived.</summary>
    public Func<string>? where;

    /// <summary>
    /// The delegate runs as each trigger callback is journalled, so the suffix captures the state
    /// at that moment rather than at the end of the test.
    /// </summary>
    string Where => where == null ? "" : "@" + where();

    protected internal override void OnTriggerEnter(Collider other) =>
        journal.Add($"enter {other.name} rb={other.attachedRigidbody?.name ?? "-"}{Where}");

    protected internal override void OnTriggerExit(Collider other) =>
        journal.Add($"exit {other.name} rb={other.attachedRigidbody?.name ?? "-"}{Where}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        journal.Add($"hit {collision.collider.name}");
        // With no contacts the default contact is recorded, giving a zero point and normal instead
        // of an index error.
        var c = collision.contactCount > 0 ? collision.GetContact(0) : default;
        collisions.Add(("hit", c.point, c.normal, collision.relativeVelocity));
    }

    protected internal override void OnCollisionExit(Collision collision) => journal.Add($"part {collision.collider.name}");
}

/// <summary>Moves its object a fixed step along x every frame.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 step = new(0.05f, 0f, 0f);
    protected internal override void Update() => transform.position += step;
}

internal static class Near
{
    /// <summary>
    /// Compares the straight-line distance, not each component, and accepts a distance equal to the
    /// tolerance. A NaN component fails the assertion because the comparison is then false.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }
}

/*
 * Covers how colliders and bodies are wired together: which body a collider belongs to, what
 * survives copying a template, and how bounds follow the transform. The attachment test lets a
 * collider settle for a frame, changes the hierarchy or the body, and steps again, so it checks
 * updating as well as first assignment. The copy test configures a template and reads the settings
 * back from an instance, then uses overlap checks to see which of the two is in the simulation.
 * Expected names and sizes are literals that must agree with the objects built in each test.
 */
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

using Physics = Broadside.Engine.Physics.Physics;

public class SetupTests
{
    /// <summary>
    /// Each value picks both where the sphere sits and what happens to the bodies. SameObject puts
    /// it on the root and Child on the middle object; all other layouts use the leaf.
    /// </summary>
    public enum Layout { SameObject, Child, Grandchild, NestedBodies, NoBody, BodyAddedLater, BodyDisabled, Reparented }

    [Theory]
    [InlineData(Layout.SameObject, "Root")]
    [InlineData(Layout.Child, "Root")]
    [InlineData(Layout.Grandchild, "Root")]
    [InlineData(Layout.NestedBodies, "Middle")]   // the nearest body wins
    [InlineData(Layout.NoBody, null)]
    [InlineData(Layout.BodyAddedLater, "Root")]
    [InlineData(Layout.BodyDisabled, null)]
    [InlineData(Layout.Reparented, "Other")]
    public void The_attached_body_is_the_nearest_enabled_one_on_the_object_or_above(Layout layout, string? expected)
    {
        using var host = TestScenes.Empty();
        var root = new GameObject("Root");
        var middle = new GameObject("Middle", root.transform);
        var leaf = new GameObject("Leaf", middle.transform);
        var other = new GameObject("Other");
        var owner = layout switch
        {
            Layout.SameObject => root,
            Layout.Child => middle,
            _ => leaf,
        };
        // The two layouts without a starting body leave rb null, so the later dereference is valid
        // only for BodyDisabled, which does get one.
        var rb = layout is Layout.NoBody or Layout.BodyAddedLater ? null : Shapes.Body(root, kinematic: true);
        if (layout == Layout.NestedBodies) Shapes.Body(middle, kinematic: true);
        if (layout == Layout.Reparented) Shapes.Body(other, kinematic: true);
        var collider = Shapes.Add(owner, Kind.Sphere, Vector3.One);
        // This step comes before the change, so a collider that already has a body, or already has
        // none, must notice the later addition, disabling or reparenting.
        host.StepFrames(1);
        if (layout == Layout.BodyAddedLater) Shapes.Body(root, kinematic: true);
        if (layout == Layout.BodyDisabled) rb!.enabled = false;
        if (layout == Layout.Reparented) leaf.transform.SetParent(other.transform);
        host.StepFrames(1);
        Assert.Equal(expected, collider.attachedRigidbody?.name);
        // All objects stay at the origin, even after reparenting, so one ray hits the sphere in
        // every layout. The hit must name the same body as the collider does.
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Equal(expected, hit.rigidbody?.name);
    }

    public static TheoryData<Kind> Kinds => new() { Kind.Box, Kind.Sphere, Kind.Capsule, Kind.Mesh };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_copy_keeps_every_collider_and_body_setting(Kind kind)
    {
        using var host = TestScenes.Empty();
        var template = GameObject.CreateTemplate("Cannonball");
        template.layer = 18;
        // The numbers differ so that mixed-up settings show: a sphere gets radius 0.3, a capsule
        // radius 0.3, height 2.5 and direction 2, and a box all three as edges.
        var c = Shapes.Add(template, kind, new Vector3(0.6f, 2.5f, 2f), trigger: true);
        // A mesh collider matches no case and keeps its place at the object's origin, which is why
        // the overlap check further down uses another height for it.
        switch (c)
        {
            case BoxCollider b: b.center = new Vector3(0, 1, 0); break;
            case SphereCollider s: s.center = new Vector3(0, 1, 0); break;
            case CapsuleCollider k: k.center = new Vector3(0, 1, 0); break;
        }
        var rb = Shapes.Body(template, kinematic: true, gravity: false);
        rb.mass = 3f;
        rb.drag = 0.5f;
        rb.angularDrag = 2f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.maxAngularVelocity = 20f;

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var cc = copy.GetComponent<Collider>()!;
        var cr = copy.GetComponent<Rigidbody>()!;
        Assert.True(cc.isTrigger);
        Assert.Equal(18, cc.layer);
        // The copied collider must point to the body on the copy and not to the template's, and
        // this is expected without stepping a frame.
        Assert.Same(cr, cc.attachedRigidbody);
        switch (cc)
        {
            case BoxCollider b: Assert.Equal(new Vector3(0.6f, 2.5f, 2f), b.size); Assert.Equal(Vector3.UnitY, b.center); break;
            case SphereCollider s: Assert.Equal(0.3f, s.radius); Assert.Equal(Vector3.UnitY, s.center); break;
            case CapsuleCollider k: Assert.Equal((0.3f, 2.5f, 2), (k.radius, k.height, k.direction)); Assert.Equal(Vector3.UnitY, k.center); break;
            // The mesh is shared by reference between template and copy, not duplicated.
            case MeshCollider m: Assert.Same(((MeshCollider)c).sharedMesh, m.sharedMesh); break;
        }
        Assert.Equal((3f, 0.5f, 2f, true, false), (cr.mass, cr.drag, cr.angularDrag, cr.isKinematic, cr.useGravity));
        Assert.Equal((RigidbodyConstraints.FreezeRotation, RigidbodyInterpolation.Interpolate, 20f), (cr.constraints, cr.interpolation, cr.maxAngularVelocity));
        // The copy is live where it was put; the template never joined the simulation.
        var probe = new Vector3(0, kind == Kind.Mesh ? 0 : 1, 0);
        // The copy is a trigger on layer 18 and is still found with the default arguments. The
        // miss at the template's place therefore comes from its absence, not from filtering.
        Assert.True(Physics.CheckSphere(probe + new Vector3(10, 0, 0), 0.5f));
        Assert.False(Physics.CheckSphere(probe, 0.5f));
    }

    [Fact]
    public void Collider_bounds_follow_position_rotation_and_scale()
    {
        using var host = TestScenes.Empty();
        var go = new GameObject("Plank");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.rotation = Rotation.Euler(0, 90, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 1, 0.5f);
        var b = box.bounds;
        Near.Equal(new Vector3(1, 2, 3), b.center, 1e-4f);
        // Size (2, 1, 0.5) times scale (2, 1, 1) is (4, 1, 0.5). The quarter turn about y swaps x
        // and z to give (0.5, 1, 4), and extents are half of that.
        Near.Equal(new Vector3(0.25f, 0.5f, 2f), b.extents, 1e-4f);   // the stretched x now runs along z
        var mesh = go.AddComponent<MeshCollider>();
        mesh.sharedMesh = Primitives.Box(2, 1, 0.5f);
        // A mesh box of the same size must agree with the box collider, although its bounds come
        // from a mesh.
        Near.Equal(b.extents, mesh.bounds.extents, 1e-4f);
        // The plank reaches 2 beyond its centre along z, so a point at z = 10 is clamped to the
        // end face at z = 5.
        Near.Equal(new Vector3(1, 2, 3 + 2), box.ClosestPoint(new Vector3(1, 2, 10)), 1e-4f);
    }
}

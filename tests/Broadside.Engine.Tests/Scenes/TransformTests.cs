/*
 * Checks Transform's world and local coordinates under rotated, scaled parents, and the Rotation
 * helpers beneath them. The two Transform tests build small GameObject hierarchies inside an empty
 * test scene, change one side of a parent-child pair and read the other. The Rotation tests need
 * no scene: they turn unit vectors or compare quaternions. Expected vectors are worked out by hand
 * from a yaw of 90 degrees turning +z to +x.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so rounding in rotation maths is tolerated. A NaN component fails too,
    /// because NaN &lt; tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_rotated_and_scaled_parents_and_conversions_round_trip()
    {
        using var host = TestScenes.Empty();
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Rotation.Euler(0, 90, 0); // +z turns to +x
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);

        // Scale, then rotate, then move: (0,0,1) becomes (0,0,2), then (2,0,0), then (12,0,0).
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        // Directions ignore scale, so the result keeps length 1; the vector on the next line is
        // scaled to length 2, and neither is moved by the parent's position.
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));

        // Moving the parent moves the child's cached world position too.
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.position);

        // Setting a world position solves for the local one: the offset from the parent is
        // (-4,0,0), unrotated it is (0,0,-4), and halved it is (0,0,-2).
        child.position = new Vector3(-4, 5, 0);
        Near(new Vector3(0, 0, -2), child.localPosition);

        var p = new Vector3(3, -7, 11);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var host = TestScenes.Empty();
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        a.rotation = Rotation.Euler(0, 45, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(-5, 0, 0);
        b.rotation = Rotation.Euler(0, -90, 0);

        a.SetParent(b, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), a.rotation) < 0.01f);

        // Without worldPositionStays the local values are kept, and with no parent left they are
        // the world values.
        a.SetParent(null, worldPositionStays: false);
        Assert.Null(a.parent);
        Near(a.localPosition, a.position);

        // The new object is a child of b, so putting b under it would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(new GameObject("c", b).transform));
    }

    /// <summary>
    /// Includes a direction that is not unit length, one almost straight down, and world up itself,
    /// where world up cannot settle the roll.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, new Vector3(1, 1, 1), new Vector3(0, -1, 0.001f), Vector3.UnitY,
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Look_rotations_point_forward_along_the_direction(Vector3 dir)
    {
        var q = Rotation.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        // Up stays as close to world up as the direction allows.
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Dot(up, Vector3.Normalize(dir)) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // Compares rotations, not angles, because different angle triples can describe one
        // rotation: 350 and -10 degrees are the same turn.
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_the_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(90, 0, 0)));
    }
}

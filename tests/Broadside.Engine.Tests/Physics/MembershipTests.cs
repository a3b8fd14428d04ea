using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

/// <summary>
/// A body's list of colliders must hold exactly the live colliders it carries, whether or not the
/// body was in the simulation when a collider left it: a stale entry keeps a whole destroyed
/// hierarchy alive, and a body that comes back counts a collider twice.
/// </summary>
public class MembershipTests
{
    public enum Leave { BodyDisabled, ObjectDeactivated }
    public enum Then { PartsDestroyed, PartsReparented, NothingElse }

    [Theory]
    [InlineData(Leave.BodyDisabled, Then.PartsDestroyed)]
    [InlineData(Leave.BodyDisabled, Then.PartsReparented)]
    [InlineData(Leave.BodyDisabled, Then.NothingElse)]
    [InlineData(Leave.ObjectDeactivated, Then.PartsDestroyed)]
    [InlineData(Leave.ObjectDeactivated, Then.PartsReparented)]
    [InlineData(Leave.ObjectDeactivated, Then.NothingElse)]
    public void A_body_out_of_the_world_keeps_no_collider_that_left_it(Leave leave, Then then)
    {
        using var host = TestScenes.Empty();
        var ship = new GameObject("Ship");
        var rb = Shapes.Body(ship, kinematic: true);
        var hull = Shapes.Add(ship, Kind.Box, new Vector3(4, 1, 2));
        var parts = new List<Collider>();
        for (int i = 0; i < 3; i++)
            parts.Add(Shapes.Make(Kind.Sphere, "Part" + i, new Vector3(i, 1, 0), Vector3.One, parent: ship.transform).GetComponent<Collider>()!);
        var dock = new GameObject("Dock");
        var dockBody = Shapes.Body(dock, kinematic: true);
        host.StepFrames(1);

        // Out and back a few times, as a ship or an island copy is on every voyage.
        for (int round = 0; round < 3; round++)
        {
            SetPresent(false);
            host.StepFrames(1);
            if (round == 2 && then == Then.PartsDestroyed)
                foreach (var p in parts) SceneObject.Destroy(p.gameObject);
            if (round == 2 && then == Then.PartsReparented)
                foreach (var p in parts) p.transform.SetParent(dock.transform);
            host.StepFrames(1);
            Assert.DoesNotContain(rb.colliders, c => c.IsDestroyed || c.transform.parent == dock.transform);
            SetPresent(true);
            host.StepFrames(1);
        }

        var expected = then == Then.NothingElse ? parts.Prepend(hull).ToList() : [hull];
        Assert.Equal(expected.Select(c => c.id).Order(), rb.colliders.Select(c => c.id).Order());
        Assert.Equal(then == Then.PartsReparented ? parts.Count : 0, dockBody.colliders.Count);
        if (then == Then.PartsReparented)
            Assert.All(parts, p => Assert.Same(dockBody, p.attachedRigidbody));

        void SetPresent(bool present)
        {
            if (leave == Leave.BodyDisabled) rb.enabled = present;
            else ship.SetActive(present);
        }
    }
}

/*
 * Starts the real game scenes and checks, for each ship the player ship manager holds, that its
 * stations are complete, stand on walkable deck and keep their trigger volumes apart. The helpers
 * do the geometry: WorldBox turns a collider into a world-aligned box for Overlap and Inside, and
 * OnDeck tests footing against the NavWalkable boxes. No physics or nav mesh query is made, so the
 * checks depend only on transforms and sizes.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Content.Prefabs.Stations;

public class DeckStationTests
{
    /// <summary>
    /// Encloses all eight transformed corners, so a turned box comes out larger than it is: a 2 by
    /// 2 square turned 45 degrees spans about 2.83. Overlap may therefore report boxes that only
    /// come close, but does not miss a real overlap.
    /// </summary>
    static (Vector3 min, Vector3 max) WorldBox(BoxCollider box)
    {
        var m = box.transform.localToWorldMatrix;
        // Starts inside out, so the first corner sets both ends.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the signs: i = 5 (binary 101) gives +X, -Y, +Z.
            var corner = box.center + box.size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch do not overlap.
    /// </summary>
    static bool Overlap((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Z < b.max.Z && b.min.Z < a.max.Z && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>
    /// Looks at the plan view only; a point far above or below the box still counts as inside.
    /// </summary>
    static bool Inside((Vector3 min, Vector3 max) a, Vector3 p) => p.X > a.min.X && p.X < a.max.X && p.Z > a.min.Z && p.Z < a.max.Z;

    /// <summary>The point and the points <paramref name="margin"/> around it all lie on the deck's walkable boxes.</summary>
    static bool OnDeck(ShipController ship, Vector3 p, float margin)
    {
        var boxes = ship.GetComponentsInChildren<NavWalkable>(true);
        bool Covered(Vector3 q) => boxes.Any(w =>
        {
            // Centre and size are used as world offsets, which holds only for walkable boxes that
            // are neither turned nor scaled.
            var c = w.transform.position + w.center;
            // The height limit stops the floor of another level from covering the point.
            return MathF.Abs(q.X - c.X) <= w.size.X * 0.5f && MathF.Abs(q.Z - c.Z) <= w.size.Z * 0.5f && MathF.Abs(q.Y - c.Y) < 0.5f;
        });
        // The five points may lie on different boxes, so a seam between adjoining boxes is not
        // taken for an edge.
        return new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }.All(d => Covered(p + d * margin));
    }

    [Fact]
    public void Every_ship_has_its_helm_fishing_cooking_and_lookout_on_deck_each_in_a_volume_of_its_own()
    {
        // The new in-memory store holds no saved progress, so each run begins as a fresh game.
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        host.StepFrames(2);
        foreach (var ship in PlayerShipManager.instance!.ships)
        {
            var stations = ship.GetComponentsInChildren<BaseArcadeInteraction>(true);
            // The names are sorted and compared as a whole list, so a missing, extra or duplicated
            // station fails.
            Assert.Equal(["CookingController", "CrowNestController", "FishingController", "HelmController", "ViewPointController"],
                stations.Select(s => s.GetType().Name).Order());
            var helm = ship.GetComponentInChildren<HelmController>(true)!;
            var fishing = ship.GetComponentInChildren<FishingController>(true)!;
            var cooking = ship.GetComponentInChildren<CookingController>(true)!;

            // Each is one ship part an upgrade area can switch on, its body under one cradle.
            Assert.All(stations.Where(s => s is not ViewPointController), s => Assert.True(s is BaseShipPart && s.meshCradle != null && s.square != null, s.name));
            Assert.True(fishing.fishStick!.transform.IsChildOf(fishing.meshCradle!));
            Assert.True(cooking.fireEffect!.transform.IsChildOf(cooking.meshCradle!));
            Assert.True(helm.HelmRudder!.IsChildOf(helm.meshCradle!));

            // Where he stands is deck he can walk, inside the station's own volume.
            foreach (var (s, at) in new (BaseArcadeInteraction, Transform)[] { (helm, helm.usePoint!), (fishing, fishing.fishingPoint!), (cooking, cooking.playerUsePoint!) })
            {
                Assert.True(OnDeck(ship, at.position, 0.3f), $"{ship.shipType} {s.name}: {at.position} is off the deck ");
                Assert.True(Inside(WorldBox(s.GetComponent<BoxCollider>()!), at.position), $"{ship.shipType} {s.name}");
            }
            Assert.True(OnDeck(ship, cooking.fireEffect.transform.parent!.position, 0.35f), $"{ship.shipType}: the fire is off the deck");
            var nest = ship.GetComponentInChildren<CrowNestController>(true)!;
            var seat = ship.GetComponentInChildren<ViewPointController>(true)!;
            Assert.True(OnDeck(ship, nest.transform.position, 0.4f) && OnDeck(ship, seat.landingPoint!.position, 0.3f), $"{ship.shipType}: the rope's foot is off the deck");
            // Inside ignores height, so the lookout's height above the rope's foot needs its own
            // check.
            Assert.True(nest.sittingPos!.position.Y > nest.transform.position.Y + 3f && Inside(WorldBox(seat.GetComponent<BoxCollider>()!), nest.sittingPos.position));

            // No other volume the captain walks into overlaps a station's: one button at a time. The
            // area that sells a station may: the station offers nothing until bought, and the area goes then.
            var others = ship.GetComponentsInChildren<BoxCollider>(true)
                .Where(b => b.isTrigger && b.gameObject.layer == Broadside.Game.Content.Prefabs.Layers.Stations)
                // A repair zone offers no button: the captain mends it by standing still.
                .Where(b => b.GetComponent<Broadside.Game.Combat.BaseRepairTarget>() == null)
                .ToList();
            foreach (var s in stations)
            {
                var mine = s.GetComponent<BoxCollider>()!;
                // A station's own box and those of its children are left out, since they belong to
                // the same station.
                foreach (var other in others.Where(o => o != mine && !o.transform.IsChildOf(s.transform)))
                    Assert.False(Overlap(WorldBox(mine), WorldBox(other)), $"{ship.shipType}: {s.name} overlaps {other.gameObject.name} {WorldBox(mine)} {WorldBox(other)}");
            }
        }
    }
}

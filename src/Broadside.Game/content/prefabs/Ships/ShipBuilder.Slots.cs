/*
 * Turns the spots of a ship's definition into named empty transforms, and records them in the
 * layout and on the ship's controller. Slots fills the layout's cannons, stations, berths, idle
 * and repair spots, and Controller adds the component with its boarding, spawn and limit points.
 * Both resolve definition spots through Where, which uses the hull's width for spots given
 * relative to the rail. AreaSpots reads the filled layout, so Slots has to run before it.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- slots -----------------------------------------------------------------------------

    Transform Group(int level, string name)
    {
        // Created on first use and then shared by level and name. The group gets no offset of its
        // own, because AreaSpots reads a slot's localPosition as ship coordinates to find its
        // level and neighbours.
        if (!groups.TryGetValue((level, name), out var t))
            groups[(level, name)] = t = new GameObject(name, levelSlots[level]).transform;
        return t;
    }

    Transform Slot(int level, string group, string name, Vector3 position, float yaw) =>
        Slot(Group(level, group), name, position, yaw);

    static Transform Slot(Transform parent, string name, Vector3 localPosition, float yaw)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        return go.transform;
    }

    Vector3 Where(Spot s)
    {
        // For a rail spot the sign of x picks the side and its size is the distance inboard of the
        // hull's inner face. With an inner half-width of 3, x = -0.55 lands at -2.45; x = 0 stays
        // on the centreline.
        float x = s.rail ? MathF.Sign(s.x) * (hull.Inner(s.z) - MathF.Abs(s.x)) : s.x;
        return new Vector3(x, Y(s.level), s.z);
    }

    Transform Slot(string group, string name, Spot s, float? yaw = null) => Slot(s.level, group, name, Where(s), yaw ?? s.yaw);

    /// <summary>Port before starboard, bow before stern, upper levels first.</summary>
    static IEnumerable<Spot> Ordered(IEnumerable<Spot> spots) =>
        spots.OrderBy(s => s.level).ThenBy(s => s.x < -0.01f ? 0 : s.x > 0.01f ? 2 : 1).ThenByDescending(s => s.z);

    /// <summary>
    /// Numbers run from 1 in sorted order, not definition order. The order matters beyond names:
    /// AreaSpots skips the first ball pile.
    /// </summary>
    List<Transform> Slots(string group, string name, IEnumerable<Spot> spots, float? yaw = null)
    {
        var list = new List<Transform>();
        int i = 0;
        foreach (var s in Ordered(spots)) list.Add(Slot(group, $"{name} {++i}", s, yaw));
        return list;
    }

    void Slots()
    {
        foreach (var (side, list) in new[] { (-1, layout.portCannons), (1, layout.starboardCannons) })
        {
            // One counter spans both decks, so with three deck cannons the foremost gun deck
            // cannon is number 4. Yaw of side * 90 faces each gun outboard, and Keepout relies on
            // that when it steps back from a captain's cannon to its magazine.
            string sideName = side < 0 ? "Port" : "Starboard";
            int i = 0;
            foreach (float z in d.deckCannons.OrderByDescending(z => z))
                list.Add(Slot("Cannons", $"{sideName} Cannon {++i}", new Spot(side * 0.75f, z, 0, side * 90f, rail: true)));
            foreach (float z in d.gunDeckCannons.OrderByDescending(z => z))
                list.Add(Slot("Cannons", $"{sideName} Cannon {++i}", new Spot(side * 0.8f, z, 1, side * 90f, rail: true)));
        }
        layout.portCaptainCannon = Slot("Cannons", "Port Captain's Cannon", new Spot(-0.55f, d.captainCannonZ, 0, -90f, rail: true));
        layout.starboardCaptainCannon = Slot("Cannons", "Starboard Captain's Cannon", new Spot(0.55f, d.captainCannonZ, 0, 90f, rail: true));
        layout.ballPiles = Slots("Cannons", "Ball Pile", d.ballPiles);
        layout.cannonballDiscarder = Slot("Cannons", "Cannonball Discarder", d.discarder);

        layout.helm = Slot("Stations", "Helm", new Spot(0f, hull.Stern + 1.7f));
        layout.fishingSpot = Slot("Stations", "Fishing Spot", d.fishing);
        layout.cookingSpot = Slot("Stations", "Cooking Spot", d.cooking);
        layout.sailArea = Slot("Stations", "Sail Area", d.sailArea);
        layout.diveSpots.Add(Slot("Stations", "Port Dive Spot", new Spot(-0.45f, d.diveZ, 0, -90f, rail: true)));
        layout.diveSpots.Add(Slot("Stations", "Starboard Dive Spot", new Spot(0.45f, d.diveZ, 0, 90f, rail: true)));
        // Hammocks lie along the ship.
        layout.hammocks = Slots("Berths", "Hammock", d.hammocks, yaw: 0f);
        layout.kitchens = Slots("Stations", "Kitchen", d.kitchens);

        layout.loungingSpots = Slots("Idle", "Lounging", d.lounging);
        layout.polishingSpots = Slots("Idle", "Polishing", d.polishing);
        layout.sleepingSpots = Slots("Idle", "Sleeping", d.sleeping);
        layout.talkingSpots = Slots("Idle", "Talking", d.talking);
        layout.dancingSpots = Slots("Idle", "Dancing", d.dancing);

        // Port targets all come before starboard ones, each side from the bow aft.
        foreach (int s in new[] { -1, 1 })
            foreach (float z in d.hullRepairZ.OrderByDescending(z => z))
                layout.hullRepairTargets.Add(Slot("Repair", $"{(s < 0 ? "Port" : "Starboard")} Hull Repair", new Spot(s * 0.6f, z, 0, s * 90f, rail: true)));
        layout.deckRepairTargets = Slots("Repair", "Deck Repair", d.deckRepairs);
        // Only sorts what the list already holds, so mast targets must be added before this runs.
        layout.mastRepairTargets = layout.mastRepairTargets.OrderByDescending(t => t.localPosition.Z).ToList();
    }

    void Controller()
    {
        var ship = root.AddComponent<ShipController>();
        ship.shipType = d.type;

        var points = new GameObject("Ship Points", root.transform).transform;
        float gz = d.gangwayZ, rail = hull.Half(gz);
        // On the starboard side, just inside the hull and facing inboard.
        ship.boardingPoint = Slot(points, "Boarding Point", new Vector3(hull.Inner(gz) - 0.55f, Top, gz), -90f);
        ship.playerSpawnPoint = Slot(points, "Player Spawn Point", Where(d.playerSpawn), 0f);
        ship.harborAnchorPoint = Slot(points, "Harbor Anchor Point", new Vector3(hull.Half(0f), 0f, 0f), 90f);
        // Two units outboard of the rail, so the whole deck counts as aboard (x < limit - 2) and
        // only the gangway beyond counts as ashore.
        ship.boardingLimit = Slot(points, "Boarding Limit", new Vector3(rail + 2f, Top, gz), 90f);
        ship.upperVisbilityLimit = Slot(points, "Upper Visibility Limit", new Vector3(0f, Top - 0.5f, 0f), 0f);
        // Both visibility limits sit half a unit below a floor, the top deck's and the last
        // level's, so whatever stands on that floor is above its limit.
        ship.lowerVisibilityLimit = Slot(points, "Lower Visibility Limit", new Vector3(0f, d.decks[^1] - 0.5f, 0f), 0f);
        ship.enemyShipApproachPoint = Slot(points, "Enemy Ship Approach Point", new Vector3(hull.Half(0f) + 5f, 0f, 0f), -90f);

        // The controller gets only the parent; the points are its children, in sorted order.
        var spawns = new GameObject("Crew Spawn Points", root.transform).transform;
        int i = 0;
        foreach (var s in Ordered(d.crewSpawns)) Slot(spawns, $"Crew Spawn {++i}", Where(s), s.yaw);
        ship.crewSpawnPointsParent = spawns;
    }
}

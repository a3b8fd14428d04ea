using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Content;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The ship hub and the four ships below it, each with what its deck holds today: the sails
/// that fade, the crew's idle spots, the first ball pile, the magazine, the deck cannons, the
/// dive spots on both sides and in the water, and the sail area with its panel.
/// </summary>
internal static class PlayerShip
{
    public static PlayerShipManager Build(Balance balance, Hud.Parts hud)
    {
        var root = new GameObject("Player Ship");
        root.SetActive(false);
        root.layer = Layers.PlayerShip;
        StationParts.Kinematic(root);
        // The ship's reach: the harbor and encounters are met by this box.
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0f, 2f, 0f);
        volume.size = new Vector3(8f, 6f, 26f);

        var manager = root.AddComponent<PlayerShipManager>();
        manager.travelSpeed = balance.world.travelSpeed;
        manager.swayAngle = balance.world.swayAngle;
        manager.swaySpeed = balance.world.swaySpeed;
        manager.windlines = WindLines(root.transform);
        root.AddComponent<Broadside.Game.Combat.PlayerShipHealthManager>().cannonTargetRatio = balance.repair.cannonTargetRatio;

        // One set of ball and effect templates serves every gun of every ship.
        var guns = CannonEffects.Build(balance.cannons.deckBallTravelTime, balance.cannons.captainBallHorizontalPower,
            balance.cannons.captainBallVerticalPower);
        var ships = new List<ShipController>();
        foreach (var stats in balance.ships)
        {
            var ship = ShipPrefabs.Build(stats.type, root.transform, balance);
            var controller = ship.GetComponent<ShipController>()!;
            // The stations first: the fishing and cooking spots are sold by areas like any other part.
            DeckStations.Build(ship.GetComponent<ShipLayout>()!, balance.stations);
            Fit(controller, ship.GetComponent<ShipLayout>()!, stats, hud, balance.areas, guns, balance.cannons, balance.crew);
            ships.Add(controller);
        }
        manager.ships = ships.ToArray();
        IslandArrows(root.transform);
        Wake(root.transform);
        root.SetActive(true);
        return manager;
    }

    /// <summary>Foam trailing along both sides of the hull and off the stern while under way.</summary>
    static void Wake(Transform parent)
    {
        var root = new GameObject("Ship Movement FX", parent);
        root.SetActive(false);
        var container = new GameObject("FX", root.transform);
        foreach (var (name, at, box) in new[]
        {
            ("Port Wake", new Vector3(-3.2f, 0.1f, 4f), new Vector3(0.6f, 0.1f, 8f)),
            ("Starboard Wake", new Vector3(3.2f, 0.1f, 4f), new Vector3(0.6f, 0.1f, 8f)),
            ("Stern Wake", new Vector3(0f, 0.1f, -8.5f), new Vector3(2.4f, 0.1f, 0.6f)),
        })
        {
            var go = new GameObject(name, container.transform);
            go.transform.localPosition = at;
            var ps = go.AddComponent<Broadside.Engine.Particles.ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.startLifetime = new Broadside.Engine.Particles.MinMaxFloat(1f, 1.6f);
            ps.main.startSpeed = new Broadside.Engine.Particles.MinMaxFloat(0.2f, 0.6f);
            ps.main.startSize = new Broadside.Engine.Particles.MinMaxFloat(0.35f, 0.6f);
            ps.main.startColor = new Color(0.94f, 0.98f, 1f, 0.85f);
            // Left behind in the moving world, so it streams astern as the sea slides past.
            ps.main.simulationSpace = Broadside.Engine.Particles.ParticleSimulationSpace.World;
            ps.emission.rateOverTime = 24f;
            ps.shape.shapeType = Broadside.Engine.Particles.ParticleShapeType.Box;
            ps.shape.boxSize = box;
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.start = 0.7f;
            ps.sizeOverLifetime.end = 1.5f;
        }
        root.AddComponent<ShipMovementFX>().FXContainer = container.transform;
        root.SetActive(true);
    }

    /// <summary>Two big arrows over the water that point the way to the island's land.</summary>
    static void IslandArrows(Transform parent)
    {
        var root = new GameObject("Island Arrows", parent);
        root.SetActive(false);
        var shower = root.AddComponent<IslandShowerController>();
        shower.leftArrow = Arrow(root.transform, -1);
        shower.rightArrow = Arrow(root.transform, +1);
        root.SetActive(true);
    }

    static GameObject Arrow(Transform parent, int side)
    {
        var arrow = new GameObject(side < 0 ? "Left Arrow" : "Right Arrow", parent);
        arrow.transform.localPosition = new Vector3(7f * side, 3.5f, 0f);
        // Lying flat, its tip toward the land.
        arrow.transform.localRotation = Rotation.Euler(0f, side < 0 ? -90f : 90f, 0f);
        var gold = Color.FromBytes(255, 196, 61);
        StationParts.Part("Shaft", arrow.transform, Primitives.Box(0.9f, 0.35f, 2.4f), gold, new Vector3(0f, 0f, -0.6f));
        StationParts.Part("Head", arrow.transform, Primitives.Cone(1.2f, 1.6f, 3), gold, new Vector3(0f, 0f, 1.2f), Rotation.Euler(90f, 0f, 0f));
        arrow.SetActive(false);
        return arrow;
    }

    static void Fit(ShipController ship, ShipLayout layout, ShipBalance stats, Hud.Parts hud, AreaBalance areas,
        CannonEffects.Templates guns, CannonBalance cannons, CrewBalance crew)
    {
        var visual = ship.gameObject.AddComponent<ShipSailVisualController>();
        foreach (var r in layout.sailRenderers) visual.sailOverriders.Add(r.gameObject.AddComponent<VorlaMaterialOverrider>());
        foreach (var r in layout.hullRenderers) visual.hullOverriders.Add(r.gameObject.AddComponent<VorlaMaterialOverrider>());
        visual.previewCam = PreviewCamera(ship.transform, layout);

        var idle = ship.gameObject.AddComponent<IdleActionsController>();
        foreach (var kind in Enum.GetValues<ShipLayout.IdleSpotKind>())
            foreach (var spot in layout.IdleSpots(kind))
                spot.gameObject.AddComponent<IdleAction>().actionType = kind switch
                {
                    ShipLayout.IdleSpotKind.Polishing => IdleAction.ActionType.Polishing,
                    ShipLayout.IdleSpotKind.Sleeping => IdleAction.ActionType.Sleeping,
                    ShipLayout.IdleSpotKind.Talking => IdleAction.ActionType.Talking,
                    ShipLayout.IdleSpotKind.Dancing => IdleAction.ActionType.Dancing,
                    _ => IdleAction.ActionType.Deck,
                };

        if (layout.ballPiles.Count > 0) BallPile.BuildPile(layout.ballPiles[0], Vector3.Zero);
        var shared = CaptainCannon.SharedMagazine(layout.portCaptainCannon, layout.starboardCaptainCannon, stats.magazineCapacity);
        foreach (var slot in new[] { layout.portCaptainCannon, layout.starboardCaptainCannon })
            if (slot != null) CaptainCannon.Build(slot, stats.magazineCapacity, cannons.captainFireRate, guns.captainBall, shared);
        if (layout.cannonballDiscarder != null) CaptainCannon.Discarder(layout.cannonballDiscarder);
        Fittings(ship, layout, areas, guns.deckBall, crew);

        float half = ShipDesigns.For(ship.shipType).width * 0.5f;
        foreach (var spot in layout.diveSpots)
        {
            int side = spot.position.X < 0f ? -1 : 1;
            // From the deck into the water a few strokes out.
            DivePoint(spot, fromSea: false, new Vector3((half + 4.5f) * side, 0f, 0f), 2.2f);
            // In the water next to the hull: back up onto the deck.
            var sea = new GameObject((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot", ship.transform);
            // Far enough from where the dive lands that surfacing does not offer the climb at once.
            sea.transform.position = new Vector3((half + 1.2f) * side, 0f, spot.position.Z);
            DivePoint(sea.transform, fromSea: true, new Vector3((half - 1.2f) * side, spot.position.Y, 0f), 2f);
        }

        if (layout.sailArea != null) SailArea(layout.sailArea, hud);
        // Every hull, deck and mast zone the enemy can hit, and the captain can mend.
        foreach (var slot in layout.hullRepairTargets.Concat(layout.deckRepairTargets).Concat(layout.mastRepairTargets))
            RepairZones.Surface(slot);
        HideLevelsAbove(ship, layout);
    }

    /// <summary>
    /// Everything the ship buys square by square: cannons, the ball piles after the first, the
    /// fishing and cooking spots, kitchens, hammocks, the doors below and the captain's quarters,
    /// each with its upgrade area on the clear deck the builder found beside it.
    /// </summary>
    static void Fittings(ShipController ship, ShipLayout layout, AreaBalance areas, CannonballController deckBall, CrewBalance crew)
    {
        var prices = areas.ships.First(s => s.type == ship.shipType);
        void Sell(Transform owner, Transform slot, string saveName, AreaPrice price, int index)
        {
            var spot = layout.AreaSpot(slot) ?? throw new InvalidOperationException($"{ship.shipType}: {slot.name} has no area spot.");
            UpgradeArea.Build(owner, spot, saveName, price.currency, price.For(index), areas.fillCooldown);
        }

        // Slots face outboard; the cannon's muzzle is its local +x. Prices alternate port and starboard.
        for (int side = 0; side < 2; side++)
        {
            var list = side == 0 ? layout.portCannons : layout.starboardCannons;
            for (int i = 0; i < list.Count; i++)
            {
                var cannon = DeckCannon.Build(list[i], Vector3.Zero, +1, ball: deckBall);
                cannon.transform.localRotation = Rotation.Euler(0f, -90f, 0f);
                Sell(cannon.transform, list[i], $"{(side == 0 ? "port" : "starboard")}Cannon{i + 1}", prices.cannon, 2 * i + side);
            }
        }
        for (int i = 1; i < layout.ballPiles.Count; i++)
            Sell(BallPile.BuildPile(layout.ballPiles[i], Vector3.Zero).transform, layout.ballPiles[i], $"ballPile{i + 1}", prices.ballPile, i - 1);
        if (layout.fishingSpot?.GetComponentInChildren<FishingController>(true) is { } fishing)
            Sell(fishing.transform, layout.fishingSpot, "fishing", prices.fishing, 0);
        if (layout.cookingSpot?.GetComponentInChildren<CookingController>(true) is { } cooking)
            Sell(cooking.transform, layout.cookingSpot, "cooking", prices.cooking, 0);
        for (int i = 0; i < layout.kitchens.Count; i++)
            Sell(ShipFittings.Kitchen(layout.kitchens[i], crew.mealGiveDelay, crew.kitchenCapacity).transform, layout.kitchens[i], $"kitchen{i + 1}", prices.kitchen, i);
        for (int i = 0; i < layout.hammocks.Count; i++)
            Sell(ShipFittings.Hammock(layout.hammocks[i]).transform, layout.hammocks[i], $"hammock{i + 1}", prices.hammock, i);

        for (int i = 0; i < layout.doors.Count; i++)
        {
            var slot = layout.doors[i];
            var door = slot.gameObject.AddComponent<MiddleDoorController>();
            door.leftDoor = slot.leftDoor;
            door.rightDoor = slot.rightDoor;
            door.obstacle = slot.obstacle;
            string name = i == 0 ? "hullDoor" : "holdDoor";
            door.eventName = $"{name}Unlocked:{ship.shipType}";
            door.attributionEventToken = i == 0 ? "hull_door" : "hold_door";
            Sell(slot.transform, slot.transform, name, prices.door, i);
            if (i == 0) ship.hullDoor = door;
            else ship.holdDoor = door;
        }

        if (layout.quarters is { } q)
        {
            // The cabin's own volume, so the roof lifts while the captain is inside.
            var inside = q.interior != null ? q.interior.localPosition : Vector3.Zero;
            StationParts.Volume(q.gameObject, inside + new Vector3(0f, 1f, 0f), q.interiorSize with { Y = 2f });
            q.gameObject.AddComponent<PlayerCollisionSignaller>();
            var quarters = q.gameObject.AddComponent<CaptainsQuarters>();
            quarters.leftDoor = q.leftDoor;
            quarters.rightDoor = q.rightDoor;
            quarters.blocker = q.blocker;
            quarters.roofs.AddRange(q.roofs);
            quarters.coinParent = q.coinParent;
            quarters.coinPrefab = q.coinParent != null ? DoubloonPickup.Template(q.coinParent) : null;
            quarters.spawnOrigin = q.spawnOrigin;
            quarters.spawnTargets.AddRange(q.spawnTargets);
            Sell(q.transform, q.transform, "quarters", prices.quarters, 0);
        }
    }

    /// <summary>
    /// Below decks, the decks above him would hide the captain from the camera overhead: their
    /// renderers go while he is beneath them (colliders and stations stay, so nothing else changes).
    /// </summary>
    static void HideLevelsAbove(ShipController ship, ShipLayout layout)
    {
        if (layout.levels.Count < 2) return;
        Follow(layout.levels[0], BaseVisibilityController.VisibilityLimit.Upper);
        if (layout.levels.Count < 3) return;
        // The middle level follows the lower limit, which sits just under its floor.
        var limit = ship.lowerVisibilityLimit ?? new GameObject("Lower Visibility Limit", ship.transform).transform;
        limit.localPosition = new Vector3(0f, layout.levelHeights[1] - 0.5f, 0f);
        ship.lowerVisibilityLimit = limit;
        Follow(layout.levels[1], BaseVisibilityController.VisibilityLimit.Lower);
    }

    static void Follow(Transform level, BaseVisibilityController.VisibilityLimit limit)
    {
        foreach (var r in level.GetComponentsInChildren<MeshRenderer>(true))
            r.gameObject.AddComponent<RendererVisibilityController>().targetVisibilityLimit = limit;
        // The areas' labels go with their deck too.
        foreach (var c in level.GetComponentsInChildren<Canvas>(true))
            c.gameObject.AddComponent<SceneObjectVisibilityController>().targetVisibilityLimit = limit;
    }

    static void DivePoint(Transform at, bool fromSea, Vector3 target, float size)
    {
        var root = new GameObject("Dive Point", at);
        root.SetActive(false);
        var cradle = new GameObject("Volume", root.transform);
        cradle.layer = Layers.Stations;
        var box = cradle.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(size, 2.5f, size);
        // The signaller hears the captain through the volume's body.
        StationParts.Kinematic(root);
        StationParts.FloorMark(cradle.transform, size * 0.7f);
        var jump = new GameObject("Jump Target", root.transform);
        jump.transform.position = new Vector3(target.X, target.Y, at.position.Z);
        root.AddComponent<PlayerCollisionSignaller>();
        var dive = root.AddComponent<DivePointController>();
        dive.fromSea = fromSea;
        dive.colliderCradle = cradle;
        dive.jumpTarget = jump.transform;
        root.SetActive(true);
    }

    static void SailArea(Transform at, Hud.Parts hud)
    {
        var root = new GameObject("Sail Area", at);
        root.SetActive(false);
        StationParts.Kinematic(root);
        var trigger = new GameObject("Trigger", root.transform);
        trigger.layer = Layers.Stations;
        trigger.transform.localPosition = new Vector3(0f, 1f, 0f);
        trigger.transform.localScale = new Vector3(2.6f, 2f, 2.6f);
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        StationParts.FloorFrame("Sail Mark", root.transform, 2.4f, Color.FromBytes(255, 250, 235), 0.16f);
        StationParts.Part("Sail Flag Pole", root.transform, Primitives.Cylinder(0.05f, 1.6f, 8), StationParts.Wood, new Vector3(1.1f, 0.8f, 1.1f));
        StationParts.Part("Sail Flag", root.transform, Primitives.Box(0.6f, 0.4f, 0.04f), Color.FromBytes(238, 92, 72), new Vector3(1.42f, 1.4f, 1.1f));

        var area = root.AddComponent<PlayerAreaController>();
        area.canvas = hud.sailPanel;
        var sail = root.AddComponent<SailAreaController>();
        sail.trigger = box;
        sail.continueButton = hud.continueButton;
        sail.harborButton = hud.harborButton;
        root.SetActive(true);
    }

    static VirtualCamera PreviewCamera(Transform ship, ShipLayout layout)
    {
        var go = new GameObject("Preview Camera", ship);
        float length = layout.shipType switch { ShipType.Sloop => 16f, ShipType.Schooner => 20f, ShipType.Brigantine => 24f, _ => 30f };
        var p = new Vector3(-length * 0.9f, length * 0.55f, -length * 0.6f);
        go.transform.localPosition = p;
        go.transform.localRotation = Rotation.LookRotation(new Vector3(0f, length * 0.2f, 0f) - p);
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = 0;
        cam.fieldOfView = 50f;
        return cam;
    }

    /// <summary>Streaks of wind along the hull while the helm drives the ship harder.</summary>
    static Broadside.Engine.Particles.ParticleSystem WindLines(Transform parent)
    {
        var go = new GameObject("Wind Lines", parent);
        go.transform.localPosition = new Vector3(0f, 4f, 14f);
        var ps = go.AddComponent<Broadside.Engine.Particles.ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = 0.8f;
        ps.main.startSpeed = 28f;
        ps.main.startSize = new Broadside.Engine.Particles.MinMaxFloat(0.12f, 0.2f);
        ps.main.startColor = Color.white.WithAlpha(0.7f);
        ps.main.simulationSpace = Broadside.Engine.Particles.ParticleSimulationSpace.World;
        ps.emission.rateOverTime = 30f;
        ps.shape.shapeType = Broadside.Engine.Particles.ParticleShapeType.Box;
        ps.shape.boxSize = new Vector3(16f, 6f, 1f);
        go.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        ps.colorOverLifetime.enabled = true;
        return ps;
    }
}

/*
 * Assembles the ship's cooking spot under a layout slot and hands back the controller that runs
 * it. Build makes the root, hangs the brazier, fire, use point, floor mark and trigger volume
 * beneath it, and then wires them into a CookingController before waking the whole. Fire is
 * separate because the crew kitchen in ShipFittings puts the same flames on its hob.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Particles;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>An iron brazier on three legs with the captain's place before it; he holds his pan over the flames.</summary>
public static class CookingStation
{
    /// <summary>The brazier stands where the cooking pose holds the pan's dish.</summary>
    public const float FireAhead = 0.7f;
    /// <summary>The cook faces outboard to starboard.</summary>
    public const float CrossDeck = 90f;

    static readonly Color Coal = Color.FromBytes(46, 36, 32), Ember = Color.FromBytes(255, 120, 40);

    public static CookingController Build(Transform slot, float cookingRate)
    {
        var root = StationParts.Root("Cooking Spot", slot);
        // The root sleeps until the end of Build, so its components do not wake before their
        // references are assigned.
        root.SetActive(false);
        // Turned across the deck, so the camera behind the captain sees the fire beside him rather than his back.
        root.transform.localRotation = Rotation.Euler(0f, CrossDeck, 0f);

        var cradle = new GameObject("Mesh Cradle", root.transform).transform;
        var brazier = new GameObject("Brazier", cradle).transform;
        brazier.localPosition = new Vector3(0f, 0f, FireAhead);
        for (int i = 0; i < 3; i++)
        {
            // Legs stand 120 degrees apart, 0.24 out from the centre. The height 0.22 is half the
            // 0.44 leg, so the feet rest on the deck and the tops reach 0.44, just inside the
            // bowl, whose underside is at 0.42.
            var at = Vector3.Transform(new Vector3(0f, 0.22f, 0.24f), Rotation.Euler(0f, i * 120f, 0f));
            StationParts.Part("Leg", brazier, Primitives.Box(0.06f, 0.44f, 0.06f), StationParts.Iron, at);
        }
        StationParts.Part("Bowl", brazier, Primitives.Cylinder(0.34f, 0.16f, 10), StationParts.Iron, new Vector3(0f, 0.5f, 0f));
        StationParts.Part("Rim", brazier, Primitives.Cylinder(0.37f, 0.05f, 10), StationParts.Brass, new Vector3(0f, 0.58f, 0f));
        StationParts.Part("Coals", brazier, Primitives.Cylinder(0.29f, 0.05f, 10), Coal, new Vector3(0f, 0.6f, 0f));
        StationParts.Part("Log", brazier, Primitives.Box(0.42f, 0.07f, 0.07f), StationParts.DarkWood, new Vector3(0f, 0.64f, 0f), Rotation.Euler(0f, 30f, 0f));
        StationParts.Part("Log", brazier, Primitives.Box(0.42f, 0.07f, 0.07f), StationParts.DarkWood, new Vector3(0f, 0.66f, 0f), Rotation.Euler(0f, -40f, 0f));
        StationParts.Part("Ember", brazier, Primitives.Sphere(0.07f, 6), Ember, new Vector3(0.08f, 0.66f, 0.05f));
        // Carves the brazier out of the walkable area. With a radius of 0.3 around a centre 0.7
        // ahead, the edge stays 0.4 clear of the use point.
        var block = new GameObject("Brazier Block", brazier);
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.shape = NavObstacleShape.Cylinder;
        obstacle.radius = 0.3f;
        obstacle.height = 1f;
        obstacle.carve = true;

        var fire = Fire(brazier);
        // Left at the root's origin, so FireAhead alone sets the distance from cook to flames.
        var use = new GameObject("Use Point", root.transform).transform;
        var square = StationParts.FloorMark(root.transform, 1.2f);

        // Runs from 0.6 behind the use point to 0.9 ahead of it, taking in both the cook's place
        // and the brazier's centre.
        StationParts.Volume(root, new Vector3(0f, 1f, 0.15f), new Vector3(1.2f, 2f, 1.5f));
        root.AddComponent<PlayerCollisionSignaller>();
        var cooking = root.AddComponent<CookingController>();
        cooking.meshCradle = cradle;
        cooking.square = square;
        cooking.playerUsePoint = use;
        cooking.fireEffect = fire;
        cooking.cookingRate = cookingRate;
        root.SetActive(true);
        return cooking;
    }

    /// <summary>Flames licking up out of the coals, lit only while someone cooks.</summary>
    internal static ParticleSystem Fire(Transform brazier)
    {
        var go = new GameObject("Fire", brazier);
        go.transform.localPosition = new Vector3(0f, 0.66f, 0f);
        // The cone emits along its local +z, so this pitch points the flames upward.
        go.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new MinMaxFloat(0.45f, 0.75f);
        ps.main.startSpeed = new MinMaxFloat(1f, 1.6f);
        ps.main.startSize = new MinMaxFloat(0.22f, 0.4f);
        ps.main.startColor = new MinMaxColor(Color.FromBytes(255, 210, 80), Color.FromBytes(255, 110, 30));
        // With lifetimes of 0.45 to 0.75 seconds, this keeps roughly 14 to 22 flames alive at
        // once.
        ps.emission.rateOverTime = 30f;
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 12f;
        ps.shape.radius = 0.18f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = Color.FromBytes(255, 230, 120);
        // Zero alpha at the end lets each flame fade out instead of vanishing abruptly.
        ps.colorOverLifetime.end = Color.FromBytes(220, 60, 20, 0);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = 1f;
        ps.sizeOverLifetime.end = 0.3f;
        return ps;
    }
}

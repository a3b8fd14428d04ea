using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The hit zones of a player ship. A surface zone is a patch of deck the captain stands on to
/// mend it, with three stages of wreckage; a cannon zone rides on its cannon.
/// </summary>
public static class RepairZones
{
    /// <summary>Side of the square the captain has to step into.</summary>
    public const float Reach = 1.6f;

    static readonly Color Splinter = Color.FromBytes(120, 78, 44);
    static readonly Color Scorch = Color.FromBytes(28, 22, 18);
    static readonly Color Smoke = Color.FromBytes(168, 168, 176);
    static readonly Color Mend = Color.FromBytes(255, 232, 120);

    // One set of meshes for every zone of every ship.
    static readonly Mesh Plank = Primitives.Box(1.1f, 0.1f, 0.26f);
    static readonly Mesh Hole = Primitives.Box(0.95f, 0.03f, 0.75f);
    static readonly Mesh Puff = Primitives.Sphere(0.3f, 8);

    /// <summary>A surface zone on <paramref name="slot"/>: volume, repair point and wreckage stages.</summary>
    public static SurfaceRepairTarget Surface(Transform slot)
    {
        var root = new GameObject("Repair Zone", slot);
        root.SetActive(false);
        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(Reach, 2f, Reach));
        var point = new GameObject("Repair Point", root.transform);

        var visual = new GameObject("Damage", root.transform);
        var damage = visual.AddComponent<VisualDamageController>();
        damage.meshes = [Stage(visual.transform, 0), Stage(visual.transform, 1), Stage(visual.transform, 2)];

        var zone = root.AddComponent<SurfaceRepairTarget>();
        zone.repairPoint = point.transform;
        zone.hitEffect = Burst("Splinters", root.transform, Splinter, 14, 3f);
        zone.repairEffect = Burst("Mended", root.transform, Mend, 18, 1.5f);
        root.SetActive(true);
        return zone;
    }

    /// <summary>A cannon zone under the cannon's mesh, so a cannon not yet bought is never aimed at.</summary>
    public static CannonRepairTarget Cannon(Transform meshCradle, Transform? usePoint)
    {
        var root = new GameObject("Repair Zone", meshCradle);
        root.SetActive(false);
        var zone = root.AddComponent<CannonRepairTarget>();
        zone.repairPoint = usePoint;
        root.SetActive(true);
        return zone;
    }

    /// <summary>Light to heavy: loose planks, then a scorched hole, then smoke over it.</summary>
    static GameObject Stage(Transform parent, int level)
    {
        var stage = new GameObject($"Stage {level + 1}", parent);
        StationParts.Part("Plank", stage.transform, Plank, Splinter, new Vector3(-0.25f, 0.06f, 0.35f), Rotation.Euler(0f, 25f, 8f));
        if (level >= 1)
        {
            StationParts.Part("Hole", stage.transform, Hole, Scorch, new Vector3(0.1f, 0.02f, -0.05f), Rotation.Euler(0f, -15f, 0f))
                .GetComponent<MeshRenderer>()!.castOutline = false;
            StationParts.Part("Plank", stage.transform, Plank, Splinter, new Vector3(0.35f, 0.06f, -0.4f), Rotation.Euler(0f, -40f, -6f));
        }
        if (level >= 2)
        {
            StationParts.Part("Smoke", stage.transform, Puff, Smoke, new Vector3(0.05f, 0.45f, 0f));
            StationParts.Part("Smoke", stage.transform, Puff, Smoke, new Vector3(0.2f, 0.85f, 0.1f), Rotation.Euler(0f, 30f, 0f));
        }
        return stage;
    }

    static ParticleSystem Burst(string name, Transform parent, Color color, int count, float speed) =>
        Effects.UpBurst(name, parent, new Vector3(0f, 0.3f, 0f), count, color, 0.4f, 0.7f, new MinMaxFloat(0.12f, 0.25f), speed, 1f, 35f, 0.3f);
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- hatches and stairs ----------------------------------------------------------------

    void Hatchway(Hatch h)
    {
        float yTop = Y(h.level), yBot = Y(h.level + 1);
        var (z0, z1) = HatchSpan(h);
        float zc = (z0 + z1) * 0.5f, len = z1 - z0;
        float down = MathF.Sign(h.footZ - h.entryZ);

        // The walkable stair: a tilted box whose top face runs from the hatch edge to the floor below,
        // sunk a little into that floor at its foot.
        var from = new Vector3(0f, yTop, h.entryZ);
        var to = new Vector3(0f, yBot, h.footZ);
        var slope = Vector3.Normalize(to - from);
        var normal = Vector3.Normalize(Vector3.Cross(slope, new Vector3(down, 0f, 0f)));
        if (normal.Y < 0f) normal = -normal;
        float run = Vector3.Distance(from, to) + 0.4f;
        var ramp = new GameObject($"{h.name} Stair", walk);
        ramp.transform.localPosition = from + slope * (run * 0.5f) - normal * 0.1f;
        ramp.transform.localRotation = Rotation.LookRotation(slope, normal);
        ramp.AddComponent<NavWalkable>().size = new Vector3(HatchHalf * 2f, 0.2f, run);

        // Steps, risers and stringers, seen from below and through the open hatch.
        var lower = levelMesh[h.level + 1];
        int steps = (int)MathF.Ceiling((yTop - yBot) / 0.25f);
        float rise = (yTop - yBot) / steps, tread = (h.footZ - h.entryZ) / steps;
        for (int k = 0; k < steps; k++)
        {
            float y = yTop - (k + 1) * rise, z = h.entryZ + (k + 0.5f) * tread;
            lower.Box(new Vector3(0f, y - 0.04f, z), new Vector3(HatchHalf * 1.9f, 0.08f, MathF.Abs(tread) + 0.02f), c.stair);
            lower.Box(new Vector3(0f, y + rise * 0.5f - 0.04f, z - tread * 0.5f), new Vector3(HatchHalf * 1.86f, rise, 0.04f), c.post);
        }
        foreach (int s in new[] { -1, 1 })
            lower.Beam(new Vector3(s * HatchHalf * 0.98f, yTop - 0.12f, h.entryZ), new Vector3(s * HatchHalf * 0.98f, yBot + 0.05f, h.footZ), 0.12f, c.post);

        // Frame round the opening.
        var upper = levelMesh[h.level];
        foreach (int s in new[] { -1, 1 })
        {
            upper.Box(new Vector3(s * (HatchHalf + 0.07f), yTop + 0.01f, zc), new Vector3(0.14f, 0.06f, len + 0.28f), c.post);
            upper.Box(new Vector3(0f, yTop + 0.01f, s < 0 ? z0 - 0.07f : z1 + 0.07f), new Vector3(HatchHalf * 2f, 0.06f, 0.14f), c.post);
            // Where the open leaves come to rest, beside the hatch.
            ObstacleBox(new Vector3(s * (HatchHalf + 0.5f), yTop + 0.3f, zc), new Vector3(1f, 0.6f, len));
        }

        // The double door: leaves flat over the hatch, hinged along its long sides.
        var slot = new GameObject(h.name, levelSlots[h.level].parent!);
        slot.transform.localPosition = new Vector3(0f, yTop, zc);
        var door = slot.AddComponent<ShipDoorSlot>();
        door.fromLevel = h.level;
        door.leftDoor = HatchLeaf(slot.transform, "Left Door", -1, len);
        door.rightDoor = HatchLeaf(slot.transform, "Right Door", 1, len);
        var blocker = new GameObject("Blocker", slot.transform);
        blocker.transform.localPosition = new Vector3(0f, 0.85f, h.entryZ - zc + down * 0.6f);
        Carver(blocker, new Vector3(HatchHalf * 2f + 0.4f, 2f, 1.4f));
        door.obstacle = blocker;
        layout.doors.Add(door);
    }

    /// <summary>A hatch leaf lying shut over half the opening, its hinge on the outer edge.</summary>
    Transform HatchLeaf(Transform parent, string name, int side, float length)
    {
        var m = new ShipMesh();
        float w = HatchHalf - 0.02f;
        m.Box(new Vector3(-side * w * 0.5f, 0.04f, 0f), new Vector3(w, 0.08f, length - 0.04f), c.wallTrim);
        foreach (float k in new[] { -0.32f, 0.32f })
            m.Box(new Vector3(-side * w * 0.5f, 0.085f, k * length), new Vector3(w, 0.02f, 0.14f), c.iron);
        m.Box(new Vector3(-side * (w - 0.18f), 0.1f, 0f), new Vector3(0.14f, 0.04f, 0.24f), c.gold);
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(side * HatchHalf, 0f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = m.Single($"{d.type} {parent.name} {name}");
        r.sharedMaterial = hullMaterial;
        return go.transform;
    }
}

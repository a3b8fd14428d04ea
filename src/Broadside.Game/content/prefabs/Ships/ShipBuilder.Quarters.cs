/*
 * Builds the captain's cabin on the upper deck, a box with its doorway in the aft wall. Walls and
 * furniture are drawn in ship coordinates straight into that deck's shared mesh, while the roof,
 * door leaves, blocker and markers hang under a slot object and are placed relative to it. The
 * slot's component holds the references to those separate parts. It is also stored in the layout,
 * where AreaSpots looks for it, so the cabin has to be built before upgrade areas are placed.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- captain's quarters ----------------------------------------------------------------

    float CabinHalf()
    {
        // The cabin is a straight box in a hull of varying width, so the narrower of its two ends
        // decides. Inner half widths of 4 and 3.5 give a cabin half width of 1.95, leaving 1.55 of
        // deck on each side there. Keepout takes its footprint from the same value.
        float narrowest = MathF.Min(hull.Inner(CabinAft), hull.Inner(CabinFore));
        return narrowest - 1.55f;
    }

    void Quarters()
    {
        var mesh = levelMesh[0];
        float w = CabinHalf(), za = CabinAft, zf = CabinFore, y = Top, len = zf - za;
        var slot = new GameObject("Captain's Quarters", levelRoot[0]);
        slot.transform.localPosition = new Vector3(0f, y, (za + zf) * 0.5f);
        var q = slot.AddComponent<ShipQuartersSlot>();
        layout.quarters = q;

        void Wall(Vector3 centre, Vector3 size)
        {
            mesh.Box(centre, size, c.wall);
            mesh.Box(new Vector3(centre.X, y + 0.06f, centre.Z), size with { X = size.X + 0.04f, Y = 0.12f, Z = size.Z + 0.04f }, c.wallTrim);
            ObstacleBox(centre, size);
            Solid(rails, "Cabin Wall", centre, 0f, size);
        }
        float mh = CabinHeight * 0.5f;
        // Each half of the aft wall runs from the doorway's edge out to the cabin's side, so w has
        // to exceed DoorHalf or this length is no longer positive.
        float sideLen = w - DoorHalf;
        Wall(new Vector3(-(DoorHalf + sideLen * 0.5f), y + mh, za + CabinWall * 0.5f), new Vector3(sideLen, CabinHeight, CabinWall));
        Wall(new Vector3(DoorHalf + sideLen * 0.5f, y + mh, za + CabinWall * 0.5f), new Vector3(sideLen, CabinHeight, CabinWall));
        // The lintel is drawn without the obstacle and solid that Wall adds, so nothing here
        // closes the doorway beneath it.
        mesh.Box(new Vector3(0f, y + CabinHeight - 0.14f, za + CabinWall * 0.5f), new Vector3(DoorHalf * 2f, 0.28f, CabinWall), c.wall);
        foreach (int s in new[] { -1, 1 })
        {
            Wall(new Vector3(s * (w - CabinWall * 0.5f), y + mh, (za + zf) * 0.5f), new Vector3(CabinWall, CabinHeight, len));
            mesh.Box(new Vector3(s * (DoorHalf + 0.06f), y + mh, za), new Vector3(0.14f, CabinHeight, 0.22f), c.wallTrim);
            // Two lit windows each side.
            foreach (float k in new[] { 0.3f, 0.7f })
            {
                var at = new Vector3(s * w, y + 1.2f, za + len * k);
                mesh.Box(at, new Vector3(0.06f, 0.62f, 0.72f), c.wallTrim);
                // Glass and frame are equally thick, so the glass is moved 0.02 outward to show in
                // front of the frame.
                mesh.Box(at + new Vector3(s * 0.02f, 0f, 0f), new Vector3(0.06f, 0.46f, 0.56f), c.glass);
            }
        }
        Wall(new Vector3(0f, y + mh, zf - CabinWall * 0.5f), new Vector3(w * 2f, CabinHeight, CabinWall));

        // Inside: a rug, a sea chest against the front wall and a small table in a corner.
        mesh.Box(new Vector3(0f, y + 0.01f, (za + zf) * 0.5f), new Vector3(w * 1.1f, 0.02f, len * 0.55f), c.stripe);
        var chest = new Vector3(0f, y + 0.3f, zf - CabinWall - 0.35f);
        mesh.Box(chest, new Vector3(1.0f, 0.6f, 0.55f), c.barrel);
        mesh.Box(chest + new Vector3(0f, 0.2f, 0f), new Vector3(1.04f, 0.08f, 0.59f), c.gold);
        ObstacleBox(chest, new Vector3(1.0f, 0.6f, 0.55f));
        var table = new Vector3(-(w - CabinWall - 0.45f), y + 0.4f, zf - CabinWall - 0.45f);
        mesh.Box(table + new Vector3(0f, 0.36f, 0f), new Vector3(0.8f, 0.08f, 0.8f), c.crate);
        // The leg starts on the deck, 0.4 below the table's centre, and ends inside the top at
        // 0.76.
        mesh.Post(table - new Vector3(0f, 0.4f, 0f), 0.08f, 0.76f, c.post, 6);
        ObstacleBox(table, new Vector3(0.8f, 0.8f, 0.8f));

        // The roof lifts off while the captain is inside.
        var roofMesh = new ShipMesh();
        // The roof has its own mesh because anything added to the level's mesh could not be lifted
        // off separately. Heights here count from the top of the walls, where the roof object
        // sits.
        roofMesh.Box(new Vector3(0f, 0.09f, 0f), new Vector3(w * 2f + 0.36f, 0.18f, len + 0.36f), c.roof);
        roofMesh.Box(new Vector3(0f, 0.22f, 0f), new Vector3(w * 2f - 0.3f, 0.1f, len - 0.3f), c.stripe);
        roofMesh.Box(new Vector3(0f, 0.03f, -len * 0.5f - 0.16f), new Vector3(w * 2f + 0.4f, 0.08f, 0.08f), c.gold);
        var roof = new GameObject("Roof", slot.transform);
        roof.transform.localPosition = new Vector3(0f, CabinHeight, 0f);
        var rr = roof.AddComponent<MeshRenderer>();
        rr.mesh = roofMesh.Single($"{d.type} Quarters Roof");
        rr.sharedMaterial = hullMaterial;
        q.roofs.Add(roof);

        // Door leaves hinge on the door posts; rotation zero swings them open outboard, so they are built shut.
        var local = new Vector3(0f, 0f, za - slot.transform.localPosition.Z);
        // The Z of local is the aft wall's outer face seen from the slot, minus half the cabin's
        // length. Leaves are built along minus Z, so yaw -90 turns the left one toward plus X and
        // yaw 90 the right one toward minus X, and they meet in the middle.
        q.leftDoor = Leaf(slot.transform, "Left Door", local + new Vector3(-DoorHalf, 0f, 0f), -1, Rotation.Euler(0f, -90f, 0f));
        q.rightDoor = Leaf(slot.transform, "Right Door", local + new Vector3(DoorHalf, 0f, 0f), 1, Rotation.Euler(0f, 90f, 0f));

        var blocker = new GameObject("Blocker", slot.transform);
        blocker.transform.localPosition = local + new Vector3(0f, 1f, 0.1f);
        // Reaches 0.1 past the doorway on each side, so no gap is left beside the shut doors.
        Carver(blocker, new Vector3(DoorHalf * 2f + 0.2f, 2f, 0.6f));
        q.blocker = blocker;

        q.interior = Slot(slot.transform, "Interior", new Vector3(0f, 0f, 0f), 0f);
        // Measured between the inner faces of the walls, hence one wall thickness off at each end.
        q.interiorSize = new Vector3(w * 2f - 2f * CabinWall, CabinHeight, len - 2f * CabinWall);
        // Coins start just inside the doorway, facing aft; their targets lie 1.15 outside it, to
        // either side of the centre line.
        q.spawnOrigin = Slot(slot.transform, "Coin Origin", local + new Vector3(0f, 0.5f, 0.45f), 180f);
        q.coinParent = new GameObject("Cabin Coins", levelRoot[0]).transform;
        foreach (int s in new[] { -1, 1 })
            q.spawnTargets.Add(Slot(slot.transform, "Coin Target", local + new Vector3(s * 1.4f, 0f, -1.15f), 180f));
    }

    /// <summary>A cabin door leaf: open at rotation zero, pointing aft from its hinge.</summary>
    Transform Leaf(Transform parent, string name, Vector3 hinge, int side, Quaternion shut)
    {
        var m = new ShipMesh();
        // Two leaves, each 0.02 short of half the doorway, leave a 0.04 gap when shut, so their
        // ends do not overlap.
        float width = DoorHalf - 0.02f;
        // The box is centred half a width aft of the origin, which puts the hinge at the object's
        // pivot, so turning the object swings the leaf.
        m.Box(new Vector3(0f, 0.87f, -width * 0.5f), new Vector3(0.07f, 1.72f, width), c.wallTrim);
        m.Box(new Vector3(0f, 0.87f, -width * 0.5f), new Vector3(0.09f, 0.5f, width * 0.7f), c.stripe);
        m.Box(new Vector3(0f, 0.9f, -width + 0.12f), new Vector3(0.12f, 0.1f, 0.06f), c.gold);
        var go = new GameObject(name, parent);
        go.transform.localPosition = hinge;
        go.transform.localRotation = shut;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = m.Single($"{d.type} {name} Leaf {side}");
        r.sharedMaterial = hullMaterial;
        return go.transform;
    }
}

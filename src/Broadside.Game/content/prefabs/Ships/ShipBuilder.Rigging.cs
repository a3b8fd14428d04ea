/*
 * Raises the masts, sails, crow's nest and bowsprit above the upper deck. Spars, ropes and
 * fittings are added to the upper deck's shared mesh, while each sail becomes its own object
 * through AddSail, with its own material and an entry in the layout's sail renderers. MastAndSails
 * runs once per mast and also leaves the slots, obstacle and collider that belong to it. Build has
 * to run it before Slots, which sorts the mast repair targets gathered here.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- masts and sails -------------------------------------------------------------------

    float MastRadius => 0.16f + 0.016f * d.width;

    /// <summary>
    /// Heights are fractions of the mast's own height, measured from the upper deck, so a taller
    /// mast scales its yards and sails with it.
    /// </summary>
    void MastAndSails(Mast m)
    {
        var mesh = levelMesh[0];
        float r = MastRadius, h = m.height, z = m.z;
        var foot = new Vector3(0f, Top, z);
        mesh.Box(foot + new Vector3(0f, 0.12f, 0f), new Vector3(r * 3.2f, 0.24f, r * 3.2f), c.post);
        mesh.Post(foot, r, h * 0.58f, c.mast);
        // The thinner upper stage starts at 0.56 of the height, inside the lower one that ends at
        // 0.58, and the collar at 0.57 hides the step.
        mesh.Post(foot + new Vector3(0f, h * 0.56f, 0f), r * 0.7f, h * 0.44f, c.mast);
        mesh.Box(foot + new Vector3(0f, h * 0.57f, 0f), new Vector3(r * 2.4f, 0.16f, r * 2.4f), c.post);
        mesh.Add(Primitives.Sphere(r * 0.75f, 8), foot + new Vector3(0f, h + 0.05f, 0f), Quaternion.Identity, c.gold);

        float yard = 0.9f * d.width;
        // A quarter turn about z lays the upright cylinder across the ship.
        var along = Rotation.Euler(0f, 0f, 90f);
        float lowY = Top + h * 0.5f, topY = Top + h * 0.86f;
        mesh.Cylinder(new Vector3(0f, lowY, z + r), 0.1f, yard, c.mast, along, 8);
        mesh.Cylinder(new Vector3(0f, topY, z + r * 0.7f), 0.08f, yard * 0.72f, c.mast, along, 8);

        // A mast rising through the quarters (the galleon's mizzen) has no shrouds, no repair spot in the
        // locked cabin, and keeps its course clear of the roof.
        bool inCabin = d.quartersLength > 0f && z > CabinAft && z < CabinFore;
        // One shroud a side, short and steep, so the rigging does not hatch over the deck seen from above.
        if (!inCabin)
            foreach (int s in new[] { -1, 1 })
                mesh.Beam(new Vector3(s * 0.2f, lowY - 0.3f, z), new Vector3(s * (hull.Inner(z - 0.5f) + 0.05f), Top + RailHeight, z - 0.5f), 0.05f, c.rope);

        float course = h * 0.33f;
        // Keeps the sail's foot 0.5 above CabinHeight. For an 8 high mast the course would be
        // 2.64, but 4 - 0.1 - 2.5 leaves 1.4. A mast here must be over 5.2 high, or no sail height
        // remains.
        if (inCabin) course = MathF.Min(course, lowY - 0.1f - (Top + CabinHeight + 0.5f));
        // The mast's z goes into the name, which tells the sails of different masts apart.
        Sail($"Course {z:0.#}", new Vector3(0f, lowY - 0.1f, z + r + 0.08f), yard * 0.92f, course);
        Sail($"Topsail {z:0.#}", new Vector3(0f, topY - 0.08f, z + r * 0.7f + 0.08f), yard * 0.66f, h * 0.25f);

        // The crow's nest slots are single fields, so a design should mark one mast as main; a
        // second would overwrite the first.
        if (m.main)
        {
            float nest = Top + h * 0.54f;
            // An open tub: dark inside, a band of the ship's colour round it.
            mesh.Cylinder(new Vector3(0f, nest, z), 0.85f, 0.12f, c.post, Quaternion.Identity);
            mesh.Cylinder(new Vector3(0f, nest + 0.33f, z), 0.75f, 0.55f, c.barrel, Quaternion.Identity);
            mesh.Cylinder(new Vector3(0f, nest + 0.3f, z), 0.78f, 0.14f, c.stripe, Quaternion.Identity);
            // The tub is a closed cylinder whose top lies at 0.33 + 0.275 = 0.605, so this thin
            // dark disc sits there to make it look hollow.
            mesh.Cylinder(new Vector3(0f, nest + 0.605f, z), 0.62f, 0.02f, c.port, Quaternion.Identity);
            // Pennant at the masthead.
            mesh.Box(new Vector3(0f, Top + h - 0.35f, z - 0.55f), new Vector3(0.04f, 0.42f, 0.9f), c.stripe);
            // The lookout's rope, from the nest to a cleat on deck.
            // To port, clear of the sail area and the upgrade areas on the starboard side.
            var ropeFoot = new Vector3(-0.95f, Top, z - 0.25f);
            mesh.Beam(new Vector3(-0.7f, nest, z - 0.1f), ropeFoot + new Vector3(0f, 0.15f, 0f), 0.06f, c.coil);
            mesh.Box(ropeFoot + new Vector3(0f, 0.08f, 0f), new Vector3(0.16f, 0.16f, 0.3f), c.post);

            // Raised by half the floor's 0.12 thickness, so the slot lies on the floor's surface.
            layout.crowsNest = Slot(0, "Stations", "Crow's Nest", new Vector3(0f, nest + 0.06f, z), 0f);
            layout.crowsNestRopeBase = Slot(0, "Stations", "Crow's Nest Rope", ropeFoot, 0f);
        }

        // The obstacle keeps navigation off the mast and the box below blocks physics; they are
        // separate objects and both follow the mast radius.
        Obstacle(new Vector3(0f, Top + 1f, z), r + 0.05f);
        Solid(rails, "Mast", new Vector3(0f, Top + h * 0.5f, z), 0f, new Vector3(r * 2f, h, r * 2f));
        // To port of the mast, 0.75 clear of its surface and facing back to it.
        if (!inCabin) layout.mastRepairTargets.Add(Slot(0, "Repair", "Mast Repair", new Vector3(-(r + 0.75f), Top, z), 90f));
    }

    /// <summary>A square sail hanging from a yard, bellied forward, cream with a band of the ship's colour.</summary>
    void Sail(string name, Vector3 top, float width, float height)
    {
        var f = new Facets();
        float belly = 0.18f * height;
        (float v0, float v1, Color color, int rows)[] bands = [(0f, 0.36f, c.sail, 2), (0.36f, 0.62f, c.stripe, 1), (0.62f, 1f, c.sail, 2)];
        const int cols = 4;
        // Maps u across and v downward, both 0 to 1, to a point relative to the yard. The belly is
        // zero at the yard, fullest near v = 0.59 and still 45 percent at the foot; the side edges
        // keep 0.4 of the middle's depth.
        Vector3 P(float u, float v) => new((u - 0.5f) * width, -v * height,
            belly * (1f - 0.6f * (2f * u - 1f) * (2f * u - 1f)) * MathF.Sin(MathF.PI * 0.85f * v));
        foreach (var (v0, v1, color, rows) in bands)
            for (int j = 0; j < rows; j++)
            {
                // Splits the band into equal rows. Each band starts at the v where the last one
                // ended, so the colours meet without a crack.
                float a = v0 + (v1 - v0) * j / rows, b = v0 + (v1 - v0) * (j + 1) / rows;
                for (int i = 0; i < cols; i++)
                {
                    float u0 = i / (float)cols, u1 = (i + 1) / (float)cols;
                    f.TwoSided(P(u0, a), P(u1, a), P(u1, b), P(u0, b), color, Vector3.UnitZ);
                }
            }
        AddSail(name, top, f.ToMesh($"{d.type} {name}"));
    }

    /// <summary>
    /// Adding the renderer to the layout is what keeps it out of hullRenderers when Build sorts
    /// them at the end.
    /// </summary>
    void AddSail(string name, Vector3 position, Mesh mesh)
    {
        var go = new GameObject(name, levelRoot[0]);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = sailMaterial;
        layout.sailRenderers.Add(r);
    }

    void Bowsprit()
    {
        float length = 0.22f * d.length, tilt = 14f;
        var start = new Vector3(0f, Top + 0.55f, hull.Bow - 0.7f);
        var dir = new Vector3(0f, MathF.Sin(tilt * Mathf.Deg2Rad), MathF.Cos(tilt * Mathf.Deg2Rad));
        // The cylinder is placed by its middle, hence half the length. Pitching its upright axis
        // by 90 - 14 = 76 degrees lines it up with dir.
        levelMesh[0].Cylinder(start + dir * (length * 0.5f), 0.14f, length, c.mast, Rotation.Euler(90f - tilt, 0f, 0f), 8);
        var tip = start + dir * length;

        // A jib from the foremast to the bowsprit's end.
        var fore = d.masts.MaxBy(m => m.z);
        var head = new Vector3(0f, Top + fore.height * 0.8f, fore.z + 0.3f);
        var clew = new Vector3(0f, Top + 1.7f, hull.Bow - 1.2f);
        var f = new Facets();
        // The stripe's corners lie 0.62 and 0.8 of the way down from the head along both edges,
        // which splits the jib into a triangle and two quads.
        var stripeA = Vector3.Lerp(head, tip, 0.62f);
        var stripeB = Vector3.Lerp(head, clew, 0.62f);
        var stripeC = Vector3.Lerp(head, tip, 0.8f);
        var stripeD = Vector3.Lerp(head, clew, 0.8f);
        var side = Vector3.UnitX;
        // Points are taken relative to tip because the object is placed there. The triangle is
        // added once per facing, while the quads use TwoSided.
        f.Triangle(head - tip, stripeA - tip, stripeB - tip, c.sail, side);
        f.Triangle(head - tip, stripeA - tip, stripeB - tip, c.sail, -side);
        f.TwoSided(stripeA - tip, stripeC - tip, stripeD - tip, stripeB - tip, c.stripe, side);
        f.TwoSided(stripeC - tip, Vector3.Zero, clew - tip, stripeD - tip, c.sail, side);
        AddSail("Jib", tip, f.ToMesh($"{d.type} Jib"));
    }
}

using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- hull ------------------------------------------------------------------------------

    void HullOutside()
    {
        hullMesh.Add(hull.Shell(c));
        float stern = hull.Stern, sternHalf = hull.Half(stern);

        // The rudder, from under the water to just below the stern rail, with its iron head.
        float rudderTop = Top - 0.4f, rudderFoot = d.keel + 0.4f;
        hullMesh.Box(new Vector3(0f, (rudderTop + rudderFoot) * 0.5f, stern - 0.2f), new Vector3(0.18f, rudderTop - rudderFoot, 0.55f), c.wale);
        hullMesh.Box(new Vector3(0f, Top - 0.5f, stern - 0.12f), new Vector3(0.3f, 0.16f, 0.3f), c.iron);

        // Stern windows on ships with a cabin aft; one row per level.
        if (d.quartersLength > 0f)
            for (int level = 0; level < d.decks.Length; level++)
            {
                float y = level == 0 ? Top - 0.62f : Y(level) + 1.1f;
                int n = Math.Max(2, (int)((sternHalf * 2f - 1.2f) / 1.1f));
                for (int k = 0; k < n; k++)
                {
                    float x = (k - (n - 1) * 0.5f) * 1.1f;
                    hullMesh.Box(new Vector3(x, y, stern - 0.03f), new Vector3(0.66f, 0.56f, 0.06f), c.gold);
                    hullMesh.Box(new Vector3(x, y, stern - 0.06f), new Vector3(0.5f, 0.4f, 0.06f), c.glass);
                }
            }

        // Gun ports of the gun deck, framed in the ship's colour, dark through the hull and inside.
        foreach (float z in d.gunDeckCannons)
            foreach (int s in new[] { -1, 1 })
            {
                float y = Y(1) + 0.8f, half = hull.Half(z);
                hullMesh.Box(new Vector3(s * half, y, z), new Vector3(0.1f, 0.84f, 0.98f), c.stripe);
                hullMesh.Box(new Vector3(s * (half + 0.02f), y, z), new Vector3(0.1f, 0.6f, 0.74f), c.port);
                hullMesh.Box(new Vector3(s * (half - T), y, z), new Vector3(0.12f, 0.6f, 0.74f), c.port);
            }
    }

    // ---- floors ----------------------------------------------------------------------------

    IEnumerable<Hole> Holes(int level)
    {
        foreach (var h in d.hatches)
            if (h.level == level)
            {
                var (z0, z1) = HatchSpan(h);
                yield return new Hole(-HatchHalf, HatchHalf, z0, z1);
            }
    }

    /// <summary>
    /// The hatch's extent along the ship: from the stair's top to a little past its foot, so the
    /// last steps keep a crewman's height of room under the deck above.
    /// </summary>
    static (float z0, float z1) HatchSpan(Hatch h)
    {
        float beyond = h.footZ + MathF.Sign(h.footZ - h.entryZ) * 0.5f;
        return (MathF.Min(h.entryZ, beyond), MathF.Max(h.entryZ, beyond));
    }

    /// <summary>A level's floor: a dark slab with light planks over it, and the walkable boxes that match it.</summary>
    void Floor(int level)
    {
        float y = Y(level);
        var mesh = levelMesh[level];
        var holes = Holes(level).ToList();
        // The upper deck runs out under the rails so the gangway and dive gaps show deck, not hull.
        var slab = new Facets();
        foreach (var p in hull.Floor(level == 0, holes))
            slab.Quad(new Vector3(p.l0, y - 0.03f, p.z0), new Vector3(p.r0, y - 0.03f, p.z0), new Vector3(p.r1, y - 0.03f, p.z1), new Vector3(p.l1, y - 0.03f, p.z1), c.seam, Vector3.UnitY);
        mesh.Add(slab.ToMesh($"{d.type} {LevelNames[level]} Slab"));

        var inner = hull.Floor(false, holes);
        const float pitch = 0.5f, plank = 0.44f;
        int lanes = (int)(2f * hull.Inner(0f) / pitch);
        for (int k = 0; k < lanes; k++)
        {
            float x = (k - (lanes - 1) * 0.5f) * pitch;
            var color = level == 0 ? (k % 2 == 0 ? c.deckA : c.deckB) : (k % 2 == 0 ? c.lowerDeckA : c.lowerDeckB);
            foreach (var (z0, z1) in HullShape.PlankRuns(inner, x - plank * 0.5f, x + plank * 0.5f))
                if (z1 - z0 > 0.15f) mesh.Box(new Vector3(x, y - 0.03f, (z0 + z1) * 0.5f), new Vector3(plank, 0.06f, z1 - z0), color);
        }

        int n = 0;
        foreach (var (x0, x1, z0, z1) in HullShape.Rectangles(inner))
        {
            // Neighbours overlap a little: two boxes that only meet on a row of cell centres may both miss it.
            var go = new GameObject($"{LevelNames[level]} {++n}", walk);
            go.transform.localPosition = new Vector3((x0 + x1) * 0.5f, y - 0.075f, (z0 + z1) * 0.5f);
            go.AddComponent<NavWalkable>().size = new Vector3(x1 - x0, 0.15f, z1 - z0 + 0.08f);
        }
    }
}

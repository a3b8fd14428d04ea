/*
 * Builds the rail round the upper deck: bulwarks along both sides, cross rails at stern and bow,
 * and a stern lantern. Bulwarks walks the hull station by station, uses Subtract to take that
 * side's openings out of each span, and has RailPiece draw what remains. Geometry goes into the
 * upper deck's mesh and colliders go under the rails transform, so Build has to create both before
 * calling in here.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Game.Content.Prefabs.Ships;

internal sealed partial class ShipBuilder
{
    // ---- rails -----------------------------------------------------------------------------

    enum Opening { Gap, Port }

    /// <summary>
    /// Lists the cuts in one side's rail as z ranges, with side -1 for port and 1 for starboard. A
    /// Gap is left open, while a Port keeps a low sill. The sloop's starboard side gets gaps 2.8 to
    /// 4.4 and -2.6 to -0.6, and a port -4.1 to -3.1.
    /// </summary>
    List<(float z0, float z1, Opening kind)> Openings(int side)
    {
        var list = new List<(float, float, Opening)> { (d.diveZ - 0.8f, d.diveZ + 0.8f, Opening.Gap) };
        // Only starboard is cut here, the side where Controller puts the boarding point.
        if (side > 0) list.Add((d.gangwayZ - 1f, d.gangwayZ + 1f, Opening.Gap));
        foreach (float z in d.deckCannons) list.Add((z - 0.5f, z + 0.5f, Opening.Port));
        return list;
    }

    void Bulwarks()
    {
        var mesh = levelMesh[0];
        foreach (int s in new[] { -1, 1 })
        {
            var openings = Openings(s);
            for (int i = 0; i + 1 < hull.StationCount; i++)
            {
                // Spans end at hull stations, so short straight pieces can follow the curved plan.
                float a = hull.StationZ(i), b = hull.StationZ(i + 1);
                foreach (var (z0, z1) in Subtract(a, b, openings.Select(o => (o.z0, o.z1))))
                    RailPiece(s, z0, z1, RailHeight, cap: true);
                foreach (var o in openings)
                {
                    if (o.kind != Opening.Port) continue;
                    float z0 = MathF.Max(a, o.z0), z1 = MathF.Min(b, o.z1);
                    // A port that misses this span gives a negative length and is skipped; one
                    // that crosses a station gets a sill in each span. Sills are not cut by gaps,
                    // so a design must keep the two apart.
                    if (z1 - z0 > 0.01f) RailPiece(s, z0, z1, 0.3f, cap: false);
                }
            }
            // Posts frame every gap so it reads as a way through.
            foreach (var o in openings)
                if (o.kind == Opening.Gap)
                    foreach (float z in new[] { o.z0, o.z1 })
                        mesh.Box(new Vector3(s * (hull.Half(z) - T * 0.5f), Top + (RailHeight + 0.25f) * 0.5f, z), new Vector3(0.28f, RailHeight + 0.25f, 0.28f), c.post);
        }

        // Stern rail a little higher, bow rail higher still, the stem post above it.
        float stern = hull.Stern + T * 0.5f, sw = hull.Half(hull.Stern) * 2f;
        CrossRail(stern, sw, RailHeight + 0.2f);
        float bow = hull.Bow - T * 0.5f;
        CrossRail(bow, hull.Half(hull.Bow) * 2f + 0.1f, RailHeight + 0.35f);
        mesh.Box(new Vector3(0f, Top + RailHeight + 0.55f, bow), new Vector3(0.3f, 0.5f, 0.3f), c.post);

        // The stern lantern.
        mesh.Post(new Vector3(0f, Top + RailHeight + 0.25f, stern), 0.05f, 0.7f, c.iron, 6);
        mesh.Box(new Vector3(0f, Top + RailHeight + 1.1f, stern), new Vector3(0.3f, 0.38f, 0.3f), c.glass);
        mesh.Box(new Vector3(0f, Top + RailHeight + 1.33f, stern), new Vector3(0.36f, 0.08f, 0.36f), c.iron);
    }

    void CrossRail(float z, float width, float height)
    {
        var mesh = levelMesh[0];
        mesh.Box(new Vector3(0f, Top + height * 0.5f, z), new Vector3(width, height, T), c.bulwark);
        mesh.Box(new Vector3(0f, Top + height + 0.04f, z), new Vector3(width + 0.1f, 0.08f, T + 0.1f), c.railCap);
        Solid(rails, "Rail", new Vector3(0f, Top + height * 0.5f, z), 0f, new Vector3(width, height, T));
    }

    /// <summary>A straight run of rail along one side between two z, following the hull's plan.</summary>
    void RailPiece(int s, float z0, float z1, float height, bool cap)
    {
        var p0 = new Vector2(s * hull.Half(z0), z0);
        var p1 = new Vector2(s * hull.Half(z1), z1);
        var dir = Vector2.Normalize(p1 - p0);
        // Perpendicular to the run, flipped by side so that it points to the centre line: for dir
        // (0, 1) it is (-1, 0) to starboard and (1, 0) to port. This holds only while z0 is less
        // than z1.
        var inward = s * new Vector2(-dir.Y, dir.X);
        var mid = (p0 + p1) * 0.5f + inward * (T * 0.5f);
        // The extra 0.04 overlaps neighbouring pieces, hiding the joint where the yaw changes.
        float length = Vector2.Distance(p0, p1) + 0.04f, yaw = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg;
        var mesh = levelMesh[0];
        mesh.Box(new Vector3(mid.X, Top + height * 0.5f, mid.Y), new Vector3(T, height, length), c.bulwark, yaw);
        if (cap) mesh.Box(new Vector3(mid.X, Top + height + 0.04f, mid.Y), new Vector3(T + 0.1f, 0.08f, length), c.railCap, yaw);
        // The collider is full rail height even for a 0.3 sill, so a gun port lets nobody through.
        Solid(rails, "Rail", new Vector3(mid.X, Top + RailHeight * 0.5f, mid.Y), yaw, new Vector3(T, RailHeight, length));
    }

    static IEnumerable<(float, float)> Subtract(float a, float b, IEnumerable<(float z0, float z1)> cuts)
    {
        var pieces = new List<(float, float)> { (a, b) };
        foreach (var (c0, c1) in cuts)
        {
            var next = new List<(float, float)>();
            foreach (var (p0, p1) in pieces)
            {
                // A cut that only touches an end leaves the piece whole. Otherwise up to two
                // remnants survive: 0 to 4 cut by 1 to 2 gives 0 to 1 and 2 to 4.
                if (c1 <= p0 || c0 >= p1) { next.Add((p0, p1)); continue; }
                if (c0 > p0) next.Add((p0, c0));
                if (c1 < p1) next.Add((c1, p1));
            }
            pieces = next;
        }
        // Drops slivers, which would make a near zero direction in RailPiece.
        return pieces.Where(p => p.Item2 - p.Item1 > 0.02f);
    }
}

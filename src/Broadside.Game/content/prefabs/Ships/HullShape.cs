using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>A piece of floor between two z stations, its left and right edges straight from one station to the next.</summary>
internal readonly record struct FloorPiece(float z0, float z1, float l0, float r0, float l1, float r1)
{
    public float Left(float z) => l0 + (l1 - l0) * T(z);
    public float Right(float z) => r0 + (r1 - r0) * T(z);
    float T(float z) => z1 > z0 ? (z - z0) / (z1 - z0) : 0f;

    public FloorPiece Slice(float a, float b) => new(a, b, Left(a), Right(a), Left(b), Right(b));
}

/// <summary>A rectangular opening in a floor (a hatch).</summary>
internal readonly record struct Hole(float x0, float x1, float z0, float z1);

/// <summary>
/// The hull's plan and shell. Seen from above the sides run straight amidships, close in to a
/// pointed bow and a slightly narrower flat stern; above the lowest deck they stand upright, so
/// every level has the same outline, and below it they round in to the keel.
/// </summary>
internal sealed class HullShape
{
    /// <summary>Thickness of the hull sides and the rails.</summary>
    public const float Thickness = 0.2f;

    // Stations from stern (0) to bow (1) and the half-width there as a share of the widest.
    static readonly float[] U = [0f, 0.06f, 0.15f, 0.375f, 0.6f, 0.7f, 0.8f, 0.88f, 0.94f, 1f];
    static readonly float[] F = [0.80f, 0.93f, 1f, 1f, 1f, 0.95f, 0.84f, 0.68f, 0.48f, 0.14f];

    readonly ShipDesign d;

    public HullShape(ShipDesign design) => d = design;

    public int StationCount => U.Length;
    public float StationZ(int i) => -d.halfLength + U[i] * d.length;
    public float Stern => -d.halfLength;
    public float Bow => d.halfLength;

    /// <summary>Half-width of the outside of the hull at <paramref name="z"/>.</summary>
    public float Half(float z)
    {
        float u = Math.Clamp((z + d.halfLength) / d.length, 0f, 1f);
        int i = 0;
        while (i < U.Length - 2 && u > U[i + 1]) i++;
        float t = (u - U[i]) / (U[i + 1] - U[i]);
        return (F[i] + (F[i + 1] - F[i]) * t) * d.width * 0.5f;
    }

    /// <summary>Half-width of the inside faces of the sides and rails.</summary>
    public float Inner(float z) => Half(z) - Thickness;

    /// <summary>The floor of a level, station by station, minus its holes; outer reaches the hull's outside.</summary>
    public List<FloorPiece> Floor(bool outer, IEnumerable<Hole> holes)
    {
        float start = Stern + (outer ? 0f : Thickness), end = Bow - (outer ? 0f : Thickness);
        var pieces = new List<FloorPiece>();
        for (int i = 0; i + 1 < StationCount; i++)
        {
            float a = MathF.Max(StationZ(i), start), b = MathF.Min(StationZ(i + 1), end);
            if (b - a < 1e-3f) continue;
            float ha = outer ? Half(a) : Inner(a), hb = outer ? Half(b) : Inner(b);
            if (MathF.Max(ha, hb) <= 0.05f) continue;
            pieces.Add(new FloorPiece(a, b, -MathF.Max(ha, 0.02f), MathF.Max(ha, 0.02f), -MathF.Max(hb, 0.02f), MathF.Max(hb, 0.02f)));
        }
        foreach (var hole in holes)
        {
            var cut = new List<FloorPiece>();
            foreach (var p in pieces) Cut(p, hole, cut);
            pieces = cut;
        }
        return pieces;
    }

    static void Cut(FloorPiece p, Hole h, List<FloorPiece> into)
    {
        if (h.z1 <= p.z0 || h.z0 >= p.z1) { into.Add(p); return; }
        if (h.z0 > p.z0) into.Add(p.Slice(p.z0, h.z0));
        var mid = p.Slice(MathF.Max(p.z0, h.z0), MathF.Min(p.z1, h.z1));
        into.Add(mid with { r0 = h.x0, r1 = h.x0 });
        into.Add(mid with { l0 = h.x1, l1 = h.x1 });
        if (h.z1 < p.z1) into.Add(p.Slice(h.z1, p.z1));
    }

    /// <summary>
    /// Rectangles that fill the floor from inside: tapering pieces are cut short along z so the
    /// steps stay small, and the walkable edge stays close to the rail even where the bow narrows.
    /// </summary>
    public static IEnumerable<(float x0, float x1, float z0, float z1)> Rectangles(List<FloorPiece> floor)
    {
        foreach (var p in floor)
        {
            float taper = MathF.Abs(p.l1 - p.l0) + MathF.Abs(p.r1 - p.r0);
            int n = Math.Clamp((int)MathF.Ceiling(taper / 0.25f), 1, 8);
            for (int k = 0; k < n; k++)
            {
                float a = p.z0 + (p.z1 - p.z0) * k / n, b = p.z0 + (p.z1 - p.z0) * (k + 1) / n;
                float x0 = MathF.Max(p.Left(a), p.Left(b)), x1 = MathF.Min(p.Right(a), p.Right(b));
                if (x1 - x0 >= 0.8f) yield return (x0, x1, a, b);
            }
        }
    }

    /// <summary>Where a plank of the lane [xa, xb] fits on the floor, as merged z runs.</summary>
    public static List<(float z0, float z1)> PlankRuns(List<FloorPiece> floor, float xa, float xb)
    {
        var runs = new List<(float, float)>();
        foreach (var p in floor)
        {
            float t0 = 0f, t1 = 1f;
            // Left edge must stay at or left of xa, the right edge at or right of xb; both are linear in t.
            Clip(p.l0 - xa, p.l1 - xa, ref t0, ref t1);
            Clip(xb - p.r0, xb - p.r1, ref t0, ref t1);
            if (t1 - t0 <= 1e-4f) continue;
            runs.Add((p.z0 + (p.z1 - p.z0) * t0, p.z0 + (p.z1 - p.z0) * t1));
        }
        runs.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        var merged = new List<(float z0, float z1)>();
        foreach (var r in runs)
        {
            if (merged.Count > 0 && r.Item1 - merged[^1].z1 < 0.01f) merged[^1] = (merged[^1].z0, MathF.Max(merged[^1].z1, r.Item2));
            else merged.Add(r);
        }
        return merged;

        // Keeps the part of [t0, t1] where f(t) = a + (b - a) t <= 0.
        static void Clip(float a, float b, ref float t0, ref float t1)
        {
            if (a <= 0f && b <= 0f) return;
            if (a > 0f && b > 0f) { t1 = t0 - 1f; return; }
            float t = a / (a - b);
            if (a > 0f) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
        }
    }

    /// <summary>
    /// The outside of the hull from the keel to the upper deck, planked in two tones under a dark
    /// wale, with red paint below the waterline; for ships with lower decks also the inside of the
    /// sides down to the lowest floor, so the hull does not vanish when the decks above are hidden.
    /// </summary>
    public Mesh Shell(ShipPalette c)
    {
        var f = new Facets();
        float top = d.decks[0] + 0.03f, wale = top - 0.32f, lowest = d.decks[^1];
        float upright = MathF.Min(lowest - 0.25f, wale - 0.3f);
        int strakes = Math.Max(1, (int)MathF.Round((wale - upright) / 0.5f));

        // One section per station: starboard points from the top down to the keel.
        var sections = new List<(Vector2[] points, float z)>();
        for (int i = 0; i < StationCount; i++)
        {
            float z = StationZ(i), hw = F[i] * d.width * 0.5f, u = U[i];
            float keel = d.keel + (upright - d.keel) * (0.45f * Smooth(0.72f, 1f, u) + 0.25f * Smooth(0.08f, 0f, u));
            var pts = new List<Vector2> { new(hw, top), new(hw, wale) };
            for (int k = 1; k <= strakes; k++) pts.Add(new Vector2(hw, wale + (upright - wale) * k / strakes));
            foreach (float s in new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f })
                pts.Add(new Vector2(hw * MathF.Pow(MathF.Sin(s * MathF.PI * 0.5f), 0.55f), keel + s * (upright - keel)));
            sections.Add((pts.ToArray(), z));
        }

        int bands = sections[0].points.Length - 1;
        // Under the wale a strake in the ship's colour; on ships with a gun deck, a pale band along
        // the gun ports; red below the waterline.
        float portY = d.decks.Length > 1 ? d.decks[1] + 0.8f : float.NaN;
        Color Band(int j, float midY)
        {
            if (j == 0) return c.wale;
            if (midY < 0.12f) return c.bottom;
            if (j == 1) return c.stripe;
            var (lo, hi) = (sections[0].points[j + 1].Y, sections[0].points[j].Y);
            if (portY >= lo - 0.2f && portY <= hi + 0.2f) return c.railCap;
            return j % 2 == 0 ? c.hullA : c.hullB;
        }

        for (int i = 0; i + 1 < sections.Count; i++)
        {
            var (pa, za) = sections[i];
            var (pb, zb) = sections[i + 1];
            for (int j = 0; j < bands; j++)
            {
                var color = Band(j, (pa[j].Y + pa[j + 1].Y) * 0.5f);
                foreach (int s in new[] { -1, 1 })
                    f.Quad(new Vector3(s * pa[j].X, pa[j].Y, za), new Vector3(s * pa[j + 1].X, pa[j + 1].Y, za),
                        new Vector3(s * pb[j + 1].X, pb[j + 1].Y, zb), new Vector3(s * pb[j].X, pb[j].Y, zb), color, new Vector3(s, 0f, 0f));
            }
        }
        // Flat transom at the stern, a narrow stem face at the bow.
        foreach (var (index, outward) in new[] { (0, -1f), (sections.Count - 1, 1f) })
        {
            var (p, z) = sections[index];
            for (int j = 0; j < bands; j++)
            {
                var color = j == 0 ? c.stripeDark : Band(j, (p[j].Y + p[j + 1].Y) * 0.5f);
                f.Quad(new Vector3(-p[j].X, p[j].Y, z), new Vector3(p[j].X, p[j].Y, z),
                    new Vector3(p[j + 1].X, p[j + 1].Y, z), new Vector3(-p[j + 1].X, p[j + 1].Y, z), color, new Vector3(0f, 0f, outward));
            }
        }

        if (d.decks.Length > 1) Lining(f, c, lowest - 0.05f, d.decks[0] - 0.16f);
        return f.ToMesh($"{d.type} Hull");
    }

    /// <summary>Inside faces of the sides, stern and bow between two heights.</summary>
    void Lining(Facets f, ShipPalette c, float y0, float y1)
    {
        var stations = new List<(float z, float x)>();
        for (int i = 0; i < StationCount; i++)
        {
            float z = i == 0 ? Stern + Thickness : i == StationCount - 1 ? Bow - Thickness : StationZ(i);
            stations.Add((z, MathF.Max(Inner(z), 0.05f)));
        }
        // A band per level, a shade apart, so the decks read as storeys.
        var heights = new List<float> { y0 };
        for (int k = d.decks.Length - 2; k >= 1; k--) heights.Add(d.decks[k] - 0.16f);
        heights.Add(y1);
        for (int b = 0; b + 1 < heights.Count; b++)
        {
            float lo = heights[b], hi = heights[b + 1];
            var color = b % 2 == 0 ? c.lining : c.liningB;
            for (int i = 0; i + 1 < stations.Count; i++)
            {
                var (za, xa) = stations[i];
                var (zb, xb) = stations[i + 1];
                foreach (int s in new[] { -1, 1 })
                    f.Quad(new Vector3(s * xa, hi, za), new Vector3(s * xa, lo, za), new Vector3(s * xb, lo, zb), new Vector3(s * xb, hi, zb), color, new Vector3(-s, 0f, 0f));
            }
            foreach (var (index, inward) in new[] { (0, 1f), (stations.Count - 1, -1f) })
            {
                var (z, x) = stations[index];
                f.Quad(new Vector3(-x, hi, z), new Vector3(x, hi, z), new Vector3(x, lo, z), new Vector3(-x, lo, z), color, new Vector3(0f, 0f, inward));
            }
        }
    }

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>The colours of one ship: shared warm woods, its own stripe.</summary>
internal sealed class ShipPalette
{
    public readonly Color hullA = Color.FromBytes(122, 72, 40), hullB = Color.FromBytes(140, 86, 48), wale = Color.FromBytes(66, 40, 26),
        bottom = Color.FromBytes(150, 52, 40), lining = Color.FromBytes(170, 118, 72), liningB = Color.FromBytes(156, 106, 64),
        deckA = Color.FromBytes(214, 170, 112), deckB = Color.FromBytes(198, 152, 96), seam = Color.FromBytes(112, 74, 46),
        lowerDeckA = Color.FromBytes(186, 138, 88), lowerDeckB = Color.FromBytes(172, 126, 80),
        bulwark = Color.FromBytes(158, 100, 56), railCap = Color.FromBytes(226, 186, 124), post = Color.FromBytes(92, 58, 36),
        mast = Color.FromBytes(168, 116, 66), rope = Color.FromBytes(96, 76, 52), crate = Color.FromBytes(204, 152, 88),
        crateBand = Color.FromBytes(128, 84, 48), barrel = Color.FromBytes(160, 98, 50), hoop = Color.FromBytes(72, 66, 64),
        coil = Color.FromBytes(214, 190, 134), sail = Color.FromBytes(246, 236, 210), port = Color.FromBytes(34, 24, 20),
        iron = Color.FromBytes(58, 54, 56), glass = Color.FromBytes(255, 212, 120), gold = Color.FromBytes(230, 184, 74),
        wall = Color.FromBytes(176, 118, 66), wallTrim = Color.FromBytes(98, 62, 38), stair = Color.FromBytes(190, 140, 86);

    public readonly Color stripe, stripeDark, roof;

    public ShipPalette(Color stripe)
    {
        this.stripe = stripe;
        stripeDark = new Color(stripe.r * 0.62f, stripe.g * 0.62f, stripe.b * 0.62f);
        roof = new Color(stripe.r * 0.8f, stripe.g * 0.8f, stripe.b * 0.8f);
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using P = Broadside.Game.Content.Prefabs.World.Palette;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// The ground of one piece of land, in the piece's own frame (origin at its centre on the
/// water): rings from an underwater skirt up through the beach to a grass top, the outline
/// wobbled by a seed. Spots on it are given relative to the lane: angle 0 faces the ship,
/// 90 faces +z; t runs from 0 at the centre to 1 at the waterline.
/// </summary>
internal sealed class IslandTerrain
{
    const int Segments = 32;
    // (t, height): skirt, waterline, beach, end of sand, grass lip, grass.
    static readonly (float t, float y)[] Rings = [(1.28f, -1.4f), (1f, 0f), (0.9f, 0.3f), (0.78f, 0.48f), (0.66f, 0.6f), (0.62f, 0.76f), (0.42f, 0.92f), (0.2f, 1.05f)];
    const int Waterline = 1, SandEnd = 4;
    // Keeps the seams off the axes: a ray straight down a shared edge can slip between both triangles.
    const float SegmentOffset = 0.37f;
    const float CentreHeight = 1.12f;
    /// <summary>How far the safety copy of the ground sits below it.</summary>
    public const float UndersideDrop = 0.35f;

    readonly Vector2 radii;
    readonly float towardLane;   // +1 when the lane lies at +x of this piece
    readonly float p1, p2, p3;

    /// <summary>Drawn: skirt, sand and grass, coloured through the vertices.</summary>
    public readonly Mesh visual;
    /// <summary>The ground above the water: what the captain walks on and what his ray meets.</summary>
    public readonly Mesh ground;
    public readonly Mesh underside;

    public IslandTerrain(Vector2 radii, bool laneAtPlusX, int seed)
    {
        this.radii = radii;
        towardLane = laneAtPlusX ? 1f : -1f;
        var rng = new RandomSource(seed);
        p1 = rng.Range(0f, MathF.Tau); p2 = rng.Range(0f, MathF.Tau); p3 = rng.Range(0f, MathF.Tau);

        // Vertices: every ring, the sand-end ring twice (sand, then grass, for a crisp edge), then the centre.
        int ringCount = Rings.Length + 1;
        var pos = new Vector3[ringCount * Segments + 1];
        var col = new Color[pos.Length];
        int ring = 0;
        for (int r = 0; r < Rings.Length; r++)
        {
            var (t, y) = Rings[r];
            for (int copy = 0; copy < (r == SandEnd ? 2 : 1); copy++, ring++)
                for (int k = 0; k < Segments; k++)
                {
                    int i = ring * Segments + k;
                    col[i] = RingColor(r, copy, rng);
                    if (copy == 1)
                    {
                        pos[i] = pos[i - Segments];
                        continue;
                    }
                    float tt = t, yy = y;
                    if (r > Waterline) tt += rng.Range(-0.015f, 0.015f);
                    if (r > SandEnd) yy += rng.Range(-0.04f, 0.04f);
                    pos[i] = At(MathF.Tau * (k + SegmentOffset) / Segments, tt, yy);
                }
        }
        int centre = ringCount * Segments;
        pos[centre] = new Vector3(0f, CentreHeight, 0f);
        col[centre] = P.Grass;

        visual = Build("Island Ground", pos, col, 0);
        ground = Build("Island Walk", pos, col, Waterline);
        var lowered = (Vector3[])ground.vertices.Clone();
        for (int i = 0; i < lowered.Length; i++) lowered[i].Y -= UndersideDrop;
        underside = Primitives.Custom("Island Underside", lowered, ground.triangles);
    }

    static Color RingColor(int ring, int copy, RandomSource rng) => ring switch
    {
        0 => P.WetSand,
        Waterline => P.Shade(P.Sand, 0.94f),
        < SandEnd => P.Sand,
        SandEnd => copy == 0 ? P.Sand : P.GrassLip,
        // A faint mottle: stronger and the shared centre smears it into a starburst.
        _ => P.Shade(P.Grass, rng.Range(0.95f, 1.04f)),
    };

    /// <summary>Rings from <paramref name="firstRing"/> inward, triangles facing up.</summary>
    static Mesh Build(string name, Vector3[] pos, Color[] col, int firstRing)
    {
        int ringCount = Rings.Length + 1;
        int centre = ringCount * Segments;
        // Which stored ring each band joins: the grass copy of the sand end starts the lip band.
        var bands = new List<(int outer, int inner)>();
        for (int r = firstRing; r < ringCount - 1; r++)
            if (r != SandEnd) bands.Add((r, r + 1));
        var map = new Dictionary<int, int>();
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var tris = new List<int>();
        int V(int i)
        {
            if (!map.TryGetValue(i, out int m))
            {
                m = verts.Count;
                map[i] = m;
                verts.Add(pos[i]);
                colors.Add(col[i]);
            }
            return m;
        }
        void Tri(int a, int b, int c)
        {
            if (Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).Y < 0f) (b, c) = (c, b);
            tris.Add(V(a)); tris.Add(V(b)); tris.Add(V(c));
        }
        foreach (var (outer, inner) in bands)
            for (int k = 0; k < Segments; k++)
            {
                int n = (k + 1) % Segments;
                int a = outer * Segments + k, b = outer * Segments + n, c = inner * Segments + n, d = inner * Segments + k;
                Tri(a, b, c);
                Tri(a, c, d);
            }
        int last = ringCount - 1;
        for (int k = 0; k < Segments; k++) Tri(last * Segments + k, last * Segments + (k + 1) % Segments, centre);
        return Primitives.Custom(name, verts.ToArray(), tris.ToArray(), colors.ToArray());
    }

    float Wobble(float theta) => 1f + 0.07f * MathF.Sin(2f * theta + p1) + 0.05f * MathF.Sin(3f * theta + p2) + 0.03f * MathF.Sin(5f * theta + p3);

    Vector3 At(float theta, float t, float y)
    {
        float w = Wobble(theta) * t;
        return new Vector3(MathF.Cos(theta) * radii.X * w, y, MathF.Sin(theta) * radii.Y * w);
    }

    /// <summary>The angle of the piece's own frame for a lane-relative angle in degrees.</summary>
    float Theta(float phi)
    {
        float rad = phi * Mathf.Deg2Rad;
        // Mirror across z when the lane lies at -x, so angle 0 always faces the ship.
        return towardLane > 0f ? rad : MathF.PI - rad;
    }

    /// <summary>A spot in the piece's frame, on the ground where there is ground and at <paramref name="seaY"/> beyond the waterline.</summary>
    public Vector3 Spot(float phi, float t, float seaY = -0.25f)
    {
        var p = At(Theta(phi), t, 0f);
        return new Vector3(p.X, HeightAt(p.X, p.Z) ?? seaY, p.Z);
    }

    /// <summary>The ground height at a point of the piece's frame, or null over water.</summary>
    public float? HeightAt(float x, float z)
    {
        var v = ground.vertices;
        var tris = ground.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f) continue;
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1f - wa - wb;
            if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
            return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return null;
    }

    /// <summary>Yaw in degrees that turns +z toward the lane.</summary>
    public float FacingLane => towardLane > 0f ? 90f : -90f;

    /// <summary>Yaw in degrees that turns +z away from the centre through the spot.</summary>
    public float Outward(Vector3 spot) => MathF.Atan2(spot.X, spot.Z) * Mathf.Rad2Deg;
}

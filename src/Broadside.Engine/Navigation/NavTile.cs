using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>Looks at the columns a ring search offers, nearest rings first.</summary>
internal interface IColumnVisitor
{
    /// <summary>Distance of the best answer so far; the search stops once no closer column can remain.</summary>
    float Best { get; }
    void Visit(NavTile tile, int column, int ix, int iz);
}

/// <summary>
/// One baked piece of the navigation mesh: a grid of columns on the world lattice, each holding
/// the floors (spans) an agent can stand on, stacked when decks lie above decks. Spans link to
/// their four neighbours when the step is climbable and the clearance fits the agent. Only spans
/// at least the agent radius from every edge are kept, so a query on the mesh never needs the
/// radius again. Coordinates are the world as it was at the bake; <see cref="Offset"/> moves the
/// piece along with the surface it was baked from.
/// </summary>
internal sealed partial class NavTile
{
    internal static readonly int[] DX = [1, 0, -1, 0];
    internal static readonly int[] DZ = [0, 1, 0, -1];

    public readonly NavBuildSettings settings;
    public readonly float cs;
    public readonly int ox, oz, W, D;

    public int[] colStart = [0];
    public int count;
    public float[] y = [], gx = [], gz = [];   // floor height at the cell centre and its slope
    public byte[] area = [];
    public int[] link = [];
    public int[] sx = [], sz = [];     // cell of each span
    public int[] comp = [];            // connected piece of the span, for telling reachable from not
    public int[] carved = [];          // carving obstacles over the span; open when 0
    public bool anyCarved;
    bool carvedShared;
    public float minY, maxY;

    // Regions: the connected parts of each 16 x 16 block of columns (one per deck level), linked
    // where their spans link. Searches that would flood a big piece go by regions (see NavSearch).
    public const int RegionSize = 16;
    const int RegionShift = 4;
    public int[] region = [];
    public int regionCount;
    public Vector3[] regionCenter = [];
    public int[] regionAnchor = [];       // the region's span nearest its centre, where region legs meet
    public int[] regionEdgeStart = [0], regionEdges = [];

    public bool retired;
    public int carveVersion;

    /// <summary>For a piece baked from its surfaces' own reads: what each of them was read as. A later build that reads them the same can take the piece back.</summary>
    public NavSourceSignature[]? sources;

    public readonly NavSurface[] members;
    public readonly int[] memberVersions;
    readonly NavSurface? anchor;
    readonly Vector3 anchorBaked;
    Vector3 lastOffset;

    // A piece moved from a prepared bake shares its arrays, and its search buffers, with that bake.
    readonly NavTile? bakedAs;
    NavSearch? search;

    public NavSearch Search
    {
        get
        {
            var owner = bakedAs ?? this;
            var s = owner.sharesSearch ? preparedSearch! : owner.search ??= new NavSearch(owner);
            s.tile = this;
            return s;
        }
    }

    // Prepared bakes (and their copies) share one search, made as they are prepared and sized to the largest.
    static NavSearch? preparedSearch;
    bool sharesSearch;

    /// <summary>Makes the search buffers now, and room for its carving, so the first path over this bake (or a copy of it) and the first cut allocate nothing.</summary>
    public void PrepareSearch()
    {
        var owner = bakedAs ?? this;
        if (preparedSearch == null || !preparedSearch.Fits(owner))
            preparedSearch = new NavSearch(owner, Math.Max(owner.count, preparedSearch?.SpanRoom ?? 0), Math.Max(owner.regionCount, preparedSearch?.RegionRoom ?? 0));
        owner.sharesSearch = true;
        owner.search = null;
        ReserveCarving();
    }

    /// <summary>A piece of no surface (a prepared bake) stays where it was baked.</summary>
    NavTile(NavBuildSettings s, int ox, int oz, int w, int d, NavSurface[] members, int[] versions, Vector3 anchorBaked)
    {
        settings = s;
        cs = s.cellSize;
        this.ox = ox; this.oz = oz; W = w; D = d;
        this.members = members;
        memberVersions = versions;
        anchor = members.Length > 0 ? members[0] : null;
        this.anchorBaked = anchorBaked;
    }

    /// <summary>
    /// The prepared piece <paramref name="baked"/>, for the given surfaces (in the order of its own),
    /// following the first of them from where the bake's first surface stood.
    /// </summary>
    public static NavTile MovedCopy(NavTile baked, NavSurface[] members, int[] versions) => new(baked.bakedAs ?? baked, members, versions);

    /// <summary>
    /// A piece baked before and retired since, back for the same surfaces read the same way. It
    /// keeps its carving counts (the next carving sync clears and recuts them) and its search buffers.
    /// </summary>
    public static NavTile Revived(NavTile kept, NavSurface[] members, int[] versions) => new(kept.bakedAs ?? kept, members, versions)
    {
        carved = kept.carved,
        anyCarved = kept.anyCarved,
        carvedShared = kept.carvedShared,
        sources = kept.sources,
    };

    NavTile(NavTile from, NavSurface[] members, int[] versions)
        : this(from.settings, from.ox, from.oz, from.W, from.D, members, versions, from.anchorBaked)
    {
        bakedAs = from;
        CopyArrays(from);
        // The bake's own counts are never carved (it is no part of the mesh): all zero, shared until a cut.
        carvedShared = true;
    }

    void CopyArrays(NavTile from)
    {
        colStart = from.colStart; count = from.count;
        y = from.y; gx = from.gx; gz = from.gz; area = from.area; link = from.link;
        sx = from.sx; sz = from.sz; comp = from.comp; carved = from.carved;
        minY = from.minY; maxY = from.maxY;
        region = from.region; regionCount = from.regionCount; regionCenter = from.regionCenter;
        regionAnchor = from.regionAnchor; regionEdgeStart = from.regionEdgeStart; regionEdges = from.regionEdges;
    }

    /// <summary>Takes the piece out of the mesh. Search buffers it shares with its bake stop pointing at it, so they keep none of its surfaces alive.</summary>
    public void Retire()
    {
        retired = true;
        var owner = bakedAs ?? this;
        var search = owner.sharesSearch ? preparedSearch : owner.search;
        if (search != null && search.tile == this) search.tile = owner;
        // A copy that can never come back (no kept read) hands its carving counts on to the next copy that cuts.
        if (bakedAs != null && sources == null && !carvedShared)
        {
            if (carved.Length > spareCarving.Length) spareCarving = carved;
            carved = bakedAs.carved;
            carvedShared = true;
            anyCarved = false;
        }
    }

    // Carving counts no piece uses, for the next copy of a bake that is cut; at least as long as the largest prepared bake.
    static int[] spareCarving = [];

    /// <summary>Makes sure a copy of this bake can be cut without allocating.</summary>
    public void ReserveCarving()
    {
        if (spareCarving.Length < count) spareCarving = new int[count];
    }

    /// <summary>Carving counts of this piece's own (possibly longer than its spans), the spare ones where they are long enough.</summary>
    int[] OwnCarving()
    {
        if (spareCarving.Length < count) return new int[count];
        var spare = spareCarving;
        spareCarving = [];
        Array.Clear(spare);
        return spare;
    }

    /// <summary>How far the piece has moved since it was baked (it follows its first surface).</summary>
    public Vector3 Offset
    {
        get
        {
            if (anchor.IsAlive()) lastOffset = anchor!.transform.position - anchorBaked;
            return lastOffset;
        }
    }

    public float MinX => ox * cs;
    public float MinZ => oz * cs;
    public float MaxX => (ox + W) * cs;
    public float MaxZ => (oz + D) * cs;

    // ---- cells ---------------------------------------------------------------------------

    public bool Open(int s, int mask) => carved[s] == 0 && (mask & (1 << area[s])) != 0;

    /// <summary>The neighbour of a span in a direction, when linked and open under the mask.</summary>
    public int Next(int s, int d, int mask)
    {
        int t = link[s * 4 + d];
        return t >= 0 && Open(t, mask) ? t : -1;
    }

    public void Cell(int s, out int ix, out int iz)
    {
        ix = sx[s];
        iz = sz[s];
    }

    public Vector3 Center(int s)
    {
        Cell(s, out int ix, out int iz);
        return new Vector3((ox + ix + 0.5f) * cs, y[s], (oz + iz + 0.5f) * cs);
    }

    public float HeightAt(int s, float px, float pz)
    {
        Cell(s, out int ix, out int iz);
        return y[s] + gx[s] * (px - (ox + ix + 0.5f) * cs) + gz[s] * (pz - (oz + iz + 0.5f) * cs);
    }

    public Vector3 Normal(int s) => Vector3.Normalize(new Vector3(-gx[s], 1f, -gz[s]));

    /// <summary>
    /// The point kept within a span's cell, at the floor's height there. A point on the border
    /// belongs to both cells; walks start from the span, never from the coordinates, so that is safe.
    /// </summary>
    public Vector3 ClampInto(int s, Vector3 p) => ClampInto(s, sx[s], sz[s], p);

    public Vector3 ClampInto(int s, int ix, int iz, Vector3 p)
    {
        float px = Math.Clamp(p.X, (ox + ix) * cs, (ox + ix + 1) * cs);
        float pz = Math.Clamp(p.Z, (oz + iz) * cs, (oz + iz + 1) * cs);
        return new Vector3(px, y[s] + gx[s] * (px - (ox + ix + 0.5f) * cs) + gz[s] * (pz - (oz + iz + 0.5f) * cs), pz);
    }

    public bool Overlaps(Vector3 p, float margin) =>
        p.X >= MinX - margin && p.X <= MaxX + margin && p.Z >= MinZ - margin && p.Z <= MaxZ + margin &&
        p.Y >= minY - margin && p.Y <= maxY + margin;

    // ---- walking over the surface ----------------------------------------------------------

    /// <summary>
    /// Follows the straight line from <paramref name="from"/> (inside the span's cell) to (toX, toZ)
    /// over linked open spans, cell by cell. True when the end is reached, with the span there;
    /// otherwise <paramref name="t"/> is the fraction of the line where it leaves the mesh, the span
    /// is the last one on it and <paramref name="blockedDir"/> the direction it could not go.
    /// </summary>
    public bool Walk(ref int span, Vector3 from, float toX, float toZ, int mask, out float t, out int blockedDir)
    {
        Cell(span, out int ix, out int iz);
        float dx = toX - from.X, dz = toZ - from.Z;
        if (!float.IsFinite(dx) || !float.IsFinite(dz)) { t = 0f; blockedDir = 0; return false; }
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        float tMaxX = sx != 0 ? ((ox + ix + (sx > 0 ? 1 : 0)) * cs - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz != 0 ? ((oz + iz + (sz > 0 ? 1 : 0)) * cs - from.Z) / dz : float.PositiveInfinity;
        float tDx = sx != 0 ? cs / MathF.Abs(dx) : float.PositiveInfinity;
        float tDz = sz != 0 ? cs / MathF.Abs(dz) : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;

        for (int steps = W + D + 4; steps > 0; steps--)
        {
            if (tMaxX >= 1f && tMaxZ >= 1f) { t = 1f; blockedDir = -1; return true; }
            bool corner = MathF.Abs(tMaxX - tMaxZ) <= 1e-6f;
            if (corner)
            {
                // Through a cell corner: either way round will do.
                int a = Next(span, dirX, mask);
                int diag = a >= 0 ? Next(a, dirZ, mask) : -1;
                if (diag < 0)
                {
                    a = Next(span, dirZ, mask);
                    diag = a >= 0 ? Next(a, dirX, mask) : -1;
                }
                if (diag >= 0) { span = diag; tMaxX += tDx; tMaxZ += tDz; continue; }
            }
            if (tMaxX <= tMaxZ)
            {
                int nx = Next(span, dirX, mask);
                if (nx >= 0) { span = nx; tMaxX += tDx; continue; }
                if (corner)
                {
                    int nz = Next(span, dirZ, mask);
                    if (nz >= 0) { span = nz; tMaxZ += tDz; continue; }
                }
                t = tMaxX; blockedDir = dirX; return false;
            }
            else
            {
                int nz = Next(span, dirZ, mask);
                if (nz >= 0) { span = nz; tMaxZ += tDz; continue; }
                t = tMaxZ; blockedDir = dirZ; return false;
            }
        }
        t = 0f; blockedDir = dirX;   // more cells than the grid has: only rounding gets here
        return false;
    }

    /// <summary>Whether the straight line between two points on the mesh stays on it and ends on <paramref name="toSpan"/>.</summary>
    public bool Visible(int fromSpan, Vector3 from, int toSpan, Vector3 to, int mask)
    {
        int s = fromSpan;
        if (!Walk(ref s, from, to.X, to.Z, mask, out _, out _)) return false;
        if (s == toSpan) return true;
        // An end on a cell border belongs to each cell it touches; the floor must be the same one.
        Cell(s, out int ix, out int iz);
        const float e = 1e-4f;
        float x0 = (ox + ix) * cs, z0 = (oz + iz) * cs;
        return to.X >= x0 - e && to.X <= x0 + cs + e && to.Z >= z0 - e && to.Z <= z0 + cs + e &&
               MathF.Abs(HeightAt(s, to.X, to.Z) - to.Y) <= settings.agentClimb;
    }

    /// <summary>
    /// Moves a point on the mesh by a horizontal displacement and slides along any edge it meets
    /// instead of leaving the mesh (cell edges are axis-aligned, so the blocked axis is dropped).
    /// </summary>
    public Vector3 Move(ref int span, Vector3 pos, float dx, float dz, int mask)
    {
        pos = ClampInto(span, pos);
        for (int iter = 0; iter < 4 && dx * dx + dz * dz > 1e-14f; iter++)
        {
            float tx = pos.X + dx, tz = pos.Z + dz;
            if (Walk(ref span, pos, tx, tz, mask, out float t, out int dir))
            {
                pos.X = tx; pos.Z = tz;
                break;
            }
            pos.X += dx * t; pos.Z += dz * t;
            pos = ClampInto(span, pos);
            float rest = 1f - t;
            dx *= rest; dz *= rest;
            if (dir == 0 || dir == 2) dx = 0f; else dz = 0f;
        }
        return ClampInto(span, pos);
    }

    // ---- searching around a point ----------------------------------------------------------

    /// <summary>
    /// Offers columns ring by ring around a point until none closer than the visitor's best can
    /// remain. A point beside the grid searches from its nearest point on the grid.
    /// </summary>
    public void RingSearch<T>(Vector3 p, float maxDistance, ref T visitor) where T : struct, IColumnVisitor
    {
        float qx = Math.Clamp(p.X, MinX, MaxX), qz = Math.Clamp(p.Z, MinZ, MaxZ);
        float outside2 = (p.X - qx) * (p.X - qx) + (p.Z - qz) * (p.Z - qz);
        int cx = Math.Clamp((int)MathF.Floor(qx / cs) - ox, 0, W - 1);
        int cz = Math.Clamp((int)MathF.Floor(qz / cs) - oz, 0, D - 1);
        int maxRing = Math.Max(W, D);
        for (int k = 0; k <= maxRing; k++)
        {
            if (k > 0)
            {
                // Every unvisited column is at least this far (the grid is convex, so the offsets add up squared).
                float inside = LowerBound(qx, qz, cx, cz, k);
                float bound = MathF.Sqrt(outside2 + inside * inside);
                if (bound > maxDistance || bound >= visitor.Best) return;
            }
            int x0 = cx - k, x1 = cx + k, z0 = cz - k, z1 = cz + k;
            for (int iz = Math.Max(z0, 0); iz <= Math.Min(z1, D - 1); iz++)
            {
                if (iz == z0 || iz == z1)
                {
                    for (int ix = Math.Max(x0, 0); ix <= Math.Min(x1, W - 1); ix++) Offer(ref visitor, ix, iz);
                }
                else
                {
                    if (x0 >= 0) Offer(ref visitor, x0, iz);
                    if (x1 < W && x1 != x0) Offer(ref visitor, x1, iz);
                }
            }
            if (x0 <= 0 && z0 <= 0 && x1 >= W - 1 && z1 >= D - 1) return;   // the whole grid has been offered
        }
    }

    void Offer<T>(ref T visitor, int ix, int iz) where T : struct, IColumnVisitor
    {
        int column = iz * W + ix;
        if (colStart[column] != colStart[column + 1]) visitor.Visit(this, column, ix, iz);
    }

    /// <summary>Horizontal distance from (px, pz) to the nearest column not yet offered after ring k-1.</summary>
    float LowerBound(float px, float pz, int cx, int cz, int k)
    {
        float left = (ox + cx - k + 1) * cs, right = (ox + cx + k) * cs;
        float bottom = (oz + cz - k + 1) * cs, top = (oz + cz + k) * cs;
        if (px < left || px > right || pz < bottom || pz > top) return 0f;
        return MathF.Min(MathF.Min(px - left, right - px), MathF.Min(pz - bottom, top - pz));
    }

    /// <summary>Horizontal distance from a point to a cell's square, squared.</summary>
    public float CellDistanceSquared(Vector3 p, int ix, int iz)
    {
        float x0 = (ox + ix) * cs, z0 = (oz + iz) * cs;
        float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - (x0 + cs)));
        float dz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - (z0 + cs)));
        return dx * dx + dz * dz;
    }

    /// <summary>True when no point of the span's cell can come within <paramref name="best"/> of p: a cheap test before the exact one.</summary>
    public bool CannotBeat(int s, Vector3 p, float horizontal2, float best)
    {
        float dy = MathF.Abs(p.Y - y[s]) - (MathF.Abs(gx[s]) + MathF.Abs(gz[s])) * cs;
        return dy > 0f && horizontal2 + dy * dy >= best * best;
    }

    // ---- carving ---------------------------------------------------------------------------

    public void ClearCarving()
    {
        if (!anyCarved) return;
        Array.Clear(carved);
        anyCarved = false;
    }

    /// <summary>Closes every span whose cell comes within the agent radius of the obstacle's footprint and whose head room it fills.</summary>
    // Runs on every carving change, over every span a cut may reach: optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Carve(in CarveShape shape)
    {
        var off = Offset;
        float r = settings.agentRadius;
        float bottom = shape.bottom - off.Y, top = shape.top - off.Y;
        if (top < minY - settings.agentHeight || bottom > maxY + settings.agentHeight) return;
        Span<Vector2> hull = stackalloc Vector2[16];
        int n = shape.hullCount;
        for (int i = 0; i < n; i++) hull[i] = shape.hull[i] - new Vector2(off.X, off.Z);
        var circle = new Vector2(shape.center.X - off.X, shape.center.Z - off.Z);

        float bx0 = shape.minX - off.X - r, bx1 = shape.maxX - off.X + r;
        float bz0 = shape.minZ - off.Z - r, bz1 = shape.maxZ - off.Z + r;
        int ix0 = Math.Max(0, (int)MathF.Floor(bx0 / cs) - ox), ix1 = Math.Min(W - 1, (int)MathF.Floor(bx1 / cs) - ox);
        int iz0 = Math.Max(0, (int)MathF.Floor(bz0 / cs) - oz), iz1 = Math.Min(D - 1, (int)MathF.Floor(bz1 / cs) - oz);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * W + ix;
                if (colStart[c] == colStart[c + 1]) continue;
                float x0 = (ox + ix) * cs, z0 = (oz + iz) * cs;
                float dist = shape.cylinder
                    ? CircleSquare(circle, shape.radius, x0, z0)
                    : Geometry2D.SquarePolygonDistance(x0, z0, cs, hull[..n]);
                bool touches = r > 0f ? dist < r - 1e-4f : dist <= 0f;
                if (!touches) continue;
                for (int s = colStart[c]; s < colStart[c + 1]; s++)
                    if (top > y[s] && bottom < y[s] + settings.agentHeight)
                    {
                        if (carvedShared) { carved = OwnCarving(); carvedShared = false; }
                        carved[s]++;
                        anyCarved = true;
                    }
            }
    }

    float CircleSquare(Vector2 c, float radius, float x0, float z0)
    {
        float dx = MathF.Max(0f, MathF.Max(x0 - c.X, c.X - (x0 + cs)));
        float dz = MathF.Max(0f, MathF.Max(z0 - c.Y, c.Y - (z0 + cs)));
        return MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - radius);
    }
}

/// <summary>A carving obstacle's footprint in world space, worked out once per change.</summary>
internal struct CarveShape
{
    public bool cylinder;
    public Vector3 center;
    public float radius, bottom, top;
    public float minX, maxX, minZ, maxZ;
    public Vector2[] hull;
    public int hullCount;
}

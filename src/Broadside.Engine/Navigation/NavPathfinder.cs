using System.Numerics;

namespace Broadside.Engine.Navigation;

/// <summary>
/// A* over one tile's spans, eight ways (a diagonal needs both sides open, so paths never cut a
/// corner), with the octile distance as the heuristic. Buffers are sized to the tile once and
/// reused; a search stamp saves clearing them.
/// </summary>
/// <remarks>
/// The octile heuristic is exact in the open but blind to the way round: a goal on the deck above,
/// or across the water from the quay, makes A* flood the whole deck first. So a search on a big
/// piece runs with a budget; past it, the way is planned over regions (the connected part of each
/// 16 x 16 block of cells) from centre to centre, walked in short A* legs between neighbouring
/// regions, and left to string pulling to straighten. If a leg is cut (a carving obstacle, an area
/// mask) the full search runs after all.
/// </remarks>
internal sealed class NavSearch
{
    const float Sqrt2 = 1.41421356f;
    const int SmallPiece = 4096;
    internal NavTile tile;
    readonly float[] g;
    readonly int[] parent, seen, closed;
    int searchStamp;
    // Keys are the f value's bits above the node: positive floats order like their bits, so one
    // integer compare orders the heap. Stale duplicates are skipped when popped.
    long[] heap;
    int heapCount;

    readonly float[] rg;
    readonly int[] rparent, rseen, rclosed;
    int regionStamp;
    readonly List<int> chain;
    readonly List<int> leg;

    enum Outcome { Found, Unreachable, OverBudget }

    public NavSearch(NavTile tile) : this(tile, tile.count, tile.regionCount) { }

    /// <summary>Buffers for pieces of up to this many spans and regions (stamps keep one piece's search from another's).</summary>
    public NavSearch(NavTile tile, int spans, int regions)
    {
        this.tile = tile;
        g = new float[spans];
        parent = new int[spans];
        seen = new int[spans];
        closed = new int[spans];
        rg = new float[regions];
        rparent = new int[regions];
        rseen = new int[regions];
        rclosed = new int[regions];
        // Room for a search across the piece from the start, so a first walk does not grow them.
        heap = new long[Math.Clamp(spans / 4, 256, 16384)];
        chain = new List<int>(regions);
        leg = new List<int>(Math.Min(spans, 1024));
    }

    public bool Fits(NavTile t) => g.Length >= t.count && rg.Length >= t.regionCount;
    public int SpanRoom => g.Length;
    public int RegionRoom => rg.Length;

    /// <summary>
    /// Finds the cheapest span path from start to goal into <paramref name="path"/>. When the goal
    /// cannot be reached the path leads to the searched span closest to (goalX, goalZ) and the
    /// answer is false.
    /// </summary>
    public bool Find(int start, int goal, float goalX, float goalZ, int mask, List<int> path)
    {
        if (tile.count <= SmallPiece || goal < 0 || tile.region[start] == tile.region[goal])
            return Run(start, goal, goalX, goalZ, mask, path, int.MaxValue) == Outcome.Found;
        int dx = Math.Abs(tile.sx[start] - tile.sx[goal]), dz = Math.Abs(tile.sz[start] - tile.sz[goal]);
        int budget = 500 + 3 * (dx + dz);
        var outcome = Run(start, goal, goalX, goalZ, mask, path, budget);
        if (outcome != Outcome.OverBudget) return outcome == Outcome.Found;
        if (ByRegions(start, goal, mask, path)) return true;
        return Run(start, goal, goalX, goalZ, mask, path, int.MaxValue) == Outcome.Found;
    }

    bool ByRegions(int start, int goal, int mask, List<int> path)
    {
        if (!RegionChain(tile.region[start], tile.region[goal])) return false;
        path.Clear();
        path.Add(start);
        int from = start;
        for (int i = 1; i < chain.Count; i++)
        {
            int to = i == chain.Count - 1 ? goal : tile.regionAnchor[chain[i]];
            if (to == from) continue;
            if (Run(from, to, 0f, 0f, mask, leg, 4 * SmallPiece) != Outcome.Found) return false;
            for (int k = 1; k < leg.Count; k++) path.Add(leg[k]);
            from = to;
        }
        return true;
    }

    /// <summary>A* over region centres, from the start's region to the goal's, into <see cref="chain"/>.</summary>
    bool RegionChain(int from, int to)
    {
        if (++regionStamp == int.MaxValue) { Array.Clear(rseen); Array.Clear(rclosed); regionStamp = 1; }
        int stamp = regionStamp;
        var centre = tile.regionCenter;
        int[] edgeStart = tile.regionEdgeStart, edges = tile.regionEdges;
        var target = centre[to];
        heapCount = 0;
        rg[from] = 0f; rparent[from] = -1; rseen[from] = stamp;
        Push(Vector3.Distance(centre[from], target), from);
        bool found = false;
        while (heapCount > 0)
        {
            int r = Pop();
            if (rclosed[r] == stamp) continue;
            rclosed[r] = stamp;
            if (r == to) { found = true; break; }
            for (int e = edgeStart[r]; e < edgeStart[r + 1]; e++)
            {
                int n = edges[e];
                float cost = rg[r] + Vector3.Distance(centre[r], centre[n]);
                if (rseen[n] == stamp && (rclosed[n] == stamp || rg[n] <= cost)) continue;
                rseen[n] = stamp;
                rg[n] = cost;
                rparent[n] = r;
                Push(cost + Vector3.Distance(centre[n], target), n);
            }
        }
        chain.Clear();
        if (!found) return false;
        for (int r = to; r >= 0; r = rparent[r]) chain.Add(r);
        chain.Reverse();
        return true;
    }

    // The first walks of a visit run over a piece never searched before: optimised from the first call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    Outcome Run(int start, int goal, float goalX, float goalZ, int mask, List<int> path, int budget)
    {
        path.Clear();
        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(this.seen);
            Array.Clear(this.closed);
            searchStamp = 1;
        }
        var costs = NavMesh.areaCosts;
        float cs = tile.cs;
        int gix, giz;
        if (goal >= 0) tile.Cell(goal, out gix, out giz);
        else { gix = (int)MathF.Floor(goalX / cs) - tile.ox; giz = (int)MathF.Floor(goalZ / cs) - tile.oz; }
        // A hair over the true distance: among the many equally short grid paths A* then follows one
        // toward the goal instead of widening over all of them (costs at most 0.1% in length).
        float hScale = cs * NavMesh.MinCost(mask) * 1.001f;
        float diagStep = cs * Sqrt2;
        int[] sx = tile.sx, sz = tile.sz, link = tile.link, carved = tile.carved;
        byte[] area = tile.area;
        float[] g = this.g;
        int[] parent = this.parent, seen = this.seen, closed = this.closed;
        int stamp = searchStamp;

        heapCount = 0;
        g[start] = 0f; parent[start] = -1; seen[start] = stamp;
        Push(0f, start);
        int best = start;
        float bestH = float.MaxValue;
        var outcome = Outcome.Unreachable;

        while (heapCount > 0)
        {
            if (--budget < 0) return Outcome.OverBudget;
            int s = Pop();
            if (closed[s] == stamp) continue;
            closed[s] = stamp;
            if (s == goal) { outcome = Outcome.Found; best = s; break; }
            float hs = H(s);
            if (hs < bestH) { bestH = hs; best = s; }
            float gs = g[s];
            int ls = s * 4;
            for (int d = 0; d < 4; d++)
            {
                int a = link[ls + d];
                if (a < 0 || carved[a] != 0 || (mask & (1 << area[a])) == 0) continue;
                Relax(s, a, gs + cs * costs[area[a]]);
                int e = (d + 1) & 3;
                int b = link[ls + e];
                if (b < 0 || carved[b] != 0 || (mask & (1 << area[b])) == 0) continue;
                int diag = link[a * 4 + e];
                if (diag < 0 || diag != link[b * 4 + d] || carved[diag] != 0 || (mask & (1 << area[diag])) == 0) continue;
                Relax(s, diag, gs + diagStep * costs[area[diag]]);
            }
        }

        for (int s = best; s >= 0; s = parent[s]) path.Add(s);
        path.Reverse();
        return outcome;

        float H(int node)
        {
            int dx = Math.Abs(sx[node] - gix), dz = Math.Abs(sz[node] - giz);
            return hScale * (Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz));
        }

        void Relax(int from, int to, float cost)
        {
            if (seen[to] == stamp && (closed[to] == stamp || g[to] <= cost)) return;
            seen[to] = stamp;
            g[to] = cost;
            parent[to] = from;
            Push(cost + H(to), to);
        }
    }

    void Push(float f, int node)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heapCount * 2);
        long key = ((long)BitConverter.SingleToInt32Bits(f) << 32) | (uint)node;
        var h = heap;
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (h[p] <= key) break;
            h[i] = h[p];
            i = p;
        }
        h[i] = key;
    }

    int Pop()
    {
        var h = heap;
        long top = h[0];
        int last = --heapCount;
        if (last > 0)
        {
            long key = h[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int m = r < last && h[r] < h[l] ? r : l;
                if (h[m] >= key) break;
                h[i] = h[m];
                i = m;
            }
            h[i] = key;
        }
        return (int)(uint)top;
    }
}

/// <summary>Paths as straight corners: A* over spans, then string pulling by line of sight.</summary>
internal static class NavPathfinder
{
    static readonly List<int> spans = new();

    /// <summary>
    /// Corners (tile coordinates) from a point on <paramref name="startSpan"/> toward a goal. With
    /// no goal span, or one that cannot be reached, the path ends at the reachable point nearest the goal.
    /// </summary>
    public static NavMeshPathStatus Compute(NavTile tile, int startSpan, Vector3 start, int goalSpan, Vector3 goal, int mask,
        List<Vector3> corners, List<int> cornerSpans)
    {
        corners.Clear();
        cornerSpans.Clear();
        var status = NavMeshPathStatus.PathComplete;
        int target = goalSpan;
        Vector3 end = goal;
        if (target < 0 || tile.comp[target] != tile.comp[startSpan] || !tile.Open(target, mask))
        {
            status = NavMeshPathStatus.PathPartial;
            var nearest = new ComponentNearest { comp = tile.comp[startSpan], mask = mask, p = goal, best = float.PositiveInfinity, span = -1 };
            tile.RingSearch(goal, float.PositiveInfinity, ref nearest);
            if (nearest.span >= 0) { target = nearest.span; end = nearest.point; }
            else { target = startSpan; end = start; }
        }
        if (!tile.Search.Find(startSpan, target, end.X, end.Z, mask, spans))
        {
            // Cut off within its own piece (by the area mask or a carving obstacle).
            status = NavMeshPathStatus.PathPartial;
            target = spans[^1];
            end = tile.ClampInto(target, goal);
        }
        // Shortcuts may only cross areas the path already chose, so string pulling never undoes a detour round a dear area.
        int used = 0;
        foreach (int sp in spans) used |= 1 << tile.area[sp];
        Pull(tile, start, end, mask & used, corners, cornerSpans);
        return status;
    }

    /// <summary>
    /// Greedy string pulling: from each corner, run along the cells where the A* path turns while
    /// they stay in sight; the last one in sight becomes the next corner. A final pass drops any
    /// corner whose neighbours see each other.
    /// </summary>
    static void Pull(NavTile tile, Vector3 start, Vector3 end, int mask, List<Vector3> corners, List<int> cornerSpans)
    {
        int n = spans.Count;
        corners.Add(start);
        cornerSpans.Add(spans[0]);
        if (n > 1)
        {
            int anchorSpan = spans[0];
            Vector3 anchor = start;
            bool anchorIsStart = true;
            int lastSeen = -1;
            int i = NextTurn(tile, 0);
            while (true)
            {
                Vector3 candidate = i == n - 1 ? end : tile.Center(spans[i]);
                if (tile.Visible(anchorSpan, anchor, spans[i], candidate, mask))
                {
                    lastSeen = i;
                    if (i == n - 1) break;
                    i = NextTurn(tile, i);
                    continue;
                }
                if (lastSeen < 0)
                {
                    // From an off-centre start the first run may not be in sight; its own cell centre is.
                    var centre = tile.Center(spans[0]);
                    if (anchorIsStart && Vector3.DistanceSquared(anchor, centre) > 1e-8f) { anchor = centre; corners.Add(centre); cornerSpans.Add(spans[0]); anchorIsStart = false; continue; }
                    lastSeen = i;   // cannot happen on a clean span path; take the cell so the loop always advances
                    if (i == n - 1) break;
                }
                anchorSpan = spans[lastSeen];
                anchor = tile.Center(anchorSpan);
                anchorIsStart = false;
                corners.Add(anchor);
                cornerSpans.Add(anchorSpan);
                lastSeen = -1;
            }
        }
        corners.Add(end);
        cornerSpans.Add(spans[n - 1]);

        for (int k = 1; k < corners.Count - 1;)
        {
            if (tile.Visible(cornerSpans[k - 1], corners[k - 1], cornerSpans[k + 1], corners[k + 1], mask))
            {
                corners.RemoveAt(k);
                cornerSpans.RemoveAt(k);
            }
            else k++;
        }
    }

    /// <summary>The next index after <paramref name="i"/> where the span path changes direction, or the last index.</summary>
    static int NextTurn(NavTile tile, int i)
    {
        int n = spans.Count;
        if (i + 1 >= n - 1) return n - 1;
        tile.Cell(spans[i], out int ax, out int az);
        tile.Cell(spans[i + 1], out int bx, out int bz);
        int dx = bx - ax, dz = bz - az;
        for (int j = i + 1; j < n - 1; j++)
        {
            tile.Cell(spans[j + 1], out int cx, out int cz);
            if (cx - bx != dx || cz - bz != dz) return j;
            bx = cx; bz = cz;
        }
        return n - 1;
    }

    struct ComponentNearest : IColumnVisitor
    {
        public int comp, mask, span;
        public Vector3 p, point;
        public float best;
        public readonly float Best => best;

        public void Visit(NavTile tile, int column, int ix, int iz)
        {
            float h2 = tile.CellDistanceSquared(p, ix, iz);
            if (h2 >= best * best) return;
            for (int s = tile.colStart[column]; s < tile.colStart[column + 1]; s++)
            {
                if (tile.comp[s] != comp || !tile.Open(s, mask) || tile.CannotBeat(s, p, h2, best)) continue;
                var q = tile.ClampInto(s, ix, iz, p);
                float d = Vector3.Distance(p, q);
                if (d < best) { best = d; span = s; point = q; }
            }
        }
    }
}

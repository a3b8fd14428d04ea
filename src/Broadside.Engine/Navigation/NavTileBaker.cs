/*
 * Turns the solid intervals read from surfaces into the span arrays that queries on a NavTile walk
 * over. Bake sizes the grid and creates the tile, then Build runs the stages in a fixed order,
 * each reading what the one before left. Up to Compact the work lives in the static Scratch
 * arrays; Compact copies the surviving spans into arrays the tile owns, and the labelling steps
 * work on those. Scratch is shared by all bakes and keeps old contents, so one bake must finish
 * before the next starts, and a stage may read only the range it has filled.
 */
using System.Numerics;

namespace Broadside.Engine.Navigation;

/// <summary>
/// The bake of a piece: the sources' solid intervals bucketed by column and merged into floors,
/// linked to their neighbours, eroded by the agent radius, compacted, then labelled into
/// connected components and 16 x 16 regions.
/// </summary>
internal sealed partial class NavTile
{
    const float MergeGap = 1e-3f;
    /// <summary>
    /// Tops no further apart than this count as level: 2.000 and 2.005 tie, while 2.020 over 2.000
    /// replaces it outright.
    /// </summary>
    const float TopTie = 0.01f;

    // ---- baking -------------------------------------------------------------------------

    struct Merged
    {
        /// <summary>
        /// The top's slope, area and walkability come from the solid that supplied it, not from the
        /// whole stack; min stays that of the first interval, the lowest since they arrive sorted.
        /// </summary>
        public float min, max, gx, gz;
        public byte area;
        public bool walkable;
    }

    /// <summary>Bakes the sources of a piece; with no surfaces the piece is a prepared bake that stays put.</summary>
    public static NavTile Bake(NavSurface[] members, NavSourceData[] data, int[] versions, NavBuildSettings s)
    {
        // Bounds start inverted so the first source with intervals sets them; empty sources are
        // skipped because their bounds mean nothing. At least one source must have intervals.
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue, total = 0;
        foreach (var d in data)
        {
            if (d.IsEmpty) continue;
            minX = Math.Min(minX, d.minX); minZ = Math.Min(minZ, d.minZ);
            maxX = Math.Max(maxX, d.maxX); maxZ = Math.Max(maxZ, d.maxZ);
            total += d.count;
        }
        // One empty column of margin all round keeps every edge test inside the grid.
        minX--; minZ--; maxX++; maxZ++;
        // Both bounds are inclusive: cells 3 to 5 become 2 to 6 with the margin, so the width is
        // 5.
        int w = maxX - minX + 1, dd = maxZ - minZ + 1;
        // The first source's position becomes the point Offset measures from, so data[0] must
        // belong to members[0].
        var tile = new NavTile(s, minX, minZ, w, dd, members, versions, data[0].bakedPosition);
        tile.Build(data, total);
        return tile;
    }

    /// <summary>Working arrays of a bake, kept between bakes so a rebuild allocates only what the new piece keeps.</summary>
    static class Scratch
    {
        public static int[] rawStart = [], fill = [], start = [], fcol = [], links = [], dist = [], remap = [], stack = [];
        public static RawSpan[] raw = [];
        public static float[] fy = [], fc = [], fgx = [], fgz = [];
        public static byte[] fa = [];
        public static Merged[] merged = new Merged[16];

        public static T[] Get<T>(ref T[] array, int size)
        {
            // Grows by at least half to keep reallocations rare: from 100, a request for 120 gives
            // 150 and one for 400 gives 400. Contents are not carried over, and a reused array is
            // not cleared.
            if (array.Length < size) array = new T[Math.Max(size, array.Length + array.Length / 2)];
            return array;
        }
    }

    void Build(NavSourceData[] data, int total)
    {
        int columns = W * D;
        // Bucket the raw intervals by column (a counting sort).
        var rawStart = Scratch.Get(ref Scratch.rawStart, columns + 1);
        // Leftovers of an earlier bake would spoil the counts. Each count goes one slot up, so
        // that the running sum below leaves each column's start in its own slot.
        Array.Clear(rawStart, 0, columns + 1);
        foreach (var d in data)
            for (int i = 0; i < d.count; i++)
                rawStart[(d.spans[i].z - oz) * W + (d.spans[i].x - ox) + 1]++;
        // Counts of 2, 0 and 3 stand as 0, 2, 0, 3 and become 0, 2, 2, 5: column 2 owns slots 2 to
        // 4.
        for (int c = 0; c < columns; c++) rawStart[c + 1] += rawStart[c];
        var raw = Scratch.Get(ref Scratch.raw, total);
        // The next free slot of each column. It is a copy because rawStart must still give the
        // column bounds when merging.
        var fill = Scratch.Get(ref Scratch.fill, columns);
        Array.Copy(rawStart, fill, columns);
        foreach (var d in data)
            for (int i = 0; i < d.count; i++)
            {
                ref readonly var r = ref d.spans[i];
                raw[fill[(r.z - oz) * W + (r.x - ox)]++] = r;
            }

        float height = settings.agentHeight, climb = settings.agentClimb;
        // An interval yields at most one floor, so the total number of intervals is room enough.
        var fy = Scratch.Get(ref Scratch.fy, total);
        var fc = Scratch.Get(ref Scratch.fc, total);
        var fgx = Scratch.Get(ref Scratch.fgx, total);
        var fgz = Scratch.Get(ref Scratch.fgz, total);
        var fa = Scratch.Get(ref Scratch.fa, total);
        var fcol = Scratch.Get(ref Scratch.fcol, total);
        var start = Scratch.Get(ref Scratch.start, columns + 1);
        var merged = Scratch.merged;
        int n = 0;

        // Merge each column's solids; a walkable top with head room above is a floor.
        for (int c = 0; c < columns; c++)
        {
            start[c] = n;
            int a = rawStart[c], b = rawStart[c + 1];
            if (a == b) continue;
            // Insertion sort by lower end, in place within the column. The merge compares an
            // interval only with the last merged solid, which is enough only in this order.
            for (int i = a + 1; i < b; i++)
            {
                var r = raw[i];
                int j = i - 1;
                while (j >= a && raw[j].min > r.min) { raw[j + 1] = raw[j]; j--; }
                raw[j + 1] = r;
            }
            int m = 0;
            for (int i = a; i < b; i++)
            {
                ref readonly var r = ref raw[i];
                if (m > 0 && r.min <= merged[m - 1].max + MergeGap)
                {
                    ref var top = ref merged[m - 1];
                    // A clearly higher top takes over everything, walkable or not, so an
                    // unwalkable box standing on a deck closes the deck below it. A top lower by
                    // more than the tie is buried and changes nothing.
                    if (r.max > top.max + TopTie) { top.max = r.max; top.walkable = r.walkable; top.area = r.area; top.gx = r.gx; top.gz = r.gz; }
                    else if (r.max >= top.max - TopTie)
                    {
                        // Level tops: walkable wins, so a flush obstacle or a seam does not punch a hole,
                        // and the higher area number wins, so a patch laid flush on a deck marks it.
                        if (r.walkable)
                        {
                            if (!top.walkable) { top.walkable = true; top.area = r.area; top.gx = r.gx; top.gz = r.gz; }
                            else
                            {
                                top.area = Math.Max(top.area, r.area);
                                // The slope follows the higher of two walkable tops, so it belongs
                                // to the same surface as the height.
                                if (r.max > top.max) { top.gx = r.gx; top.gz = r.gz; }
                            }
                        }
                        top.max = MathF.Max(top.max, r.max);
                    }
                    continue;
                }
                if (m == merged.Length) Array.Resize(ref Scratch.merged, m * 2);
                // The resize puts a new array in Scratch; without reading it again the next write
                // would run past the end of the old one.
                merged = Scratch.merged;
                merged[m++] = new Merged { min = r.min, max = r.max, gx = r.gx, gz = r.gz, area = r.area, walkable = r.walkable };
            }
            for (int i = 0; i < m; i++)
            {
                // An unwalkable solid gives no floor of its own but still serves as the ceiling of
                // the one beneath.
                if (!merged[i].walkable) continue;
                float floor = merged[i].max;
                float ceiling = i + 1 < m ? merged[i + 1].min : float.PositiveInfinity;
                if (ceiling - floor < height) continue;
                // Floors are appended column by column and upwards within a column. The start
                // table, the sweeps in Erode and the column table in Compact all depend on that
                // order.
                fy[n] = floor; fc[n] = ceiling; fgx[n] = merged[i].gx; fgz[n] = merged[i].gz; fa[n] = merged[i].area; fcol[n] = c;
                n++;
            }
        }
        start[columns] = n;

        // Links to the four neighbours: the closest floor within a climb that leaves head room.
        // The empty margin round the grid means a span's neighbour column always exists.
        var links = Scratch.Get(ref Scratch.links, n * 4);
        // Index offsets in the order of DX and DZ: +x, +z, -x, -z. Erode and every user of link
        // read the directions by these numbers.
        Span<int> step = [1, W, -1, -W];
        for (int s = 0; s < n; s++)
        {
            float ys = fy[s], cs0 = fc[s];
            for (int d = 0; d < 4; d++)
            {
                int nc = fcol[s] + step[d];
                int best = -1;
                float bestDy = float.MaxValue;
                for (int t = start[nc], end = start[nc + 1]; t < end; t++)
                {
                    float dy = MathF.Abs(fy[t] - ys);
                    if (dy > climb || dy >= bestDy) continue;
                    // The shared opening runs from the higher floor to the lower ceiling. Floors 0
                    // and 0.3 under ceilings 2 and 2.1 leave 1.7, too little for an agent of 1.8
                    // even though the step is small.
                    if (MathF.Min(cs0, fc[t]) - MathF.Max(ys, fy[t]) < height) continue;
                    best = t; bestDy = dy;
                }
                links[s * 4 + d] = best;
            }
        }

        // Erode needs the links of all floors, and Compact must use up remap before it is
        // overwritten. The labelling steps come last because they follow the compacted links and
        // reuse the stack and dist buffers.
        var remap = Erode(n, links, start, columns);
        Compact(n, remap, fy, fgx, fgz, fa, fcol, links, columns);
        LabelComponents();
        BuildRegions();
    }

    /// <summary>
    /// Chamfer distance (5 a step, 7 a diagonal) from the nearest span with a missing neighbour;
    /// a span stays when its whole cell lies at least the agent radius inside. Returns each span's
    /// index among those kept, or -1.
    /// </summary>
    int[] Erode(int n, int[] links, int[] start, int columns)
    {
        var remap = Scratch.Get(ref Scratch.remap, n);
        // Radius in chamfer units, five to a cell: 0.5 over cells of 0.2 is 12.5, so 13. The small
        // subtraction stops a rounding error from lifting an exact 10 to 11, and a radius of zero
        // gives 0, which keeps every span.
        int threshold = (int)MathF.Ceiling(5f * settings.agentRadius / cs - 1e-3f);
        if (threshold <= 0)
        {
            for (int s = 0; s < n; s++) remap[s] = s;
            return remap;
        }
        var dist = Scratch.Get(ref Scratch.dist, n);
        for (int s = 0; s < n; s++)
        {
            bool edge = links[s * 4] < 0 || links[s * 4 + 1] < 0 || links[s * 4 + 2] < 0 || links[s * 4 + 3] < 0;
            // Half the maximum means "not reached yet" and leaves room to add 5 or 7 without
            // overflow.
            dist[s] = edge ? 0 : int.MaxValue / 2;
        }
        // The forward sweep draws on the -x and -z sides, whose columns come earlier and are
        // already updated. Diagonals are reached through a neighbour's link rather than by column,
        // so distances stay on the same deck.
        for (int c = 0; c < columns; c++)
            for (int s = start[c]; s < start[c + 1]; s++)
            {
                int a = links[s * 4 + 2];
                if (a >= 0)
                {
                    dist[s] = Math.Min(dist[s], dist[a] + 5);
                    int b = links[a * 4 + 3];
                    if (b >= 0) dist[s] = Math.Min(dist[s], dist[b] + 7);
                }
                a = links[s * 4 + 3];
                if (a >= 0)
                {
                    dist[s] = Math.Min(dist[s], dist[a] + 5);
                    int b = links[a * 4];
                    if (b >= 0) dist[s] = Math.Min(dist[s], dist[b] + 7);
                }
            }
        // The backward sweep does the same from the +x and +z sides; only after both does dist
        // hold the shortest chamfer distance from any edge.
        for (int c = columns - 1; c >= 0; c--)
            for (int s = start[c + 1] - 1; s >= start[c]; s--)
            {
                int a = links[s * 4];
                if (a >= 0)
                {
                    dist[s] = Math.Min(dist[s], dist[a] + 5);
                    int b = links[a * 4 + 1];
                    if (b >= 0) dist[s] = Math.Min(dist[s], dist[b] + 7);
                }
                a = links[s * 4 + 1];
                if (a >= 0)
                {
                    dist[s] = Math.Min(dist[s], dist[a] + 5);
                    int b = links[a * 4 + 2];
                    if (b >= 0) dist[s] = Math.Min(dist[s], dist[b] + 7);
                }
            }
        int k = 0;
        // Kept spans are numbered in their old order, so they remain sorted by column.
        for (int s = 0; s < n; s++) remap[s] = dist[s] >= threshold ? k++ : -1;
        return remap;
    }

    void Compact(int n, int[] remap, float[] fy, float[] fgx, float[] fgz, byte[] fa, int[] fcol, int[] links, int columns)
    {
        int k = 0;
        for (int s = 0; s < n; s++) if (remap[s] >= 0) k++;
        count = k;
        // Allocated afresh, not taken from Scratch, because the tile keeps these arrays and its
        // copies share them.
        y = new float[k]; gx = new float[k]; gz = new float[k];
        area = new byte[k]; sx = new int[k]; sz = new int[k]; link = new int[k * 4]; carved = new int[k];
        colStart = new int[columns + 1];
        minY = float.MaxValue; maxY = float.MinValue;
        for (int s = 0; s < n; s++)
        {
            int t = remap[s];
            if (t < 0) continue;
            y[t] = fy[s]; gx[t] = fgx[s]; gz[t] = fgz[s]; area[t] = fa[s];
            sz[t] = fcol[s] / W;
            sx[t] = fcol[s] - sz[t] * W;
            for (int d = 0; d < 4; d++)
            {
                int l = links[s * 4 + d];
                // A link to an eroded neighbour becomes -1, so the eroded border is now the edge
                // of the mesh.
                link[t * 4 + d] = l >= 0 ? remap[l] : -1;
            }
            colStart[fcol[s] + 1]++;
            minY = MathF.Min(minY, fy[s]); maxY = MathF.Max(maxY, fy[s]);
        }
        for (int c = 0; c < columns; c++) colStart[c + 1] += colStart[c];
        // With no span kept, the extreme starting values would remain; zeros give the piece a
        // finite height range.
        if (k == 0) { minY = 0f; maxY = 0f; }
    }

    void LabelComponents()
    {
        comp = new int[count];
        Array.Fill(comp, -1);
        var stack = Scratch.Get(ref Scratch.stack, Math.Max(1, count));
        int label = 0;
        for (int s = 0; s < count; s++)
        {
            if (comp[s] >= 0) continue;
            int top = 0;
            stack[top++] = s;
            comp[s] = label;
            while (top > 0)
            {
                int u = stack[--top];
                for (int d = 0; d < 4; d++)
                {
                    int v = link[u * 4 + d];
                    // Labelled when pushed, not when popped, so a span enters the stack once at
                    // most and count entries are enough.
                    if (v >= 0 && comp[v] < 0) { comp[v] = label; stack[top++] = v; }
                }
            }
            label++;
        }
    }

    void BuildRegions()
    {
        region = new int[count];
        Array.Fill(region, -1);
        // Flood each region within its block; its spans land side by side in 'order'.
        var order = Scratch.Get(ref Scratch.stack, Math.Max(1, count));
        var regionStart = new List<int>();
        int filled = 0, r = 0;
        for (int s = 0; s < count; s++)
        {
            if (region[s] >= 0) continue;
            // Blocks are counted from the tile's own corner: column 35 lies in block 2, which
            // covers columns 32 to 47.
            int bx = sx[s] >> RegionShift, bz = sz[s] >> RegionShift;
            regionStart.Add(filled);
            int head = filled;
            order[filled++] = s;
            region[s] = r;
            // The list doubles as the flood's queue: head chases filled, and when they meet the
            // region is complete. Parts of a block joined only through another block become
            // separate regions.
            while (head < filled)
            {
                int u = order[head++];
                for (int d = 0; d < 4; d++)
                {
                    int v = link[u * 4 + d];
                    if (v >= 0 && region[v] < 0 && sx[v] >> RegionShift == bx && sz[v] >> RegionShift == bz) { region[v] = r; order[filled++] = v; }
                }
            }
            r++;
        }
        regionStart.Add(filled);
        regionCount = r;
        regionCenter = new Vector3[r];
        regionAnchor = new int[r];
        regionEdgeStart = new int[r + 1];
        var edges = new List<int>(r * 6);
        // Holds the last region that recorded an edge to each region, so a neighbour touched by
        // many spans is listed once without clearing the marks between regions. It starts at -1
        // because 0 is a real region.
        var lastFrom = Scratch.Get(ref Scratch.dist, r);
        Array.Fill(lastFrom, -1, 0, r);
        for (int g = 0; g < r; g++)
        {
            int a = regionStart[g], b = regionStart[g + 1];
            float sumX = 0f, sumY = 0f, sumZ = 0f;
            for (int i = a; i < b; i++) { int u = order[i]; sumX += sx[u]; sumY += y[u]; sumZ += sz[u]; }
            float cx = sumX / (b - a), cy = sumY / (b - a), cz = sumZ / (b - a);     // in cells, and height
            // The mean is in cell indices, so half a cell is added to reach cell centres: origin
            // 10, mean 2.5 and cells of 0.5 give 6.5.
            regionCenter[g] = new Vector3((ox + cx + 0.5f) * cs, cy, (oz + cz + 0.5f) * cs);
            float best = float.MaxValue;
            for (int i = a; i < b; i++)
            {
                int u = order[i];
                float ex = (sx[u] - cx) * cs, ey = y[u] - cy, ez = (sz[u] - cz) * cs;
                float d = ex * ex + ey * ey + ez * ez;
                // The mean of a bent region can fall outside it, so the anchor is a real span, the
                // closest in three dimensions; the first found wins a tie.
                if (d < best) { best = d; regionAnchor[g] = u; }
                for (int k = 0; k < 4; k++)
                {
                    int v = link[u * 4 + k];
                    if (v < 0) continue;
                    int n = region[v];
                    if (n == g || lastFrom[n] == g) continue;
                    lastFrom[n] = g;
                    edges.Add(n);
                }
            }
            // The neighbours of region g lie in regionEdges from regionEdgeStart[g] up to, but not
            // including, regionEdgeStart[g + 1].
            regionEdgeStart[g + 1] = edges.Count;
        }
        regionEdges = edges.ToArray();
    }
}

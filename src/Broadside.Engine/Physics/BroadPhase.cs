using System.Numerics;

namespace Broadside.Engine.Physics;

/// <summary>Called for each collider a ray passes near; returns the distance the ray still needs to reach.</summary>
internal interface IRayVisitor
{
    float Visit(Collider c, float maxDistance);
}

/// <summary>
/// A uniform grid of cells hashed into a fixed table of buckets. A collider sits in every cell
/// its box touches and moves only when that range of cells changes, so still colliders cost
/// nothing and movers little. The table never grows however far things drift (the world
/// anchor keeps moving), and different cells may share a bucket: every candidate is checked
/// against its box anyway. Buckets are chains through one shared array of entries, so moving
/// into a cell never seen before allocates nothing. Colliders spanning very many cells (a sea
/// plane, a whole deck mesh) are kept in a short list that every query looks at.
/// </summary>
internal sealed class BroadPhase
{
    public const float CellSize = 4f;
    const float InvCell = 1f / CellSize;
    const int Buckets = 1 << 13;
    const int MaxCellsPerCollider = 64;
    const int MaxCellsPerQuery = 2048;
    const int Limit = 1 << 20;

    struct Entry
    {
        public int slot;
        public int next;
    }

    readonly int[] heads = CreateHeads();
    Entry[] entries = new Entry[256];
    int entryCount, free = -1;
    readonly List<int> oversized = new();
    readonly ColliderTable table;
    readonly bool triggers;
    // Shared by every grid so a collider in two grids is never mistaken as seen.
    static int stamp;

    /// <param name="triggers">Whether this grid holds trigger colliders only (and keeps its cells apart).</param>
    public BroadPhase(ColliderTable table, bool triggers)
    {
        this.table = table;
        this.triggers = triggers;
    }

    ref CellRange Cells(Collider c) => ref triggers ? ref c.triggerCells : ref c.cells;

    public bool Holds(Collider c) => Cells(c).hashed;

    static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCell);
        if (!(c >= -Limit)) return -Limit;   // also catches NaN
        return c > Limit ? Limit : (int)c;
    }

    static int[] CreateHeads()
    {
        var h = new int[Buckets];
        Array.Fill(h, -1);
        return h;
    }

    static int Bucket(int x, int y, int z) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u) & (Buckets - 1));

    void Link(int bucket, int slot)
    {
        int e;
        if (free >= 0) { e = free; free = entries[e].next; }
        else
        {
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            e = entryCount++;
        }
        entries[e].slot = slot;
        entries[e].next = heads[bucket];
        heads[bucket] = e;
    }

    void Unlink(int bucket, int slot)
    {
        int prev = -1;
        for (int e = heads[bucket]; e >= 0; prev = e, e = entries[e].next)
        {
            if (entries[e].slot != slot) continue;
            if (prev < 0) heads[bucket] = entries[e].next;
            else entries[prev].next = entries[e].next;
            entries[e].next = free;
            free = e;
            return;
        }
    }

    /// <summary>Adds a registered collider by the box its slot holds.</summary>
    public void Insert(Collider c)
    {
        int slot = c.worldSlot;
        ref var r = ref Cells(c);
        var mn = table.min[slot];
        var mx = table.max[slot];
        int x0 = Cell(mn.X), y0 = Cell(mn.Y), z0 = Cell(mn.Z);
        int x1 = Cell(mx.X), y1 = Cell(mx.Y), z1 = Cell(mx.Z);
        r.x0 = x0; r.y0 = y0; r.z0 = z0; r.x1 = x1; r.y1 = y1; r.z1 = z1;
        r.hashed = true;
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            r.oversized = true;
            oversized.Add(slot);
            return;
        }
        r.oversized = false;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    Link(Bucket(x, y, z), slot);
    }

    public void Remove(Collider c)
    {
        ref var r = ref Cells(c);
        if (!r.hashed) return;
        r.hashed = false;
        if (r.oversized)
        {
            oversized.Remove(c.worldSlot);
            return;
        }
        for (int x = r.x0; x <= r.x1; x++)
            for (int y = r.y0; y <= r.y1; y++)
                for (int z = r.z0; z <= r.z1; z++)
                    Unlink(Bucket(x, y, z), c.worldSlot);
    }

    /// <summary>Moves a collider whose box changed, only when its range of cells did.</summary>
    public void Update(Collider c)
    {
        ref var r = ref Cells(c);
        if (!r.hashed) { Insert(c); return; }
        var mn = table.min[c.worldSlot];
        var mx = table.max[c.worldSlot];
        if (Cell(mn.X) == r.x0 && Cell(mn.Y) == r.y0 && Cell(mn.Z) == r.z0
            && Cell(mx.X) == r.x1 && Cell(mx.Y) == r.y1 && Cell(mx.Z) == r.z1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds every collider whose synced box overlaps [min, max], once each.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        int s = ++stamp;
        var stamps = table.stamps;
        var boxMin = table.min;
        var boxMax = table.max;
        var items = table.items;
        foreach (int slot in oversized)
        {
            stamps[slot] = s;
            if (Geometry.AabbOverlap(boxMin[slot], boxMax[slot], min, max)) results.Add(items[slot]!);
        }
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerQuery)
        {
            // A huge query box: walking every collider is cheaper than every cell.
            for (int slot = 0; slot < table.end; slot++)
            {
                var c = items[slot];
                if (c == null || stamps[slot] == s || !Cells(c).hashed) continue;
                stamps[slot] = s;
                if (Geometry.AabbOverlap(boxMin[slot], boxMax[slot], min, max)) results.Add(c);
            }
            return;
        }
        var ent = entries;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    for (int e = heads[Bucket(x, y, z)]; e >= 0; e = ent[e].next)
                    {
                        int slot = ent[e].slot;
                        if (stamps[slot] == s) continue;
                        stamps[slot] = s;
                        if (Geometry.AabbOverlap(boxMin[slot], boxMax[slot], min, max)) results.Add(items[slot]!);
                    }
    }

    /// <summary>
    /// Walks the cells a ray crosses, nearest first, within the box of everything stored; stops
    /// once the next cell starts beyond the distance the visitor still asks for.
    /// </summary>
    public void Ray<T>(Vector3 o, Vector3 d, float maxDistance, Vector3 worldMin, Vector3 worldMax, ref T visitor) where T : struct, IRayVisitor
    {
        int s = ++stamp;
        var stamps = table.stamps;
        var boxMin = table.min;
        var boxMax = table.max;
        var items = table.items;
        var invD = Geometry.Inverse(d);
        foreach (int slot in oversized)
        {
            stamps[slot] = s;
            if (Geometry.RayAabb(o, invD, boxMin[slot], boxMax[slot], maxDistance, out _, out _)) maxDistance = visitor.Visit(items[slot]!, maxDistance);
        }
        if (!Geometry.RayAabb(o, invD, worldMin, worldMax, maxDistance, out float tStart, out float tEnd)) return;
        tEnd = MathF.Min(tEnd, maxDistance);

        var p = o + d * tStart;
        int x = Cell(p.X), y = Cell(p.Y), z = Cell(p.Z);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0, stepY = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0, stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * CellSize - o.X) * invD.X;
        float nextY = stepY == 0 ? float.PositiveInfinity : ((y + (stepY > 0 ? 1 : 0)) * CellSize - o.Y) * invD.Y;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((z + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) * invD.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize * MathF.Abs(invD.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : CellSize * MathF.Abs(invD.Y);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize * MathF.Abs(invD.Z);

        for (int guard = 0; guard < 100_000; guard++)
        {
            for (int e = heads[Bucket(x, y, z)]; e >= 0; e = entries[e].next)
            {
                int slot = entries[e].slot;
                if (stamps[slot] == s) continue;
                stamps[slot] = s;
                if (Geometry.RayAabb(o, invD, boxMin[slot], boxMax[slot], maxDistance, out _, out _))
                    maxDistance = visitor.Visit(items[slot]!, maxDistance);
            }
            float next = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (next > maxDistance || next > tEnd) return;
            if (nextX <= nextY && nextX <= nextZ) { x += stepX; nextX += deltaX; }
            else if (nextY <= nextZ) { y += stepY; nextY += deltaY; }
            else { z += stepZ; nextZ += deltaZ; }
        }
    }
}

using System.Runtime.CompilerServices;

namespace Broadside.Engine.Navigation;

/// <summary>
/// How the cells of a prepared bake map onto the grid where its surface stands now: a whole
/// number of cells, give or take one on an axis the move does not divide into whole cells.
/// </summary>
internal readonly struct CellShift
{
    public readonly int x, z;
    public readonly bool looseX, looseZ;

    CellShift(int x, int z, bool looseX, bool looseZ) { this.x = x; this.z = z; this.looseX = looseX; this.looseZ = looseZ; }

    public bool Same(CellShift o) => x == o.x && z == o.z && looseX == o.looseX && looseZ == o.looseZ;

    public static CellShift Of(System.Numerics.Vector3 moved, float cellSize)
    {
        float fx = moved.X / cellSize, fz = moved.Z / cellSize;
        int ix = (int)MathF.Round(fx), iz = (int)MathF.Round(fz);
        return new CellShift(ix, iz, MathF.Abs(fx - ix) > 1e-3f, MathF.Abs(fz - iz) > 1e-3f);
    }
}

/// <summary>Whether two surfaces' intervals must be baked as one piece.</summary>
internal static class NavJoin
{
    // Working grids of the interaction test, kept between calls.
    static byte[] solid = [];
    static float[] low = [], high = [], spare = [];
    static byte[] grown = [];

    // Answers of the last interaction tests. A read is never changed once it is some surface's
    // data (a new read is a new object), so the same two reads moved alike get the same answer.
    struct Answer
    {
        public NavSourceData? a, b;
        public CellShift sa, sb;
        public bool meets;
    }
    static readonly Answer[] answers = new Answer[64];
    static int nextAnswer;

    /// <summary>Forgets every answer (a new runtime's reads are all new).</summary>
    public static void Forget()
    {
        Array.Clear(answers);
        nextAnswer = 0;
    }

    /// <summary>Whether the two must bake as one piece: the grids touch and the intervals interact.</summary>
    public static bool Meet(NavSourceData a, CellShift sa, NavSourceData b, CellShift sb)
    {
        if (!Touch(a, sa, b, sb)) return false;
        foreach (ref readonly var q in answers.AsSpan())
        {
            if (q.a == a && q.b == b && q.sa.Same(sa) && q.sb.Same(sb)) return q.meets;
            if (q.a == b && q.b == a && q.sa.Same(sb) && q.sb.Same(sa)) return q.meets;
        }
        bool meets = Interacts(a, sa, b, sb);
        answers[nextAnswer] = new Answer { a = a, b = b, sa = sa, sb = sb, meets = meets };
        nextAnswer = (nextAnswer + 1) % answers.Length;
        return meets;
    }

    /// <summary>The grids touch (one empty column of margin), as far as the shifts tell.</summary>
    public static bool Touch(NavSourceData a, CellShift sa, NavSourceData b, CellShift sb)
    {
        int tx = sa.looseX || sb.looseX ? 1 : 0, tz = sa.looseZ || sb.looseZ ? 1 : 0;
        return a.minX + sa.x <= b.maxX + sb.x + 1 + tx && b.minX + sb.x <= a.maxX + sa.x + 1 + tx &&
               a.minZ + sa.z <= b.maxZ + sb.z + 1 + tz && b.minZ + sb.z <= a.maxZ + sa.z + 1 + tz;
    }

    /// <summary>
    /// True when a bake of both could differ from a bake of each: a column holds intervals of
    /// both, or a walkable top of one lies within a climb of a walkable top of the other in a
    /// neighbouring column. Otherwise every floor, link and distance from an edge comes out the
    /// same apart as together. Where a shift is loose the test looks one cell further.
    /// </summary>
    // Run a few times a voyage, on tens of thousands of intervals: compiled optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Interacts(NavSourceData a, CellShift sa, NavSourceData b, CellShift sb)
    {
        if (a.count > b.count) (a, sa, b, sb) = (b, sb, a, sa);
        int tx = sa.looseX || sb.looseX ? 1 : 0, tz = sa.looseZ || sb.looseZ ? 1 : 0;
        // A floor can stand a level tie above the walkable top it came from.
        float climb = MathF.Max(a.settings.agentClimb, b.settings.agentClimb) + 0.02f;
        // a's cells on a grid in a's own frame, grown by a neighbour and the looseness.
        int gx0 = a.minX - 1 - tx, gz0 = a.minZ - 1 - tz;
        int w = a.maxX - a.minX + 3 + 2 * tx, d = a.maxZ - a.minZ + 3 + 2 * tz;
        int cells = w * d;
        if (solid.Length < cells)
        {
            solid = new byte[cells];
            low = new float[cells];
            high = new float[cells];
            spare = new float[cells];
        }
        Array.Clear(solid, 0, cells);
        Array.Fill(low, float.PositiveInfinity, 0, cells);
        Array.Fill(high, float.NegativeInfinity, 0, cells);
        // Each of a's cells once, then grown over its neighbours a row and a column at a time
        // (the same as marking every neighbour of every interval, for a fraction of the writes).
        for (int i = 0; i < a.count; i++)
        {
            ref readonly var r = ref a.spans[i];
            int c = (r.z - gz0) * w + (r.x - gx0);
            solid[c] = 1;
            if (!r.walkable) continue;
            if (r.max < low[c]) low[c] = r.max;
            if (r.max > high[c]) high[c] = r.max;
        }
        if (tx + tz > 0) Grow(solid, w, d, tx, tz);
        Grow(low, spare, w, d, 1 + tx, 1 + tz, least: true);
        Grow(high, spare, w, d, 1 + tx, 1 + tz, least: false);
        // b's cells in a's frame.
        int ox = sb.x - sa.x - gx0, oz = sb.z - sa.z - gz0;
        for (int i = 0; i < b.count; i++)
        {
            ref readonly var r = ref b.spans[i];
            int x = r.x + ox, z = r.z + oz;
            if ((uint)x >= (uint)w || (uint)z >= (uint)d) continue;
            int c = z * w + x;
            if (solid[c] != 0) return true;
            if (r.walkable && low[c] <= r.max + climb && high[c] >= r.max - climb) return true;
        }
        return false;
    }

    /// <summary>Each cell takes the least (or greatest) value within rx columns and rz rows of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Grow(float[] v, float[] tmp, int w, int d, int rx, int rz, bool least)
    {
        for (int z = 0; z < d; z++)
        {
            int row = z * w;
            for (int x = 0; x < w; x++)
            {
                float best = v[row + x];
                for (int k = Math.Max(0, x - rx), e = Math.Min(w - 1, x + rx); k <= e; k++)
                    best = least ? MathF.Min(best, v[row + k]) : MathF.Max(best, v[row + k]);
                tmp[row + x] = best;
            }
        }
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                float best = tmp[z * w + x];
                for (int k = Math.Max(0, z - rz), e = Math.Min(d - 1, z + rz); k <= e; k++)
                    best = least ? MathF.Min(best, tmp[k * w + x]) : MathF.Max(best, tmp[k * w + x]);
                v[z * w + x] = best;
            }
    }

    /// <summary>Marks every cell within rx columns and rz rows of a marked one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Grow(byte[] v, int w, int d, int rx, int rz)
    {
        if (grown.Length < v.Length) grown = new byte[v.Length];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                byte any = 0;
                for (int k = Math.Max(0, x - rx), e = Math.Min(w - 1, x + rx); k <= e && any == 0; k++) any = v[z * w + k];
                grown[z * w + x] = any;
            }
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                byte any = 0;
                for (int k = Math.Max(0, z - rz), e = Math.Min(d - 1, z + rz); k <= e && any == 0; k++) any = grown[k * w + x];
                v[z * w + x] = any;
            }
    }
}

/// <summary>A bake made ahead by <see cref="NavSurface.Prepare"/>: what each surface was read as, and the piece.</summary>
internal sealed class NavPreparedPiece
{
    public required NavSourceSignature[] members;
    /// <summary>The surfaces the bake was read from, as they were passed (a template's, for finding its piece again).</summary>
    public required NavSurface[] origins;
    public required NavSourceData[] rasters;
    public required NavTile tile;
}

/// <summary>
/// One member of a bake made ahead of a meeting (<see cref="NavSurface.PrepareMeeting"/>): a
/// surface standing as it was read, or a prepared surface moved by whole cells from its bake.
/// </summary>
internal struct NavMeetingMember
{
    public NavSourceSignature? read;
    public NavPreparedPiece? piece;
    public int index;
    public CellShift shift;
    public float dy;
}

/// <summary>A bake of surfaces as they will meet: what each member must be for the bake to stand for them.</summary>
internal sealed class NavMeetingPiece
{
    public required NavMeetingMember[] members;
    public required NavTile tile;
}

using System.Numerics;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// The navigation mesh: where agents can walk, and the queries over it.
/// </summary>
/// <remarks>
/// How it is made. Each <see cref="NavSurface"/>, when built, rasterises the walkable boxes, meshes
/// and static obstacles below it into solid intervals on a world grid (cell size from its
/// settings, 0.2 by default). Surfaces whose grids touch and whose intervals interact (a shared
/// column, or a step from one to the other) are merged into one piece (a tile), so a gangway box
/// overlapping the ship's deck and the quay joins them; surfaces that only come near each other
/// bake the same apart, and stay apart, so each can be reused on its own. In each column the merged
/// solids give the floors: the top of a walkable solid with at least the agent height free above
/// it, so decks above decks each keep their own floor. Neighbouring floors link when the step is
/// at most the agent climb; a chamfer distance from the edges then keeps only the cells whose
/// whole square lies at least the agent radius inside (walls, drops and obstacles alike).
///
/// How it is used. Positions on the mesh are points inside kept cells, at the floor's height
/// (slopes are followed within a cell). Paths are A* over cells, eight ways, then string-pulled by
/// line of sight into few corners; on a big piece a search that would flood a deck on its way to
/// a ramp or gangway goes by 16 x 16-cell regions instead. Lines over the surface step cell to
/// cell through the links, which is also how agents slide along edges. Carving obstacles close
/// cells at query time without a rebuild. Everything is synchronous and deterministic; queries
/// allocate nothing. A rebuild costs tens of milliseconds for a galleon with its quay (bench/ measures it), so it
/// belongs to moments like docking, not to every frame.
///
/// A piece stays where its surfaces were at the build and follows the translation of its first
/// surface afterwards (a sinking ship takes its decks and crew down); rotating a surface, or moving
/// joined surfaces apart, needs a rebuild. Surfaces join only when their settings are equal.
/// </remarks>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far from the mesh a path end, a warp or an agent's position may be and still be placed on it.</summary>
    public const float LocateDistance = 2f;

    static readonly List<NavSurface> surfaces = new();
    static readonly List<NavSurface> enabledSurfaces = new();
    static readonly List<NavObstacle> carvers = new();
    static List<NavTile> tiles = new();
    static readonly List<NavPreparedPiece> prepared = new();
    const int PreparedPieces = 16;
    // Bakes made ahead of a meeting of standing surfaces with prepared ones (a deck and an island's sea), newest first.
    static readonly List<NavMeetingPiece> meetings = new();
    const int MeetingPieces = 8;
    // Pieces taken out of the mesh, newest first, kept so the same surfaces read the same way
    // (a ship docking again at the same quay) get their piece back without a bake.
    static readonly List<NavTile> kept = new();
    const int KeptPieces = 4;
    static Runtime? owner;
    static bool dirty, carveDirty;
    internal static readonly float[] areaCosts = NewCosts();

    /// <summary>Bumped whenever the pieces of the mesh are replaced.</summary>
    public static int version { get; private set; }

    /// <summary>Walkable cells in all pieces, for diagnostics.</summary>
    public static int cellCount
    {
        get
        {
            EnsureCurrent();
            int n = 0;
            foreach (var t in tiles) n += t.count;
            return n;
        }
    }

    public static int pieceCount
    {
        get { EnsureCurrent(); return tiles.Count; }
    }

    static float[] NewCosts()
    {
        var c = new float[32];
        Array.Fill(c, 1f);
        return c;
    }

    /// <summary>The cost per unit walked on an area; paths prefer cheaper areas.</summary>
    public static void SetAreaCost(int area, float cost)
    {
        CheckOwner();
        areaCosts[CheckArea(area)] = MathF.Max(cost, 1e-3f);
    }

    public static float GetAreaCost(int area)
    {
        CheckOwner();
        return areaCosts[CheckArea(area)];
    }

    static int CheckArea(int area) =>
        (uint)area < 32u ? area : throw new ArgumentOutOfRangeException(nameof(area), $"Areas are 0 to 31, not {area}.");

    internal static float MinCost(int mask)
    {
        float min = float.MaxValue;
        for (int i = 0; i < 32; i++)
            if ((mask & (1 << i)) != 0) min = MathF.Min(min, areaCosts[i]);
        return min == float.MaxValue ? 1f : min;
    }

    // ---- registry ----------------------------------------------------------------------------

    static void CheckOwner()
    {
        if (owner == Runtime.Current) return;
        // A new runtime starts with an empty mesh.
        foreach (var t in tiles) t.Retire();
        tiles = new List<NavTile>();
        surfaces.Clear();
        enabledSurfaces.Clear();
        carvers.Clear();
        prepared.Clear();
        meetings.Clear();
        NavJoin.Forget();
        kept.Clear();
        Array.Fill(areaCosts, 1f);
        owner = Runtime.Current;
        dirty = false;
        carveDirty = false;
        version++;
    }

    static bool IsOn(Behaviour b) => !b.IsDestroyed && b.enabled && b.gameObject.activeInHierarchy;

    internal static void Register(NavSurface s)
    {
        CheckOwner();
        if (!enabledSurfaces.Contains(s)) enabledSurfaces.Add(s);
        if (s.data == null || surfaces.Contains(s)) return;
        surfaces.Add(s);
        dirty = true;
    }

    internal static void Unregister(NavSurface s)
    {
        CheckOwner();
        if (surfaces.Remove(s)) dirty = true;
    }

    internal static void Disabled(NavSurface s)
    {
        CheckOwner();
        enabledSurfaces.Remove(s);
        Unregister(s);
        if (!InUse(s)) s.LetGo();
    }

    /// <summary>A kept piece of a surface being destroyed can never come back: it goes at once, not at the next rebuild.</summary>
    internal static void Destroyed(NavSurface s)
    {
        CheckOwner();
        s.destroying = true;
        s.LetGo();
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            var t = kept[i];
            if (Array.IndexOf(t.members, s) < 0) continue;
            kept.RemoveAt(i);
            LetGoOfUnused(t);
        }
    }

    /// <summary>
    /// A piece of the mesh, or a kept one, was baked from the surface. A surface switched off keeps
    /// its build only while that holds, so one that comes back as it was (a quay) finds its piece,
    /// and one that will not (a voyage's sea, placed anew for every visit) keeps nothing.
    /// </summary>
    static bool InUse(NavSurface s)
    {
        foreach (var t in tiles)
            if (Array.IndexOf(t.members, s) >= 0) return true;
        foreach (var t in kept)
            if (Array.IndexOf(t.members, s) >= 0) return true;
        return false;
    }

    /// <summary>A piece has left the mesh for good: its switched-off surfaces that no other piece was baked from let go of their builds.</summary>
    static void LetGoOfUnused(NavTile gone)
    {
        foreach (var m in gone.members)
            if (m.IsAlive() && !IsOn(m) && !InUse(m)) m.LetGo();
    }

    /// <summary>Every enabled surface on an active object, built or not.</summary>
    internal static NavSurface[] EnabledSurfaces()
    {
        CheckOwner();
        for (int i = enabledSurfaces.Count - 1; i >= 0; i--)
            if (!IsOn(enabledSurfaces[i])) enabledSurfaces.RemoveAt(i);
        return enabledSurfaces.ToArray();
    }

    /// <summary>A surface's data changed: rebake now so the caller's next query sees it.</summary>
    internal static void SurfacesBuilt(IEnumerable<NavSurface> built)
    {
        CheckOwner();
        foreach (var s in built)
        {
            if (IsOn(s)) { if (!surfaces.Contains(s)) surfaces.Add(s); }
            else surfaces.Remove(s);
        }
        dirty = true;
        EnsureCurrent();
    }

    internal static void RegisterCarver(NavObstacle o)
    {
        CheckOwner();
        if (carvers.Contains(o)) return;
        carvers.Add(o);
        carveDirty = true;
    }

    internal static void UnregisterCarver(NavObstacle o)
    {
        CheckOwner();
        if (carvers.Remove(o)) carveDirty = true;
    }

    /// <summary>Drops every piece and registration (surfaces keep their data and come back when built or enabled again).</summary>
    public static void RemoveAllData()
    {
        CheckOwner();
        foreach (var t in tiles) t.Retire();
        tiles = new List<NavTile>();
        surfaces.Clear();
        kept.Clear();
        dirty = false;
        version++;
    }

    /// <summary>Brings the pieces and the carving up to date; every query and agent step starts here.</summary>
    internal static void EnsureCurrent()
    {
        CheckOwner();
        for (int i = surfaces.Count - 1; i >= 0; i--)
            if (!IsOn(surfaces[i]) || surfaces[i].data == null) { surfaces.RemoveAt(i); dirty = true; }
        if (dirty) Rebake();
        SyncCarving();
    }

    static void Rebake()
    {
        dirty = false;
        // A kept piece of a surface that is gone can never come back (one destroyed while switched on is found here).
        var dropped = new List<NavTile>();
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            if (kept[i].members.All(m => m.IsAlive())) continue;
            dropped.Add(kept[i]);
            kept.RemoveAt(i);
        }
        var live = new List<NavSurface>();
        foreach (var s in surfaces)
            if (s.data is { IsEmpty: false }) live.Add(s);

        int n = live.Count;
        var data = new NavSourceData[n];
        var shifts = new CellShift[n];
        for (int i = 0; i < n; i++)
        {
            data[i] = live[i].data!;
            shifts[i] = live[i].prepared != null ? CellShift.Of(live[i].moved, data[i].settings.cellSize) : default;
        }
        var group = Group(data, shifts, i => live[i].name, i => live[i].prepared);

        var next = new List<NavTile>();
        for (int i = 0; i < n; i++)
        {
            if (Find(group, i) != i) continue;
            var members = new List<NavSurface>();
            for (int j = 0; j < n; j++)
                if (Find(group, j) == i) members.Add(live[j]);
            var piece = WholePreparedPiece(members);
            if (piece != null) members.Sort((a, b) => a.preparedIndex.CompareTo(b.preparedIndex));
            var arr = members.ToArray();
            var versions = arr.Select(m => m.dataVersion).ToArray();
            var reuse = tiles.FirstOrDefault(t => !t.retired && t.members.SequenceEqual(arr) && t.memberVersions.SequenceEqual(versions));
            if (reuse != null)
            {
                next.Add(reuse);
                continue;
            }
            if (piece != null)
            {
                next.Add(NavTile.MovedCopy(piece.tile, arr, versions));
                continue;
            }
            // A prepared surface among others it was not prepared with: a bake made ahead for this
            // meeting, or else read it afresh where it stands.
            if (TakeMeeting(arr) is { } met)
            {
                next.Add(NavTile.MovedCopy(met.piece.tile, met.members, met.members.Select(m => m.dataVersion).ToArray()));
                continue;
            }
            foreach (var m in arr)
                if (m.prepared != null) m.ReadAfresh();
            versions = arr.Select(m => m.dataVersion).ToArray();
            var back = TakeKept(arr, versions);
            if (back != null)
            {
                next.Add(back);
                continue;
            }
            var sources = arr.Select(m => m.data!).ToArray();
            var tile = NavTile.Bake(arr, sources, versions, sources[0].settings);
            tile.sources = ReadAs(arr);
            next.Add(tile);
        }
        var old = tiles;
        tiles = next;
        foreach (var t in old)
        {
            if (next.Contains(t)) continue;
            t.Retire();
            if (t.sources == null || !t.members.All(m => m.IsAlive() && !m.destroying)) { dropped.Add(t); continue; }
            kept.Insert(0, t);
            if (kept.Count <= KeptPieces) continue;
            dropped.Add(kept[KeptPieces]);
            kept.RemoveAt(KeptPieces);
        }
        foreach (var t in dropped) LetGoOfUnused(t);
        version++;
        carveDirty = true;
    }

    /// <summary>
    /// A kept piece of exactly these surfaces, each read now as it was for that bake: the same
    /// sources in the same place, so a bake now would come out the same.
    /// </summary>
    static NavTile? TakeKept(NavSurface[] members, int[] versions)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            if (!k.members.AsSpan().SequenceEqual(members)) continue;
            bool same = true;
            for (int j = 0; j < members.Length && same; j++)
                same = members[j].prepared == null && members[j].builtFrom is { } read && read.SameAs(k.sources![j]);
            if (!same) continue;
            kept.RemoveAt(i);
            return NavTile.Revived(k, members, versions);
        }
        return null;
    }

    /// <summary>Copies of what each surface's data was read from, or null when one of them has no such record.</summary>
    static NavSourceSignature[]? ReadAs(NavSurface[] members)
    {
        var read = new NavSourceSignature[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i].builtFrom is not { } from) return null;
            read[i] = new NavSourceSignature();
            read[i].CopyFrom(from);
        }
        return read;
    }

    /// <summary>The prepared piece these surfaces make up together, every one of it, all moved by the same amount.</summary>
    static NavPreparedPiece? WholePreparedPiece(List<NavSurface> members)
    {
        var piece = members[0].prepared;
        if (piece == null || members.Count != piece.members.Length) return null;
        int seen = 0;
        foreach (var m in members)
        {
            if (m.prepared != piece || (seen & (1 << m.preparedIndex)) != 0) return null;
            if (Vector3.DistanceSquared(m.moved, members[0].moved) > SameMove * SameMove) return null;
            seen |= 1 << m.preparedIndex;
        }
        return piece;
    }

    /// <summary>Surfaces of a prepared piece still stand as they stood when this close to the same move.</summary>
    const float SameMove = 1e-4f;

    /// <summary>
    /// Which sources go into one piece: those whose grids touch and whose intervals interact (share
    /// a column, or could step from one to the other). Sources that only come near each other bake
    /// the same apart as together, so each keeps a piece of its own and can be reused alone.
    /// </summary>
    static int[] Group(NavSourceData[] data, CellShift[] shifts, Func<int, string> name, Func<int, NavPreparedPiece?>? piece = null)
    {
        int n = data.Length;
        var group = new int[n];
        for (int i = 0; i < n; i++) group[i] = i;
        bool warned = false;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                NavSourceData a = data[i], b = data[j];
                // Reads of one prepared bake moved by the same whole cells met there already (a
                // looser move only looks further): they stay one piece without testing again.
                if (piece?.Invoke(i) is { } p && piece(j) == p && shifts[i].x == shifts[j].x && shifts[i].z == shifts[j].z)
                {
                    Union(group, i, j);
                    continue;
                }
                if (!NavJoin.Meet(a, shifts[i], b, shifts[j])) continue;
                if (a.settings == b.settings) Union(group, i, j);
                else if (!warned)
                {
                    warned = true;
                    Debug.LogWarning($"Navigation surfaces '{name(i)}' and '{name(j)}' touch but have different build settings; they stay apart.");
                }
            }
        return group;
    }

    // ---- prepared bakes ----------------------------------------------------------------------

    internal static bool FindPrepared(NavSourceSignature signature, out NavPreparedPiece piece, out int index)
    {
        CheckOwner();
        foreach (var p in prepared)
            for (int i = 0; i < p.members.Length; i++)
                if (p.members[i].SameSources(signature)) { piece = p; index = i; return true; }
        piece = null!;
        index = -1;
        return false;
    }

    internal static void Prepare(IReadOnlyList<NavSurface> list)
    {
        CheckOwner();
        var alive = list.Where(s => s.IsAlive()).Distinct().ToList();
        var signatures = new NavSourceSignature[alive.Count];
        for (int i = 0; i < alive.Count; i++)
        {
            signatures[i] = new NavSourceSignature();
            signatures[i].Capture(alive[i], alive[i].settings.Sanitized(), asIfActive: true);
        }
        if (AlreadyPrepared(signatures)) return;

        var kept = new List<int>();
        var rasters = new List<NavSourceData>();
        for (int i = 0; i < alive.Count; i++)
        {
            var r = alive[i].RasterizeAsIfActive(signatures[i].settings);
            if (r.IsEmpty) continue;
            Array.Resize(ref r.spans, r.count);
            r.shared = true;
            kept.Add(i);
            rasters.Add(r);
        }
        var data = rasters.ToArray();
        var group = Group(data, new CellShift[data.Length], i => alive[kept[i]].name);
        for (int i = 0; i < data.Length; i++)
        {
            if (Find(group, i) != i) continue;
            var members = Enumerable.Range(0, data.Length).Where(j => Find(group, j) == i).ToArray();
            if (members.Length > 31) continue;
            var sources = members.Select(j => data[j]).ToArray();
            var tile = NavTile.Bake([], sources, new int[members.Length], sources[0].settings);
            tile.PrepareSearch();
            prepared.Insert(0, new NavPreparedPiece
            {
                members = members.Select(j => signatures[kept[j]]).ToArray(),
                origins = members.Select(j => alive[kept[j]]).ToArray(),
                rasters = sources,
                tile = tile,
            });
        }
        if (prepared.Count > PreparedPieces) prepared.RemoveRange(PreparedPieces, prepared.Count - PreparedPieces);
    }

    /// <summary>
    /// Bakes, without changing the mesh, each meeting of the standing surfaces (read as they stand
    /// now) with prepared surfaces moved from where they stand by the meeting's move. A later build
    /// that finds the standing surfaces read the same and the prepared ones moved by the same whole
    /// cells from their bake takes the meeting's piece, as a build of the prepared ones alone takes theirs.
    /// </summary>
    internal static void PrepareMeetings(IReadOnlyList<NavSurface> standing, IReadOnlyList<(IReadOnlyList<NavSurface> surfaces, Vector3 move)> list)
    {
        CheckOwner();
        var baseData = new List<NavSourceData>();
        var baseKeys = new List<NavMeetingMember>();
        var baseNames = new List<string>();
        foreach (var s in standing.Where(s => s.IsAlive()).Distinct())
        {
            var read = new NavSourceSignature();
            read.Capture(s, s.settings.Sanitized(), asIfActive: true);
            // Its last build where that is what it reads now: a build then finds the tests between it and the others made.
            var r = s.data != null && s.prepared == null && s.builtFrom is { } last && last.SameAs(read) ? s.data : s.RasterizeAsIfActive(read.settings);
            if (r.IsEmpty) continue;
            baseData.Add(r);
            baseKeys.Add(new NavMeetingMember { read = read });
            baseNames.Add(s.name);
        }
        foreach (var (surfaces, move) in list)
        {
            var data = new List<NavSourceData>(baseData);
            var keys = new List<NavMeetingMember>(baseKeys);
            var names = new List<string>(baseNames);
            foreach (var t in surfaces.Where(t => t.IsAlive()).Distinct())
            {
                if (!PreparedFrom(t, out var piece, out int index)) continue;
                var raster = piece.rasters[index];
                var moved = t.transform.position + move - piece.members[index].position;
                data.Add(raster);
                keys.Add(new NavMeetingMember { piece = piece, index = index, shift = CellShift.Of(moved, raster.settings.cellSize), dy = moved.Y });
                names.Add(t.name);
            }
            var group = Group(data.ToArray(), keys.Select(k => k.shift).ToArray(), i => names[i], i => keys[i].piece);
            for (int i = 0; i < data.Count; i++)
            {
                if (Find(group, i) != i) continue;
                var members = Enumerable.Range(0, data.Count).Where(j => Find(group, j) == i).ToArray();
                if (!members.Any(j => keys[j].piece != null) || !members.Any(j => keys[j].piece == null)) continue;
                var mk = members.Select(j => keys[j]).ToArray();
                if (meetings.Any(m => SameMeeting(m.members, mk))) continue;
                var sources = members.Select(j => keys[j].piece != null ? MovedByCells(data[j], keys[j]) : data[j]).ToArray();
                var tile = NavTile.Bake([], sources, new int[members.Length], sources[0].settings);
                tile.PrepareSearch();
                meetings.Insert(0, new NavMeetingPiece { members = mk, tile = tile });
                if (meetings.Count > MeetingPieces) meetings.RemoveRange(MeetingPieces, meetings.Count - MeetingPieces);
            }
        }
    }

    /// <summary>The prepared piece a surface was prepared as (the surface itself, not a copy of it).</summary>
    static bool PreparedFrom(NavSurface s, out NavPreparedPiece piece, out int index)
    {
        foreach (var p in prepared)
        {
            index = Array.IndexOf(p.origins, s);
            if (index >= 0) { piece = p; return true; }
        }
        piece = null!;
        index = -1;
        return false;
    }

    /// <summary>A prepared read moved by the member's whole cells (and its height), in a buffer of its own.</summary>
    static NavSourceData MovedByCells(NavSourceData from, in NavMeetingMember m)
    {
        float cs = from.settings.cellSize;
        var to = new NavSourceData
        {
            settings = from.settings,
            bakedPosition = from.bakedPosition + new Vector3(m.shift.x * cs, m.dy, m.shift.z * cs),
            spans = new RawSpan[from.count],
            shared = true,
        };
        for (int i = 0; i < from.count; i++)
        {
            var r = from.spans[i];
            r.x += m.shift.x;
            r.z += m.shift.z;
            r.min += m.dy;
            r.max += m.dy;
            to.Add(r);
        }
        return to;
    }

    static bool SameMember(in NavMeetingMember a, in NavMeetingMember b) =>
        a.piece == b.piece && a.index == b.index && a.shift.x == b.shift.x && a.shift.z == b.shift.z && MathF.Abs(a.dy - b.dy) <= SameMove &&
        (a.read == null ? b.read == null : b.read != null && a.read.SameAs(b.read));

    static bool SameMeeting(NavMeetingMember[] a, NavMeetingMember[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!SameMember(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Whether a surface is now what a meeting's member stands for.</summary>
    static bool Fits(in NavMeetingMember k, NavSurface m)
    {
        if (k.piece == null) return m.prepared == null && m.builtFrom is { } read && read.SameAs(k.read!);
        // The bake reads the prepared cells moved by whole cells: how loose the move is changes nothing in it.
        var shift = CellShift.Of(m.moved, m.data!.settings.cellSize);
        return m.prepared == k.piece && m.preparedIndex == k.index && shift.x == k.shift.x && shift.z == k.shift.z &&
               MathF.Abs(m.moved.Y - k.dy) <= SameMove;
    }

    /// <summary>A meeting baked ahead that these surfaces make up, with them in the order of its members.</summary>
    static (NavMeetingPiece piece, NavSurface[] members)? TakeMeeting(NavSurface[] group)
    {
        foreach (var p in meetings)
        {
            if (p.members.Length != group.Length) continue;
            var ordered = new NavSurface[group.Length];
            bool all = true;
            for (int j = 0; j < p.members.Length && all; j++)
            {
                all = false;
                foreach (var m in group)
                {
                    if (Array.IndexOf(ordered, m) >= 0 || !Fits(p.members[j], m)) continue;
                    ordered[j] = m;
                    all = true;
                    break;
                }
            }
            if (all) return (p, ordered);
        }
        return null;
    }

    /// <summary>Every one of these is in a prepared piece already, standing as it stood to the others there.</summary>
    static bool AlreadyPrepared(NavSourceSignature[] signatures)
    {
        NavPreparedPiece? first = null;
        Vector3 move = default;
        foreach (var sig in signatures)
        {
            if (!FindPrepared(sig, out var piece, out int index)) return false;
            var m = sig.position - piece.members[index].position;
            if (first == null) { first = piece; move = m; }
            else if (Vector3.DistanceSquared(m, move) > SameMove * SameMove) return false;
        }
        return true;
    }

    static int Find(int[] g, int i)
    {
        while (g[i] != i) i = g[i] = g[g[i]];
        return i;
    }

    static void Union(int[] g, int a, int b)
    {
        a = Find(g, a); b = Find(g, b);
        if (a == b) return;
        if (a < b) g[b] = a; else g[a] = b;
    }

    static void SyncCarving()
    {
        bool changed = carveDirty;
        for (int i = carvers.Count - 1; i >= 0; i--)
        {
            var o = carvers[i];
            if (!IsOn(o) || !o.carve) { carvers.RemoveAt(i); changed = true; continue; }
            if (o.transform.version != o.cutTransformVersion || o.ShapeKey != o.cutShape) changed = true;
        }
        if (!changed) return;
        carveDirty = false;
        Span<bool> had = tiles.Count <= 64 ? stackalloc bool[tiles.Count] : new bool[tiles.Count];
        for (int t = 0; t < tiles.Count; t++) { had[t] = tiles[t].anyCarved; tiles[t].ClearCarving(); }
        foreach (var o in carvers)
        {
            o.cutTransformVersion = o.transform.version;
            o.cutShape = o.ShapeKey;
            var shape = ShapeOf(o);
            foreach (var t in tiles) t.Carve(shape);
        }
        for (int t = 0; t < tiles.Count; t++)
            if (had[t] || tiles[t].anyCarved) tiles[t].carveVersion++;
    }

    static CarveShape ShapeOf(NavObstacle o)
    {
        var m = o.transform.localToWorldMatrix;
        var shape = new CarveShape { hull = o.hullBuffer };
        if (o.shape == NavObstacleShape.Cylinder)
        {
            var c = NavRasterizer.Cylinder.From(m, o.center, o.radius, o.height);
            shape.cylinder = true;
            shape.center = c.center;
            shape.radius = c.radius;
            shape.bottom = c.bottom;
            shape.top = c.top;
            shape.minX = c.center.X - c.radius; shape.maxX = c.center.X + c.radius;
            shape.minZ = c.center.Z - c.radius; shape.maxZ = c.center.Z + c.radius;
            return shape;
        }
        var box = NavRasterizer.OrientedBox.From(m, o.center, o.size);
        shape.hullCount = box.FootprintHull(shape.hull);
        shape.bottom = box.MinY;
        shape.top = box.MaxY;
        shape.minX = shape.minZ = float.MaxValue;
        shape.maxX = shape.maxZ = float.MinValue;
        for (int i = 0; i < shape.hullCount; i++)
        {
            var p = shape.hull[i];
            shape.minX = MathF.Min(shape.minX, p.X); shape.maxX = MathF.Max(shape.maxX, p.X);
            shape.minZ = MathF.Min(shape.minZ, p.Y); shape.maxZ = MathF.Max(shape.maxZ, p.Y);
        }
        return shape;
    }

    // ---- locating ---------------------------------------------------------------------------

    internal struct Location
    {
        public NavTile tile;
        public int span;
        public Vector3 local;     // in the tile's frame
        public float distance;
    }

    struct Nearest : IColumnVisitor
    {
        public Vector3 p;
        public int mask, span;
        public float best, max;
        public Vector3 point;
        public readonly float Best => best;

        public void Visit(NavTile tile, int column, int ix, int iz)
        {
            float h2 = tile.CellDistanceSquared(p, ix, iz);
            float limit = MathF.Min(best, max);
            if (h2 > limit * limit) return;
            for (int s = tile.colStart[column]; s < tile.colStart[column + 1]; s++)
            {
                if (!tile.Open(s, mask) || tile.CannotBeat(s, p, h2, limit)) continue;
                var q = tile.ClampInto(s, ix, iz, p);
                float d = Vector3.Distance(p, q);
                if (d <= max && d < best) { best = d; limit = MathF.Min(best, max); span = s; point = q; }
            }
        }
    }

    /// <summary>The nearest open point of any piece within a distance.</summary>
    internal static bool Locate(Vector3 world, float maxDistance, int mask, out Location at)
    {
        at = default;
        at.distance = float.PositiveInfinity;
        bool found = false;
        foreach (var t in tiles)
        {
            var local = world - t.Offset;
            if (!t.Overlaps(local, maxDistance)) continue;
            var v = new Nearest { p = local, mask = mask, span = -1, best = at.distance, max = maxDistance };
            t.RingSearch(local, maxDistance, ref v);
            if (v.span >= 0 && v.best < at.distance)
            {
                at = new Location { tile = t, span = v.span, local = v.point, distance = v.best };
                found = true;
            }
        }
        return found;
    }

    /// <summary>Like <see cref="Locate"/> but within one piece only.</summary>
    internal static bool LocateIn(NavTile t, Vector3 local, float maxDistance, int mask, out int span, out Vector3 point)
    {
        var v = new Nearest { p = local, mask = mask, span = -1, best = float.PositiveInfinity, max = maxDistance };
        if (t.Overlaps(local, maxDistance)) t.RingSearch(local, maxDistance, ref v);
        span = v.span;
        point = v.point;
        return v.span >= 0;
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> (straight-line distance) of
    /// <paramref name="sourcePosition"/>. A point already over the mesh comes back at the floor's height.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        EnsureCurrent();
        if (!Locate(sourcePosition, maxDistance, areaMask, out var at))
        {
            hit = NavMeshHit.None;
            return false;
        }
        var t = at.tile;
        hit = new NavMeshHit
        {
            position = at.local + t.Offset,
            normal = t.Normal(at.span),
            distance = at.distance,
            mask = 1 << t.area[at.span],
            hit = true,
        };
        return true;
    }

    /// <summary>
    /// A path of straight corners between two points near the mesh (within <see cref="LocateDistance"/>).
    /// When the target cannot be reached the path ends at the reachable point closest to it and the
    /// status is partial. False, with an invalid status, when the start is not on the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        EnsureCurrent();
        if (!Locate(sourcePosition, LocateDistance, areaMask, out var from)) return false;
        var t = from.tile;
        var off = t.Offset;
        ResolveGoal(t, targetPosition, areaMask, out int goalSpan, out var goal);
        path.status = NavPathfinder.Compute(t, from.span, from.local, goalSpan, goal, areaMask, scratchCorners, scratchSpans);
        foreach (var c in scratchCorners) path.points.Add(c + off);
        return true;
    }

    static readonly List<Vector3> scratchCorners = new();
    static readonly List<int> scratchSpans = new();

    /// <summary>The goal as a span of the start's piece, or -1 with the raw point when it lies elsewhere.</summary>
    internal static void ResolveGoal(NavTile t, Vector3 world, int mask, out int span, out Vector3 local)
    {
        local = world - t.Offset;
        if (Locate(world, LocateDistance, mask, out var at) && at.tile == t)
        {
            span = at.span;
            local = at.local;
        }
        else span = -1;
    }

    /// <summary>
    /// Traces a line over the surface from a point on the mesh toward a target. True when an edge
    /// stops it first; the hit is then where it stops, with the normal pointing back onto the mesh.
    /// A source off the mesh is stopped at once.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        EnsureCurrent();
        if (!Locate(sourcePosition, LocateDistance, areaMask, out var at))
        {
            hit = new NavMeshHit { position = sourcePosition, distance = 0f, hit = true };
            return true;
        }
        var t = at.tile;
        var off = t.Offset;
        var to = targetPosition - off;
        int span = at.span;
        float dx = to.X - at.local.X, dz = to.Z - at.local.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        bool reached = t.Walk(ref span, at.local, to.X, to.Z, areaMask, out float f, out int dir);
        float px = at.local.X + dx * f, pz = at.local.Z + dz * f;
        var p = new Vector3(px, t.HeightAt(span, px, pz), pz);
        hit = new NavMeshHit
        {
            position = p + off,
            normal = reached ? t.Normal(span) : new Vector3(-NavTile.DX[dir], 0f, -NavTile.DZ[dir]),
            distance = len * f,
            mask = 1 << t.area[span],
            hit = !reached,
        };
        return !reached;
    }

    struct Edge : IColumnVisitor
    {
        public Vector3 p;
        public int comp, mask, span, dir;
        public float best;
        public Vector3 point;
        public readonly float Best => best;

        public void Visit(NavTile tile, int column, int ix, int iz)
        {
            float cs = tile.cs;
            if (tile.CellDistanceSquared(p, ix, iz) >= best * best) return;
            for (int s = tile.colStart[column]; s < tile.colStart[column + 1]; s++)
            {
                if (tile.comp[s] != comp || !tile.Open(s, mask)) continue;
                float x0 = (tile.ox + ix) * cs, z0 = (tile.oz + iz) * cs;
                for (int d = 0; d < 4; d++)
                {
                    if (tile.Next(s, d, mask) >= 0) continue;
                    float ex = d == 0 ? x0 + cs : d == 2 ? x0 : Math.Clamp(p.X, x0, x0 + cs);
                    float ez = d == 1 ? z0 + cs : d == 3 ? z0 : Math.Clamp(p.Z, z0, z0 + cs);
                    var q = new Vector3(ex, tile.HeightAt(s, ex, ez), ez);
                    float dist = Vector3.Distance(p, q);
                    if (dist < best) { best = dist; span = s; dir = d; point = q; }
                }
            }
        }
    }

    /// <summary>The nearest edge of the walkable area around a point on the mesh.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        EnsureCurrent();
        if (!Locate(sourcePosition, LocateDistance, areaMask, out var at))
        {
            hit = NavMeshHit.None;
            return false;
        }
        var t = at.tile;
        var v = new Edge { p = at.local, comp = t.comp[at.span], mask = areaMask, span = -1, best = float.PositiveInfinity };
        t.RingSearch(at.local, float.PositiveInfinity, ref v);
        if (v.span < 0)
        {
            hit = NavMeshHit.None;
            return false;
        }
        hit = new NavMeshHit
        {
            position = v.point + t.Offset,
            normal = new Vector3(-NavTile.DX[v.dir], 0f, -NavTile.DZ[v.dir]),
            distance = v.best,
            mask = 1 << t.area[v.span],
            hit = true,
        };
        return true;
    }
}

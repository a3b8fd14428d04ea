using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// Builds the navigation mesh of everything walkable below its object: every enabled
/// <see cref="NavWalkable"/> and every enabled static <see cref="NavObstacle"/> on active objects,
/// except those under another surface. The result is part of the mesh while this surface is
/// enabled and active; switching it off takes its part away without a rebuild, switching it on
/// brings the last build back as long as the mesh still keeps a piece baked from it (otherwise a
/// surface switched off lets its build go, and adds nothing until it is built again). Rebuild
/// after the sources change.
/// </summary>
/// <remarks>
/// A build that would repeat the last one (the same sources in the same places) keeps it, so a
/// rebuild of everything costs only what changed. The last few pieces taken out of the mesh are
/// kept: a build whose surfaces read exactly as they did for one of them takes that piece back.
/// A walkable mesh counts as the same while it is the same object at the same version: call its
/// MarkChanged after editing its vertices. Surfaces prepared with <see cref="Prepare"/> are baked
/// once: a later build of them, or of copies of their objects, finds the same sources and takes
/// that bake, moved to where the surfaces stand now, instead of baking again. Where they will meet
/// other surfaces they join (a wide hull over the sea), <see cref="PrepareMeeting"/> bakes the
/// meeting ahead as well.
/// </remarks>
public sealed class NavSurface : Behaviour
{
    [Designer] public NavBuildSettings settings = NavBuildSettings.Default;

    internal NavSourceData? data;
    internal int dataVersion;
    /// <summary>Set as it is destroyed, before it counts as destroyed: no piece is kept for it any more.</summary>
    internal bool destroying;

    // What the last build read, and a spare to read the next one into.
    NavSourceSignature? signature, spareSignature;

    /// <summary>When the data is a prepared bake's: which piece, which of its surfaces, and how far this one stands from it.</summary>
    internal NavPreparedPiece? prepared;
    internal int preparedIndex;
    internal Vector3 moved;

    /// <summary>Built at least once (even if nothing walkable was found).</summary>
    public bool hasData => data != null;

    /// <summary>Collects the sources now and rebuilds the mesh pieces this surface belongs to.</summary>
    public void BuildNavMesh()
    {
        Collect();
        NavMesh.SurfacesBuilt([this]);
    }

    /// <summary>Builds several surfaces and rebakes once, so joined surfaces are merged a single time.</summary>
    public static void BuildAll(IEnumerable<NavSurface> surfaces)
    {
        var list = new List<NavSurface>();
        foreach (var s in surfaces)
        {
            if (!s.IsAlive()) continue;
            s.Collect();
            list.Add(s);
        }
        NavMesh.SurfacesBuilt(list);
    }

    /// <summary>Builds every enabled surface on an active object, as <see cref="BuildAll"/> does.</summary>
    public static void BuildAllEnabled() => BuildAll(NavMesh.EnabledSurfaces());

    /// <summary>
    /// Bakes these surfaces ahead, as they will be with their objects active (a template waiting
    /// to be copied counts as active), without changing the mesh. A later build of surfaces with
    /// the same sources, standing as these stand to one another, reuses the bake.
    /// </summary>
    public static void Prepare(IReadOnlyList<NavSurface> surfaces) => NavMesh.Prepare(surfaces);

    /// <summary>
    /// Bakes ahead how the standing surfaces, as they read now, will meet each list of prepared
    /// surfaces moved by its move from where they stand (a deck alongside an island at the stop),
    /// without changing the mesh. A later build that finds the standing surfaces read the same and
    /// copies of the prepared ones moved by the same whole cells takes that bake. Surfaces not
    /// prepared with <see cref="Prepare"/> are left out.
    /// </summary>
    public static void PrepareMeeting(IReadOnlyList<NavSurface> standing, IReadOnlyList<(IReadOnlyList<NavSurface> surfaces, Vector3 move)> meetings) =>
        NavMesh.PrepareMeetings(standing, meetings);

    /// <summary>Forgets the last build; this surface no longer adds to the mesh.</summary>
    public void RemoveData()
    {
        LetGo();
        NavMesh.Unregister(this);
    }

    /// <summary>Drops the last build and what it was read from.</summary>
    internal void LetGo()
    {
        data = null;
        signature = null;
        prepared = null;
        dataVersion++;
    }

    protected internal override void OnEnable() => NavMesh.Register(this);

    protected internal override void OnDisable() => NavMesh.Disabled(this);

    protected internal override void OnDestroy() => NavMesh.Destroyed(this);

    internal void Collect()
    {
        var s = settings.Sanitized();
        var next = spareSignature ?? new NavSourceSignature();
        next.Capture(this, s, asIfActive: false);
        if (data != null && signature != null && next.SameAs(signature))
        {
            spareSignature = next;
            return;   // nothing moved or changed: the last build stands
        }
        spareSignature = signature;
        signature = next;

        if (NavMesh.FindPrepared(next, out var piece, out int index))
        {
            data = piece.rasters[index];
            prepared = piece;
            preparedIndex = index;
            moved = next.position - piece.members[index].position;
            dataVersion++;
            return;
        }
        Rasterize(s);
    }

    /// <summary>What the data was read from: the sources as the last build found them.</summary>
    internal NavSourceSignature? builtFrom => signature;

    /// <summary>Reads the sources afresh where they stand now and records what it read, so the next build compares with this read and not an older one.</summary>
    internal void ReadAfresh()
    {
        var s = settings.Sanitized();
        var next = spareSignature ?? new NavSourceSignature();
        next.Capture(this, s, asIfActive: false);
        spareSignature = signature;
        signature = next;
        Rasterize(s);
    }

    /// <summary>Rasterises the sources afresh.</summary>
    internal void Rasterize(NavBuildSettings s)
    {
        // The last build's buffer is free again: no piece keeps a surface's data once it is baked.
        var spans = data is { shared: false } ? data.spans : [];
        data = new NavSourceData { settings = s, bakedPosition = transform.position, spans = spans };
        CollectFrom(gameObject, data, asIfActive: false);
        prepared = null;
        moved = Vector3.Zero;
        dataVersion++;
    }

    /// <summary>A fresh read of the sources for a prepared bake: its own buffer, never handed back.</summary>
    internal NavSourceData RasterizeAsIfActive(NavBuildSettings s)
    {
        var into = new NavSourceData { settings = s, bakedPosition = transform.position };
        CollectFrom(gameObject, into, asIfActive: true);
        return into;
    }

    void CollectFrom(GameObject go, NavSourceData into, bool asIfActive)
    {
        if (go == gameObject ? !(asIfActive || go.activeInHierarchy) : !go.activeSelf) return;
        if (go != gameObject && go.GetComponent<NavSurface>() != null) return;   // another surface owns that part
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case NavWalkable w when w.enabled && !w.IsDestroyed:
                {
                    var m = go.transform.localToWorldMatrix;
                    byte area = (byte)Math.Clamp(w.area, 0, 31);
                    if (w.mesh != null) NavRasterizer.Mesh(into, m, w.mesh, area);
                    else NavRasterizer.WalkableBox(into, m, w.center, w.size, area);
                    break;
                }
                case NavObstacle o when o.enabled && !o.carve && !o.IsDestroyed:
                    NavRasterizer.Obstacle(into, go.transform.localToWorldMatrix, o);
                    break;
            }
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CollectFrom(t.GetChild(i).gameObject, into, asIfActive);
    }
}

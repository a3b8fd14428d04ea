using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// Builds the navigation mesh of everything walkable below its object: every enabled
/// <see cref="NavWalkable"/> and every enabled static <see cref="NavObstacle"/> on active objects,
/// except those under another surface. The result is part of the mesh while this surface is
/// enabled and active; switching it off takes its part away without a rebuild, switching it on
/// brings the last build back. Rebuild after the sources change.
/// </summary>
public sealed class NavSurface : Behaviour
{
    [Designer] public NavBuildSettings settings = NavBuildSettings.Default;

    internal NavSourceData? data;
    internal int dataVersion;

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

    /// <summary>Forgets the last build; this surface no longer adds to the mesh.</summary>
    public void RemoveData()
    {
        data = null;
        dataVersion++;
        NavMesh.Unregister(this);
    }

    protected internal override void OnEnable() => NavMesh.Register(this);

    protected internal override void OnDisable() => NavMesh.Unregister(this);

    void Collect()
    {
        var s = settings.Sanitized();
        // The last build's buffer is free again: no piece keeps a surface's data once it is baked.
        var spans = data?.spans ?? [];
        data = new NavSourceData { settings = s, bakedPosition = transform.position, spans = spans };
        dataVersion++;
        CollectFrom(gameObject, data);
    }

    void CollectFrom(GameObject go, NavSourceData into)
    {
        if (!go.activeInHierarchy) return;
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
        for (int i = 0; i < t.childCount; i++) CollectFrom(t.GetChild(i).gameObject, into);
    }
}

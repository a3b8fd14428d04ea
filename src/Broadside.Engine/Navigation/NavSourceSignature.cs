using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// Everything a surface's build reads, short of its own place in the world: the local placement
/// of every active object below it and the fields of every walkable and static obstacle, in the
/// order the build visits them. Two surfaces with equal signatures and equal world rotation and
/// scale build the same intervals, moved by the difference of their positions; a copy of a
/// surface's object has the signature of the original.
/// </summary>
internal sealed class NavSourceSignature
{
    struct Record : IEquatable<Record>
    {
        public int depth;
        public byte kind;          // 0 an object, 1 a walkable, 2 an obstacle
        public Vector3 a, b;       // object: local position, scale; sources: centre, size
        public Quaternion rotation;
        public float radius, height;
        public int code;           // walkable area or obstacle shape
        public Mesh? mesh;
        public int meshVersion;

        public readonly bool Equals(Record o) =>
            depth == o.depth && kind == o.kind && a == o.a && b == o.b && rotation == o.rotation &&
            radius == o.radius && height == o.height && code == o.code && ReferenceEquals(mesh, o.mesh) && meshVersion == o.meshVersion;

        public override readonly bool Equals(object? obj) => obj is Record r && Equals(r);
        public override readonly int GetHashCode() => HashCode.Combine(depth, kind, a, b, rotation, code, meshVersion);
    }

    readonly List<Record> records = new();
    int hash;

    public NavBuildSettings settings;
    /// <summary>The surface's world matrix without its translation: rotation and scale.</summary>
    public Matrix4x4 basis;
    public Vector3 position;
    /// <summary>The surface's object is active in the scene (when not, the build finds nothing).</summary>
    public bool active;

    /// <summary>Reads a surface as its build would. With <paramref name="asIfActive"/>, an inactive object of the surface counts as active (a template, built ahead).</summary>
    public void Capture(NavSurface s, NavBuildSettings sanitized, bool asIfActive)
    {
        records.Clear();
        settings = sanitized;
        var m = s.transform.localToWorldMatrix;
        position = m.Translation;
        m.Translation = Vector3.Zero;
        basis = m;
        active = asIfActive || s.gameObject.activeInHierarchy;
        var h = new HashCode();
        if (active) Visit(s.gameObject, s.gameObject, 0, ref h);
        hash = h.ToHashCode();
    }

    void Visit(GameObject root, GameObject go, int depth, ref HashCode h)
    {
        if (go != root)
        {
            if (!go.activeSelf) return;
            if (go.GetComponent<NavSurface>() != null) return;   // another surface owns that part
            var t = go.transform;
            Add(new Record { depth = depth, a = t.localPosition, b = t.localScale, rotation = t.localRotation }, ref h);
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case NavWalkable w when w.enabled && !w.IsDestroyed:
                    Add(new Record { depth = depth, kind = 1, a = w.center, b = w.size, code = w.area, mesh = w.mesh, meshVersion = w.mesh?.version ?? 0 }, ref h);
                    break;
                case NavObstacle o when o.enabled && !o.carve && !o.IsDestroyed:
                    Add(new Record { depth = depth, kind = 2, a = o.center, b = o.size, radius = o.radius, height = o.height, code = (int)o.shape }, ref h);
                    break;
            }
        }
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++) Visit(root, tr.GetChild(i).gameObject, depth + 1, ref h);
    }

    void Add(in Record r, ref HashCode h)
    {
        records.Add(r);
        h.Add(r.GetHashCode());
    }

    /// <summary>The same sources in the same frame, wherever the surface stands.</summary>
    public bool SameSources(NavSourceSignature o)
    {
        if (hash != o.hash || active != o.active || settings != o.settings || basis != o.basis || records.Count != o.records.Count) return false;
        for (int i = 0; i < records.Count; i++)
            if (!records[i].Equals(o.records[i])) return false;
        return true;
    }

    /// <summary>The same sources at the same place: a build now would repeat the last one.</summary>
    public bool SameAs(NavSourceSignature o) => position == o.position && SameSources(o);

    public void CopyFrom(NavSourceSignature o)
    {
        records.Clear();
        records.AddRange(o.records);
        hash = o.hash;
        settings = o.settings;
        basis = o.basis;
        position = o.position;
        active = o.active;
    }
}

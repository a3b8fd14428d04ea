using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>Shared bits of deck stations: painted parts and the volume the captain walks into.</summary>
internal static class StationParts
{
    static readonly Dictionary<Color, Material> paints = new();

    public static readonly Color Wood = Color.FromBytes(150, 98, 56);
    public static readonly Color DarkWood = Color.FromBytes(104, 66, 38);
    public static readonly Color Iron = Color.FromBytes(58, 60, 70);
    public static readonly Color Brass = Color.FromBytes(214, 168, 70);
    public static readonly Color Rope = Color.FromBytes(200, 170, 110);
    public static readonly Color Marker = Color.FromBytes(255, 232, 120);

    public static Material Paint(Color c)
    {
        lock (paints)
        {
            if (!paints.TryGetValue(c, out var m))
                paints[c] = m = ToonProperties.NewMaterial($"Station {c.r:0.00} {c.g:0.00} {c.b:0.00}", c);
            return m;
        }
    }

    /// <summary>A station's root, in the scene when it has no parent.</summary>
    public static GameObject Root(string name, Transform? parent) => parent == null ? new GameObject(name) : new GameObject(name, parent);

    public static GameObject Part(string name, Transform parent, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (rotation is { } r) go.transform.localRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = Paint(color);
        return go;
    }

    /// <summary>A body moved only by its transform: what trigger volumes know their owner by.</summary>
    public static Rigidbody Kinematic(GameObject owner)
    {
        var body = owner.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return body;
    }

    /// <summary>
    /// A kinematic body with a trigger box: what the captain's own volume recognises the station by.
    /// </summary>
    public static BoxCollider Volume(GameObject owner, Vector3 center, Vector3 size)
    {
        owner.layer = Layers.Stations;
        Kinematic(owner);
        var box = owner.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
        return box;
    }

    /// <summary>A square frame on the deck marking where to stand; a frame, so the planks still read through it.</summary>
    public static GameObject FloorMark(Transform parent, float size) => FloorFrame("Floor Mark", parent, size, Marker);

    public static GameObject FloorFrame(string name, Transform parent, float size, Color color, float bar = 0.12f)
    {
        var mark = new GameObject(name, parent);
        mark.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        float h = (size - bar) * 0.5f;
        var along = Primitives.Box(size, 0.03f, bar);
        var across = Primitives.Box(bar, 0.03f, size - 2f * bar);
        foreach (var (mesh, p) in new[] { (along, new Vector3(0f, 0f, h)), (along, new Vector3(0f, 0f, -h)), (across, new Vector3(h, 0f, 0f)), (across, new Vector3(-h, 0f, 0f)) })
            Part("Edge", mark.transform, mesh, color, p).GetComponent<MeshRenderer>()!.castOutline = false;
        return mark;
    }
}

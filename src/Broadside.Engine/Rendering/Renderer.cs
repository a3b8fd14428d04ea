using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Rendering;

/// <summary>
/// Something drawn: a material shared with others plus this renderer's own property block.
/// Enabled renderers on active objects are listed in <see cref="RenderList"/> for the desktop.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Designer] public Material? sharedMaterial;
    readonly MaterialPropertyBlock block = new();
    bool ownsMaterial;

    /// <summary>False hides the renderer without switching it off (other code keeps talking to it).</summary>
    [Designer] public bool visible = true;

    /// <summary>Drawn with the outline pass when its material asks for one.</summary>
    [Designer] public bool castOutline = true;

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial == null) return null;
            if (!ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = value != null;
        }
    }

    /// <summary>The per-renderer values drawn on top of the material (read-only view; write with SetPropertyBlock).</summary>
    public MaterialPropertyBlock PropertyBlock => block;

    public bool HasPropertyBlock() => !block.isEmpty;

    /// <summary>Copies this renderer's block into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.CopyFrom(block);

    /// <summary>Replaces this renderer's block with a copy of <paramref name="from"/> (null clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? from)
    {
        if (from == null) block.Clear();
        else block.CopyFrom(from);
    }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal int listSlot = -1;

    protected internal sealed override void OnEnable() => Runtime.Current?.Renderers.Add(this);
    protected internal sealed override void OnDisable() => Runtime.Current?.Renderers.Remove(this);

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var r = (Renderer)source;
        block.CopyFrom(r.block);
        // A copied instance material stays this copy's own.
        if (r.ownsMaterial && r.sharedMaterial != null) { sharedMaterial = new Material(r.sharedMaterial); ownsMaterial = true; }
    }
}

/// <summary>Draws a shared mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    [Designer] public Mesh? mesh;

    public override Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>A strip through points, facing the camera; for wakes, ropes and aim lines.</summary>
public sealed class LineRenderer : Renderer
{
    [Designer] public List<Vector3> positions = new();
    [Designer] public bool useWorldSpace = true;
    [Designer] public float startWidth = 0.1f;
    [Designer] public float endWidth = 0.1f;
    [Designer] public Color startColor = Color.white;
    [Designer] public Color endColor = Color.white;

    public int positionCount
    {
        get => positions.Count;
        set
        {
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
            if (positions.Count > value) positions.RemoveRange(value, positions.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;

    public Vector3 GetWorldPosition(int index) => useWorldSpace ? positions[index] : transform.TransformPoint(positions[index]);

    public override Bounds bounds
    {
        get
        {
            if (positions.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < positions.Count; i++) b.Encapsulate(GetWorldPosition(i));
            return b;
        }
    }
}

/// <summary>Every renderer that is enabled on an active object, in no particular order.</summary>
public sealed class RenderList
{
    readonly SlotList<Renderer> items = new(static r => ref r.listSlot);

    public int Count => items.Count;
    public Renderer this[int index] => items[index];

    internal void Add(Renderer r) => items.Add(r);
    internal void Remove(Renderer r) => items.Remove(r);
}

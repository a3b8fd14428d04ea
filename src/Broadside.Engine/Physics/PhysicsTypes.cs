using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next simulation step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, spread over the next simulation step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied to the velocity at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, added to the velocity at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Axes a body may not move or turn along, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a dynamic body's transform is smoothed between simulation steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the last step: it moves in steps when frames outpace the simulation.</summary>
    None,
    /// <summary>The transform blends the last two steps, a fraction of a step behind the simulation.</summary>
    Interpolate,
}

/// <summary>
/// A set of the 32 physics layers as bits. Names come from a small project-wide table that
/// starts with the built-in layers; the game adds its own with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] names = CreateNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32u && (value & (1 << layer)) != 0;

    /// <summary>The mask of the given layer numbers (0..31); numbers outside that are ignored.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int l in layers)
            if ((uint)l < 32u) mask |= 1 << l;
        return mask;
    }

    /// <summary>The mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (names)
            for (int i = 0; i < names.Length; i++)
                if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32u) return "";
        lock (names) return names[layer];
    }

    /// <summary>Names a layer for the whole project (the game's layer table: ragdolls, islands, ...).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers run from 0 to 31, not {layer}.");
        lock (names) names[layer] = layerName ?? "";
    }

    static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>What a ray or sphere cast struck.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    /// <summary>The surface normal at <see cref="point"/>, facing back along the cast.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>How far along the cast the hit lies.</summary>
    public float distance { get; internal set; }
    public Collider collider { get; internal set; }
    /// <summary>The struck triangle of a mesh collider, else -1.</summary>
    public int triangleIndex { get; internal set; }

    /// <summary>The body carrying the struck collider, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The body's transform when the collider has one, else the collider's own.</summary>
    public readonly Transform? transform => rigidbody?.transform ?? collider?.transform;
}

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    public readonly Vector3 point;
    /// <summary>Points away from <see cref="otherCollider"/>, towards <see cref="thisCollider"/>.</summary>
    public readonly Vector3 normal;
    /// <summary>Negative while the shapes overlap.</summary>
    public readonly float separation;
    public readonly Collider thisCollider;
    public readonly Collider otherCollider;

    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }
}

/// <summary>
/// A contact reported to <c>OnCollisionEnter</c> and <c>OnCollisionExit</c>. The engine reuses one
/// instance for every report, so read what you need during the call instead of keeping it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[PhysicsWorld.MaxReportedContacts];
    internal int count;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    /// <summary>The other body's transform when it has a body, else the other collider's.</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;
    /// <summary>Velocity of this side relative to the other at the first contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Zero for exits.</summary>
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"The collision has {count} contacts.");
        return points[index];
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> buffer)
    {
        int n = Math.Min(count, buffer.Length);
        points.AsSpan(0, n).CopyTo(buffer);
        return n;
    }
}

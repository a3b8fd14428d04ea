using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// A box or upright cylinder agents cannot walk through. A static obstacle is baked into the
/// <see cref="NavSurface"/> above it. A carving obstacle is not baked: wherever it is in the scene it
/// cuts its footprint, grown by the agent radius, out of the mesh while it is enabled, and the
/// cut follows it when it moves or changes, so doors and moving crates need no rebuild.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    [Designer] public NavObstacleShape shape = NavObstacleShape.Box;
    /// <summary>Centre in this object's local frame.</summary>
    [Designer] public Vector3 center;
    /// <summary>Box size in this object's local frame.</summary>
    [Designer] public Vector3 size = Vector3.One;
    /// <summary>Cylinder radius and height, scaled by the transform.</summary>
    [Designer] public float radius = 0.5f;
    [Designer] public float height = 2f;
    [Designer] bool carving;

    // What the current cut was made from; a difference means it must be cut again.
    internal int cutTransformVersion = -1;
    internal (NavObstacleShape, Vector3, Vector3, float, float) cutShape;
    internal readonly Vector2[] hullBuffer = new Vector2[16];

    public bool carve
    {
        get => carving;
        set
        {
            if (carving == value) return;
            carving = value;
            if (!IsOn) return;
            if (value) NavMesh.RegisterCarver(this);
            else NavMesh.UnregisterCarver(this);
        }
    }

    bool IsOn => enabled && owner != null && !destroyed && gameObject.activeInHierarchy;

    protected internal override void OnEnable()
    {
        if (carving) NavMesh.RegisterCarver(this);
    }

    protected internal override void OnDisable()
    {
        if (carving) NavMesh.UnregisterCarver(this);
    }

    internal (NavObstacleShape, Vector3, Vector3, float, float) ShapeKey => (shape, center, size, radius, height);
}

using System.Numerics;

namespace Broadside.Engine.Physics;

/// <summary>A contact found by the narrow phase; the normal points from the other shape to the first.</summary>
internal struct RawContact
{
    public Vector3 point;
    public Vector3 normal;
    public float depth;
}

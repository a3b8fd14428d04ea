using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// Marks something an agent can walk on, picked up by the <see cref="NavSurface"/> above it when
/// that surface is built. Without a mesh it is a solid box in this object's frame whose top face is
/// walkable (tilt the object and the box is a ramp); with a mesh, every triangle is walkable where
/// its slope allows. Changes show after the next build.
/// </summary>
public sealed class NavWalkable : Behaviour
{
    /// <summary>Box centre in this object's local frame.</summary>
    [Designer] public Vector3 center;
    /// <summary>Box size in this object's local frame (scaled by the transform).</summary>
    [Designer] public Vector3 size = Vector3.One;
    /// <summary>When set, these triangles (in this object's frame) are the source instead of the box.</summary>
    [Designer] public Mesh? mesh;
    /// <summary>Area type 0..31; the cost of walking here is <see cref="NavMesh.GetAreaCost"/>.</summary>
    [Designer] public int area;
}

namespace Broadside.Engine.Physics;

/// <summary>The cells of a grid a collider occupies.</summary>
internal struct CellRange
{
    public int x0, y0, z0, x1, y1, z1;
    public bool hashed, oversized;
}

using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of itself), an anchored position and a size delta, in canvas units
/// (y grows upwards, as in the reference layout).
/// </summary>
public sealed class RectTransform : Component
{
    [Designer] public Vector2 anchorMin = new(0.5f, 0.5f);
    [Designer] public Vector2 anchorMax = new(0.5f, 0.5f);
    [Designer] public Vector2 pivot = new(0.5f, 0.5f);
    [Designer] public Vector2 anchoredPosition;
    [Designer] public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>This rectangle in canvas units given the parent's rectangle (x, y = bottom left).</summary>
    public Rect GetRect(Rect parent)
    {
        float minX = parent.x + parent.width * anchorMin.X, maxX = parent.x + parent.width * anchorMax.X;
        float minY = parent.y + parent.height * anchorMin.Y, maxY = parent.y + parent.height * anchorMax.Y;
        float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
        // The pivot sits at the anchor reference point plus the anchored position.
        float refX = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float refY = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new Rect(refX - w * pivot.X, refY - h * pivot.Y, w, h);
    }
}

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

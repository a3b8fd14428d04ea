using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of itself), an anchored position and a size delta, in canvas units
/// (y grows upwards, as in the reference layout). The object's transform adds its local scale
/// (x, y) and its rotation about z, both around the pivot; its local position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    [Designer] public Vector2 anchorMin = new(0.5f, 0.5f);
    [Designer] public Vector2 anchorMax = new(0.5f, 0.5f);
    [Designer] public Vector2 pivot = new(0.5f, 0.5f);
    [Designer] public Vector2 anchoredPosition;
    [Designer] public Vector2 sizeDelta = new(100, 100);

    /// <summary>Extra scale for press feedback; drawing and hit tests use it, layout does not.</summary>
    internal float feedbackScale = 1f;

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="margin"/> on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2f * margin);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors both corners at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>This rectangle in the parent's local space, before this object's scale and rotation.</summary>
    public Rect GetRect(Rect parent)
    {
        UiLayout.Place(this, parent, out var own, out var pivotAt);
        return new Rect(pivotAt.X + own.x, pivotAt.Y + own.y, own.width, own.height);
    }

    /// <summary>The rectangle in its own local space: the origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            UiLayout.Resolve(gameObject, out var r, out _, out _);
            return r;
        }
    }

    /// <summary>The canvas this rectangle is drawn in: the nearest one above it (or on it).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>From this object's local space to its root canvas's local space.</summary>
    public Matrix3x2 localToCanvasMatrix
    {
        get
        {
            UiLayout.Resolve(gameObject, out _, out var m, out _);
            return m;
        }
    }

    /// <summary>
    /// A local point in canvas space: screen pixels (z = 0) for screen canvases, world
    /// coordinates for world canvases.
    /// </summary>
    public Vector3 LocalToSpacePoint(Vector2 local)
    {
        UiLayout.Resolve(gameObject, out _, out var m, out var root);
        var c = Vector2.Transform(local, m);
        if (root == null) return new Vector3(c, 0f);
        return Vector3.Transform(new Vector3(c, 0f), root.rootToSpaceMatrix);
    }

    /// <summary>Corners (bottom-left, top-left, top-right, bottom-right) in canvas space, see <see cref="LocalToSpacePoint"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = LocalToSpacePoint(new Vector2(r.x, r.y));
        corners[1] = LocalToSpacePoint(new Vector2(r.x, r.yMax));
        corners[2] = LocalToSpacePoint(new Vector2(r.xMax, r.yMax));
        corners[3] = LocalToSpacePoint(new Vector2(r.xMax, r.y));
    }

    /// <summary>Corners (bottom-left, top-left, top-right, bottom-right) in screen pixels, y up.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        corners[0] = LocalToScreenPoint(new Vector2(r.x, r.y));
        corners[1] = LocalToScreenPoint(new Vector2(r.x, r.yMax));
        corners[2] = LocalToScreenPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = LocalToScreenPoint(new Vector2(r.xMax, r.y));
    }

    /// <summary>Where a local point shows on screen, in pixels from the bottom-left (y up).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        UiLayout.Resolve(gameObject, out _, out _, out var root);
        var p = LocalToSpacePoint(local);
        if (root == null || root.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector2(p.X, p.Y);
        var cam = Cameras.Camera.main;
        if (cam == null) return new Vector2(float.NaN, float.NaN);
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The local point under a screen pixel. False when there is none: the rectangle is scaled
    /// to nothing, or (world canvases) the camera is missing or looks along the canvas plane.
    /// </summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        UiLayout.Resolve(gameObject, out _, out var m, out var root);
        if (!UiLayout.ScreenToRootLocal(root, screen, out var canvasPoint)) return false;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    /// <summary>Whether a screen pixel falls inside this rectangle (as drawn: scaled and rotated).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var p) && rect.Contains(p);
}

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

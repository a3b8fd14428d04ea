using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, laid out on the reference resolution and scaled to the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel in the world: the rectangle lies in the object's x-y plane, one unit per world unit before scale.</summary>
    WorldSpace,
}

/// <summary>
/// Root of an interface. A screen canvas is laid out on a reference resolution and scaled to the
/// screen, matching width or height by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height);
/// a world canvas sits in its transform's plane and is seen through the main camera.
/// World canvases draw before (under) screen canvases; within each kind, a higher
/// <see cref="sortingOrder"/> draws later and takes touches first. A canvas nested in another is
/// part of it, unless <see cref="overrideSorting"/> gives it a place of its own in that order.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Designer] public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [Designer] public float referenceWidth = 1080f;
    [Designer] public float referenceHeight = 1920f;
    [Designer] public float matchWidthOrHeight = 0.5f;
    [Designer] public int sortingOrder;
    [Designer] public bool overrideSorting;

    static readonly List<Canvas> enabledCanvases = new();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => enabledCanvases.Add(this);
    protected internal override void OnDisable() => enabledCanvases.Remove(this);

    /// <summary>Canvas units to screen pixels for a given screen: pixels = units * factor.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        float logW = MathF.Log2(screenWidth / referenceWidth), logH = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    /// <summary>Pixels per canvas unit on the current screen (1 for world canvases); nested canvases use their root's.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.WorldSpace ? 1f : root.ScaleFactor(Screen.width, Screen.height);
        }
    }

    /// <summary>The outermost canvas above this one (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>The root canvas's rectangle in its own local space (origin at its pivot).</summary>
    internal Rect RootRect()
    {
        var rt = GetComponent<RectTransform>();
        var p = rt?.pivot ?? new Vector2(0.5f);
        Vector2 size;
        if (renderMode == RenderMode.WorldSpace) size = rt?.sizeDelta ?? new Vector2(100f);
        else
        {
            float s = ScaleFactor(Screen.width, Screen.height);
            size = new Vector2(Screen.width / s, Screen.height / s);
        }
        return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
    }

    /// <summary>
    /// From this root canvas's local space to its drawing space: screen pixels (y up, z = 0)
    /// for a screen canvas, the world for a world canvas.
    /// </summary>
    public Matrix4x4 rootToSpaceMatrix
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.WorldSpace) return root.transform.localToWorldMatrix;
            float s = root.ScaleFactor(Screen.width, Screen.height);
            var r = root.RootRect();
            return Matrix4x4.CreateTranslation(-r.x, -r.y, 0f) * Matrix4x4.CreateScale(s, s, 1f);
        }
    }

    /// <summary>Whether this canvas is drawn as a unit of its own (a root, or a nested one that overrides sorting).</summary>
    public bool isDrawRoot => isRootCanvas || overrideSorting;

    /// <summary>
    /// Every canvas that draws as a unit, in drawing order: world canvases (by sorting order, then
    /// farthest first), then screen canvases (by sorting order), ties in hierarchy order.
    /// Touches are offered in the reverse order.
    /// </summary>
    public static void GetDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in enabledCanvases)
        {
            if (!c.isActiveAndEnabled || !c.isDrawRoot) continue;
            if (!c.isRootCanvas && !c.rootCanvas.isActiveAndEnabled) continue;
            into.Add(c);
        }
        if (into.Count > 1) into.Sort(drawOrder);
    }

    static readonly Comparison<Canvas> drawOrder = CompareDrawOrder;

    static int CompareDrawOrder(Canvas a, Canvas b)
    {
        if (a == b) return 0;
        var ra = a.rootCanvas; var rb = b.rootCanvas;
        bool wa = ra.renderMode == RenderMode.WorldSpace, wb = rb.renderMode == RenderMode.WorldSpace;
        if (wa != wb) return wa ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        if (wa && ra != rb)
        {
            var cam = Cameras.Camera.main;
            if (cam != null)
            {
                var eye = cam.transform.position;
                float da = Vector3.DistanceSquared(eye, ra.transform.position), db = Vector3.DistanceSquared(eye, rb.transform.position);
                if (da != db) return db.CompareTo(da);
            }
        }
        return CompareHierarchy(a.transform, b.transform);
    }

    /// <summary>Depth-first order of two objects: the active scene before the kept one, parents before children, siblings by index.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is an ancestor of the other
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        if (x.parent == null)
        {
            var sx = x.gameObject.scene; var sy = y.gameObject.scene;
            if (sx != sy) return (sx?.buildIndex ?? -1) < 0 ? 1 : -1;
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}

/// <summary>
/// Settings for everything below an object: <see cref="alpha"/> multiplies how opaque it draws
/// (nested groups multiply), <see cref="interactable"/> switches its controls off, and a group
/// that does not <see cref="blocksRaycasts"/> lets touches fall through to whatever lies beneath.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Designer] float m_Alpha = 1f;
    [Designer] public bool interactable = true;
    [Designer] public bool blocksRaycasts = true;
    /// <summary>Starts afresh here instead of combining with the groups above.</summary>
    [Designer] public bool ignoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }
}

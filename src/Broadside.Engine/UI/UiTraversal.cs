using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>Where one interface object stands while its canvas is walked.</summary>
public readonly struct UiNode
{
    /// <summary>The object's rectangle in its own local space (origin at its pivot).</summary>
    public readonly Rect rect;
    /// <summary>From the object's local space to its root canvas's local space.</summary>
    public readonly Matrix3x2 toCanvas;
    /// <summary>Product of the canvas groups above and on the object.</summary>
    public readonly float alpha;
    /// <summary>Colour multiplier from the controls above and on the object (pressed, disabled).</summary>
    public readonly Color tint;
    public readonly bool interactable;
    public readonly bool blocksRaycasts;

    public UiNode(Rect rect, Matrix3x2 toCanvas, float alpha, Color tint, bool interactable, bool blocksRaycasts)
    {
        this.rect = rect;
        this.toCanvas = toCanvas;
        this.alpha = alpha;
        this.tint = tint;
        this.interactable = interactable;
        this.blocksRaycasts = blocksRaycasts;
    }

    /// <summary>A graphic's colour as drawn here: tinted, and faded by the groups above it.</summary>
    public Color Apply(Color c, Graphic g)
    {
        var t = tint * g.stateTint;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * alpha);
    }
}

/// <summary>Receives every enabled graphic of a canvas in drawing order.</summary>
public interface IUiVisitor
{
    void Visit(Graphic graphic, in UiNode node);
}

/// <summary>What a touch landed on: the topmost graphic that takes touches.</summary>
public readonly record struct UiRaycastHit(GameObject gameObject, Graphic graphic, Canvas canvas, Vector2 localPoint);

/// <summary>Layout arithmetic shared by drawing, hit tests and the rect transform's helpers.</summary>
internal static class UiLayout
{
    /// <summary>The object's own rectangle (origin at its pivot) and where its pivot sits in the parent's local space.</summary>
    public static void Place(RectTransform rt, in Rect parent, out Rect rect, out Vector2 pivotAt)
    {
        float minX = parent.x + parent.width * rt.anchorMin.X, maxX = parent.x + parent.width * rt.anchorMax.X;
        float minY = parent.y + parent.height * rt.anchorMin.Y, maxY = parent.y + parent.height * rt.anchorMax.Y;
        float w = maxX - minX + rt.sizeDelta.X, h = maxY - minY + rt.sizeDelta.Y;
        pivotAt = new Vector2(minX + (maxX - minX) * rt.pivot.X + rt.anchoredPosition.X,
                              minY + (maxY - minY) * rt.pivot.Y + rt.anchoredPosition.Y);
        rect = new Rect(-w * rt.pivot.X, -h * rt.pivot.Y, w, h);
    }

    /// <summary>Scale and z rotation about the pivot, then the move to where the pivot sits.</summary>
    public static Matrix3x2 ToParent(RectTransform rt, Vector2 pivotAt)
    {
        var t = rt.transform;
        var s = t.localScale;
        float k = rt.feedbackScale;
        var q = t.localRotation;
        var m = Matrix3x2.CreateScale(s.X * k, s.Y * k);
        if (q != Quaternion.Identity) m *= Matrix3x2.CreateRotation(Rotation.ToEuler(q).Z * Mathf.Deg2Rad);
        m.M31 = pivotAt.X;
        m.M32 = pivotAt.Y;
        return m;
    }

    /// <summary>An object's rectangle, its matrix into its root canvas's local space, and that root (none outside canvases).</summary>
    public static void Resolve(GameObject go, out Rect rect, out Matrix3x2 toCanvas, out Canvas? root)
    {
        var parent = go.transform.parent;
        Rect parentRect = default;
        var parentMatrix = Matrix3x2.Identity;
        Canvas? parentRoot = null;
        if (parent != null) Resolve(parent.gameObject, out parentRect, out parentMatrix, out parentRoot);
        if (parentRoot == null)
        {
            var c = go.GetComponent<Canvas>();
            if (c != null)
            {
                root = c;
                rect = c.RootRect();
                toCanvas = Matrix3x2.Identity;
                return;
            }
        }
        root = parentRoot;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            rect = parentRect;
            toCanvas = parentMatrix;
            return;
        }
        Place(rt, parentRect, out rect, out var pivotAt);
        toCanvas = ToParent(rt, pivotAt) * parentMatrix;
    }

    /// <summary>A screen pixel in a root canvas's local space; world canvases need the main camera and a hit on their plane.</summary>
    public static bool ScreenToRootLocal(Canvas? root, Vector2 screen, out Vector2 local)
    {
        local = screen;
        if (root == null) return true;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            float s = root.ScaleFactor(Screen.width, Screen.height);
            var r = root.RootRect();
            local = screen / s + r.min;
            return true;
        }
        var cam = Cameras.Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var t = root.transform;
        var normal = t.TransformDirection(Vector3.UnitZ);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float dist = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (dist < 0f) return false;
        var p = t.InverseTransformPoint(ray.GetPoint(dist));
        local = new Vector2(p.X, p.Y);
        return true;
    }
}

/// <summary>
/// Walks canvases the way they are drawn (parents before children, earlier siblings first) and
/// finds what lies under a screen point the opposite way round.
/// </summary>
public static class UiTraversal
{
    /// <summary>Visits every enabled graphic under a draw root (see <see cref="Canvas.GetDrawOrder"/>), in drawing order.</summary>
    public static void Walk(Canvas drawRoot, IUiVisitor visitor, bool skipInvisible = true)
    {
        var go = drawRoot.gameObject;
        if (!go.activeInHierarchy) return;
        var start = Inherited(go.transform.parent);
        UiLayout.Resolve(go, out var rect, out var m, out _);
        var node = Enter(go, rect, m, start);
        VisitContent(go, node, visitor, skipInvisible);
    }

    static void VisitContent(GameObject go, in UiNode node, IUiVisitor visitor, bool skipInvisible)
    {
        if (skipInvisible && node.alpha <= 0f) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) visitor.Visit(g, node);

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy || IsSeparate(child)) continue;
            var rt = child.GetComponent<RectTransform>();
            Rect rect; Matrix3x2 m;
            if (rt == null) { rect = node.rect; m = node.toCanvas; }
            else
            {
                UiLayout.Place(rt, node.rect, out rect, out var pivotAt);
                m = UiLayout.ToParent(rt, pivotAt) * node.toCanvas;
            }
            VisitContent(child, Enter(child, rect, m, node), visitor, skipInvisible);
        }
    }

    /// <summary>A nested canvas that is off hides its content; one that overrides sorting is drawn on its own.</summary>
    static bool IsSeparate(GameObject go)
    {
        var c = go.GetComponent<Canvas>();
        return c != null && (!c.enabled || c.overrideSorting);
    }

    /// <summary>The state an object adds on top of its parent's: its canvas group and its control's tint.</summary>
    static UiNode Enter(GameObject go, Rect rect, Matrix3x2 m, in UiNode parent)
    {
        float alpha = parent.alpha;
        bool interactable = parent.interactable, blocks = parent.blocksRaycasts;
        var tint = parent.tint;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled && !g.destroyed:
                    if (g.ignoreParentGroups) { alpha = g.alpha; interactable = g.interactable; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; interactable &= g.interactable; blocks &= g.blocksRaycasts; }
                    break;
                case Selectable s when s.enabled && !s.destroyed && s.tintChildren:
                    tint *= s.currentTint;
                    break;
            }
        }
        return new UiNode(rect, m, alpha, tint, interactable, blocks);
    }

    /// <summary>What the objects from <paramref name="t"/> upwards hand down (groups, control tints); layout is not included.</summary>
    static UiNode Inherited(Transform? t)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true, groupsDone = false;
        var tint = Color.white;
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.enabled && !g.destroyed && !groupsDone:
                        alpha *= g.alpha; interactable &= g.interactable; blocks &= g.blocksRaycasts;
                        if (g.ignoreParentGroups) groupsDone = true;
                        break;
                    case Selectable s when s.enabled && !s.destroyed && s.tintChildren:
                        tint *= s.currentTint;
                        break;
                }
            }
        }
        return new UiNode(default, Matrix3x2.Identity, alpha, tint, interactable, blocks);
    }

    /// <summary>Whether the groups on and above an object leave its controls usable.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.destroyed)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    // ---- hit tests ----------------------------------------------------------------------

    static readonly List<Canvas> scratch = new();

    /// <summary>
    /// The topmost graphic under a screen pixel that takes touches: screen canvases by sorting
    /// order (highest first), later siblings above earlier ones, then world canvases. Graphics
    /// under a canvas group that does not block raycasts are passed over.
    /// </summary>
    public static bool Raycast(Vector2 screen, out UiRaycastHit hit)
    {
        Canvas.GetDrawOrder(scratch);
        try
        {
            for (int i = scratch.Count - 1; i >= 0; i--)
                if (RaycastCanvas(scratch[i], screen, out hit)) return true;
        }
        finally { scratch.Clear(); }
        hit = default;
        return false;
    }

    /// <summary>The topmost graphic under a screen pixel within one draw root.</summary>
    public static bool RaycastCanvas(Canvas drawRoot, Vector2 screen, out UiRaycastHit hit)
    {
        hit = default;
        var go = drawRoot.gameObject;
        if (!go.activeInHierarchy) return false;
        UiLayout.Resolve(go, out var rect, out var m, out var root);
        if (!UiLayout.ScreenToRootLocal(root, screen, out var canvasPoint)) return false;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var node = Enter(go, rect, m, Inherited(go.transform.parent));
        return HitContent(go, node, Vector2.Transform(canvasPoint, inv), drawRoot, out hit);
    }

    static bool HitContent(GameObject go, in UiNode node, Vector2 point, Canvas drawRoot, out UiRaycastHit hit)
    {
        var t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy || IsSeparate(child)) continue;
            var rt = child.GetComponent<RectTransform>();
            Rect rect; Matrix3x2 toParent;
            if (rt == null) { rect = node.rect; toParent = Matrix3x2.Identity; }
            else
            {
                UiLayout.Place(rt, node.rect, out rect, out var pivotAt);
                toParent = UiLayout.ToParent(rt, pivotAt);
            }
            if (!Matrix3x2.Invert(toParent, out var inv)) continue; // scaled to nothing
            var childNode = Enter(child, rect, toParent * node.toCanvas, node);
            if (HitContent(child, childNode, Vector2.Transform(point, inv), drawRoot, out hit)) return true;
        }

        if (node.blocksRaycasts && node.rect.Contains(point))
        {
            var comps = go.Components;
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled)
                {
                    hit = new UiRaycastHit(go, g, drawRoot, point);
                    return true;
                }
        }
        hit = default;
        return false;
    }
}

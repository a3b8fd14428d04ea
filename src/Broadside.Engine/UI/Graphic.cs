using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>Something drawn on a canvas inside its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    [Designer] public Color color = Color.white;
    /// <summary>Whether touches stop here (and go to the handlers above it) or pass through.</summary>
    [Designer] public bool raycastTarget = true;

    /// <summary>Tint a control puts on its target graphic alone (when it does not tint its whole subtree).</summary>
    internal Color stateTint = Color.white;

    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The canvas this graphic is drawn in.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>(includeInactive: true);
}

/// <summary>A coloured rectangle (rounded if asked) or a sprite, whole or partly filled.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    [Designer] public Sprite? sprite;
    [Designer] public Type type = Type.Simple;
    [Designer] public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    [Designer] public int fillOrigin;
    /// <summary>Radial fills sweep clockwise from their origin unless this is off.</summary>
    [Designer] public bool fillClockwise = true;
    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    [Designer] public bool preserveAspect;
    /// <summary>Rounds the corners, in canvas units (clamped to half the shorter side).</summary>
    [Designer] public float cornerRadius;
    [Designer] float m_FillAmount = 1f;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle the picture fills: the node's own, narrowed to the sprite's shape when keeping its aspect.</summary>
    public Rect GetDrawingRect(Rect rect)
    {
        if (!preserveAspect || sprite == null || sprite.rect.width <= 0f || sprite.rect.height <= 0f || rect.width <= 0f || rect.height <= 0f)
            return rect;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new Rect(rect.x + (rect.width - w) / 2f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new Rect(rect.x, rect.y + (rect.height - h) / 2f, rect.width, h);
    }

    /// <summary>Makes the rectangle the sprite's size in texture pixels.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (sprite == null || rt == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.rect.size;
    }
}

using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

/// <summary>
/// Root of a screen-overlay interface laid out on a reference resolution and scaled to the
/// screen, matching width or height by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height).
/// </summary>
public sealed class Canvas : Behaviour
{
    [Designer] public float referenceWidth = 1080f;
    [Designer] public float referenceHeight = 1920f;
    [Designer] public float matchWidthOrHeight = 0.5f;
    [Designer] public int sortingOrder;

    /// <summary>Canvas units per screen pixel inverse: pixels = units * scaleFactor.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        float logW = MathF.Log2(screenWidth / referenceWidth), logH = MathF.Log2(screenHeight / referenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}

public enum FillMethod { Horizontal, Vertical }

/// <summary>A coloured (optionally partly filled) rectangle.</summary>
public sealed class Image : Behaviour
{
    [Designer] public Color color = Color.white;
    [Designer] public FillMethod fillMethod = FillMethod.Horizontal;
    [Designer] public bool filled;
    [Designer] public float cornerRadius;

    float fill = 1f;

    /// <summary>0..1, drawn from the left (or bottom) when <see cref="filled"/>.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        fill = ((Image)source).fill;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text in canvas units.</summary>
public sealed class Text : Behaviour
{
    [Designer] public string text = "";
    [Designer] public float fontSize = 48f;
    [Designer] public Color color = Color.white;
    [Designer] public TextAnchor alignment = TextAnchor.MiddleCenter;
    [Designer] public Color outlineColor = Color.clear;
}

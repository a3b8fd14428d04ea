using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line or block of text in canvas units, wrapped to its rectangle's width. Rich text (see
/// <see cref="TextLayout"/>) is on by default. Labels let touches through unless
/// <see cref="Graphic.raycastTarget"/> is set, so text over the sea never swallows a tap.
/// </summary>
public sealed class Text : Graphic
{
    [Designer] public string text = "";
    [Designer] public float fontSize = 48f;
    [Designer] public TextAnchor alignment = TextAnchor.MiddleCenter;
    [Designer] public Color outlineColor = Color.clear;
    /// <summary>In canvas units; 0 picks one to suit the size.</summary>
    [Designer] public float outlineWidth;
    /// <summary>Multiplies the height of every line.</summary>
    [Designer] public float lineSpacing = 1f;
    [Designer] public bool richText = true;
    [Designer] public bool wordWrap = true;

    public Text() => raycastTarget = false;

    readonly TextLayout fitted = new();
    readonly TextLayout free = new();
    LayoutKey fittedKey, freeKey;

    readonly record struct LayoutKey(string? text, float size, float spacing, bool rich, bool wrap, float width, ITextMeasurer? measurer, int version);

    LayoutKey KeyFor(float width) =>
        new(text, fontSize, lineSpacing, richText, wordWrap, width, TextMeasurer.current, TextMeasurer.version + SpriteLibrary.version * 7919);

    /// <summary>The outline drawn, in canvas units (0 when there is none).</summary>
    public float effectiveOutlineWidth => outlineColor.a <= 0f ? 0f : outlineWidth > 0f ? outlineWidth : MathF.Max(1f, fontSize * 0.05f);

    /// <summary>The layout wrapped to a width (infinity: never wrapped); cached until something changes.</summary>
    public TextLayout GetLayout(float width)
    {
        if (!wordWrap) width = float.PositiveInfinity;
        bool unbounded = float.IsPositiveInfinity(width);
        var layout = unbounded ? free : fitted;
        var key = KeyFor(width);
        if (unbounded ? key == freeKey : key == fittedKey) return layout;
        layout.Build(text, fontSize, richText, wordWrap, width, lineSpacing, TextMeasurer.current);
        if (unbounded) freeKey = key; else fittedKey = key;
        return layout;
    }

    /// <summary>The layout for this object's own rectangle.</summary>
    public TextLayout GetLayout()
    {
        var rt = rectTransform;
        return GetLayout(rt != null ? rt.rect.width : float.PositiveInfinity);
    }

    /// <summary>Width the text needs on one line per hard break.</summary>
    public float preferredWidth => GetLayout(float.PositiveInfinity).width;

    /// <summary>Height the text needs when wrapped to its rectangle.</summary>
    public float preferredHeight => GetLayout().height;

    /// <summary>Where a line starts within a rectangle: its left end and its baseline (local space, y up).</summary>
    public Vector2 GetLineOrigin(TextLayout layout, int line, Rect rect)
    {
        var l = layout.lines[line];
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + layout.height / 2f,
            _ => rect.y + layout.height,
        };
        float left = col switch
        {
            0 => rect.x,
            1 => rect.center.X - l.width / 2f,
            _ => rect.xMax - l.width,
        };
        return new Vector2(left, top - l.y - l.ascent);
    }
}

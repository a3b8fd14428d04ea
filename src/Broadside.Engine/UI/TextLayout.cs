/*
 * Turns a string with optional tags into positioned items grouped in lines, using a replaceable
 * measurer for widths and line heights. Build runs two passes: Parse strips the tags into chars
 * and a list of styled runs, then Lay gathers runs into words, and FlushWord, Place and EndLine
 * put them on lines. The passes share the instance's working fields, so one layout can do only one
 * Build at a time. Results are readable after Build, and the next Build replaces them in the same
 * lists.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Broadside.Engine.Logging;
using Broadside.Engine.Rendering;

namespace Broadside.Engine.UI;

/// <summary>Measures text in canvas units for layout.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line of text (no line breaks) at a font size, and the line height for that size.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>The measurer layout uses: headless by default; the desktop puts the real font's in.</summary>
public static class TextMeasurer
{
    /// <summary>
    /// Null means the headless measurer is in use, so assigning null to current goes back to it.
    /// </summary>
    static ITextMeasurer? active;

    public static readonly ITextMeasurer headless = new HeadlessTextMeasurer();

    public static ITextMeasurer current
    {
        get => active ?? headless;
        set
        {
            // Setting the same measurer again leaves version alone, so layouts cached against it
            // stay valid.
            if (ReferenceEquals(active, value)) return;
            active = value;
            version++;
        }
    }

    /// <summary>Bumped when the measurer changes so cached layouts are redone.</summary>
    public static int version { get; private set; }
}

/// <summary>A deterministic stand-in for a font: every character 0.6 of the size wide, lines 1.2 of it tall.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.6f;
    public const float LineHeight = 1.2f;

    /// <summary>
    /// Four characters at size 50 measure 4 * 0.6 * 50 = 120 wide and 60 tall. Empty text has no
    /// width but still has a height, which TextLayout.Grow depends on.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * CharWidth * fontSize, LineHeight * fontSize);
}

public enum TextItemKind : byte { Glyphs, Sprite }

/// <summary>A run of characters in one style on one line, or an inline sprite.</summary>
public struct TextItem
{
    public TextItemKind kind;
    /// <summary>Range in <see cref="TextLayout.chars"/> (glyph runs).</summary>
    public int start, length;
    /// <summary>Offset from the line's left edge, and the advance.</summary>
    public float x, width;
    public float size;
    /// <summary>Set by a colour tag; otherwise the text's own colour applies.</summary>
    public Color color;
    public bool hasColor;
    public bool bold;
    /// <summary>
    /// Set only on sprite items, whose start and length stay 0.
    /// </summary>
    public Sprite? sprite;
}

/// <summary>One line: its items, its width (trailing spaces left out) and where it sits below the block's top.</summary>
public struct TextLine
{
    /// <summary>
    /// A range in TextLayout.items. Lines follow one another there without gaps, and an empty line
    /// has an itemCount of 0.
    /// </summary>
    public int firstItem, itemCount;
    public float width;
    /// <summary>Distance from the block's top down to the line's top, and the line's height (spacing included).</summary>
    public float y, height;
    /// <summary>Distance from the line's top down to its baseline.</summary>
    public float ascent;
}

/// <summary>
/// Text broken into styled runs and lines. Rich text knows &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; (or a
/// colour name), &lt;size=N&gt; (or N%), &lt;br&gt; and &lt;sprite name="coin"&gt;; anything else is shown as
/// written. Lines wrap at spaces; a word wider than the line is broken between characters.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Share of a run's size above its baseline; the rest lies below.</summary>
    public const float Ascent = 0.8f;
    /// <summary>Extra advance per bold character, as a share of its size.</summary>
    public const float BoldExtra = 0.04f;
    /// <summary>Space on each side of an inline sprite, as a share of the size.</summary>
    public const float SpriteMargin = 0.06f;

    public readonly List<TextItem> items = new();
    public readonly List<TextLine> lines = new();
    /// <summary>The text with its tags taken out.</summary>
    public string chars { get; private set; } = "";
    /// <summary>The widest line, and the sum of the line heights.</summary>
    public float width { get; private set; }
    public float height { get; private set; }

    /// <summary>
    /// Use only items from the latest Build, since their ranges index the current chars. A sprite
    /// item gives an empty span.
    /// </summary>
    public ReadOnlySpan<char> GetChars(in TextItem item) => chars.AsSpan(item.start, item.length);
    public string GetString(in TextItem item) => chars.Substring(item.start, item.length);

    // ---- building -----------------------------------------------------------------------

    enum RunKind : byte { Text, Sprite, Break }
    /// <summary>
    /// Copied into each run, so a later tag cannot restyle text that was already flushed.
    /// </summary>
    struct Style { public float size; public Color color; public bool hasColor; public bool bold; }
    struct Run { public RunKind kind; public int start, length; public Style style; public Sprite? sprite; }

    readonly List<Run> runs = new();
    readonly StringBuilder plain = new();
    /// <summary>
    /// Holds the sizes to go back to, not the current one, which is in the style. colorStack
    /// differs: its last entry is the colour now in force.
    /// </summary>
    readonly List<float> sizeStack = new();
    readonly List<Color> colorStack = new();
    /// <summary>
    /// The pieces of the word being gathered. A word can span several runs, as in
    /// "un&lt;b&gt;do&lt;/b&gt;", and must wrap as a whole, so nothing is placed until the word
    /// ends.
    /// </summary>
    readonly List<TextItem> pending = new();
    /// <summary>
    /// Shared by all layouts, hence the lock where it is used; each missing name is logged once.
    /// </summary>
    static readonly HashSet<string> warnedSprites = new();

    ITextMeasurer measurer = TextMeasurer.headless;
    float maxWidth, lineSpacing;
    bool wrap;
    /// <summary>
    /// x is where the next piece goes, trailing spaces included; contentWidth is x as it was after
    /// the last word or sprite, so it leaves those spaces out.
    /// </summary>
    float x, contentWidth, lineAscent, lineDescent, pendingWidth;
    int lineFirstItem;
    bool lineHasContent, softWrapped;

    public void Build(string? text, float fontSize, bool richText, bool wordWrap, float wrapWidth, float spacing, ITextMeasurer m)
    {
        measurer = m;
        // An infinite width turns wrapping off, leaving only hard breaks to end lines.
        wrap = wordWrap && wrapWidth < float.PositiveInfinity;
        // A negative width counts as 0, which puts each character on its own line when wrapping.
        maxWidth = Math.Max(0f, wrapWidth);
        lineSpacing = spacing;
        items.Clear();
        lines.Clear();
        width = height = 0f;
        Parse(text ?? "", fontSize, richText);
        // Empty text gives no lines and a height of 0, whereas a lone line break is a run and
        // gives two empty lines.
        if (runs.Count == 0) return;
        Lay(fontSize);
    }

    void Parse(string src, float baseSize, bool rich)
    {
        runs.Clear();
        plain.Clear();
        sizeStack.Clear();
        colorStack.Clear();
        var style = new Style { size = baseSize, color = Color.white };
        // A depth rather than a flag, so closing an inner bold tag leaves the outer one in force.
        int bold = 0;
        int runStart = 0;

        // Closes the current stretch of plain text as a run in the current style. It has to run
        // before a tag changes the style or adds a run, or the earlier text would take the new
        // style or land out of order.
        void FlushText()
        {
            if (plain.Length > runStart) runs.Add(new Run { kind = RunKind.Text, start = runStart, length = plain.Length - runStart, style = style });
            runStart = plain.Length;
        }

        for (int i = 0; i < src.Length; i++)
        {
            char c = src[i];
            // Dropped so that a Windows line ending counts as one break.
            if (c == '\r') continue;
            if (c == '\n')
            {
                FlushText();
                runs.Add(new Run { kind = RunKind.Break, style = style });
                continue;
            }
            if (c == '<' && rich)
            {
                int close = src.IndexOf('>', i + 1);
                // A second '<' before the '>' means this one opens no tag: in "2 < 3 <b>x</b>" the
                // first is shown as written and the bold tag still works.
                int nextOpen = close < 0 ? -1 : src.IndexOf('<', i + 1, close - i - 1);
                if (close > i && nextOpen < 0)
                {
                    var tag = src.AsSpan(i + 1, close - i - 1).Trim();
                    FlushText();
                    if (ApplyTag(tag, ref style, ref bold))
                    {
                        // The loop's own increment then steps past the '>'. A refused tag instead
                        // falls through, and its '<' is added as ordinary text.
                        i = close;
                        continue;
                    }
                }
            }
            // Tabs become spaces so that Lay, which looks only for ' ', can wrap at them.
            plain.Append(c == '\t' ? ' ' : c);
        }
        FlushText();
        chars = plain.ToString();
    }

    /// <summary>
    /// Returns true when the tag is used up, even if it draws nothing, and false when it is to be
    /// shown as written. Every false return comes before the style, the stacks or the runs are
    /// touched.
    /// </summary>
    bool ApplyTag(ReadOnlySpan<char> tag, ref Style style, ref int bold)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; style.bold = true; return true; }
        // A closing tag with nothing open is shown as written, so a typo stays visible.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            style.bold = bold > 0;
            return true;
        }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            runs.Add(new Run { kind = RunKind.Break, style = style });
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorStack.Count == 0) return false;
            colorStack.RemoveAt(colorStack.Count - 1);
            // With no colour left open, style.color keeps its old value, so hasColor must be
            // checked before color is used.
            style.hasColor = colorStack.Count > 0;
            if (style.hasColor) style.color = colorStack[^1];
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeStack.Count == 0) return false;
            style.size = sizeStack[^1];
            sizeStack.RemoveAt(sizeStack.Count - 1);
            return true;
        }
        if (TryValue(tag, "color", out var value))
        {
            if (!TryParseColor(value, out var color)) return false;
            colorStack.Add(color);
            style.color = color;
            style.hasColor = true;
            return true;
        }
        if (TryValue(tag, "size", out value))
        {
            // A percentage applies to the size in force, not the base size: from 40, "50%" gives
            // 20 and a nested "50%" gives 10. Closing the inner tag returns to 20.
            bool percent = value.EndsWith("%");
            if (percent) value = value[..^1];
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n <= 0f) return false;
            sizeStack.Add(style.size);
            style.size = percent ? style.size * n / 100f : n;
            return true;
        }
        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = tag[6..].Trim();
            // Accepts both sprite=coin and sprite name="coin".
            if (rest.StartsWith("=")) rest = rest[1..];
            else if (!TryValue(rest, "name", out rest)) return false;
            var name = Unquote(rest.Trim()).ToString();
            var sprite = SpriteLibrary.Find(name);
            if (sprite == null)
            {
                lock (warnedSprites)
                    if (warnedSprites.Add(name)) Debug.LogWarning($"Text asks for sprite '{name}', which is not in the sprite library.");
                // An unknown sprite is logged and its tag removed, so it takes up no room in the
                // line.
                return true;
            }
            runs.Add(new Run { kind = RunKind.Sprite, style = style, sprite = sprite });
            return true;
        }
        return false;
    }

    /// <summary>"key=value" or "key = "value"" with the key matched case-insensitively.</summary>
    static bool TryValue(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[key.Length..].TrimStart();
        // Insisting on '=' straight after the key and any spaces keeps a longer word such as
        // "colors=red" from matching "color".
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = Unquote(rest[1..].Trim());
        return true;
    }

    /// <summary>
    /// A quoted value ends at the matching quote, or at the end of the text if that is missing; an
    /// unquoted one ends at the first space or tab.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        int end = v.IndexOfAny(' ', '\t');
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\''))
        {
            int q = v[1..].IndexOf(v[0]);
            return q < 0 ? v[1..] : v.Slice(1, q);
        }
        return end < 0 ? v : v[..end];
    }

    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.white;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits get full opacity: FF8000 becomes FF8000FF, so both forms unpack the same
            // way.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.FromBytes(235, 64, 52); return true;
            case "green": color = Color.FromBytes(90, 200, 80); return true;
            case "blue": color = Color.FromBytes(60, 130, 240); return true;
            case "yellow": color = Color.FromBytes(255, 214, 64); return true;
            case "orange": color = Color.FromBytes(255, 150, 40); return true;
            case "grey": case "gray": color = Color.FromBytes(150, 150, 150); return true;
            default: return false;
        }
    }

    // ---- lines ----------------------------------------------------------------------------

    void Lay(float baseSize)
    {
        x = contentWidth = lineAscent = lineDescent = pendingWidth = 0f;
        lineFirstItem = 0;
        lineHasContent = softWrapped = false;
        pending.Clear();
        // Gives a height to a last line that holds nothing, as after a closing line break.
        float lastSize = baseSize;

        foreach (var run in runs)
        {
            lastSize = run.style.size;
            switch (run.kind)
            {
                case RunKind.Break:
                    FlushWord();
                    EndLine(soft: false, run.style.size);
                    break;
                case RunKind.Sprite:
                {
                    var s = run.style;
                    var r = run.sprite!.rect;
                    // A sprite twice as wide as tall at size 50 takes 50 * (2 + 0.12) = 106; one
                    // with no height is treated as square. It joins the pending word, so no wrap
                    // falls between it and text that touches it.
                    float aspect = r.height > 0f ? r.width / r.height : 1f;
                    float w = s.size * (aspect + 2f * SpriteMargin);
                    pending.Add(new TextItem { kind = TextItemKind.Sprite, width = w, size = s.size, color = s.color, hasColor = s.hasColor, sprite = run.sprite });
                    pendingWidth += w;
                    break;
                }
                default:
                {
                    int j = run.start, end = run.start + run.length;
                    // Cuts the run into alternating stretches of spaces and other characters: "go
                    // now" gives "go", two spaces and "now".
                    while (j < end)
                    {
                        bool space = chars[j] == ' ';
                        int k = j;
                        while (k < end && (chars[k] == ' ') == space) k++;
                        var piece = Piece(j, k - j, run.style);
                        if (space)
                        {
                            FlushWord();
                            // Spaces are placed without a width check and not as content, so those
                            // at a line's end may pass the edge without causing a wrap or widening
                            // the line.
                            if (!(softWrapped && !lineHasContent)) Place(piece, content: false);
                        }
                        else
                        {
                            pending.Add(piece);
                            pendingWidth += piece.width;
                        }
                        j = k;
                    }
                    break;
                }
            }
        }
        FlushWord();
        EndLine(soft: false, lastSize);
    }

    TextItem Piece(int start, int length, in Style s)
    {
        float w = measurer.Measure(chars.AsSpan(start, length), s.size).X;
        // Five bold characters at size 50 gain 0.04 * 50 * 5 = 10.
        if (s.bold) w += BoldExtra * s.size * length;
        return new TextItem { kind = TextItemKind.Glyphs, start = start, length = length, width = w, size = s.size, color = s.color, hasColor = s.hasColor, bold = s.bold };
    }

    void FlushWord()
    {
        if (pending.Count == 0) return;
        // Absorbs float rounding, so text that exactly fits its width does not wrap.
        const float Slack = 1e-3f;
        // With a width of 200, x at 150 and a word of 60, the word moves down whole. A line
        // holding only spaces is not ended here, as it has no content yet.
        if (wrap && lineHasContent && x + pendingWidth > maxWidth + Slack) EndLine(soft: true, pending[0].size);
        // Tested again because EndLine has set x back to 0 if the word moved to a new line.
        if (wrap && x + pendingWidth > maxWidth + Slack)
        {
            // Too wide even for a line of its own: break it between characters.
            foreach (var p in pending)
            {
                if (p.kind == TextItemKind.Sprite)
                {
                    if (lineHasContent && x + p.width > maxWidth + Slack) EndLine(soft: true, p.size);
                    Place(p, content: true);
                    continue;
                }
                var style = new Style { size = p.size, color = p.color, hasColor = p.hasColor, bold = p.bold };
                for (int i = 0; i < p.length; i++)
                {
                    var one = Piece(p.start + i, 1, style);
                    // Requiring content first puts at least one character on each line, even when
                    // the width is less than one character.
                    if (lineHasContent && x + one.width > maxWidth + Slack) EndLine(soft: true, p.size);
                    Place(one, content: true);
                }
            }
        }
        else
        {
            foreach (var p in pending) Place(p, content: true);
        }
        pending.Clear();
        pendingWidth = 0f;
    }

    void Place(TextItem piece, bool content)
    {
        // The piece is a struct passed by value, so the changes made here do not reach the pending
        // list.
        piece.x = x;
        int last = items.Count - 1;
        // Items before lineFirstItem belong to finished lines and must not be extended.
        if (piece.kind == TextItemKind.Glyphs && last >= lineFirstItem)
        {
            var prev = items[last];
            // Merges only text that is adjacent in chars and alike in style, which rejoins words
            // broken into characters and text split by a refused tag.
            if (prev.kind == TextItemKind.Glyphs && prev.start + prev.length == piece.start && prev.size == piece.size
                && prev.bold == piece.bold && prev.hasColor == piece.hasColor && prev.color == piece.color)
            {
                prev.length += piece.length;
                prev.width += piece.width;
                items[last] = prev;
                // Marks the piece as merged so it is not added again; its width is kept because x
                // still has to advance.
                piece.length = 0;
            }
        }
        if (piece.kind == TextItemKind.Sprite || piece.length > 0) items.Add(piece);
        x += piece.width;
        if (content)
        {
            contentWidth = x;
            lineHasContent = true;
        }
        Grow(piece.size);
    }

    void Grow(float size)
    {
        // Splits the line height beyond the size evenly above and below. At size 50 with a height
        // of 60, lead is 5, the ascent 45 and the descent 15. Taking the larger of each lets mixed
        // sizes share one baseline.
        float lead = (measurer.Measure(ReadOnlySpan<char>.Empty, size).Y - size) * 0.5f;
        lineAscent = MathF.Max(lineAscent, Ascent * size + lead);
        lineDescent = MathF.Max(lineDescent, (1f - Ascent) * size + lead);
    }

    void EndLine(bool soft, float emptySize)
    {
        // Nothing was placed on this line, so it takes the height of the given size instead of
        // collapsing to 0.
        if (lineAscent <= 0f && lineDescent <= 0f) Grow(emptySize);
        lines.Add(new TextLine
        {
            firstItem = lineFirstItem,
            itemCount = items.Count - lineFirstItem,
            width = contentWidth,
            y = height,
            ascent = lineAscent,
            height = (lineAscent + lineDescent) * lineSpacing,
        });
        // Spacing scales the whole line but not its ascent, so at 1.5 a line of 60 takes 90 and
        // the extra room falls below the text.
        height += (lineAscent + lineDescent) * lineSpacing;
        width = MathF.Max(width, contentWidth);
        // Pending pieces are left alone, because FlushWord calls this in the middle of placing
        // them.
        x = contentWidth = lineAscent = lineDescent = 0f;
        lineHasContent = false;
        softWrapped = soft;
        lineFirstItem = items.Count;
    }
}

/*
 * Checks how marked-up text is cut into styled items and wrapped lines, and how a Text component
 * measures and aligns the result. Lay builds a layout with the headless measurer, whose fixed
 * character width lets expected numbers be worked out by hand, and Describe flattens a layout into
 * one string to compare. The last two tests go through Text itself. One of them swaps the shared
 * TextMeasurer.current and has to put it back.
 */
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;

namespace Broadside.Engine.Tests.UI;

/// <summary>Layout with the headless measurer: every character is 0.6 of the size wide, lines 1.2 of it tall.</summary>
public class TextLayoutTests
{
    // The icons are the game's: two square sprites stand in for them here.
    static TextLayoutTests()
    {
        // Registration is by name in a shared library and runs once, before the first test of this
        // class. The textures are square, which the sprite width test relies on.
        foreach (var name in new[] { "coin", "crate" })
            SpriteLibrary.Register(name, new Sprite(new Texture2D(16, 16, name), name));
    }

    /// <summary>
    /// Word wrap is always on, so it is the infinite default width that keeps text on one line
    /// unless it contains a break.
    /// </summary>
    static TextLayout Lay(string text, float size = 10f, float width = float.PositiveInfinity, bool rich = true, float spacing = 1f)
    {
        var layout = new TextLayout();
        layout.Build(text, size, rich, wordWrap: true, width, spacing, TextMeasurer.headless);
        return layout;
    }

    /// <summary>Items as "text|colour|size|b" (colour "-" when the text's own), sprites as "[name]|size", lines split by " / ".</summary>
    static string Describe(TextLayout l)
    {
        var lines = new List<string>();
        foreach (var line in l.lines)
        {
            var items = new List<string>();
            for (int i = 0; i < line.itemCount; i++)
            {
                // A line holds no items of its own, just a range in the layout's common list. An
                // empty line has a count of zero and becomes an empty string, hence the two
                // slashes in the row for "a\n\nb".
                var it = l.items[line.firstItem + i];
                if (it.kind == TextItemKind.Sprite) { items.Add($"[{it.sprite!.name}]|{it.size:0.#}"); continue; }
                string colour = it.hasColor ? Hex(it.color) : "-";
                items.Add($"{l.GetString(it)}|{colour}|{it.size:0.#}{(it.bold ? "|b" : "")}");
            }
            lines.Add(string.Join(" + ", items));
        }
        return string.Join(" / ", lines);
    }

    /// <summary>
    /// Rounding comes before the cast because a channel such as 128 / 255 may come back from
    /// floating point as slightly less than 128, and the cast alone would cut it to 127.
    /// </summary>
    static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}{(int)MathF.Round(c.a * 255):X2}";

    /// <summary>
    /// The nested colour row shows that closing a tag returns to the enclosing style, not to the
    /// default: the last "r" is red again. A percentage is taken of the text's own size, so 50% of
    /// 10 is 5. Spaces beside a tag stay in the run they were written in.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|10")]
    [InlineData("a <b>bold</b> word", "a |-|10 + bold|-|10|b +  word|-|10")]
    [InlineData("<color=#FF8000>hot</color> cold", "hot|FF8000FF|10 +  cold|-|10")]
    [InlineData("<color=#11223380>faint</color>", "faint|11223380|10")]
    [InlineData("<color=\"#00FF00\">quoted</color>", "quoted|00FF00FF|10")]
    [InlineData("<color=#F00>short</color>", "<color=#F00>short</color>|-|10")] // three digits are not a colour
    [InlineData("<size=30>big</size>small", "big|-|30 + small|-|10")]
    [InlineData("<size=50%>half</size>", "half|-|5")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "r|FF0000FF|10 + b|0000FFFF|10 + r|FF0000FF|10")]
    [InlineData("one\ntwo<br>three", "one|-|10 / two|-|10 / three|-|10")]
    [InlineData("a\n\nb", "a|-|10 /  / b|-|10")]
    [InlineData("<sprite name=\"coin\"> 120", "[coin]|10 +  120|-|10")]
    [InlineData("<size=20><sprite=crate></size>x", "[crate]|20 + x|-|10")]
    [InlineData("1 < 2 and <unknown> tag", "1 < 2 and <unknown> tag|-|10")]
    public void Rich_text_becomes_styled_runs(string text, string expected)
    {
        Assert.Equal(expected, Describe(Lay(text)));
    }

    [Fact]
    public void Tags_are_shown_as_written_when_rich_text_is_off()
    {
        Assert.Equal("<b>x</b>|-|10", Describe(Lay("<b>x</b>", rich: false)));
    }

    // Size 10: every character is 6 wide.
    [Theory]
    [InlineData("aaa bbb ccc", 50f, "aaa bbb|ccc")]            // "aaa bbb" is 42 wide, " ccc" would reach 66
    [InlineData("aaa bbb ccc", 66f, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 30f, "aaa|bbb|ccc")]            // spaces at a wrap are dropped
    [InlineData("abcdefghij", 30f, "abcde|fghij")]             // too long for any line: broken between characters
    [InlineData("ab abcdefghij", 30f, "ab|abcde|fghij")]
    [InlineData("x\nyy yy", 20f, "x|yy|yy")]
    [InlineData("<b>aaa</b> bbb", 40f, "aaa|bbb")]             // bold is wider: 3 * 6.4 + 6 + 18 = 43.2
    public void Lines_wrap_at_spaces_within_the_width(string text, float width, string expected)
    {
        var l = Lay(text, width: width);
        // Sprites are left out and the ends trimmed, so this compares the words on each line, not
        // whether a space at the wrap is kept as an item. A line may fill the width exactly:
        // eleven characters take 66, and five take 30.
        var lines = l.lines.Select(line =>
            string.Concat(Enumerable.Range(line.firstItem, line.itemCount).Select(i => l.items[i])
                .Where(it => it.kind == TextItemKind.Glyphs).Select(it => l.GetString(it))).Trim());
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_heights_follow_the_tallest_run()
    {
        var l = Lay("ab   \n<size=20>c</size>d", spacing: 1.5f);

        Assert.Equal(2, l.lines.Count);
        // Two characters of 6, without the three spaces. The next line is one character at size
        // 20, which is 12, plus one at size 10, which is 6.
        Assert.Equal(12f, l.lines[0].width, 3);
        Assert.Equal(12f + 6f, l.lines[1].width, 3);
        Assert.Equal(12f * 1.5f, l.lines[0].height, 3);
        // The size 20 run sets the height for the whole line: 1.2 * 20 = 24, times the spacing of
        // 1.5 gives 36. The first line is 18 high, so the block is 54.
        Assert.Equal(24f * 1.5f, l.lines[1].height, 3);
        Assert.Equal(l.lines[0].height, l.lines[1].y, 3);
        Assert.Equal(l.lines[0].height + l.lines[1].height, l.height, 3);
    }

    [Fact]
    public void An_inline_sprite_is_as_tall_as_its_line_and_as_wide_as_its_shape()
    {
        var l = Lay("<sprite name=coin>", size: 40f);
        var item = l.items.Single();
        // The coin is square: its own width plus a margin on each side.
        Assert.Equal(40f * (1f + 2f * TextLayout.SpriteMargin), item.width, 3);
        Assert.Equal(40f * HeadlessTextMeasurer.LineHeight, l.height, 3);
    }

    [Fact]
    public void A_sprite_name_nobody_registered_draws_nothing_and_is_reported_once()
    {
        using var log = new LogCapture();
        var l = Lay("a<sprite name=\"no_such_icon\">b");
        // This is a second, separate layout, so the memory of what was reported must outlast a
        // single one. The name should stay unique to this test, or the warning could be used up
        // elsewhere.
        Lay("<sprite name=\"no_such_icon\">");

        // The missing sprite does not even split the text: "a" and "b" end up in one run.
        Assert.Equal("ab|-|10", Describe(l));
        Assert.Single(log.Warnings, w => w.Contains("no_such_icon"));
    }

    /// <summary>
    /// "abc" at size 10 is a block 18 wide and 12 high in a square of 100, with y pointing up.
    /// Centred, its left is at 50 - 9 = 41 and its top at 50 + 6 = 56.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 50f - 9f, 50f + 6f)]
    [InlineData(TextAnchor.LowerRight, 100f - 18f, 12f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float left, float top)
    {
        using var host = TestScenes.Empty();
        var text = new GameObject("T").AddComponent<Text>();
        text.text = "abc";
        text.fontSize = 10f;
        text.alignment = alignment;
        var layout = text.GetLayout(100f);

        var origin = text.GetLineOrigin(layout, 0, new Rect(0, 0, 100, 100));

        Assert.Equal(left, origin.X, 3);
        // The baseline sits one ascent (plus half the leading) below the block's top.
        Assert.Equal(top - (TextLayout.Ascent * 10f + 1f), origin.Y, 3);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_measurer_in_use()
    {
        using var host = TestScenes.Empty();
        var go = new GameObject("T");
        go.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(60f, 100f);
        var text = go.AddComponent<Text>();
        text.text = "aaa bbb ccc";
        text.fontSize = 10f;

        // The preferred width ignores the 60 of the rectangle and gives the unwrapped 11 * 6. The
        // height does use it: 66 does not fit in 60, so "ccc" wraps and there are two lines of 12.
        Assert.Equal(66f, text.preferredWidth, 3);
        Assert.Equal(2 * 12f, text.preferredHeight, 3);

        var wide = new FixedMeasurer(2f);
        // This setting is shared by the whole process, so the finally block resets it even when
        // the assertion fails; otherwise other tests would measure with the wrong widths.
        TextMeasurer.current = wide;
        try
        {
            // Text and size are unchanged since the last reading, so a cache that looked at those
            // alone would still answer 66.
            Assert.Equal(11 * 20f, text.preferredWidth, 3); // the cache notices the new measurer
        }
        finally { TextMeasurer.current = TextMeasurer.headless; }
    }

    sealed class FixedMeasurer(float perChar) : ITextMeasurer
    {
        public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * perChar * fontSize, 1.2f * fontSize);
    }
}

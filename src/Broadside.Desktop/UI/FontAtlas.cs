using System.Numerics;
using Broadside.Engine.UI;
using Raylib_cs;

namespace Broadside.Desktop.UI;

/// <summary>
/// A font rasterised at one size, with its glyph boxes copied out for quick look-up. Glyph
/// images come from whichever size suits the text on screen; advances always come from the
/// large one so layout and drawing agree.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public struct Glyph
    {
        public float offsetX, offsetY, advance;
        public Rectangle rec;
    }

    public Font font;
    public readonly int baseSize;
    public readonly float padding;
    public readonly float textureWidth, textureHeight;
    readonly bool owned;
    readonly Glyph[] ascii = new Glyph[256];
    readonly bool[] hasAscii = new bool[256];
    readonly Dictionary<int, Glyph> others = new();
    readonly Glyph fallback;

    public FontAtlas(string? path, int size, int[] codepoints)
    {
        if (path != null && File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            owned = font.Texture.Id != 0 && font.GlyphCount > 0;
        }
        if (!owned) font = Raylib.GetFontDefault();
        else
        {
            // Mipmaps keep small text smooth when a large atlas is drawn small.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
        }
        baseSize = Math.Max(1, font.BaseSize);
        padding = font.GlyphPadding;
        textureWidth = Math.Max(1, font.Texture.Width);
        textureHeight = Math.Max(1, font.Texture.Height);

        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var g = new Glyph
            {
                offsetX = info.OffsetX,
                offsetY = info.OffsetY,
                advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width,
                rec = rec,
            };
            if ((uint)info.Value < 256u) { ascii[info.Value] = g; hasAscii[info.Value] = true; }
            else others[info.Value] = g;
        }
        fallback = hasAscii['?'] ? ascii['?'] : default;
    }

    public Glyph Get(int codepoint)
    {
        if ((uint)codepoint < 256u) return hasAscii[codepoint] ? ascii[codepoint] : fallback;
        return others.TryGetValue(codepoint, out var g) ? g : fallback;
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }

    /// <summary>Latin-1 and the handful of symbols the game's text uses.</summary>
    public static int[] GameCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2605, 0x2665, 0x2713, 0x2715]);
        return list.ToArray();
    }
}

/// <summary>Measures with the large atlas's advances, scaled to the size asked for.</summary>
internal sealed class AtlasTextMeasurer(FontAtlas atlas) : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float k = fontSize / atlas.baseSize, w = 0f;
        foreach (char c in text) w += atlas.Get(c).advance;
        return new Vector2(w * k, HeadlessTextMeasurer.LineHeight * fontSize);
    }
}

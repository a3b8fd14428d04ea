/*
 * Loads an image through raylib, converts it to four bytes a pixel and keeps a managed copy, so
 * tests can probe single pixels, colour shares and the number of distinct colours. Alpha is stored
 * but plays no part in the results.
 */
using Raylib_cs;

namespace Broadside.Desktop.Tests;

/// <summary>A PNG read back into pixels (raylib's image loader needs no window).</summary>
internal sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    public unsafe Picture(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Data == null) throw new InvalidOperationException("Not a picture: " + path);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Width = image.Width;
            Height = image.Height;
            rgba = new byte[Width * Height * 4];
            // The copy must come before the unload, because image.Data points to native memory,
            // and after ImageFormat, which makes the length of four bytes a pixel true.
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Share of pixels in a region within <paramref name="tolerance"/> of a colour.</summary>
    public double Share(byte r, byte g, byte b, int tolerance, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end means the full size. Ends are exclusive, so 0 to 540 covers 540 columns.
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        long hits = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = this[x, y];
                total++;
                if (Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance) hits++;
            }
        // An empty region gives 0, where 0 / 0.0 would give NaN.
        return total == 0 ? 0 : hits / (double)total;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }
}

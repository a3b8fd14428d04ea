namespace Broadside.Engine.Rendering;

/// <summary>An RGBA8 picture kept in memory; the desktop uploads it when its version changes.</summary>
public sealed class Texture2D
{
    public string name;
    public int width { get; }
    public int height { get; }

    /// <summary>Rows from the bottom up, four bytes a pixel (r, g, b, a).</summary>
    public readonly byte[] pixels;

    public int version { get; private set; }

    /// <summary>Smooth (bilinear) sampling instead of crisp pixels.</summary>
    public bool bilinear = true;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Call after changing pixels so the picture is uploaded again.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static Texture2D? white;

    /// <summary>The plain white texture shown when a material has none.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (white != null) return white;
            var t = new Texture2D(4, 4, "White");
            t.Fill(Color.white);
            t.Apply();
            return white = t;
        }
    }
}

/// <summary>A region of a texture drawn by the interface.</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D texture;
    /// <summary>In texture pixels, from the bottom-left.</summary>
    public UI.Rect rect;

    public Sprite(Texture2D texture, string? name = null)
    {
        this.texture = texture;
        this.name = name ?? texture.name;
        rect = new UI.Rect(0, 0, texture.width, texture.height);
    }
}

using Raylib_cs;
using EngineTexture = Broadside.Engine.Rendering.Texture2D;
using RayTexture = Raylib_cs.Texture2D;

namespace Broadside.Desktop.UI;

/// <summary>Engine pictures on the GPU, uploaded again when their version changes and let go when unused for a while.</summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    const int IdleFrames = 600;

    sealed class Entry
    {
        public RayTexture texture;
        public int version;
        public int lastUsed;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> stale = new();
    int frame;

    public uint Get(EngineTexture source)
    {
        if (!entries.TryGetValue(source, out var e))
        {
            e = new Entry { texture = Upload(source), version = source.version };
            entries[source] = e;
        }
        else if (e.version != source.version)
        {
            fixed (byte* p = source.pixels) Raylib.UpdateTexture(e.texture, p);
            if (source.bilinear) Raylib.GenTextureMipmaps(ref e.texture);
            e.version = source.version;
        }
        e.lastUsed = frame;
        return e.texture.Id;
    }

    static RayTexture Upload(EngineTexture source)
    {
        RayTexture t;
        // Rows go up bottom first, so a texture coordinate's v grows upwards like the engine's y.
        fixed (byte* p = source.pixels)
        {
            var image = new Image { Data = p, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (source.bilinear)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Call once a frame: textures nobody drew for a while are released.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (key, e) in entries)
            if (frame - e.lastUsed > IdleFrames) stale.Add(key);
        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].texture);
            entries.Remove(key);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.texture);
        entries.Clear();
    }
}

using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Raylib_cs;
using EngineColor = Broadside.Engine.Color;
using Rect = Broadside.Engine.UI.Rect;
using Image = Broadside.Engine.UI.Image;

namespace Broadside.Desktop.Rendering;

/// <summary>Draws screen-overlay canvases: images and text laid out by their rect transforms.</summary>
public sealed class UiPainter : IDisposable
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int FontBaseSize = 96;

    readonly Font font;
    readonly bool ownsFont;
    readonly List<Canvas> canvases = new();

    public UiPainter()
    {
        if (File.Exists(FontPath))
        {
            font = Raylib.LoadFontEx(FontPath, FontBaseSize, null!, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownsFont = true;
        }
        else font = Raylib.GetFontDefault();
    }

    public Font Font => font;

    public void Draw(Runtime runtime)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        canvases.Clear();
        Collect(runtime.ActiveScene);
        Collect(runtime.PersistentScene);
        canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in canvases)
        {
            float scale = canvas.ScaleFactor(w, h);
            var root = new Rect(0, 0, w / scale, h / scale);
            DrawNode(canvas.gameObject, root, scale, h, isRoot: true);
        }
    }

    void Collect(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            if (!root.activeInHierarchy) continue;
            var c = root.GetComponent<Canvas>();
            if (c != null && c.enabled) canvases.Add(c);
        }
    }

    void DrawNode(GameObject go, Rect parentRect, float scale, int screenH, bool isRoot)
    {
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        var rect = isRoot || rt == null ? parentRect : rt.GetRect(parentRect);

        var image = go.GetComponent<Image>();
        if (image != null && image.enabled) DrawImage(image, rect, scale, screenH);
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled) DrawText(text, rect, scale, screenH);

        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i).gameObject, rect, scale, screenH, false);
    }

    static Rectangle ToScreen(Rect r, float scale, int screenH) =>
        new(r.x * scale, screenH - r.yMax * scale, r.width * scale, r.height * scale);

    static Raylib_cs.Color ToRay(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    static void DrawImage(Image image, Rect rect, float scale, int screenH)
    {
        if (image.color.a <= 0f) return;
        if (image.filled)
        {
            float f = image.fillAmount;
            if (f <= 0f) return;
            rect = image.fillMethod == FillMethod.Horizontal
                ? rect with { width = rect.width * f }
                : rect with { height = rect.height * f };
        }
        var r = ToScreen(rect, scale, screenH);
        var color = ToRay(image.color);
        float radius = image.cornerRadius * scale;
        if (radius > 0.5f && r.Width > 1f && r.Height > 1f)
        {
            float roundness = Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(r, roundness, 8, color);
        }
        else Raylib.DrawRectangleRec(r, color);
    }

    void DrawText(Text text, Rect rect, float scale, int screenH)
    {
        if (string.IsNullOrEmpty(text.text) || text.color.a <= 0f) return;
        float size = text.fontSize * scale;
        float spacing = size / 24f;
        var measured = Raylib.MeasureTextEx(font, text.text, size, spacing);
        var r = ToScreen(rect, scale, screenH);

        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float x = col switch { 0 => r.X, 1 => r.X + (r.Width - measured.X) / 2f, _ => r.X + r.Width - measured.X };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - measured.Y) / 2f, _ => r.Y + r.Height - measured.Y };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));

        if (text.outlineColor.a > 0f)
        {
            var oc = ToRay(text.outlineColor);
            float o = MathF.Max(1f, size / 24f);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, text.text, pos + new Vector2(dx * o, dy * o), size, spacing, oc);
        }
        Raylib.DrawTextEx(font, text.text, pos, size, spacing, ToRay(text.color));
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}

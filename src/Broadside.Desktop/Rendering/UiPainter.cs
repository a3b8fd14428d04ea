/*
 * Turns the user interface into textured, coloured quads in raylib's batch. Draw collects the
 * canvases, picks for each the matrix from canvas space to the screen or the world, and lets
 * UiTraversal walk it, which calls back Visit per graphic. Visit first runs Place, which stores
 * the graphic's transform and its scale in pixels; the image and text code then work in local
 * units and rely on those fields, with Vertex applying the transform last. The matrices, the scale
 * and the point buffers are shared state overwritten from graphic to graphic, so drawing is
 * strictly one at a time.
 */
using System.Numerics;
using Broadside.Desktop.UI;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Raylib_cs;
using EngineColor = Broadside.Engine.Color;
using EngineCamera = Broadside.Engine.Cameras.Camera;
using Image = Broadside.Engine.UI.Image;
using Rect = Broadside.Engine.UI.Rect;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Draws every canvas: world canvases through the main camera, then screen canvases over them,
/// each in sorting order. Shapes are built here (rounded, partly filled, feathered by a pixel at
/// their edges) and sent to raylib as triangles, already placed on screen or in the world.
/// </summary>
public sealed unsafe class UiPainter : IDisposable, IUiVisitor
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int LargeSize = 96;
    const int SmallSize = 40;
    /// <summary>
    /// Capacity of the shared point buffers; an outline, once cut, must still fit.
    /// </summary>
    const int MaxPoints = 512;

    /// <summary>
    /// The large atlas also supplies the advances for text drawn from the small one, so line widths
    /// do not depend on which is chosen.
    /// </summary>
    readonly FontAtlas large, small;
    readonly AtlasTextMeasurer measurer;
    readonly UiTextureCache textures = new();
    readonly List<Canvas> canvases = new();
    /// <summary>
    /// Scratch for one image, in stages: outline holds the rounded rectangle in fractions of its
    /// rect, shape the part left after a fill cut, placed the same points in local units, offsets
    /// the feather directions.
    /// </summary>
    readonly Vector2[] outline = new Vector2[MaxPoints];
    readonly Vector2[] shape = new Vector2[MaxPoints];
    readonly Vector2[] placed = new Vector2[MaxPoints];
    readonly Vector2[] offsets = new Vector2[MaxPoints];

    // Where the graphic being drawn goes: its local space to screen pixels (y down) or to the world.
    Matrix4x4 toTarget;
    Matrix4x4 space;
    bool world;
    /// <summary>
    /// Set while a world canvas is drawn and null for screen canvases; Place relies on this going
    /// together with the world flag.
    /// </summary>
    EngineCamera? camera;
    float pixelsPerUnit = 1f;

    public UiPainter()
    {
        var codepoints = FontAtlas.GameCodepoints();
        large = new FontAtlas(FontPath, LargeSize, codepoints);
        small = new FontAtlas(FontPath, SmallSize, codepoints);
        measurer = new AtlasTextMeasurer(large);
        // Layout code measures through this global, so text is laid out with the font that will
        // draw it. Dispose takes it back.
        TextMeasurer.current = measurer;
    }

    public Font Font => large.font;

    /// <summary>Draws the interface of the running scenes (every enabled canvas) over what is on screen.</summary>
    public void Draw(Runtime runtime)
    {
        // The canvas list and the main camera are global to the current runtime, so another
        // runtime's interface cannot be drawn from here.
        if (Runtime.Current != runtime) return;
        Canvas.GetDrawOrder(canvases);
        if (canvases.Count > 0)
        {
            // Culling applies when the batch is flushed, not when vertices are added, so earlier
            // geometry goes out before the change. It is off here because the screen flip reverses
            // the winding of shapes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            bool inWorld = false;
            // Canvas space has y up, the screen y down: at a height of 1080, y = 100 becomes -100
            // + 1080 = 980.
            var flip = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, Screen.height, 0f);
            foreach (var canvas in canvases)
            {
                // A nested canvas takes its mode and matrix from its root.
                var root = canvas.rootCanvas;
                if (root.renderMode == RenderMode.WorldSpace)
                {
                    var cam = EngineCamera.main;
                    if (cam == null) continue;
                    // Neighbouring world canvases share one camera setup; it is closed when a
                    // screen canvas follows or the list ends.
                    if (!inWorld) BeginWorld(cam);
                    inWorld = true;
                    world = true;
                    camera = cam;
                    space = root.rootToSpaceMatrix;
                }
                else
                {
                    if (inWorld) EndWorld();
                    inWorld = false;
                    world = false;
                    camera = null;
                    space = root.rootToSpaceMatrix * flip;
                }
                UiTraversal.Walk(canvas, this);
            }
            if (inWorld) EndWorld();
            // Flushed while culling is still off, or the last shapes could be culled.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            canvases.Clear();
        }
        textures.EndFrame();
    }

    static void BeginWorld(EngineCamera cam)
    {
        // The engine's own matrices, so world canvases land exactly where its camera maths says.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // This push is undone by the pop inside EndMode3D, so BeginWorld and EndWorld must stay
        // paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.projectionMatrix;
        // Passed as it lies in memory: a row-vector matrix stored by rows has the same sixteen
        // floats in order as the column-vector matrix stored by columns that OpenGL expects.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.worldToCameraMatrix;
        Rlgl.MultMatrixf((float*)&view);
        // Tested against the scene's depth, unwritten: a label on deck hides behind the captain
        // standing on it and under the deck above, and never hides another label.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
    }

    static void EndWorld()
    {
        // Flushes the batch, pops the projection, resets the model view and turns the depth test
        // off. It leaves the depth mask alone, so that is restored separately, after the flush.
        Raylib.EndMode3D();
        Rlgl.EnableDepthMask();
    }

    void IUiVisitor.Visit(Graphic graphic, in UiNode node)
    {
        // Skipped only when both sides are empty: text in a rect of zero height can still have
        // lines to draw.
        if (node.rect.width <= 0f && node.rect.height <= 0f) return;
        Place(node);
        switch (graphic)
        {
            case Image image: DrawImage(image, node); break;
            case Text text: DrawText(text, node); break;
        }
    }

    void Place(in UiNode node)
    {
        var m = node.toCanvas;
        // Lifts the 2D affine transform into 4x4, with its translation in the last row. Vectors
        // are rows, so local applies first and space second.
        var local = new Matrix4x4(m.M11, m.M12, 0f, 0f, m.M21, m.M22, 0f, 0f, 0f, 0f, 1f, 0f, m.M31, m.M32, 0f, 1f);
        toTarget = local * space;
        if (!world)
        {
            // The root of the area scale, a mean of both axes: scales of 2 and 2 give 2, and 2 and
            // 0.5 give 1.
            pixelsPerUnit = MathF.Sqrt(MathF.Abs(toTarget.M11 * toTarget.M22 - toTarget.M12 * toTarget.M21));
            return;
        }
        // Pixels per unit where the graphic stands: its world size over the view's width at its depth.
        var ax = new Vector3(toTarget.M11, toTarget.M12, toTarget.M13);
        var ay = new Vector3(toTarget.M21, toTarget.M22, toTarget.M23);
        // The cross product's length is the world area of one local unit square, so its root is
        // the mean side, whatever the rotation.
        float worldPerUnit = MathF.Sqrt(Vector3.Cross(ax, ay).Length());
        var centre = Vector3.Transform(new Vector3(node.rect.center, 0f), toTarget);
        // View space has z growing forward here. Clamping to the near plane keeps a centre behind
        // the camera from giving a negative scale.
        float depth = MathF.Max(Vector3.Transform(centre, camera!.worldToCameraMatrix).Z, camera.nearClipPlane);
        // The view's height is what is used: at 60 degrees and depth 10 it is about 11.5 units, so
        // on a 1080 pixel screen a world unit covers some 94 pixels.
        float viewHeight = 2f * depth * MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        pixelsPerUnit = worldPerUnit * Screen.height / MathF.Max(viewHeight, 1e-4f);
    }

    // ---- vertices -----------------------------------------------------------------------------

    static Raylib_cs.Color ToRay(EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));

    void Vertex(Vector2 p, Vector2 uv, Raylib_cs.Color c)
    {
        // Colour and texture coordinate are latched by the vertex call, so they must come before
        // it.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var q = Vector3.Transform(new Vector3(p, 0f), toTarget);
        if (world) Rlgl.Vertex3f(q.X, q.Y, q.Z);
        else Rlgl.Vertex2f(q.X, q.Y);
    }

    /// <summary>
    /// Starts quads with a texture. Only quads keep their texture in raylib's batch (a change of
    /// mode drops it), so triangles go out as quads with the last corner repeated.
    /// </summary>
    static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    // ---- images -------------------------------------------------------------------------------

    void DrawImage(Image image, in UiNode node)
    {
        var color = node.Apply(image.color, image);
        // 0.002 * 255 is about 0.5, so what is skipped would have an alpha byte of 1 at most.
        if (color.a <= 0.002f) return;
        var rect = image.GetDrawingRect(node.rect);
        if (rect.width <= 0f || rect.height <= 0f) return;

        // Without a sprite, raylib's white default texture lets the plain colour through.
        uint texture = Rlgl.GetTextureIdDefault();
        Vector2 uvMin = Vector2.Zero, uvSize = Vector2.Zero;
        var sprite = image.sprite;
        if (sprite != null)
        {
            texture = textures.Get(sprite.texture);
            var texSize = new Vector2(sprite.texture.width, sprite.texture.height);
            uvMin = sprite.rect.min / texSize;
            uvSize = sprite.rect.size / texSize;
        }

        float radius = MathF.Max(0f, image.cornerRadius);
        // About one segment per 2.5 pixels of radius: 20 pixels give 8, and beyond 60 the cap of
        // 24 holds. A radius under half a pixel is drawn square.
        int segments = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit / 2.5f), 2, 24);
        int n = ShapeGeometry.RoundedRect(outline, rect.width, rect.height, radius * pixelsPerUnit >= 0.5f ? radius : 0f, segments);
        ReadOnlySpan<Vector2> poly = outline.AsSpan(0, n);

        if (image.type == Image.Type.Filled)
        {
            float amount = image.fillAmount;
            if (amount <= 0f) return;
            // A fill this close to full skips the cut and keeps the whole outline.
            if (amount < 0.9999f)
            {
                n = Cut(image, poly, amount);
                if (n < 3) return;
                poly = shape.AsSpan(0, n);
            }
        }

        // Unit square to local space; texture coordinates follow the same fractions.
        var local = placed.AsSpan(0, n);
        for (int i = 0; i < n; i++) local[i] = rect.min + poly[i] * rect.size;
        // The feather is for hard edges: flat colour and rounded corners. Sprites bring their own soft edges.
        bool feather = sprite == null || radius > 0f;
        EmitPolygon(local, poly, uvMin, uvSize, texture, ToRay(color), feather);
    }

    int Cut(Image image, ReadOnlySpan<Vector2> poly, float amount)
    {
        switch (image.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                // Filling 0.3 from the right keeps x from 0.7 up; from the left it keeps x up to
                // 0.3.
                return image.fillOrigin == (int)Image.OriginHorizontal.Right
                    ? ShapeGeometry.Clip(poly, shape, 0, 1f - amount, keepBelow: false)
                    : ShapeGeometry.Clip(poly, shape, 0, amount, keepBelow: true);
            case Image.FillMethod.Vertical:
                return image.fillOrigin == (int)Image.OriginVertical.Top
                    ? ShapeGeometry.Clip(poly, shape, 1, 1f - amount, keepBelow: false)
                    : ShapeGeometry.Clip(poly, shape, 1, amount, keepBelow: true);
            default:
            {
                // Other fill methods are drawn as a full-circle sweep. Angles run
                // counter-clockwise from the right, with y up, and an unlisted origin starts at
                // the bottom.
                float start = (Image.Origin360)image.fillOrigin switch
                {
                    Image.Origin360.Right => 0f,
                    Image.Origin360.Top => MathF.PI / 2f,
                    Image.Origin360.Left => MathF.PI,
                    _ => -MathF.PI / 2f,
                };
                float sweep = amount * 2f * MathF.PI * (image.fillClockwise ? -1f : 1f);
                // The angles are taken in the unit square, before stretching, so in an oblong rect
                // a fill of one eighth still ends at a corner when it starts at the middle of a
                // side.
                return ShapeGeometry.Sector(poly, shape, new Vector2(0.5f), start, sweep);
            }
        }
    }

    /// <summary>A fan from the first point (fine for convex outlines and for slices around their centre), then the feather.</summary>
    void EmitPolygon(ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> unit, Vector2 uvMin, Vector2 uvSize, uint texture, Raylib_cs.Color c, bool feather)
    {
        int n = local.Length;
        if (n < 3) return;
        // Four vertices for each of the n - 2 triangles and each of the n feather edges: a plain
        // rectangle needs 8 + 16 = 24. Asked before the quads begin, so a flush falls between
        // shapes.
        Rlgl.CheckRenderBatchLimit(4 * (n - 2) + (feather ? 4 * n : 0));
        BeginQuads(texture);
        var uv0 = uvMin + unit[0] * uvSize;
        for (int i = 1; i < n - 1; i++)
        {
            var uv2 = uvMin + unit[i + 1] * uvSize;
            Vertex(local[0], uv0, c);
            Vertex(local[i], uvMin + unit[i] * uvSize, c);
            Vertex(local[i + 1], uv2, c);
            Vertex(local[i + 1], uv2, c);
        }
        if (feather && pixelsPerUnit > 0f)
        {
            var off = offsets.AsSpan(0, n);
            ShapeGeometry.FeatherOffsets(local, off);
            // One screen pixel in local units: at 4 pixels per unit, 0.25.
            float width = 1f / pixelsPerUnit;
            // Same colour with zero alpha, so the edge fades out without darkening towards black.
            var clear = new Raylib_cs.Color(c.R, c.G, c.B, (byte)0);
            for (int i = 0; i < n; i++)
            {
                // Wraps round, so the last edge joins the first point.
                int j = (i + 1) % n;
                var a = local[i]; var b = local[j];
                var ao = a + off[i] * width; var bo = b + off[j] * width;
                var ua = uvMin + unit[i] * uvSize; var ub = uvMin + unit[j] * uvSize;
                // The outer corners repeat the edge's texture coordinates, which keeps the feather
                // from sampling beyond the sprite's rect.
                Vertex(a, ua, c); Vertex(b, ub, c); Vertex(bo, ub, clear); Vertex(ao, ua, clear);
            }
        }
        Rlgl.End();
    }

    // ---- text ---------------------------------------------------------------------------------

    static readonly Vector2[] ring8 = Ring(8);
    static readonly Vector2[] ring16 = Ring(16);

    /// <summary>
    /// Offsets evenly spaced on a unit circle; DrawGlyphs scales them by the outline width.
    /// </summary>
    static Vector2[] Ring(int count)
    {
        var r = new Vector2[count];
        for (int i = 0; i < count; i++) r[i] = new Vector2(MathF.Cos(i * 2f * MathF.PI / count), MathF.Sin(i * 2f * MathF.PI / count));
        return r;
    }

    void DrawText(Text text, in UiNode node)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var baseColor = node.Apply(text.color, text);
        if (baseColor.a <= 0.002f) return;
        var layout = text.GetLayout(node.rect.width);
        if (layout.lines.Count == 0) return;

        float outlineWidth = text.effectiveOutlineWidth;
        // The outline goes first so that the glyphs cover its inner part.
        if (outlineWidth > 0f)
        {
            var oc = node.Apply(text.outlineColor, text);
            if (oc.a > 0.002f)
            {
                // At 2.5 pixels, eight copies stand about 1.9 pixels apart; wider outlines take
                // sixteen so the gaps do not show.
                var ring = outlineWidth * pixelsPerUnit > 2.5f ? ring16 : ring8;
                DrawGlyphs(text, layout, node, ToRay(oc), ring, outlineWidth);
            }
        }
        DrawGlyphs(text, layout, node, default, null, 0f);
        DrawInlineSprites(text, layout, node.rect, baseColor);
    }

    /// <summary>Every glyph run; with a ring of offsets it draws the outline instead, all in one colour.</summary>
    void DrawGlyphs(Text text, TextLayout layout, in UiNode node, Raylib_cs.Color outlineColor, Vector2[]? ring, float ringRadius)
    {
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            var origin = text.GetLineOrigin(layout, li, node.rect);
            for (int k = 0; k < line.itemCount; k++)
            {
                var item = layout.items[line.firstItem + k];
                if (item.kind != TextItemKind.Glyphs) continue;
                // Up to 48 pixels on screen the small atlas serves, which means less shrinking of
                // the glyph images.
                var atlas = item.size * pixelsPerUnit <= SmallSize * 1.2f ? small : large;
                // A colour tag replaces the colour but keeps the text's own fade.
                var c = ring != null ? outlineColor
                    : ToRay(node.Apply(item.hasColor ? item.color.WithAlpha(item.color.a * text.color.a) : text.color, text));
                // Scaled by the large atlas whichever one is drawn, because the advances below
                // come from it.
                float k1 = item.size / large.baseSize;
                float extra = item.bold ? TextLayout.BoldExtra * item.size : 0f;
                float pen = origin.X + item.x;
                float top = origin.Y + TextLayout.Ascent * item.size;
                var chars = layout.GetChars(item);
                // An upper bound, since spaces are counted but not drawn: ten bold characters with
                // a ring of 16 reserve 4 * 10 * 16 * 2 = 1280 vertices.
                Rlgl.CheckRenderBatchLimit(4 * chars.Length * (ring?.Length ?? 1) * (item.bold ? 2 : 1));
                BeginQuads(atlas.font.Texture.Id);
                foreach (char ch in chars)
                {
                    if (ch != ' ')
                    {
                        if (ring == null)
                        {
                            Glyph(atlas, ch, pen, top, item.size, c);
                            // Bold is faked by a second copy shifted by 0.6 of the extra advance.
                            if (item.bold) Glyph(atlas, ch, pen + extra * 0.6f, top, item.size, c);
                        }
                        else
                            foreach (var d in ring)
                            {
                                Glyph(atlas, ch, pen + d.X * ringRadius, top + d.Y * ringRadius, item.size, c);
                                if (item.bold) Glyph(atlas, ch, pen + extra * 0.6f + d.X * ringRadius, top + d.Y * ringRadius, item.size, c);
                            }
                    }
                    // Spaces move the pen too, though they emit no quad.
                    pen += large.Get(ch).advance * k1 + extra;
                }
                Rlgl.End();
            }
        }
    }

    /// <summary>One glyph quad; <paramref name="top"/> is the top of the text box in local space (y up).</summary>
    void Glyph(FontAtlas atlas, char ch, float x, float top, float size, Raylib_cs.Color c)
    {
        var g = atlas.Get(ch);
        if (g.rec.Width <= 0f || g.rec.Height <= 0f) return;
        // The quad and its texture area grow by the same padding, so the glyph keeps its size and
        // its soft border is not cut off.
        float k = size / atlas.baseSize, pad = atlas.padding;
        float x0 = x + (g.offsetX - pad) * k;
        // Atlas offsets count downwards while local y points up, hence the subtraction.
        float y0 = top - (g.offsetY - pad) * k;
        float w = (g.rec.Width + 2f * pad) * k, h = (g.rec.Height + 2f * pad) * k;
        float u0 = (g.rec.X - pad) / atlas.textureWidth, v0 = (g.rec.Y - pad) / atlas.textureHeight;
        float u1 = (g.rec.X + g.rec.Width + pad) / atlas.textureWidth, v1 = (g.rec.Y + g.rec.Height + pad) / atlas.textureHeight;
        Vertex(new Vector2(x0, y0), new Vector2(u0, v0), c);
        Vertex(new Vector2(x0, y0 - h), new Vector2(u0, v1), c);
        Vertex(new Vector2(x0 + w, y0 - h), new Vector2(u1, v1), c);
        Vertex(new Vector2(x0 + w, y0), new Vector2(u1, v0), c);
    }

    void DrawInlineSprites(Text text, TextLayout layout, Rect rect, EngineColor baseColor)
    {
        // Sprites keep their own colours; only the fade reaches them.
        var c = ToRay(new EngineColor(1f, 1f, 1f, baseColor.a));
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            Vector2 origin = default;
            // This local hides the point buffer of the same name. It makes the line origin be
            // looked up once, and only for lines that hold a sprite.
            bool placed = false;
            for (int k = 0; k < line.itemCount; k++)
            {
                var item = layout.items[line.firstItem + k];
                if (item.kind != TextItemKind.Sprite || item.sprite == null) continue;
                if (!placed) { origin = text.GetLineOrigin(layout, li, rect); placed = true; }
                var s = item.sprite;
                // The item's width includes a margin on both sides; the quad leaves them out and
                // starts after the first.
                float h = item.size, w = item.width - 2f * TextLayout.SpriteMargin * item.size;
                float x = origin.X + item.x + TextLayout.SpriteMargin * item.size;
                // The bottom of the text box, one item size below the top that DrawGlyphs uses.
                float y = origin.Y - (1f - TextLayout.Ascent) * item.size;
                var texSize = new Vector2(s.texture.width, s.texture.height);
                var uvMin = s.rect.min / texSize;
                var uvMax = s.rect.max / texSize;
                Rlgl.CheckRenderBatchLimit(4);
                BeginQuads(textures.Get(s.texture));
                // The larger v belongs to the top corners, as in DrawImage, where v grows with
                // local y.
                Vertex(new Vector2(x, y + h), new Vector2(uvMin.X, uvMax.Y), c);
                Vertex(new Vector2(x, y), uvMin, c);
                Vertex(new Vector2(x + w, y), new Vector2(uvMax.X, uvMin.Y), c);
                Vertex(new Vector2(x + w, y + h), uvMax, c);
                Rlgl.End();
            }
        }
    }

    public void Dispose()
    {
        // Withdrawn only if it is still ours, so a measurer installed later stays. This comes
        // before the large atlas, which the measurer was built on, is disposed.
        if (ReferenceEquals(TextMeasurer.current, measurer)) TextMeasurer.current = TextMeasurer.headless;
        textures.Dispose();
        small.Dispose();
        large.Dispose();
    }
}

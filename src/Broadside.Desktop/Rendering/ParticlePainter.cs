using System.Numerics;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Raylib_cs;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Draws the engine's particle emitters as soft round quads facing the camera, alpha-blended,
/// sorted back to front, tested against the scene's depth without writing it.
/// </summary>
public sealed class ParticlePainter : IDisposable
{
    const int TextureSize = 64;
    const int QuadsPerBatch = 1024;

    struct Quad
    {
        public Vector3 centre;
        public float half;
        public float cos, sin;
        public byte r, g, b, a;
    }

    Texture2D dot;
    bool hasTexture;
    Quad[] quads = new Quad[512];
    float[] keys = new float[512];
    int[] order = new int[512];

    /// <summary>The quads drawn by the last call, for diagnostics.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>
    /// Called by the scene renderer after the opaque pass with the frame's matrices (row vectors).
    /// Leaves the depth test on and depth writes on, as a 3D pass expects; restores the matrices.
    /// </summary>
    public void Draw(Runtime runtime, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition)
    {
        // Camera axes in world space are the view matrix's columns.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var forward = new Vector3(view.M13, view.M23, view.M33);

        int n = Gather(cameraPosition, forward);
        LastQuadCount = n;
        if (n == 0) return;
        EnsureTexture();

        // Farthest first, so nearer smoke lies over farther.
        Array.Sort(keys, order, 0, n);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // rlgl stores column-vector matrices; ours are row-vector, so each is passed transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        UseDefaultShader();

        Rlgl.SetTexture(dot.Id);
        for (int start = 0; start < n; start += QuadsPerBatch)
        {
            int end = Math.Min(n, start + QuadsPerBatch);
            Rlgl.CheckRenderBatchLimit(4 * (end - start));
            Rlgl.Begin(DrawMode.Quads);
            for (int k = start; k < end; k++) Emit(in quads[order[k]], right, up);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    int Gather(Vector3 cameraPosition, Vector3 forward)
    {
        int n = 0;
        var systems = ParticleSystem.Active;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            var live = ps.particles;
            Grow(n + live.Length);
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.size <= 0f || p.color.a <= 0.002f) continue;
                float depth = Vector3.Dot(p.position - cameraPosition, forward);
                if (depth <= 0f) continue;
                ref var q = ref quads[n];
                q.centre = p.position;
                q.half = p.size * 0.5f;
                float radians = p.rotation * (MathF.PI / 180f);
                q.cos = MathF.Cos(radians);
                q.sin = MathF.Sin(radians);
                q.r = ToByte(p.color.r);
                q.g = ToByte(p.color.g);
                q.b = ToByte(p.color.b);
                q.a = ToByte(p.color.a);
                keys[n] = -depth;
                order[n] = n;
                n++;
            }
        }
        return n;
    }

    // The batch draws with whatever shader is set; a pass before us may have left its own.
    static unsafe void UseDefaultShader() => Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

    static void Emit(in Quad q, Vector3 right, Vector3 up)
    {
        var r = (right * q.cos + up * q.sin) * q.half;
        var u = (up * q.cos - right * q.sin) * q.half;
        var c = q.centre;
        Rlgl.Color4ub(q.r, q.g, q.b, q.a);
        Corner(c - r - u, 0f, 1f);
        Corner(c + r - u, 1f, 1f);
        Corner(c + r + u, 1f, 0f);
        Corner(c - r + u, 0f, 0f);
    }

    static void Corner(Vector3 p, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    void Grow(int needed)
    {
        if (needed <= quads.Length) return;
        int size = Math.Max(needed, quads.Length * 2);
        Array.Resize(ref quads, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
    }

    unsafe void EnsureTexture()
    {
        if (hasTexture) return;
        var image = Raylib.GenImageColor(TextureSize, TextureSize, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (byte*)image.Data;
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2f - 1f, dy = (y + 0.5f) / TextureSize * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A full core that melts into the edge: reads as a puff when large and a spark when small.
                float t = Math.Clamp((d - 0.25f) / 0.75f, 0f, 1f);
                float a = 1f - t * t * (3f - 2f * t);
                int i = (y * TextureSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;   // white everywhere, so filtering adds no dark rim
                px[i + 3] = ToByte(a);
            }
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref dot);
        Raylib.SetTextureFilter(dot, TextureFilter.Trilinear);
        hasTexture = true;
    }

    public void Dispose()
    {
        if (!hasTexture) return;
        Raylib.UnloadTexture(dot);
        hasTexture = false;
    }
}

/*
 * Uploads engine meshes and textures to the GPU the first time a draw asks for them, and hands
 * back the raylib handles from then on. Both Get methods stamp the entry with the current frame
 * number, compare its recorded state with the source object and upload again on a difference.
 * BeginFrame advances that number and now and then runs Sweep, which unloads entries whose stamp
 * is old; without it nothing ages. Uploads and unloads, Dispose included, call into OpenGL, so
 * they need the window's context to be current and still open.
 */
using System.Numerics;
using Broadside.Engine.Logging;
using Raylib_cs;
using EngineMesh = Broadside.Engine.Rendering.Mesh;
using EngineTexture = Broadside.Engine.Rendering.Texture2D;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes and textures, keyed by instance and re-uploaded when
/// their version changes. Copies nothing drew for a while are unloaded, so meshes built and
/// dropped at run time (merged ships, for example) do not pile up.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Compared only when Sweep runs, every 120 frames, so an unused copy goes 601 to 720 frames
    /// after its last use: one last used at frame 119 goes at 720, one from frame 120 at 840.
    /// </summary>
    const int ForgetAfterFrames = 600;

    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh mesh;
        public int version, vertexCount, triangles, lastFrame;
        public bool drawable;
    }

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D texture;
        public int version, lastFrame;
        public bool bilinear;
    }

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents get separate copies. The key also
    /// keeps a mesh the game has dropped in memory until Sweep removes it.
    /// </summary>
    readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> staleMeshes = new();
    readonly List<EngineTexture> staleTextures = new();
    int frame;

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0) Sweep();
    }

    /// <summary>The uploaded mesh, or null when it cannot be drawn (empty, or too many vertices for 16-bit indices).</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            // No upload has happened yet; this version makes the comparison below differ for a
            // mesh at any other version.
            gpu = new GpuMesh { version = int.MinValue };
            meshes[mesh] = gpu;
        }
        gpu.lastFrame = frame;
        // A change in either count forces an upload even at the same version. Vertices edited in
        // place need a new version to be noticed.
        if (gpu.version != mesh.version || gpu.vertexCount != mesh.vertexCount || gpu.triangles != mesh.triangleCount)
        {
            Unload(gpu);
            Upload(mesh, gpu);
        }
        return gpu.drawable ? gpu : null;
    }

    public Raylib_cs.Texture2D Get(EngineTexture texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { version = int.MinValue };
            textures[texture] = gpu;
        }
        gpu.lastFrame = frame;
        if (gpu.version != texture.version)
        {
            // Id 0 means nothing was uploaded yet; otherwise the old texture is released before
            // its handle is overwritten, or its GPU memory would leak.
            if (gpu.texture.Id != 0) Raylib.UnloadTexture(gpu.texture);
            fixed (byte* p = texture.pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.texture = new Raylib_cs.Texture2D
                {
                    Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            gpu.version = texture.version;
            gpu.bilinear = !texture.bilinear; // a fresh texture has no filter set yet: force it below
        }
        // Also reached when only the filter setting changed, which then costs no new upload of the
        // pixels.
        if (gpu.bilinear != texture.bilinear)
        {
            Raylib.SetTextureFilter(gpu.texture, texture.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            gpu.bilinear = texture.bilinear;
        }
        return gpu.texture;
    }

    static void Upload(EngineMesh src, GpuMesh gpu)
    {
        // Recorded before the checks, so a mesh that fails them is remembered as not drawable and
        // its error is logged once per change, not on every draw.
        gpu.version = src.version;
        gpu.vertexCount = src.vertexCount;
        gpu.triangles = src.triangleCount;
        gpu.drawable = false;
        int n = src.vertexCount;
        if (n == 0 || src.triangleCount == 0) return;
        if (n > Broadside.Engine.Rendering.MeshBuilder.MaxVertices)
        {
            Debug.LogError($"Mesh '{src.name}' has {n} vertices; one draw holds at most {Broadside.Engine.Rendering.MeshBuilder.MaxVertices}. Merge it through MeshBuilder to split it.");
            return;
        }
        // The unsigned comparison catches negative indices too: -1 becomes 4294967295, which is
        // never below n.
        foreach (int i in src.triangles)
            if ((uint)i >= (uint)n)
            {
                Debug.LogError($"Mesh '{src.name}' has an index {i} outside its {n} vertices; it is not drawn.");
                return;
            }
        // A mesh made by hand may lack normals; working them out beats drawing it black.
        if (src.normals.Length != n) src.RecalculateNormals();

        var m = new Raylib_cs.Mesh(n, src.triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTangents();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        src.vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        src.normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        // The tangent slot carries the smooth normal the outline pushes along.
        var smooth = src.smoothNormals.Length == n ? src.smoothNormals : src.normals;
        var tangents = m.TangentsAs<Vector4>();
        for (int i = 0; i < n; i++) tangents[i] = new Vector4(smooth[i], 1f);
        var colors = m.ColorsAs<byte>();
        // Colours count only when there is one per vertex; otherwise the whole mesh is white.
        bool hasColors = src.colors.Length == n;
        for (int i = 0; i < n; i++)
        {
            var c = hasColors ? src.colors[i] : Broadside.Engine.Color.white;
            colors[i * 4] = ToByte(c.r);
            colors[i * 4 + 1] = ToByte(c.g);
            colors[i * 4 + 2] = ToByte(c.b);
            colors[i * 4 + 3] = ToByte(c.a);
        }
        var uv = m.TexCoordsAs<Vector2>();
        if (src.uv.Length == n) src.uv.AsSpan().CopyTo(uv);
        else uv.Clear();
        var idx = m.IndicesAs<ushort>();
        // The narrowing relies on the checks above: every index is below n, and n is within the
        // vertex limit.
        for (int i = 0; i < src.triangles.Length; i++) idx[i] = (ushort)src.triangles[i];

        Raylib.UploadMesh(ref m, false);
        // The GPU has the data now; DrawMesh only looks at the index pointer to pick indexed drawing.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        // The pointers are set to null because UnloadMesh later frees whatever the struct still
        // points at, and would free these a second time. The index array stays allocated until
        // then.
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.Tangents); m.Tangents = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        gpu.mesh = m;
        gpu.drawable = m.VaoId != 0;
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 gives 128, 1.2 gives 306 and so 255, and -1 gives 0.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static void Unload(GpuMesh gpu)
    {
        // A null VboId means this entry was never uploaded, or was unloaded already. Resetting the
        // mesh to default keeps a second call harmless.
        if (gpu.mesh.VboId != null) Raylib.UnloadMesh(gpu.mesh);
        gpu.mesh = default;
        gpu.drawable = false;
    }

    void Sweep()
    {
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.lastFrame > ForgetAfterFrames) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes)
        {
            Unload(meshes[mesh]);
            meshes.Remove(mesh);
        }
        // Clearing drops the references as well, so the list does not keep the forgotten meshes
        // alive until the next sweep.
        staleMeshes.Clear();
        foreach (var (texture, gpu) in textures)
            if (frame - gpu.lastFrame > ForgetAfterFrames) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            Raylib.UnloadTexture(textures[texture].texture);
            textures.Remove(texture);
        }
        staleTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
        foreach (var gpu in textures.Values)
            if (gpu.texture.Id != 0) Raylib.UnloadTexture(gpu.texture);
        textures.Clear();
    }
}

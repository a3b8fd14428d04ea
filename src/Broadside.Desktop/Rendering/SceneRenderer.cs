/*
 * Renders one frame of the 3D world through rlgl, in three stages run by Draw. Collect filters the
 * renderers into opaque, transparent and line arrays; UploadInstances sorts them and writes all
 * their matrices, plus the sea's, into one GPU buffer; the passes then draw by offset into that
 * buffer. The arrays are reused from frame to frame and only their counts are reset. Fields such
 * as current, currentVao, currentTexture, cullMode and depthWrite mirror GL state so that repeated
 * changes are skipped, and they must stay in step with it. EndDirect gives the state back before
 * raylib's own batch draws.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Raylib_cs;
using EngineColor = Broadside.Engine.Color;
using EngineShader = Broadside.Engine.Rendering.Shader;
using Material = Broadside.Engine.Rendering.Material;
using Mesh = Broadside.Engine.Rendering.Mesh;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// Draws the world: the sky, every opaque renderer with the toon shader, their inverted-hull
/// outlines, the sea, particles, lines, then transparent renderers back to front. Leaves raylib
/// in its 2D state (matrices, depth and culling) for the interface drawn after it.
/// </summary>
/// <remarks>
/// The world is left-handed and meshes wind clockwise, so front faces reach the window clockwise:
/// the colour pass culls GL's front faces and the outline pass its back faces.
/// Every object is an instance: renderers that share a mesh and a material, and have no property
/// block of their own, go out in one instanced draw. On a software rasteriser a draw whose
/// uniforms changed costs tens of microseconds, far more than its triangles.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>What the last frame cost, for the benchmark and diagnostics.</summary>
    public struct FrameStats
    {
        public int drawCalls, triangles, objects, culled;
    }

    /// <summary>
    /// Values for SetCullFace, named for the faces GL drops rather than the ones it keeps.
    /// </summary>
    const int CullGlFront = 0, CullGlBack = 1;
    const int GlFloat = 0x1406;
    const int InstanceAttribute = 10; // four slots, one per matrix row; see instance.glsl
    /// <summary>
    /// Bytes in one Matrix4x4: 16 floats of 4 bytes.
    /// </summary>
    const int InstanceStride = 64;

    static readonly Vector4 DefaultSea = new(0.13f, 0.76f, 0.79f, 1f);
    static readonly Vector4 DefaultOutline = new(0.08f, 0.06f, 0.1f, 1f);
    /// <summary>
    /// Highest the summed waves can reach at scale 1; DrawSea widens its visibility test by it.
    /// </summary>
    static readonly float SwellHeight = SumAmplitudes();
    static readonly int WaveScaleId = EngineShader.PropertyToID(ShaderNames.WaveScale);

    /// <summary>
    /// What the passes need from a renderer, captured once by Collect so that sorting and drawing
    /// need not look it up again.
    /// </summary>
    struct Item
    {
        public Renderer renderer;
        public GpuCache.GpuMesh gpu;
        public Material material;
        public ShaderProgram program;
        public Matrix4x4 world;
        /// <summary>
        /// A mirrored item has its winding flipped by its matrix, so both passes swap the culled
        /// side. An item with its own block is never batched with others.
        /// </summary>
        public bool mirrored, ownBlock;
        /// <summary>
        /// Zero means no outline.
        /// </summary>
        public float thickness;
    }

    /// <summary>Consecutive instances drawn together, described by one of their items.</summary>
    struct Batch
    {
        /// <summary>
        /// The item field indexes opaque, while first and count give a range of the instances
        /// array.
        /// </summary>
        public int item, first, count;
    }

    readonly GpuCache cache = new();
    readonly ShaderProgram toon, toonTransparent, unlit, sea, outline, outlineTransparent, sky;
    /// <summary>
    /// An entry's position here becomes the top bits of the opaque sort key, so it also sets the
    /// order in which programs draw.
    /// </summary>
    readonly ShaderProgram[] programs;
    readonly ParticlePainter particles = new();
    readonly LinePainter lines = new();
    readonly Mesh skyQuad, seaGrid;
    readonly Material seaMaterial, fallbackMaterial;
    readonly MaterialPropertyBlock noBlock = new();

    /// <summary>
    /// The three opaque arrays grow together. Sorting moves only the keys and the order, so items
    /// stay where Collect put them and are reached through opaqueOrder; the transparent trio works
    /// the same way.
    /// </summary>
    Item[] opaque = new Item[256];
    long[] opaqueKeys = new long[256];
    int[] opaqueOrder = new int[256];
    Batch[] batches = new Batch[64];
    Item[] transparent = new Item[32];
    float[] transparentKeys = new float[32];
    int[] transparentOrder = new int[32];
    LineRenderer[] lineList = new LineRenderer[16];
    readonly SeaGrid.Run[] seaRuns = new SeaGrid.Run[SeaGrid.Cells];
    Matrix4x4[] instances = new Matrix4x4[512];
    int opaqueCount, batchCount, transparentCount, transparentFirst, seaInstance, lineCount, instanceCount;
    uint instanceBuffer;
    int instanceCapacity;

    readonly ViewCamera camera = new();
    readonly FrameGlobals frameGlobals = new();
    FrameStats stats;
    /// <summary>
    /// Minus one means unknown and matches neither mode, so the next SetCull is sure to reach GL.
    /// </summary>
    int cullMode = -1;
    ShaderProgram? current;
    uint currentVao, currentTexture;
    /// <summary>
    /// Found by Collect, read by UploadInstances and DrawSea, and cleared at the end of Draw.
    /// </summary>
    SeaSurface? seaSurface;
    bool seaVisible, disposed;

    public FrameStats LastFrame { get; private set; }

    /// <summary>
    /// Needs a live GL context, because the instance buffer is created here.
    /// </summary>
    public SceneRenderer()
    {
        toon = new ShaderProgram("toon", "toon.vert.glsl", "toon.frag.glsl");
        toonTransparent = new ShaderProgram("toon transparent", "toon.vert.glsl", "toon.frag.glsl", "TRANSPARENT");
        unlit = new ShaderProgram("unlit", "toon.vert.glsl", "toon.frag.glsl", "UNLIT");
        sea = new ShaderProgram("sea", "toon.vert.glsl", "toon.frag.glsl", "SEA");
        outline = new ShaderProgram("outline", "outline.vert.glsl", "outline.frag.glsl");
        outlineTransparent = new ShaderProgram("outline transparent", "outline.vert.glsl", "outline.frag.glsl", "TRANSPARENT");
        sky = new ShaderProgram("sky", "sky.vert.glsl", "sky.frag.glsl");
        programs = [toon, toonTransparent, unlit, sea, outline, outlineTransparent, sky];

        skyQuad = Primitives.Custom("Sky", [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)], [0, 1, 2, 0, 2, 3]);
        seaGrid = SeaGrid.Build();
        seaMaterial = ToonProperties.NewMaterial("Sea", EngineColor.FromVector4(DefaultSea), outline: 0f);
        // DrawSea picks the sea program itself, so falling back to the toon shader here does not
        // change what draws the water.
        seaMaterial.shader = EngineShader.Find("Toon-Sea") ?? EngineShader.Toon;
        fallbackMaterial = ToonProperties.NewMaterial("Default", EngineColor.white, outline: 0f);
        GrowInstanceBuffer(instances.Length);
    }

    public void Draw(Runtime runtime)
    {
        if (disposed) throw new ObjectDisposedException(nameof(SceneRenderer));
        stats = default;
        cache.BeginFrame();
        // A window reported as zero pixels high would otherwise divide by zero in the aspect
        // ratio.
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        camera.Update(w / (float)h);
        frameGlobals.Read(camera);
        ref readonly var view = ref camera.view;
        ref readonly var projection = ref camera.projection;
        var eye = camera.eye;

        // Gathering uploads new meshes and textures, which rebinds GL objects: do it before drawing.
        Collect(runtime.Renderers, eye);
        var skyGpu = cache.Get(skyQuad); // kept uploaded while hidden, for the next look at the horizon
        // Collect decides seaVisible, so this has to come after it; null later skips the sea pass.
        var seaGpu = seaVisible ? cache.Get(seaGrid) : null;
        // Has to follow Collect and precede every pass: it fills the batches and fixes seaInstance
        // and transparentFirst, which the passes use as offsets.
        UploadInstances();

        // Clearing to the fog colour leaves a fitting background when SkyShows lets the sky pass
        // be skipped.
        var horizon = frameGlobals[Uniform.FogColor];
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(horizon.X), ToByte(horizon.Y), ToByte(horizon.Z), (byte)255));
        // Flushes 2D work still queued, which would otherwise be drawn with the world's matrices.
        Rlgl.DrawRenderBatchActive();
        var saved2dProjection = Rlgl.GetMatrixProjection();
        var saved2dView = Rlgl.GetMatrixModelview();
        // These matrices serve what goes through raylib's batch, such as the lines; the direct
        // draws get theirs from UploadGlobals.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The last frame ended by setting the cull face behind SetCull's back, so the remembered
        // mode no longer counts.
        cullMode = -1;
        try
        {
            UploadGlobals(view, projection);
            if (skyGpu != null && SkyShows()) DrawSky(skyGpu);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // The mask was just enabled directly, so the mirror is set by hand; a stale false
            // would make SetDepthWrite skip a needed change.
            depthWrite = true;
            Rlgl.EnableBackfaceCulling();
            DrawOpaque();
            if (seaGpu != null) DrawSea(seaGpu);
            // Particles go through raylib's batch, which must not inherit our program, vertex
            // array or texture.
            EndDirect();

            SetCull(CullGlBack); // GL's default, for painters that know nothing of our winding
            particles.Draw(runtime, view, projection, eye);
            Rlgl.DrawRenderBatchActive();

            DrawLines(eye);
            DrawTransparent();
        }
        finally
        {
            // The interface draws next and needs raylib's 2D state back exactly.
            EndDirect();
            // Anything still queued belongs to the world, so it is flushed before the 2D matrices
            // return.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(saved2dProjection);
            Rlgl.SetMatrixModelView(saved2dView);
            // Drops the references to renderers and materials, so the reused arrays do not keep
            // removed objects alive until they are overwritten.
            Array.Clear(opaque, 0, opaqueCount);
            Array.Clear(transparent, 0, transparentCount);
            Array.Clear(lineList, 0, lineCount);
            // Collect searches only while this is null, so clearing it lets the next frame notice
            // a surface that was switched off or replaced.
            seaSurface = null;
            LastFrame = stats;
        }
    }

    // ---- globals ------------------------------------------------------------------------

    /// <summary>Globals change once a frame at most: hand them to every program at the start.</summary>
    void UploadGlobals(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var rlView = Matrix4x4.Transpose(view);
        var rlProjection = Matrix4x4.Transpose(projection);
        // GL keeps uniform values per program, so each one needs its own copy, and Use must come
        // first because uniforms go to the program in use.
        foreach (var p in programs)
        {
            if (!p.valid) continue;
            Use(p);
            p.SetCamera(rlView, rlProjection);
            for (int u = 0; u < (int)Uniform.Count; u++)
                if (FrameGlobals.IsGlobal((Uniform)u)) p.Set((Uniform)u, frameGlobals.values[u]);
        }
    }

    bool SkyShows()
    {
        static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
        return SkyView.Shows(Xyz(frameGlobals[Uniform.CamForward]), Xyz(frameGlobals[Uniform.CamRight]),
            Xyz(frameGlobals[Uniform.CamUp]), frameGlobals[Uniform.HorizonShift].X);
    }

    // ---- gathering ----------------------------------------------------------------------

    void Collect(RenderList list, Vector3 eye)
    {
        opaqueCount = transparentCount = lineCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.visible) continue;
            // Lines skip the frustum test and the mesh cache. Fewer than two points make no
            // segment, so they are left out of the count as well.
            if (r is LineRenderer line)
            {
                if (line.positionCount < 2) continue;
                if (lineCount == lineList.Length) Array.Resize(ref lineList, lineCount * 2);
                lineList[lineCount++] = line;
                stats.objects++;
                continue;
            }
            if (r is not MeshRenderer mr || mr.mesh == null) continue;
            var bounds = mr.bounds;
            // Tested before cache.Get, so a mesh that stays out of view is not requested from the
            // cache.
            if (!camera.Visible(bounds)) { stats.culled++; continue; }
            var gpu = cache.Get(mr.mesh);
            if (gpu == null) continue;
            stats.objects++;

            var material = r.sharedMaterial ?? fallbackMaterial;
            var world = r.transform.localToWorldMatrix;
            var item = new Item
            {
                renderer = r,
                gpu = gpu,
                material = material,
                world = world,
                mirrored = Determinant3(world) < 0f,
                ownBlock = r.HasPropertyBlock(),
                thickness = r.castOutline ? Property(r.PropertyBlock, material, ToonProperties.OutlineThickness, Vector4.Zero).X : 0f,
            };
            if (material.shader.isTransparent)
            {
                // Transparency outranks the shader's name: ProgramFor is asked only about opaque
                // materials.
                item.program = toonTransparent;
                if (transparentCount == transparent.Length)
                {
                    Array.Resize(ref transparent, transparentCount * 2);
                    Array.Resize(ref transparentKeys, transparent.Length);
                    Array.Resize(ref transparentOrder, transparent.Length);
                }
                // Farthest first.
                transparentKeys[transparentCount] = -Vector3.DistanceSquared(bounds.center, eye);
                transparentOrder[transparentCount] = transparentCount;
                transparent[transparentCount++] = item;
            }
            else
            {
                // The sort key built below reads from the top: program at bit 59, mirrored 58,
                // outlined 57, vertex array from 40, material hash from 16, and a number for items
                // with their own block. Shared items have 0 there and so come before the numbered
                // ones of the same group. Shortened ids and hashes can collide, which at worst
                // splits a batch, because SameBatch compares the real objects.
                item.program = ProgramFor(material.shader);
                if (opaqueCount == opaque.Length)
                {
                    Array.Resize(ref opaque, opaqueCount * 2);
                    Array.Resize(ref opaqueKeys, opaque.Length);
                    Array.Resize(ref opaqueOrder, opaque.Length);
                }
                // Like with like: program, mesh, material, then the odd ones out with blocks of their own.
                opaqueKeys[opaqueCount] = (long)Array.IndexOf(programs, item.program) << 59
                    | (item.mirrored ? 1L : 0L) << 58
                    | (item.thickness > 0f ? 1L : 0L) << 57
                    | (long)(gpu.mesh.VaoId & 0xFFFF) << 40
                    | (long)(RuntimeHelpers.GetHashCode(material) & 0xFFFFFF) << 16
                    | (item.ownBlock ? (long)(opaqueCount & 0xFFFF) + 1 : 0L);
                opaqueOrder[opaqueCount] = opaqueCount;
                opaque[opaqueCount++] = item;
            }
        }

        // The first active surface wins and the others are ignored.
        var surfaces = SeaSurface.All;
        for (int i = 0; i < surfaces.Count && seaSurface == null; i++)
            if (surfaces[i].isActiveAndEnabled) seaSurface = surfaces[i];
        // A scene with a sea surface of its own that is switched off wants no sea at all.
        seaVisible = seaSurface != null || surfaces.Count == 0;
    }

    /// <summary>
    /// Any name not listed is drawn with the toon program, so an unknown shader still shows up.
    /// </summary>
    ShaderProgram ProgramFor(EngineShader shader) => shader.name switch
    {
        EngineShader.UnlitName => unlit,
        "Toon-Sea" => sea,
        _ => toon,
    };

    /// <summary>
    /// Determinant of the upper 3x3 part; translation has no say in it. A scale of (-1, 1, 1) gives
    /// -1 and counts as mirrored, while (-1, -1, 1) gives 1 and does not.
    /// </summary>
    static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The renderer's own value, else the material's, else the look's default.</summary>
    static Vector4 Property(MaterialPropertyBlock block, Material material, int id, Vector4 fallback) =>
        block.TryGetVector(id, out var v) || material.TryGetVector(id, out v) ? v : fallback;

    /// <summary>Sorts the opaque items into batches and lays every instance matrix out in draw order.</summary>
    void UploadInstances()
    {
        instanceCount = 0;
        batchCount = 0;
        // Sorts only the filled part; entries past opaqueCount are left over from earlier frames.
        Array.Sort(opaqueKeys, opaqueOrder, 0, opaqueCount);
        // One extra slot for the sea. This comes before any matrix is written, because growing
        // replaces the array without copying it.
        EnsureInstances(opaqueCount + transparentCount + 1);
        for (int k = 0; k < opaqueCount; k++)
        {
            int index = opaqueOrder[k];
            ref var it = ref opaque[index];
            // Sorted items A, A, B become two batches: first 0 with count 2, then first 2 with
            // count 1. Comparing with the batch's own item is enough, since like items are
            // neighbours after the sort.
            if (batchCount == 0 || !SameBatch(opaque[batches[batchCount - 1].item], it))
            {
                if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
                batches[batchCount++] = new Batch { item = index, first = instanceCount, count = 0 };
            }
            batches[batchCount - 1].count++;
            instances[instanceCount++] = it.world;
        }

        // Recorded even with the sea hidden; the slot then goes to the first transparent item, and
        // DrawSea is not called.
        seaInstance = instanceCount;
        if (seaVisible)
        {
            // Only the height and rotation come from the surface. Its X and Z are not used, as the
            // grid is placed from the camera's eye and forward direction. Without a surface the
            // sea lies level at height 0.
            float level = seaSurface?.transform.position.Y ?? 0f;
            var rotation = seaSurface?.transform.rotation ?? Quaternion.Identity;
            var centre = SeaGrid.Centre(camera.eye, frameGlobals[Uniform.CamForward], level);
            instances[instanceCount++] = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
        }

        Array.Sort(transparentKeys, transparentOrder, 0, transparentCount);
        // Matrices are stored in drawing order, so the k-th transparent draw finds its own at
        // transparentFirst + k.
        transparentFirst = instanceCount;
        for (int k = 0; k < transparentCount; k++) instances[instanceCount++] = transparent[transparentOrder[k]].world;

        if (instanceCount == 0) return;
        // The row-vector matrix laid out row by row is exactly the column-major GL matrix of the instance.
        fixed (Matrix4x4* p = instances) Rlgl.UpdateVertexBuffer(instanceBuffer, p, instanceCount * InstanceStride, 0);
    }

    /// <summary>
    /// Thickness is compared only as on or off. Without blocks, two items sharing a material either
    /// both take its thickness or have outlines turned off, so the batch can draw with one item's
    /// value.
    /// </summary>
    static bool SameBatch(in Item a, in Item b) =>
        !a.ownBlock && !b.ownBlock && a.gpu == b.gpu && ReferenceEquals(a.material, b.material) && a.program == b.program
        && a.mirrored == b.mirrored && (a.thickness > 0f) == (b.thickness > 0f);

    /// <summary>
    /// Grows by at least double: from 512, a need of 600 gives 1024 and a need of 1500 gives 1500.
    /// The contents are lost, so call it before filling.
    /// </summary>
    void EnsureInstances(int n)
    {
        if (instances.Length < n) instances = new Matrix4x4[Math.Max(n, instances.Length * 2)];
        if (instanceCapacity < instances.Length) GrowInstanceBuffer(instances.Length);
    }

    /// <summary>
    /// The new buffer starts without data and usually under another id. That is harmless to meshes
    /// drawn earlier, as DrawInstances points the attributes at the current buffer on every draw.
    /// </summary>
    void GrowInstanceBuffer(int capacity)
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
        instanceCapacity = capacity;
    }

    // ---- passes -------------------------------------------------------------------------

    void DrawSky(GpuCache.GpuMesh gpu)
    {
        // Drawn first with depth off, so everything after it covers the sky whatever its distance.
        // Culling is off too, so the quad's winding does not matter.
        if (!sky.valid) return;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Use(sky);
        BindMesh(gpu);
        Rlgl.DrawVertexArrayElements(0, gpu.triangles * 3, null);
        stats.drawCalls++;
        stats.triangles += gpu.triangles;
        // Only the depth mask is turned back on here; Draw enables the depth test and culling
        // right after this call.
        Rlgl.EnableDepthMask();
    }

    void DrawOpaque()
    {
        for (int b = 0; b < batchCount; b++)
        {
            ref var batch = ref batches[b];
            ref var it = ref opaque[batch.item];
            if (!it.program.valid) continue;
            // World meshes reach GL with their front faces clockwise, which GL takes for back
            // faces, so GL's front is culled. Mirroring reverses that.
            SetCull(it.mirrored ? CullGlBack : CullGlFront);
            // One item's block serves the whole batch, because an item with its own block is alone
            // in its batch.
            ApplySurface(it.program, it.material, it.renderer.PropertyBlock);
            DrawInstances(it.gpu, batch.first, batch.count);
        }
        // Hulls after every body, so the bodies' depth hides all but the rim.
        if (!outline.valid) return;
        for (int b = 0; b < batchCount; b++)
        {
            ref var batch = ref batches[b];
            ref var it = ref opaque[batch.item];
            if (it.thickness <= 0f) continue;
            // The opposite of the body pass: only the hull's far side is kept, so it does not
            // cover the body it surrounds.
            SetCull(it.mirrored ? CullGlFront : CullGlBack);
            ApplyOutline(outline, it.material, it.renderer.PropertyBlock, it.thickness);
            DrawInstances(it.gpu, batch.first, batch.count);
        }
    }

    void DrawSea(GpuCache.GpuMesh gpu)
    {
        if (!sea.valid) return;
        var tint = DefaultSea;
        // Multiplies the default colour, so a white surface tint leaves it unchanged; alpha is
        // kept at the default's.
        if (seaSurface != null) tint *= new Vector4(seaSurface.tint.r, seaSurface.tint.g, seaSurface.tint.b, 1f);
        // Written every frame, so the tint of an earlier scene's surface does not linger in the
        // shared material.
        seaMaterial.SetVector(ToonProperties.Tint, tint);
        SetCull(CullGlFront);
        ApplySurface(sea, seaMaterial, noBlock);
        // Set after ApplySurface, which has just written the material's own wave scale to the same
        // uniform; the other order would lose the surface's value. The swell margin below never
        // drops under scale 1: a scale of 0.5 gives SwellHeight + 0.1, a scale of 2 gives twice
        // SwellHeight + 0.1.
        float waveScale = seaSurface?.waveScale ?? 1f;
        sea.Set(Uniform.WaveScale, waveScale);
        // Only the rows and columns of cells the view may see.
        float swell = SwellHeight * MathF.Max(MathF.Abs(waveScale), 1f) + 0.1f;
        int runs = SeaGrid.VisibleRuns(instances[seaInstance], swell, camera, seaRuns);
        // Each run draws a different index range of the one grid with the same matrix, so a run
        // costs one draw call.
        for (int r = 0; r < runs; r++) DrawInstances(gpu, seaInstance, 1, seaRuns[r].offset, seaRuns[r].count);
    }

    void DrawLines(Vector3 eye)
    {
        if (lineCount == 0) return;
        EndDirect();
        Rlgl.DrawRenderBatchActive();
        // A strip has no inside and its winding depends on how the line runs across the view, so
        // both sides are drawn. Depth is still tested but not written.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The default texture is plain white, so the vertex colours computed by LinePainter come
        // through unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < lineCount; i++)
            stats.triangles += lines.Draw(lineList[i], lineList[i].sharedMaterial, eye, frameGlobals.fog);
        // Queued vertices are drawn with the state at the flush, so this must come before depth
        // writes and culling are restored.
        Rlgl.DrawRenderBatchActive();
        stats.drawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        cullMode = -1;
    }

    void DrawTransparent()
    {
        for (int k = 0; k < transparentCount; k++)
        {
            ref var it = ref transparent[transparentOrder[k]];
            if (!it.program.valid) continue;
            // Depends on walking transparentOrder just as UploadInstances did; another order would
            // pair items with the wrong matrices.
            int instance = transparentFirst + k;
            var block = it.renderer.PropertyBlock;
            bool outlined = it.thickness > 0f && outlineTransparent.valid;
            // An outlined body writes its depth, so its hull, drawn next, shows only at the rim
            // and not through the fading body; the rest leave the depth alone.
            SetDepthWrite(outlined);
            SetCull(it.mirrored ? CullGlBack : CullGlFront);
            ApplySurface(it.program, it.material, block);
            DrawInstances(it.gpu, instance, 1);
            if (!outlined) continue;
            SetDepthWrite(false);
            SetCull(it.mirrored ? CullGlFront : CullGlBack);
            ApplyOutline(outlineTransparent, it.material, block, it.thickness);
            DrawInstances(it.gpu, instance, 1);
        }
        // The last item may have left writes off, and later code relies on them being on.
        SetDepthWrite(true);
    }

    /// <summary>
    /// Mirror of GL's depth mask. Code that changes the mask directly must leave it matching this
    /// value.
    /// </summary>
    bool depthWrite = true;

    void SetDepthWrite(bool on)
    {
        if (on == depthWrite) return;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        depthWrite = on;
    }

    void ApplySurface(ShaderProgram p, Material m, MaterialPropertyBlock block)
    {
        Use(p);
        p.Set(Uniform.Tint, Property(block, m, ToonProperties.Tint, Vector4.One));
        p.Set(Uniform.Alpha, Property(block, m, ToonProperties.Alpha, Vector4.One));
        p.Set(Uniform.Exposure, Property(block, m, ToonProperties.Exposure, Vector4.One));
        p.Set(Uniform.Pulse, Property(block, m, ToonProperties.Pulse, Vector4.Zero));
        p.Set(Uniform.PulseColor, Property(block, m, ToonProperties.PulseColor, Vector4.One));
        // The other programs are not given a wave scale.
        if (p == sea) p.Set(Uniform.WaveScale, Property(block, m, WaveScaleId, Vector4.One));
        // The renderer's block is asked first, then the material; if neither has a texture, the
        // engine's white one is bound.
        var tex = block.TryGetTexture(ToonProperties.Texture, out var t) || m.TryGetTexture(ToonProperties.Texture, out t) ? t : null;
        uint id = cache.Get(tex ?? Broadside.Engine.Rendering.Texture2D.whiteTexture).Id;
        if (id != currentTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(id);
            currentTexture = id;
        }
    }

    void ApplyOutline(ShaderProgram p, Material m, MaterialPropertyBlock block, float thickness)
    {
        Use(p);
        p.Set(Uniform.OutlineColor, Property(block, m, ToonProperties.OutlineColor, DefaultOutline));
        p.Set(Uniform.OutlineThickness, thickness);
        // Takes the same alpha as the body, so a fading object's outline fades with it.
        p.Set(Uniform.Alpha, Property(block, m, ToonProperties.Alpha, Vector4.One));
    }

    // Straight to rlgl rather than through DrawMesh, which unbinds the program, the textures and
    // the vertex array after every call, and whose per-object matrix uniforms make each draw
    // re-validate the whole pipeline.
    void Use(ShaderProgram p)
    {
        if (current == p) return;
        Rlgl.EnableShader(p.id);
        current = p;
    }

    void BindMesh(GpuCache.GpuMesh gpu)
    {
        uint vao = gpu.mesh.VaoId;
        if (vao == currentVao) return;
        Rlgl.EnableVertexArray(vao);
        currentVao = vao;
    }

    /// <summary>
    /// Whole-mesh form: three indices per triangle, from the first index on.
    /// </summary>
    void DrawInstances(GpuCache.GpuMesh gpu, int first, int count) => DrawInstances(gpu, first, count, 0, gpu.triangles * 3);

    /// <summary>Draws <paramref name="indexCount"/> of the mesh's indices from <paramref name="indexOffset"/> on.</summary>
    void DrawInstances(GpuCache.GpuMesh gpu, int first, int count, int indexOffset, int indexCount)
    {
        BindMesh(gpu);
        // The instance rows live in the vertex array's state: point them at this batch.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        // A vertex attribute holds at most four floats, so the matrix takes four consecutive
        // slots, one per row.
        for (int row = 0; row < 4; row++)
        {
            uint slot = (uint)(InstanceAttribute + row);
            // Byte offset of the row: instance 3, row 2 starts at 3 * 64 + 2 * 16 = 224. Moving
            // the pointer is what selects the batch, as the draw call itself takes only a count.
            Rlgl.SetVertexAttribute(slot, 4, GlFloat, false, InstanceStride, first * InstanceStride + row * 16);
            Rlgl.EnableVertexAttribute(slot);
            // A divisor of 1 advances the row once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(slot, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(indexOffset, indexCount, null, count);
        stats.drawCalls++;
        // For 12 indices and 5 instances this adds 4 * 5 = 20.
        stats.triangles += indexCount / 3 * count;
    }

    /// <summary>Hands GL back in the state raylib's own batch expects.</summary>
    void EndDirect()
    {
        // Returns at once when nothing of ours is bound, so Draw, DrawLines and the finally block
        // can each call it without checking.
        if (current == null && currentVao == 0 && currentTexture == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // Forgetting what was bound makes the next Use, BindMesh and texture change really reach
        // GL.
        current = null;
        currentVao = currentTexture = 0;
    }

    void SetCull(int mode)
    {
        if (mode == cullMode) return;
        Rlgl.SetCullFace(mode);
        cullMode = mode;
    }

    /// <summary>
    /// Adds absolute values, because waves can peak together and a negative amplitude peaks as high
    /// as a positive one: 0.3 and -0.2 give 0.5.
    /// </summary>
    static float SumAmplitudes()
    {
        float sum = 0f;
        foreach (var w in SeaSwell.Waves) sum += MathF.Abs(w.amplitude);
        return sum;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; values outside 0 to 1 are
    /// clamped.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Must run while the GL context still exists. A second call does nothing, and Draw throws from
    /// then on.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        particles.Dispose();
        foreach (var p in programs) p.Dispose();
        cache.Dispose();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
    }
}

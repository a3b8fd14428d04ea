/*
 * Compiles a vertex and a fragment file under a set of defines into one GPU program and sends it
 * uniform values, skipping those it already holds. The enum's numbers index the name table, the
 * cached locations and the held values alike, so these line up by position. The constructor
 * resolves the locations; after that a caller binds the program by its id and calls SetCamera and
 * Set, which write to whichever program is bound. If compiling fails the object still exists, with
 * locations of -1 that turn the setters into no-ops.
 */
using System.Numerics;
using Broadside.Engine.Logging;
using Broadside.Engine.Rendering;
using Raylib_cs;

namespace Broadside.Desktop.Rendering;

/// <summary>Every uniform the world's shaders may declare; a program looks each up once.</summary>
internal enum Uniform
{
    Tint, Alpha, Exposure, Pulse, PulseColor, OutlineColor, OutlineThickness,
    WorldAnchorPos, PlayerPosition, SkyColor, HorizonColor, FogColor, ShadowColor,
    HorizonLength, HorizonShift, LinearFogStart, LinearFogDepth, LinearFogPow,
    VerticalFogStartHeight, VerticalFogDepth, VerticalFogBlend,
    CameraPosition, Time, WaveScale, CamRight, CamUp, CamForward,
    /// <summary>
    /// Must stay last: its value is the number of uniforms and sizes the per-program arrays.
    /// </summary>
    Count,
}

/// <summary>
/// One compiled variant. Uniforms are set through cached locations, and only when the value
/// differs from what the program already holds.
/// </summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Indexed by (int)Uniform, so entries must keep the enum's order; one out of place sends a
    /// value to another uniform or with the wrong type.
    /// </summary>
    static readonly (string name, ShaderUniformDataType type)[] Uniforms =
    [
        (ShaderNames.Tint, ShaderUniformDataType.Vec4), (ShaderNames.Alpha, ShaderUniformDataType.Float), (ShaderNames.Exposure, ShaderUniformDataType.Float),
        (ShaderNames.Pulse, ShaderUniformDataType.Float), (ShaderNames.PulseColor, ShaderUniformDataType.Vec4),
        (ShaderNames.OutlineColor, ShaderUniformDataType.Vec4), (ShaderNames.OutlineThickness, ShaderUniformDataType.Float),
        (ShaderNames.WorldAnchorPos, ShaderUniformDataType.Vec4), (ShaderNames.PlayerPosition, ShaderUniformDataType.Vec4),
        (ShaderNames.SkyColor, ShaderUniformDataType.Vec4), (ShaderNames.HorizonColor, ShaderUniformDataType.Vec4),
        (ShaderNames.FogColor, ShaderUniformDataType.Vec4), (ShaderNames.ShadowColor, ShaderUniformDataType.Vec4),
        (ShaderNames.HorizonLength, ShaderUniformDataType.Float), (ShaderNames.HorizonShift, ShaderUniformDataType.Float),
        (ShaderNames.LinearFogStart, ShaderUniformDataType.Float), (ShaderNames.LinearFogDepth, ShaderUniformDataType.Float),
        (ShaderNames.LinearFogPow, ShaderUniformDataType.Float),
        (ShaderNames.VerticalFogStartHeight, ShaderUniformDataType.Float), (ShaderNames.VerticalFogDepth, ShaderUniformDataType.Float),
        (ShaderNames.VerticalFogBlend, ShaderUniformDataType.Float),
        (ShaderNames.CameraPosition, ShaderUniformDataType.Vec3), (ShaderNames.Time, ShaderUniformDataType.Float), (ShaderNames.WaveScale, ShaderUniformDataType.Float),
        (ShaderNames.CamRight, ShaderUniformDataType.Vec3), (ShaderNames.CamUp, ShaderUniformDataType.Vec3), (ShaderNames.CamForward, ShaderUniformDataType.Vec3),
    ];

    public readonly string name;
    public readonly uint id;
    public readonly bool valid;
    Raylib_cs.Shader shader;
    readonly int[] locations = new int[(int)Uniform.Count];
    readonly Vector4[] held = new Vector4[(int)Uniform.Count];
    /// <summary>
    /// False until the first Set, so a first value of zero is still sent although held starts out
    /// as zero.
    /// </summary>
    readonly bool[] holds = new bool[(int)Uniform.Count];
    readonly int viewLoc, projectionLoc;

    public ShaderProgram(string name, string vertexFile, string fragmentFile, params string[] defines)
    {
        this.name = name;
        string vs = ShaderSource.Load(vertexFile, defines);
        string fs = ShaderSource.Load(fragmentFile, defines);
        shader = Raylib.LoadShaderFromMemory(vs, fs);
        // On failure raylib may hand back its default shader instead of id 0, so both count as not
        // compiled.
        valid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!valid)
        {
            Debug.LogError($"The '{name}' shader did not compile ({vertexFile}, {fragmentFile}); nothing is drawn with it.");
            Array.Fill(locations, -1);
            viewLoc = projectionLoc = -1;
            return;
        }
        id = shader.Id;
        for (int i = 0; i < locations.Length; i++) locations[i] = Raylib.GetShaderLocation(shader, Uniforms[i].name);
        viewLoc = Raylib.GetShaderLocation(shader, "matView");
        projectionLoc = Raylib.GetShaderLocation(shader, "matProjection");
        int texLoc = Raylib.GetShaderLocation(shader, ShaderNames.Texture);
        if (texLoc >= 0)
        {
            // The surface's texture always sits in unit 0.
            int unit = 0;
            // A uniform is written to the bound program, hence the bind; afterwards no program of
            // ours is left bound.
            Rlgl.EnableShader(id);
            Rlgl.SetUniform(texLoc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }
    }

    /// <summary>The view and projection of this frame, as raylib wants them (transposed row-vector matrices).</summary>
    public void SetCamera(in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (viewLoc >= 0) Rlgl.SetUniformMatrix(viewLoc, view);
        if (projectionLoc >= 0) Rlgl.SetUniformMatrix(projectionLoc, projection);
    }

    /// <summary>Sets a uniform of this program, which must be the one in use.</summary>
    public void Set(Uniform u, Vector4 value)
    {
        int i = (int)u;
        int loc = locations[i];
        // A location of -1 means the variant does not use this uniform, perhaps because the GLSL
        // compiler dropped it.
        if (loc < 0 || (holds[i] && held[i] == value)) return;
        held[i] = value;
        holds[i] = true;
        // The type decides how much of the vector is read: a Float takes X alone, a Vec3 takes X,
        // Y and Z.
        Rlgl.SetUniform(loc, &value, (int)Uniforms[i].type, 1);
    }

    public void Set(Uniform u, float value) => Set(u, new Vector4(value, 0, 0, 0));

    public void Dispose()
    {
        // The default shader belongs to raylib, so an invalid program unloads nothing.
        if (valid) Raylib.UnloadShader(shader);
        shader = default;
    }
}

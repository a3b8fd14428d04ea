using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using EngineShader = Broadside.Engine.Rendering.Shader;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// The global uniforms of one frame: the values the game published (sky, horizon, fog, the world
/// anchor, the captain), with the look's defaults where it published none, and the camera's.
/// </summary>
internal sealed class FrameGlobals
{
    // The look when the game has published no ambiance yet (the ambiance's own defaults):
    // turquoise sea, light blue sky, fog from 100 units out.
    static readonly Vector4 DefaultSky = new(0.36f, 0.67f, 0.90f, 1f);
    static readonly Vector4 DefaultHorizon = new(0.80f, 0.93f, 0.97f, 1f);
    static readonly Vector4 DefaultFog = new(0.78f, 0.92f, 0.96f, 1f);
    static readonly Vector4 DefaultShadow = new(0.55f, 0.62f, 0.80f, 1f);

    /// <summary>By uniform; only the globals' slots are filled.</summary>
    public readonly Vector4[] values = new Vector4[(int)Uniform.Count];
    public FogSettings fog;

    public Vector4 this[Uniform u] => values[(int)u];

    static Vector4 Global(int id, Vector4 fallback) => EngineShader.HasGlobal(id) ? EngineShader.GetGlobalVector(id) : fallback;

    static Vector4 GlobalFloat(int id, float fallback) => EngineShader.HasGlobal(id) ? EngineShader.GetGlobalVector(id) : new Vector4(fallback, 0, 0, 0);

    static Vector4 LinearGlobal(int id, Vector4 fallback)
    {
        if (!EngineShader.HasGlobal(id)) return fallback;
        var c = EngineShader.GetGlobalVector(id);
        return new Vector4(ToDisplay(c.X), ToDisplay(c.Y), ToDisplay(c.Z), c.W);
    }

    /// <summary>The sRGB curve, linear light to display value.</summary>
    internal static float ToDisplay(float v) =>
        v <= 0.0031308f ? MathF.Max(v, 0f) * 12.92f : 1.055f * MathF.Pow(MathF.Min(v, 1f), 1f / 2.4f) - 0.055f;

    public void Read(ViewCamera camera)
    {
        var g = values;
        // The ambiance publishes sky, horizon and fog in linear space; we draw in display space.
        g[(int)Uniform.SkyColor] = LinearGlobal(ShaderGlobals.SkyColor, DefaultSky);
        g[(int)Uniform.HorizonColor] = LinearGlobal(ShaderGlobals.HorizonColor, DefaultHorizon);
        g[(int)Uniform.FogColor] = LinearGlobal(ShaderGlobals.FogColor, DefaultFog);
        g[(int)Uniform.ShadowColor] = Global(ShaderGlobals.ShadowColor, DefaultShadow);
        g[(int)Uniform.HorizonLength] = GlobalFloat(ShaderGlobals.HorizonLength, 0.35f);
        g[(int)Uniform.HorizonShift] = GlobalFloat(ShaderGlobals.HorizonShift, 0f);
        g[(int)Uniform.LinearFogStart] = GlobalFloat(ShaderGlobals.LinearFogStart, 100f);
        g[(int)Uniform.LinearFogDepth] = GlobalFloat(ShaderGlobals.LinearFogDepth, 100f);
        g[(int)Uniform.LinearFogPow] = GlobalFloat(ShaderGlobals.LinearFogPow, 1f);
        g[(int)Uniform.VerticalFogStartHeight] = GlobalFloat(ShaderGlobals.VerticalFogStartHeight, -1f);
        g[(int)Uniform.VerticalFogDepth] = GlobalFloat(ShaderGlobals.VerticalFogDepth, 10f);
        g[(int)Uniform.VerticalFogBlend] = GlobalFloat(ShaderGlobals.VerticalFogBlend, 1f);
        g[(int)Uniform.WorldAnchorPos] = Global(ShaderGlobals.WorldAnchorPos, Vector4.Zero);
        var player = EngineShader.GetGlobalVector(ShaderGlobals.PlayerPosition);
        g[(int)Uniform.PlayerPosition] = new Vector4(player.X, player.Y, player.Z, EngineShader.HasGlobal(ShaderGlobals.PlayerPosition) ? 1f : 0f);
        g[(int)Uniform.CameraPosition] = new Vector4(camera.eye, 0);
        // Wrapped so the phase keeps its precision in a long session.
        g[(int)Uniform.Time] = new Vector4((float)(Time.unscaledTimeAsDouble % SeaSwell.ClockRepeat), 0, 0, 0);
        // The camera's axes in the world, scaled to the edges of the view, for the sky's rays.
        ref readonly var view = ref camera.view;
        float tanX = 1f / camera.projection.M11, tanY = 1f / camera.projection.M22;
        g[(int)Uniform.CamRight] = new Vector4(view.M11, view.M21, view.M31, 0) * tanX;
        g[(int)Uniform.CamUp] = new Vector4(view.M12, view.M22, view.M32, 0) * tanY;
        g[(int)Uniform.CamForward] = new Vector4(view.M13, view.M23, view.M33, 0);

        var fc = g[(int)Uniform.FogColor];
        fog = new FogSettings
        {
            color = new Vector3(fc.X, fc.Y, fc.Z),
            start = g[(int)Uniform.LinearFogStart].X,
            depth = g[(int)Uniform.LinearFogDepth].X,
            power = g[(int)Uniform.LinearFogPow].X,
            verticalStart = g[(int)Uniform.VerticalFogStartHeight].X,
            verticalDepth = g[(int)Uniform.VerticalFogDepth].X,
            verticalBlend = g[(int)Uniform.VerticalFogBlend].X,
        };
    }

    /// <summary>True for the uniforms this table fills, which every program gets once a frame.</summary>
    public static bool IsGlobal(Uniform u) => u >= Uniform.WorldAnchorPos && u != Uniform.WaveScale && u < Uniform.Count;
}

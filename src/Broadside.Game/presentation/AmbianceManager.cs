/*
 * Keeps the scene's sky, horizon, fog and shadow settings in fields and pushes them as shader
 * globals through ApplyParams, first in Awake. SetOverrideColor replaces horizon and sky with one
 * flat colour from ColorOverrides and pushes again, while Default brings back the pair saved in
 * Awake. A field changed from elsewhere reaches the shaders only at the next ApplyParams.
 */
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>Flat colours the debug tools can put behind everything (chroma-style backdrops).</summary>
public enum ColorOverride { Default = 0, Green = 1, Blue = 2, Magenta = 3 }

public static class ColorOverrides
{
    /// <summary>
    /// Values are sRGB fractions of 255: green's 177 and 64 give about 0.694 and 0.251. Default and
    /// undefined values fall through to white.
    /// </summary>
    public static Color ColorOf(ColorOverride o) => o switch
    {
        ColorOverride.Green => new Color(0f, 177f / 255f, 64f / 255f, 1f),
        ColorOverride.Blue => new Color(0f, 0f, 1f, 1f),
        ColorOverride.Magenta => new Color(1f, 0f, 1f, 1f),
        _ => Color.white,
    };
}

/// <summary>Publishes the scene's sky, horizon, fog and shadow colours to every shader.</summary>
public sealed class AmbianceManager : MonoSingleton<AmbianceManager>
{
    [Designer] public Color shadowColor = new(0.55f, 0.62f, 0.8f, 1f);
    [Designer] public Color horizonColor = new(0.8f, 0.93f, 0.97f, 1f);
    [Designer] public Color skyColor = new(0.36f, 0.67f, 0.9f, 1f);
    [Designer] public float horizonLength = 0.35f;
    /// <summary>
    /// Published with its sign flipped, so 0.1 here reaches the shaders as -0.1.
    /// </summary>
    [Designer] public float horizonShift;
    [Designer] public Color fogColor = new(0.78f, 0.92f, 0.96f, 1f);
    [Designer] public float linearFogStart = 100f;
    [Designer] public float linearFogDepth = 100f;
    [Designer] public float linearFogBlend = 1f;
    [Designer] public float verticalFogStart = -1f;
    [Designer] public float verticalFogDepth = 10f;
    [Designer] public float verticalFogBlend = 1f;
    public Color originalHorizonColor;
    public Color originalSkyColor;

    static readonly int ShadowColorId = ShaderGlobals.ShadowColor;
    static readonly int HorizonColorId = ShaderGlobals.HorizonColor;
    static readonly int SkyColorId = ShaderGlobals.SkyColor;
    static readonly int HorizonLengthId = ShaderGlobals.HorizonLength;
    static readonly int HorizonShiftId = ShaderGlobals.HorizonShift;
    static readonly int FogColorId = ShaderGlobals.FogColor;
    static readonly int LinearFogStartId = ShaderGlobals.LinearFogStart;
    static readonly int LinearFogDepthId = ShaderGlobals.LinearFogDepth;
    static readonly int LinearFogPowId = ShaderGlobals.LinearFogPow;
    static readonly int VerticalFogStartId = ShaderGlobals.VerticalFogStartHeight;
    static readonly int VerticalFogDepthId = ShaderGlobals.VerticalFogDepth;
    static readonly int VerticalFogBlendId = ShaderGlobals.VerticalFogBlend;

    protected override void Awake()
    {
        base.Awake();
        // Saved before an override can overwrite the working colours; these copies are what
        // Default restores.
        originalHorizonColor = horizonColor;
        originalSkyColor = skyColor;
        ApplyParams();
    }

    /// <summary>
    /// Sends the whole set each time, so callers need not track which field changed. Horizon, sky
    /// and fog are converted to linear on the way out and the fields stay in sRGB, so repeated
    /// calls do not convert twice; shadowColor goes out as stored.
    /// </summary>
    public void ApplyParams()
    {
        Shader.SetGlobalColor(ShadowColorId, shadowColor);
        Shader.SetGlobalColor(HorizonColorId, GammaToLinear(horizonColor));
        Shader.SetGlobalColor(SkyColorId, GammaToLinear(skyColor));
        Shader.SetGlobalFloat(HorizonLengthId, horizonLength);
        Shader.SetGlobalFloat(HorizonShiftId, -horizonShift);
        Shader.SetGlobalColor(FogColorId, GammaToLinear(fogColor));
        Shader.SetGlobalFloat(LinearFogStartId, linearFogStart);
        Shader.SetGlobalFloat(LinearFogDepthId, linearFogDepth);
        Shader.SetGlobalFloat(LinearFogPowId, linearFogBlend);
        Shader.SetGlobalFloat(VerticalFogStartId, verticalFogStart);
        Shader.SetGlobalFloat(VerticalFogDepthId, verticalFogDepth);
        Shader.SetGlobalFloat(VerticalFogBlendId, verticalFogBlend);
    }

    public void SetOverrideColor(ColorOverride o)
    {
        if (o == ColorOverride.Default)
        {
            horizonColor = originalHorizonColor;
            skyColor = originalSkyColor;
        }
        else horizonColor = skyColor = ColorOverrides.ColorOf(o);
        // Only horizon and sky were changed above; fog and shadow go out with the values they
        // already had.
        ApplyParams();
    }

    /// <summary>The sRGB transfer curve, channel by channel; alpha stays.</summary>
    public static Color GammaToLinear(Color c) => new(ToLinear(c.r), ToLinear(c.g), ToLinear(c.b), c.a);

    /// <summary>
    /// Near black the curve is a straight line, above that a power: 0.04 gives about 0.0031 and 0.5
    /// about 0.214. The straight part also takes negative input, which could turn the power into
    /// NaN.
    /// </summary>
    static float ToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}

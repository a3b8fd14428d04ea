namespace Broadside.Engine.Rendering;

/// <summary>
/// Every shader property and global value shared by the game, the engine and the window's
/// shaders, by name: the one place they are spelt, so the three cannot drift apart. The GLSL
/// sources declare the same names.
/// </summary>
public static class ShaderNames
{
    // Per renderer or material, on the toon shader.
    public const string Tint = "_tint";
    public const string Texture = "_tex";
    public const string AlphaOverride = "_alphaOverride";
    public const string Exposure = "_exposure";
    public const string Alpha = "_alpha";
    public const string Pulse = "_pulse";
    public const string PulseColor = "_pulseColor";
    public const string OutlineColor = "_outlineColor";
    public const string OutlineThickness = "_outlineThickness";
    public const string WaveScale = "_waveScale";

    // Globals the game publishes.
    public const string WorldAnchorPos = "_worldAnchorPos";
    public const string PlayerPosition = "_v_PlayerPosition";
    public const string SkyColor = "_skyColor";
    public const string HorizonColor = "_horizonColor";
    public const string FogColor = "_fogColor";
    public const string ShadowColor = "_shadowColor";
    public const string HorizonLength = "_horizonLength";
    public const string HorizonShift = "_horizonShift";
    public const string LinearFogStart = "_linearFogStart";
    public const string LinearFogDepth = "_linearFogDepth";
    public const string LinearFogPow = "_linearFogPow";
    public const string VerticalFogStartHeight = "_verticalFogStartHeight";
    public const string VerticalFogDepth = "_verticalFogDepth";
    public const string VerticalFogBlend = "_verticalFogBlend";

    // Set by the renderer from the camera and the clock.
    public const string CameraPosition = "_cameraPosition";
    public const string Time = "_time";
    public const string CamRight = "_camRight";
    public const string CamUp = "_camUp";
    public const string CamForward = "_camForward";
}

/// <summary>Ids of the global shader values the game publishes, looked up once.</summary>
public static class ShaderGlobals
{
    public static readonly int WorldAnchorPos = Shader.PropertyToID(ShaderNames.WorldAnchorPos);
    public static readonly int PlayerPosition = Shader.PropertyToID(ShaderNames.PlayerPosition);
    public static readonly int SkyColor = Shader.PropertyToID(ShaderNames.SkyColor);
    public static readonly int HorizonColor = Shader.PropertyToID(ShaderNames.HorizonColor);
    public static readonly int FogColor = Shader.PropertyToID(ShaderNames.FogColor);
    public static readonly int ShadowColor = Shader.PropertyToID(ShaderNames.ShadowColor);
    public static readonly int HorizonLength = Shader.PropertyToID(ShaderNames.HorizonLength);
    public static readonly int HorizonShift = Shader.PropertyToID(ShaderNames.HorizonShift);
    public static readonly int LinearFogStart = Shader.PropertyToID(ShaderNames.LinearFogStart);
    public static readonly int LinearFogDepth = Shader.PropertyToID(ShaderNames.LinearFogDepth);
    public static readonly int LinearFogPow = Shader.PropertyToID(ShaderNames.LinearFogPow);
    public static readonly int VerticalFogStartHeight = Shader.PropertyToID(ShaderNames.VerticalFogStartHeight);
    public static readonly int VerticalFogDepth = Shader.PropertyToID(ShaderNames.VerticalFogDepth);
    public static readonly int VerticalFogBlend = Shader.PropertyToID(ShaderNames.VerticalFogBlend);
}

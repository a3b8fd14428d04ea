using Broadside.Engine.Rendering;

namespace Broadside.Game.Presentation;

/// <summary>The toon shader's two variants and the property names the game writes.</summary>
public static class VorlaShaderUtilities
{
    public static readonly Shader transparentShader = Shader.Find("Toon-v4-Transparent")!;
    public static readonly Shader opaqueShader = Shader.Find("Toon-v4")!;

    public static class VorlaToonKeywords
    {
        public static readonly int tint = Shader.PropertyToID("_tint");
        public static readonly int texture = Shader.PropertyToID("_tex");
        public static readonly int maskColor = Shader.PropertyToID("_alphaOverride");
        public static readonly int exposure = Shader.PropertyToID("_exposure");
        public static readonly int alpha = Shader.PropertyToID("_alpha");
        public static readonly int pulse = Shader.PropertyToID("_pulse");
        public static readonly int pulseColor = Shader.PropertyToID("_pulseColor");
    }

    public static class StandardKeywords
    {
        public static readonly int baseMap = Shader.PropertyToID("_BaseMap");
        public static readonly int baseColor = Shader.PropertyToID("_BaseColor");
    }

    public static class VorlaPassKeywords
    {
        public static readonly int outlineColor = Shader.PropertyToID("_outlineColor");
        public static readonly int outlineThickness = Shader.PropertyToID("_outlineThickness");
    }
}

/*
 * Looks up the two toon shaders and turns shader property names into integer ids, once, when the
 * static fields are initialised, so that later property writes need no string lookup. Each nested
 * class holds the ids of one group and is initialised separately from the outer class.
 */
using Broadside.Engine.Rendering;

namespace Broadside.Game.Presentation;

/// <summary>The toon shader's two variants and the property names the game writes.</summary>
public static class VorlaShaderUtilities
{
    public static readonly Shader transparentShader = Shader.Find("Toon-v4-Transparent")!;
    public static readonly Shader opaqueShader = Shader.Find("Toon-v4")!;

    public static class VorlaToonKeywords
    {
        public static readonly int tint = Shader.PropertyToID(ShaderNames.Tint);
        public static readonly int texture = Shader.PropertyToID(ShaderNames.Texture);
        /// <summary>
        /// The id comes from ShaderNames.AlphaOverride, so the field's own name does not lead to
        /// the property it sets.
        /// </summary>
        public static readonly int maskColor = Shader.PropertyToID(ShaderNames.AlphaOverride);
        public static readonly int exposure = Shader.PropertyToID(ShaderNames.Exposure);
        public static readonly int alpha = Shader.PropertyToID(ShaderNames.Alpha);
        public static readonly int pulse = Shader.PropertyToID(ShaderNames.Pulse);
        public static readonly int pulseColor = Shader.PropertyToID(ShaderNames.PulseColor);
    }

    public static class StandardKeywords
    {
        /// <summary>
        /// These two names are spelled out here, while the other groups take theirs from
        /// ShaderNames.
        /// </summary>
        public static readonly int baseMap = Shader.PropertyToID("_BaseMap");
        public static readonly int baseColor = Shader.PropertyToID("_BaseColor");
    }

    public static class VorlaPassKeywords
    {
        public static readonly int outlineColor = Shader.PropertyToID(ShaderNames.OutlineColor);
        public static readonly int outlineThickness = Shader.PropertyToID(ShaderNames.OutlineThickness);
    }
}

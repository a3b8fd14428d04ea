/*
 * Holds one property block and one pair of materials for a renderer. Awake fills both, and after
 * that each setter writes its value into the block and hands the block back to the renderer.
 * SetAlpha also chooses which material of the pair is on. The Animate methods, FadeAlpha and
 * TriggerPulse change nothing themselves over time: they start tweens that call the same setters
 * step by step, so a direct set during a tween lasts only until its next step.
 */
using System.Collections;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using static Broadside.Game.Presentation.VorlaShaderUtilities;

namespace Broadside.Game.Presentation;

/// <summary>
/// Changes one renderer's look (tint, alpha, exposure, outline, a flashing pulse) through its
/// property block, so no material is made per change, and swaps between the opaque and the
/// transparent toon material as alpha leaves or returns to 1.
/// </summary>
public sealed class VorlaMaterialOverrider : Behaviour
{
    public enum ShaderType { Opaque = 0, Transparent = 1 }

    public Renderer? overriddenRenderer;
    /// <summary>
    /// Shared by all the setters, so changing one property keeps the values the others wrote
    /// earlier.
    /// </summary>
    public MaterialPropertyBlock propertyBlock = new();
    /// <summary>
    /// The current values mirror what was last set, and tweens read them as their starting point,
    /// so a new fade carries on from the look of the moment.
    /// </summary>
    public float currentAlpha;
    public float currentExposure;
    public float currentOutlineThickness;
    public Color currentTint;
    public Material? opaqueMaterial;
    public Material? transparentMaterial;
    public Routine? pulseRoutine;
    TweenRef pulseTween;
    int pulseCount;
    /// <summary>
    /// The clock is the value the pulse tween moves, in seconds since the flashing began.
    /// </summary>
    float pulseDelay, pulseClock;

    protected override void Awake()
    {
        overriddenRenderer = GetComponent<Renderer>();
        var r = overriddenRenderer;
        if (r == null) return;
        // Starts from what the renderer's block already holds, so the first setter does not wipe
        // it.
        r.GetPropertyBlock(propertyBlock);

        var shared = r.sharedMaterial;
        currentOutlineThickness = 0.15f;
        if (shared == null) return;
        currentAlpha = shared.GetFloat(VorlaToonKeywords.alpha);
        currentExposure = shared.GetFloat(VorlaToonKeywords.exposure);
        currentTint = shared.GetColor(VorlaToonKeywords.tint);

        // The renderer's own material serves as one half of the pair and a single clone with the
        // other shader as the other half, so later swaps only assign a reference.
        if (shared.shader != transparentShader)
        {
            opaqueMaterial = shared;
            transparentMaterial = new Material(shared) { shader = transparentShader, name = shared.name + "_clone" };
        }
        else
        {
            transparentMaterial = shared;
            opaqueMaterial = new Material(shared) { shader = opaqueShader, name = shared.name + "_clone" };
        }
    }

    public void SwitchShader(ShaderType type)
    {
        if (overriddenRenderer == null) return;
        overriddenRenderer.sharedMaterial = type == ShaderType.Opaque ? opaqueMaterial : transparentMaterial;
    }

    public void ApplyProperyBlock() => overriddenRenderer?.SetPropertyBlock(propertyBlock);

    public void SetTint(Color color)
    {
        currentTint = color;
        propertyBlock.SetColor(VorlaToonKeywords.tint, color);
        ApplyProperyBlock();
    }

    public void SetMaskColor(Color color)
    {
        propertyBlock.SetColor(VorlaToonKeywords.maskColor, color);
        ApplyProperyBlock();
    }

    public void SetTexture(Texture2D? texture)
    {
        propertyBlock.SetTexture(VorlaToonKeywords.texture, texture ?? Texture2D.whiteTexture);
        ApplyProperyBlock();
    }

    public void SetAlpha(float value)
    {
        // The shader now in use is checked first, so a long fade swaps once rather than at each
        // step: going from 1 to 0.3 swaps on the first value below 1, and coming back swaps on
        // reaching 1. CanopyFader snaps its alpha to the target, which brings that final 1.
        var shader = overriddenRenderer?.sharedMaterial?.shader;
        if (value < 1f && shader != transparentShader) SwitchShader(ShaderType.Transparent);
        else if (Mathf.Approximately(value, 1f) && shader != opaqueShader) SwitchShader(ShaderType.Opaque);
        currentAlpha = value;
        propertyBlock.SetFloat(VorlaToonKeywords.alpha, value);
        ApplyProperyBlock();
    }

    public void SetOutlineColor(Color color)
    {
        propertyBlock.SetColor(VorlaPassKeywords.outlineColor, color);
        ApplyProperyBlock();
    }

    public void SetOutlineThickness(float value)
    {
        currentOutlineThickness = value;
        propertyBlock.SetFloat(VorlaPassKeywords.outlineThickness, value);
        ApplyProperyBlock();
    }

    public void SetExposure(float value)
    {
        currentExposure = value;
        propertyBlock.SetFloat(VorlaToonKeywords.exposure, value);
        ApplyProperyBlock();
    }

    public void SetPulse(float value)
    {
        propertyBlock.SetFloat(VorlaToonKeywords.pulse, value);
        ApplyProperyBlock();
    }

    public void SetPulseColor(Color color)
    {
        propertyBlock.SetColor(VorlaToonKeywords.pulseColor, color);
        ApplyProperyBlock();
    }

    public Tweener AnimateAlpha(float to, float duration) =>
        Tween.To(() => currentAlpha, SetAlpha, to, duration).SetLink(this);

    /// <summary>The alpha tween through a value handle: a fight fades many parts at once, and this allocates nothing.</summary>
    public TweenRef FadeAlpha(float to, float duration) =>
        TweenManager.Current.To(this, static o => ((VorlaMaterialOverrider)o).currentAlpha, static (o, v) => ((VorlaMaterialOverrider)o).SetAlpha(v), to, duration)
            .SetLink(this);

    public Tweener AnimateExposure(float to, float duration) =>
        Tween.To(() => currentExposure, SetExposure, to, duration).SetLink(this);

    public Tweener AnimateOutlineThickness(float to, float duration) =>
        Tween.To(() => currentOutlineThickness, SetOutlineThickness, to, duration).SetLink(this);

    public Tweener AnimateTint(Color to, float duration)
    {
        // The start colour is captured once and only t is tweened, so each step blends between two
        // fixed ends: t = 0.25 gives a quarter of the way. The clamp keeps an easing that
        // overshoots from going past either colour.
        var from = currentTint;
        float t = 0f;
        return Tween.To(() => t, v => { t = v; SetTint(Color.Lerp(from, to, Mathf.Clamp01(v))); }, 1f, duration).SetLink(this);
    }

    public Tweener AnimatePulse(float from, float to, float duration)
    {
        // No field remembers the pulse, so the caller supplies the start and this local carries
        // the value between steps.
        float p = from;
        return Tween.To(() => p, v => { p = v; SetPulse(v); }, to, duration).SetLink(this);
    }

    /// <summary>Flashes the pulse <paramref name="count"/> times, restarting any flashing already going.</summary>
    /// <remarks>A tween through a value handle, not a routine: every hit in a fight flashes dozens of parts, and this allocates nothing.</remarks>
    public void TriggerPulse(int count, float delay)
    {
        // Killed before the count is checked, so a count of zero or less stops a running flash,
        // and two tweens never drive the one clock.
        pulseTween.Kill();
        if (count <= 0) return;
        pulseCount = count;
        // StepPulse divides by this, so a zero or negative delay is raised to a tiny positive one.
        pulseDelay = MathF.Max(delay, 1e-4f);
        pulseClock = 0f;
        SetPulse(1f);
        // End value and duration are equal and the ease is linear, which makes the tweened value
        // the elapsed seconds. Two flashes at 0.1 run to 0.4: on, off, on, off.
        pulseTween = TweenManager.Current.To(this, static o => ((VorlaMaterialOverrider)o).pulseClock, static (o, v) => ((VorlaMaterialOverrider)o).StepPulse(v),
            2f * count * pulseDelay, 2f * count * pulseDelay).SetEase(Ease.Linear).SetLink(this);
    }

    // The clock runs in seconds: on for one delay, off for the next, count times over.
    void StepPulse(float clock)
    {
        pulseClock = clock;
        // The small nudge lets a clock that rounding left just short of a boundary count as the
        // next phase.
        int phase = (int)(clock / pulseDelay + 1e-3f);
        // Even phases are lit, but the last step lands on phase 2 × pulseCount, also even: with
        // two flashes, phase 4 must be dark, and the second test ensures the pulse ends off.
        SetPulse(phase % 2 == 0 && phase < 2 * pulseCount ? 1f : 0f);
    }
}

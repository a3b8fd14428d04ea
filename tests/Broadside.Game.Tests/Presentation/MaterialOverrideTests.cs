/*
 * Covers how a renderer's look is changed at run time: the component that swaps between an opaque
 * and a transparent material, the standalone fade, and the scene-wide sky colours. Per-renderer
 * values are read from the property block, while the material in use shows which shader was
 * picked. Each test starts its own playing scene, since fades and pulses advance only as the host
 * steps frames. Frame counts stand for time at 60 frames a second, so 30 frames are half a second.
 */
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Logging;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Presentation;
using static Broadside.Game.Presentation.VorlaShaderUtilities;

namespace Broadside.Game.Tests.Presentation;

public class MaterialOverrideTests
{
    static HeadlessHost Playing() => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);

    /// <summary>
    /// Alpha goes into both the colour and the separate alpha property, so a test can start from a
    /// see-through renderer as well as a solid one.
    /// </summary>
    static MeshRenderer Renderer(string name, bool transparent = false, float alpha = 1f)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.sharedMaterial = ToonProperties.NewMaterial(name, new Color(0.2f, 0.4f, 0.6f, alpha), transparent);
        r.sharedMaterial.SetFloat(ToonProperties.Alpha, alpha);
        return r;
    }

    [Fact]
    public void Alpha_below_one_switches_to_the_transparent_material_and_one_switches_back()
    {
        using var host = Playing();
        var r = Renderer("Sail");
        var original = r.sharedMaterial!;
        var o = r.gameObject.AddComponent<VorlaMaterialOverrider>();
        // Adding the component is enough to set up the pair: the renderer's own material fills the
        // slot that suits its shader, and a renamed clone fills the other.
        Assert.Same(original, o.opaqueMaterial);
        Assert.Equal("Sail_clone", o.transparentMaterial!.name);
        Assert.Same(transparentShader, o.transparentMaterial.shader);

        o.SetAlpha(1f); // already opaque: nothing switches
        Assert.Same(original, r.sharedMaterial);
        o.SetAlpha(0.5f);
        Assert.Same(o.transparentMaterial, r.sharedMaterial);
        // The value is written to the block, so the shared material is left as it was for other
        // users.
        Assert.Equal(0.5f, r.PropertyBlock.GetFloat(VorlaToonKeywords.alpha));
        o.SetAlpha(0.2f);
        Assert.Same(o.transparentMaterial, r.sharedMaterial);
        o.SetAlpha(1f);
        Assert.Same(original, r.sharedMaterial);

        // Values in the block survive the switch.
        o.SetTint(Color.red);
        // The renderer is back on the opaque material here, so this call forces another switch
        // with the tint already set.
        o.SetAlpha(0.3f);
        Assert.Equal(Color.red, r.PropertyBlock.GetColor(VorlaToonKeywords.tint));
    }

    [Fact]
    public void A_transparent_renderer_gets_an_opaque_copy_and_missing_textures_show_white()
    {
        using var host = Playing();
        var r = Renderer("Ghost", transparent: true, alpha: 0.4f);
        var o = r.gameObject.AddComponent<VorlaMaterialOverrider>();
        Assert.Same(r.sharedMaterial, o.transparentMaterial);
        // The mirror case: the transparent original stays in its slot and the opaque side is the
        // one made.
        Assert.Same(opaqueShader, o.opaqueMaterial!.shader);
        Assert.Equal(0.4f, o.currentAlpha);
        Assert.Equal(0.15f, o.currentOutlineThickness);

        o.SetTexture(null);
        Assert.Same(Texture2D.whiteTexture, r.PropertyBlock.GetTexture(VorlaToonKeywords.texture));
    }

    [Fact]
    public void Triggering_a_pulse_restarts_the_flashing_from_the_first_flash()
    {
        using var host = Playing();
        var o = Renderer("Bandit").gameObject.AddComponent<VorlaMaterialOverrider>();
        float Pulse() => o.overriddenRenderer!.PropertyBlock.GetFloat(VorlaToonKeywords.pulse);

        o.TriggerPulse(3, 0.1f);
        Assert.Equal(1f, Pulse());
        // Six frames are 0.1 s, the lit half of the first flash, so the pulse has just dropped to
        // 0.
        host.StepFrames(6);
        Assert.Equal(0f, Pulse());
        o.TriggerPulse(3, 0.1f);
        Assert.Equal(1f, Pulse());
        // Counted from the second trigger: 3 flashes x 0.2 s = 0.6 s = 36 frames. The routine
        // field must be null again once they are over.
        host.StepFrames(36); // three flashes of 0.2 s
        Assert.Equal(0f, Pulse());
        Assert.Null(o.pulseRoutine);

        o.SetPulse(1f);
        // The pulse is set to 1 first because a count of zero must neither clear it nor leave a
        // routine behind.
        o.TriggerPulse(0, 0.1f); // no flashes: the pulse stays as it was
        Assert.Equal(1f, Pulse());
        Assert.Null(o.pulseRoutine);
    }

    [Fact]
    public void Animations_tween_from_the_current_values()
    {
        using var host = Playing();
        var o = Renderer("Hull").gameObject.AddComponent<VorlaMaterialOverrider>();
        o.AnimateAlpha(0f, 1f).SetEase(Broadside.Engine.Tweens.Ease.Linear);
        host.StepFrames(30);
        // Halfway through a one-second linear tween from 1 to 0. Being below one, it has also
        // brought in the transparent material.
        Assert.Equal(0.5f, o.currentAlpha, 3);
        Assert.Same(o.transparentMaterial, o.overriddenRenderer!.sharedMaterial);

        var from = o.currentTint;
        o.AnimateTint(Color.white, 0.5f).SetEase(Broadside.Engine.Tweens.Ease.Linear);
        host.StepFrames(15);
        // 15 of 30 frames have run, so red lies midway between its starting value and 1.
        Assert.Equal((from.r + 1f) / 2f, o.currentTint.r, 3);
    }

    [Fact]
    public void Fade_runs_on_the_game_manager_and_calls_back_a_frame_after_the_last_step()
    {
        using var host = Playing();
        var r = Renderer("Bridge");
        int calls = 0;
        VorlaUtilities.Fade(r, 0f, 0.5f, _ => calls++);
        Assert.Same(transparentShader, r.sharedMaterial!.shader);
        r.gameObject.SetActive(false); // the fade goes on while its object is off

        // Half a second is 30 frames: 29 leave the callback waiting, the 30th brings alpha to 0,
        // and the callback follows on the 31st.
        host.StepFrames(29);
        Assert.Equal(0, calls);
        host.StepFrames(1);
        Assert.Equal(0f, r.PropertyBlock.GetColor(VorlaToonKeywords.tint).a);
        Assert.Equal(0, calls);
        host.StepFrames(1);
        Assert.Equal(1, calls);
        var tint = r.PropertyBlock.GetColor(VorlaToonKeywords.tint);
        // Only alpha fades; the other channels keep the colour the material was made with.
        Assert.Equal((0.2f, 0.4f, 0.6f), (tint.r, tint.g, tint.b));
    }

    [Fact]
    public void Fade_to_the_current_alpha_calls_back_at_once_and_a_destroyed_renderer_ends_quietly()
    {
        using var host = Playing();
        var r = Renderer("Sail");
        int calls = 0;
        VorlaUtilities.Fade(r, 1f, 0.5f, _ => calls++);
        // Alpha is 1 already, so the callback comes inside the call, before any frame, and no tint
        // is written to the block.
        Assert.Equal(1, calls);
        Assert.False(r.PropertyBlock.HasProperty(VorlaToonKeywords.tint));

        var sink = new MemoryLogSink();
        Debug.AddSink(sink);
        try
        {
            VorlaUtilities.Fade(r, 0f, 1f, _ => calls++);
            SceneObject.Destroy(r.gameObject);
            // 90 frames outlast the one-second fade. The count stays at 1 from the earlier call,
            // so a lost renderer gets a log line with its name and no callback.
            host.StepFrames(90);
            Assert.Equal(1, calls);
            Assert.Contains(sink.Lines, l => l.message.Contains("'Sail'"));
        }
        finally { Debug.RemoveSink(sink); }
    }

    [Fact]
    public void Ambiance_publishes_linear_colours_and_overrides_sky_and_horizon()
    {
        using var host = Playing();
        var a = new GameObject("Ambiance").AddComponent<AmbianceManager>();
        Assert.Equal(AmbianceManager.GammaToLinear(a.skyColor), Shader.GetGlobalColor(Shader.PropertyToID("_skyColor")));
        // The horizon shift is published with its sign turned.
        Assert.Equal(-a.horizonShift, Shader.GetGlobalFloat(Shader.PropertyToID("_horizonShift")));
        // The sRGB curve gives ((0.5 + 0.055) / 1.055)^2.4 = 0.21404; alpha is passed through
        // unconverted.
        Assert.Equal(0.21404f, AmbianceManager.GammaToLinear(new Color(0.5f, 0.5f, 0.5f, 0.5f)).r, 4);
        Assert.Equal(0.5f, AmbianceManager.GammaToLinear(new Color(0.5f, 0.5f, 0.5f, 0.5f)).a);

        // Kept before the override so that going back to Default can be compared with it.
        var sky = a.skyColor;
        a.SetOverrideColor(ColorOverride.Green);
        Assert.Equal(ColorOverrides.ColorOf(ColorOverride.Green), a.skyColor);
        Assert.Equal(a.skyColor, a.horizonColor);
        a.SetOverrideColor(ColorOverride.Default);
        Assert.Equal(sky, a.skyColor);
    }
}

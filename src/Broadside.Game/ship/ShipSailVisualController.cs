using System.Collections;
using Broadside.Engine.Cameras;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Presentation;

namespace Broadside.Game.Ship;

/// <summary>
/// A ship's sails and its show: the sails are hidden at sea so the deck reads from above, fade in
/// for the harbor sequence, and the whole ship dissolves into and out of its pulse colour when
/// replaced by the next one.
/// </summary>
public sealed class ShipSailVisualController : Behaviour
{
    public const float sailFadeDuration = 0.5f;
    public const float pulseFadeDuration = 2f;

    [Designer] public bool startWithSails;
    [Designer] public VirtualCamera? previewCam;
    [Designer] public List<VorlaMaterialOverrider> sailOverriders = new();
    [Designer] public List<VorlaMaterialOverrider> hullOverriders = new();
    public List<VorlaMaterialOverrider> allOverriders = new();

    protected override void Awake()
    {
        allOverriders = new List<VorlaMaterialOverrider>(sailOverriders);
        allOverriders.AddRange(hullOverriders);
    }

    protected override void Start()
    {
        if (!startWithSails) SetSailVisibility(false);
    }

    public void SetSailVisibility(bool visible)
    {
        foreach (var o in sailOverriders)
        {
            if (o == null) continue;
            Tween.Kill(o);
            o.SetAlpha(visible ? 1f : 0f);
            if (o.overriddenRenderer != null) o.overriddenRenderer.enabled = visible;
        }
    }

    /// <summary>Fades the sails in or out; the wait lasts as long as the fade.</summary>
    public WaitForSeconds AnimateSailVisibility(bool visible)
    {
        foreach (var o in sailOverriders)
        {
            if (o == null) continue;
            Tween.Kill(o);
            if (visible && o.overriddenRenderer != null) o.overriddenRenderer.enabled = true;
            var t = o.AnimateAlpha(visible ? 1f : 0f, sailFadeDuration).SetEase(Ease.Linear).SetTarget(o);
            if (!visible)
            {
                var overrider = o;
                t.OnComplete(() =>
                {
                    if (overrider.overriddenRenderer != null) overrider.overriddenRenderer.enabled = false;
                });
            }
        }
        return new WaitForSeconds(sailFadeDuration);
    }

    /// <summary>True: the ship emerges from its pulse colour; false: it dissolves into it.</summary>
    public WaitForSeconds ShipFade(bool direction)
    {
        foreach (var o in allOverriders)
        {
            if (o == null) continue;
            o.AnimatePulse(direction ? 1f : 0f, direction ? 0f : 1f, pulseFadeDuration).SetEase(Ease.Linear);
        }
        return new WaitForSeconds(pulseFadeDuration);
    }

    public void ShowHarborSequence() => StartRoutine(HarborSequenceRoutine());

    IEnumerator HarborSequenceRoutine()
    {
        if (previewCam != null) previewCam.priority = 99;
        yield return AnimateSailVisibility(true);
        yield return new WaitForSeconds(1f);
        yield return AnimateSailVisibility(false);
        if (previewCam != null) previewCam.priority = 0;
    }
}

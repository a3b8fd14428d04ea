using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>The start-up splash: a fill bar that takes five seconds, then reports ready.</summary>
public sealed class SplashScreenController : MonoSingleton<SplashScreenController>
{
    public bool splashScreenReady;
    /// <summary>The player asked to go on before the fill completed; the fill itself still reports ready only when full.</summary>
    public bool skipRequested;
    public float fillDuration;
    [Designer] public Image? fillImage;
    [Designer] public Image? fader;

    protected override void Awake()
    {
        base.Awake();
        fillDuration = 5f;
        var bar = fillImage;
        if (bar != null) bar.fillAmount = 0f;
        // The wait runs even without a bar, so start-up never hangs on a missing image.
        Tween.To(() => bar != null ? bar.fillAmount : 0f, v => { if (bar != null) bar.fillAmount = v; }, 1f, fillDuration)
            .SetEase(Ease.Linear)
            .SetLink(this)
            .OnComplete(() => splashScreenReady = true);
    }

    /// <summary>Asks to move on to the playing scene now: the scene loader goes as soon as it can.</summary>
    public void Skip() => skipRequested = true;

    /// <summary>Covers the screen over half a second, then calls back.</summary>
    public void FadeOut(Action? callback)
    {
        if (fader == null) { callback?.Invoke(); return; }
        var cover = fader;
        Tween.To(() => cover.color.a, a => cover.color = cover.color.WithAlpha(a), 1f, 0.5f)
            .SetLink(this)
            .OnComplete(() => callback?.Invoke());
    }
}

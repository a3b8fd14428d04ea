using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Presentation;

namespace Broadside.Game.Player;

/// <summary>The icon over the captain's head that pulses while he helms, fishes or cooks.</summary>
public sealed class IdleIndicatorCanvas : MonoSingleton<IdleIndicatorCanvas>
{
    public const float FadeDuration = 0.5f, PulseScale = 1.2f, PulseDuration = 1f;

    public enum IndicatorType { Fishing = 0, Cooking = 1, Helming = 2 }

    [Serializable]
    public sealed class Indicator
    {
        [Designer] public IndicatorType indicatorType;
        [Designer] public Image? image;
    }

    [Designer] public Indicator[] indicators = [];
    public Tweener? tween;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        foreach (var i in indicators)
            if (i.image != null) i.image.color = Color.white.WithAlpha(0f);
    }

    public void Show(IndicatorType indicatorType)
    {
        foreach (var i in indicators)
        {
            if (i.indicatorType != indicatorType || i.image is not { } img) continue;
            Fade(img, 1f);
            var t = img.transform;
            t.localScale = Vector3.One;
            tween = Tween.To(() => t.localScale, s => t.localScale = s, new Vector3(PulseScale), PulseDuration)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(this);
        }
    }

    public void Hide()
    {
        if (tween != null && tween.IsActive()) tween.Kill();
        tween = null;
        foreach (var i in indicators)
            if (i.image != null) Fade(i.image, 0f);
    }

    void Fade(Image img, float alpha)
    {
        Tween.Kill(img);
        Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), alpha, FadeDuration).SetTarget(img).SetLink(this);
    }

    // A world-space badge: turned to face the camera like the units' health bars.
    protected override void LateUpdate()
    {
        var cam = CameraManager.instance?.mainCam ?? Camera.main;
        if (cam != null) transform.forward = -cam.transform.forward;
    }
}

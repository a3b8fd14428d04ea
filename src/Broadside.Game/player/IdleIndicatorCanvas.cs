using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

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
    /// <summary>What the badge hangs over (the captain), and how high above it.</summary>
    [Designer] public Transform? target;
    [Designer] public float height;
    /// <summary>The badge: kept over the target's head on the screen, <see cref="lift"/> canvas units higher still.</summary>
    [Designer] public RectTransform? badge;
    [Designer] public float lift;
    /// <summary>The disc behind the icons: as opaque as the most visible of them.</summary>
    [Designer] public CanvasGroup? backing;
    public Tweener? tween;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        if (backing != null) backing.alpha = 0f;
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

    // Over his head on the screen, wherever the camera looks from.
    protected override void LateUpdate()
    {
        if (backing != null)
        {
            float a = 0f;
            foreach (var i in indicators)
                if (i.image != null) a = MathF.Max(a, i.image.color.a);
            backing.alpha = a;
        }
        var cam = Camera.main;
        if (cam == null || target == null || badge == null) return;
        var parent = badge.transform.parent?.GetComponent<RectTransform>();
        var s = cam.WorldToScreenPoint(target.position + new Vector3(0f, height, 0f));
        if (parent == null || s.Z <= 0f) return;
        if (!parent.ScreenToLocalPoint(new Vector2(s.X, s.Y), out var wanted) || !parent.ScreenToLocalPoint(badge.LocalToScreenPoint(Vector2.Zero), out var now)) return;
        badge.anchoredPosition += wanted - now + new Vector2(0f, lift);
    }
}

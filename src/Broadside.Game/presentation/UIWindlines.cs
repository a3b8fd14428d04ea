using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;

namespace Broadside.Game.Presentation;

/// <summary>
/// One streak of wind across the voyage bar: flashes in, drifts, fades, and waits to fly again.
/// It animates itself rather than through tweens, and the bar reuses it, so a boosted crossing
/// costs no allocation per streak.
/// </summary>
public sealed class UIWindlines : Behaviour
{
    public const float FlashIn = 0.05f, FadeDelay = 0.1f, FadeOut = 0.9f, TravelTime = 1f;

    [Designer] public Image? image;
    RectTransform? rect;
    float startX, endX, elapsed;

    /// <summary>True from <see cref="Move"/> until the streak has crossed and gone.</summary>
    public bool isMoving { get; private set; }

    public void Move(float startX, float endX)
    {
        image ??= GetComponent<Image>();
        rect ??= GetComponent<RectTransform>();
        if (image == null || rect == null) return;
        this.startX = startX;
        this.endX = endX;
        elapsed = 0f;
        isMoving = true;
        Apply();
    }

    protected override void Update()
    {
        if (!isMoving) return;
        elapsed += Time.deltaTime;
        if (elapsed < TravelTime)
        {
            Apply();
            return;
        }
        // Put away see-through rather than switched off: switching objects on and off costs allocations.
        isMoving = false;
        image!.color = image.color.WithAlpha(0f);
    }

    void Apply()
    {
        float alpha = elapsed < FlashIn ? elapsed / FlashIn
            : elapsed < FadeDelay ? 1f
            : 1f - Easing.Evaluate(Ease.InSine, Mathf.Clamp01((elapsed - FadeDelay) / FadeOut));
        image!.color = image.color.WithAlpha(alpha);
        float x = startX + (endX - startX) * Mathf.Clamp01(elapsed / TravelTime);
        rect!.anchoredPosition = rect.anchoredPosition with { X = x };
    }
}

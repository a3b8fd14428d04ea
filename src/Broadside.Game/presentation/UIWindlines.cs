using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;

namespace Broadside.Game.Presentation;

/// <summary>One streak of wind across the voyage bar: flashes in, drifts, fades, and removes itself.</summary>
public sealed class UIWindlines : Behaviour
{
    [Designer] public Image? image;

    public void Move(float startX, float endX)
    {
        var img = image ?? GetComponent<Image>();
        var rect = GetComponent<RectTransform>();
        if (img == null || rect == null) return;

        img.color = img.color.WithAlpha(0f);
        Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), 1f, 0.05f).SetLink(this);
        Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), 0f, 0.9f).SetDelay(0.1f).SetEase(Ease.InSine).SetLink(this);

        rect.anchoredPosition = rect.anchoredPosition with { X = startX };
        Tween.To(() => rect.anchoredPosition.X, x => rect.anchoredPosition = rect.anchoredPosition with { X = x }, endX, 1f)
            .SetEase(Ease.Linear).SetLink(this)
            .OnComplete(() =>
            {
                gameObject.SetActive(false);
                Destroy(gameObject, 0.25f);
            });
    }
}

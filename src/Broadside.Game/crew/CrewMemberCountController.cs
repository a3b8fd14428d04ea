/*
 * Polls the crew manager once a frame and shows its head count against the berth limit, as in
 * 7/12. CrewManager separately calls in on a hire request or a death to flash the text and pop the
 * icon. Those tweens touch only colour and scale, so they run independently of the text refresh.
 */
using System.Globalization;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Crew;

/// <summary>The HUD's crew counter, hands against berths, with the wallet counter's flash and pop.</summary>
public sealed class CrewMemberCountController : MonoSingleton<CrewMemberCountController>
{
    [Designer] public Text? countText;
    [Designer] public RectTransform? resourceIcon;

    /// <summary>
    /// Start at -1, which no head count matches, so the first frame with a crew writes the text.
    /// </summary>
    int shownCount = -1, shownMax = -1;
    Func<Color>? getTextColor;
    Action<Color>? setTextColor;
    Func<float>? getIconScale;
    Action<float>? setIconScale;
    Action? iconPopBack;

    protected override void Update()
    {
        var crew = CrewManager.instance;
        if (crew == null) return;
        ChangeCountText(crew.allMembers.Count, crew.CalculateCrewMemberLimit());
    }

    public void ChangeCountText(int count, int maxCount)
    {
        // Asked every frame: the text is made again only when a number moves.
        if (countText == null || (count == shownCount && maxCount == shownMax)) return;
        shownCount = count;
        shownMax = maxCount;
        countText.text = count.ToString(CultureInfo.InvariantCulture) + "/" + maxCount.ToString(CultureInfo.InvariantCulture);
    }

    public void AnimateIconAndText(Color color)
    {
        if (countText != null)
        {
            var text = countText;
            // The fade is tagged with the text it changes, so a second flash drops the running one
            // instead of fighting it.
            Tween.Kill(text);
            text.color = color;
            Tween.ToRef(getTextColor ??= () => countText!.color, setTextColor ??= c => countText!.color = c, Color.white, 0.5f).SetTarget(text);
        }
        if (resourceIcon == null) return;
        var icon = resourceIcon.transform;
        Tween.Kill(icon);
        // A pop cut short leaves the icon part-shrunk, so it returns to full size before shrinking
        // again.
        icon.localScale = Vector3.One;
        getIconScale ??= () => resourceIcon!.transform.localScale.X;
        setIconScale ??= s => resourceIcon!.transform.localScale = new Vector3(s);
        Tween.ToRef(getIconScale, setIconScale, 0.55f, 0.05f).SetEase(Ease.OutCubic).SetTarget(icon).OnComplete(iconPopBack ??= IconPopBack);
    }

    /// <summary>
    /// Second half of the pop, from 0.55 back to 1 with a slight overshoot. It relies on the
    /// delegates AnimateIconAndText made, so it must run only after that.
    /// </summary>
    void IconPopBack()
    {
        if (resourceIcon == null) return;
        resourceIcon.transform.localScale = new Vector3(0.55f);
        Tween.ToRef(getIconScale!, setIconScale!, 1f, 0.2f).SetEase(Ease.OutBack, 2f).SetTarget(resourceIcon.transform);
    }
}

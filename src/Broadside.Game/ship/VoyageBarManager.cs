/*
 * Runs the crossing bar: it slides and fades the cradle in and out, shows progress and day text,
 * and signals a boost by fill colour, a pulsing badge and streaks. Awake takes the designed
 * position as the shown one and starts the bar hidden below it. ToggleBoostIndicator only sets the
 * target colour and the streak flag and starts the badge's fade; Update then eases the fill
 * towards that colour and launches streaks from a reused pool.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Presentation;

namespace Broadside.Game.Ship;

/// <summary>The crossing bar at the top of the screen: fill, day, and the boost streaks.</summary>
public sealed class VoyageBarManager : MonoSingleton<VoyageBarManager>
{
    public const float WindlineInterval = 0.25f;
    static readonly Color Green = new(0f, 1f, 0f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    [Designer] public Image? fillImage;
    [Designer] public Image? multiplierImage;
    [Designer] public Text? dayText;
    [Designer] public RectTransform? cradle;
    [Designer] public RectTransform? windlinePrefab;
    [Designer] public RectTransform? startPos;
    [Designer] public RectTransform? endPos;
    public bool canSpawnWindlines;
    public float windlineSpawnTimestamp;
    public Vector2 hidePos, showPos;
    public Color targetColor;
    public CanvasGroup? cradleGroup;

    protected override void Awake()
    {
        base.Awake();
        if (cradle == null) return;
        cradleGroup = cradle.GetComponent<CanvasGroup>();
        showPos = cradle.anchoredPosition;
        float height = cradle.canvas?.referenceHeight ?? 1920f;
        // Hidden lies a fifth of the canvas height below shown: 384 units at the fallback height
        // of 1920.
        hidePos = showPos - new Vector2(0f, 0.2f * height);
        cradle.anchoredPosition = hidePos;
        if (cradleGroup != null) cradleGroup.alpha = 0f;
        targetColor = Green;
        if (fillImage != null) fillImage.color = Green;
        if (dayText != null) dayText.text = "";
    }

    protected override void Start()
    {
        if (multiplierImage == null) return;
        var t = multiplierImage.transform;
        // The pulse loops without end, one second each way, even while the badge is transparent;
        // only its alpha tells whether a boost is on.
        Tween.To(() => t.localScale.X, s => t.localScale = new Vector3(s), 1.25f, 1f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(this);
        SetBoostAlpha(0f);
    }

    // The badge may carry a label: fade the whole of it when it has a group.
    float BoostAlpha => multiplierImage?.GetComponent<CanvasGroup>() is { } g ? g.alpha : multiplierImage?.color.a ?? 0f;

    void SetBoostAlpha(float a)
    {
        if (multiplierImage == null) return;
        if (multiplierImage.GetComponent<CanvasGroup>() is { } g) g.alpha = a;
        else multiplierImage.color = multiplierImage.color.WithAlpha(a);
    }

    protected override void Update()
    {
        // Closes a share of the remaining gap each frame, about 5% at 60 frames a second. The
        // clamp keeps a frame longer than a third of a second from overshooting the target.
        if (fillImage != null) fillImage.color = Color.Lerp(fillImage.color, targetColor, Mathf.Clamp01(3f * Time.deltaTime));
        if (!canSpawnWindlines || Time.time < windlineSpawnTimestamp || windlinePrefab == null || cradle == null) return;
        // Counted from now rather than from the previous due time, so a long frame yields one
        // streak and not a burst.
        windlineSpawnTimestamp = (float)Time.time + WindlineInterval;
        var line = FreeWindline();
        var rect = line.GetComponent<RectTransform>()!;
        // Move is given X values only, so the streak's height comes from here.
        if (startPos != null) rect.anchoredPosition = startPos.anchoredPosition;
        line.Move(startPos?.anchoredPosition.X ?? 0f, endPos?.anchoredPosition.X ?? 0f);
    }

    // Streaks that have crossed are put away and flown again: a boosted crossing allocates nothing.
    readonly List<UIWindlines> windlines = new();

    UIWindlines FreeWindline()
    {
        // A new copy is made only when every existing streak is still moving, so the pool grows to
        // the largest number in flight at once.
        foreach (var w in windlines)
            if (!w.isMoving) return w;
        var copy = Instantiate(windlinePrefab!.gameObject, cradle!.transform);
        var line = copy.GetComponent<UIWindlines>() ?? copy.AddComponent<UIWindlines>();
        // Behind the day text. A streak that has crossed stays there, see-through, until it flies again.
        if (dayText != null) copy.transform.SetSiblingIndex(dayText.transform.GetSiblingIndex());
        copy.SetActive(true);
        windlines.Add(line);
        return line;
    }

    public void Show()
    {
        if (cradle == null) return;
        // Must come before the fade is started, because MoveCradle kills running tweens on the
        // group as well. The fade waits half a second and so ends together with the one-second
        // slide.
        MoveCradle(showPos);
        if (cradleGroup != null)
            Tween.To(() => cradleGroup.alpha, a => cradleGroup.alpha = a, 1f, 0.5f).SetDelay(0.5f).SetTarget(cradleGroup).SetLink(this);
    }

    public void Hide()
    {
        if (cradle == null) return;
        // Here the fade starts at once, so the bar is transparent halfway through its slide.
        MoveCradle(hidePos);
        if (cradleGroup != null)
            Tween.To(() => cradleGroup.alpha, a => cradleGroup.alpha = a, 0f, 0.5f).SetTarget(cradleGroup).SetLink(this);
    }

    void MoveCradle(Vector2 to)
    {
        var c = cradle!;
        // Ends an opposite slide or fade still running; otherwise a quick Show after Hide would
        // leave two tweens writing the same values.
        Tween.Kill(c);
        if (cradleGroup != null) Tween.Kill(cradleGroup);
        Tween.To(() => c.anchoredPosition, p => c.anchoredPosition = p, to, 1f).SetTarget(c).SetLink(this);
    }

    public void SetDayText(string text)
    {
        if (dayText != null) dayText.text = text;
    }

    public void UpdateFill(float amount)
    {
        if (fillImage != null) fillImage.fillAmount = amount;
    }

    public void ToggleBoostIndicator(bool on)
    {
        targetColor = on ? Green : Red;
        // Switching off only stops new launches; this does not touch streaks already crossing.
        canSpawnWindlines = on;
        if (multiplierImage == null) return;
        Tween.To(() => BoostAlpha, SetBoostAlpha, on ? 1f : 0f, 0.5f).SetLink(this);
    }
}

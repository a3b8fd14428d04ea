using System.Collections;
using System.Globalization;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Economy;

/// <summary>
/// One currency of the wallet, sitting on its HUD counter: owns the amount, persists it (at most
/// every <see cref="SaveInterval"/> seconds), writes the counter and animates every gain and spend.
/// Gains carried by flying icons count only when the icon lands; spends count at once. What is
/// stored is the true total, gains still in flight included, so a kill mid-flight loses nothing.
/// Under a <see cref="ResourceManager"/> the wallet writes all its currencies together.
/// </summary>
public sealed class ResourceController : Behaviour
{
    public enum ResourceType { Doubloon = 0, TradeGoods = 1 }

    public delegate void ResourceChangedDelegate(ResourceController resource);
    public delegate void DelayedResourceChangedDelegate(ResourceController resource);
    public delegate void ResourceSpendCallbackDelegate(Transform spendTarget);

    public const float SaveInterval = 0.2f;
    /// <summary>From an animated gain's call to its landing, when the amount is credited.</summary>
    public const float FlightDelay = 0.2f, FlightDuration = 0.5f;
    public const float SpendDuration = 0.5f;

    static readonly Color Green = new(0f, 1f, 0f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    public event ResourceChangedDelegate? ResourceChangedEvent;
    public event DelayedResourceChangedDelegate? ResourceChangedDelayedEvent;
    [Designer] public int startingCount;
    [Designer] public ResourceType resourceType;
    [Designer] public bool overrideEditorCount;
    [Designer] public int editorStartingCount;
    [Designer] public RectTransform? resourceIcon;
    [Designer] public Text? resourceCountText;
    public bool needsSave;
    public int resourceCount;
    public float lastSaveTimestamp;
    public string saveName = "";
    public Sprite? iconSprite;
    int inFlight, flightEpoch;
    // The counter's flash and pop run on every spend and gain: their delegates are made once.
    Func<Color>? getTextColor;
    Action<Color>? setTextColor;
    Func<float>? getIconScale;
    Action<float>? setIconScale;
    Action? iconPopBack;
    // Flying copies of the icon are kept and reused: a payout every few seconds must not build a
    // new one each time. Copies of a destroyed wallet go with their HUD.
    readonly Stack<FlyingIcon> idleIcons = new();
    // "+N" labels per amount seen; payouts repeat a handful of amounts.
    readonly Dictionary<int, string> gainLabels = new();
    const int MaxGainLabels = 256;
    /// <summary>The wallet that commits this currency with the others; none: it commits itself.</summary>
    internal ResourceManager? wallet;
    internal bool committed;

    protected override void Awake()
    {
        saveName = SaveKeys.ResourceCount(resourceType.ToString());
        iconSprite = resourceIcon?.GetComponent<Image>()?.sprite;
        // The development override only applies inside an editor, and this game never runs in one.
        resourceCount = SaveStore.GetInt(saveName, startingCount);
        SaveStore.SetInt(saveName, resourceCount); // the key exists from the first run
        UpdateText();
    }

    protected override void Update()
    {
        if (HasWallet || !needsSave || lastSaveTimestamp >= Time.time) return;
        lastSaveTimestamp = Time.time + SaveInterval;
        needsSave = false;
        PerformSave();
        ResourceChangedDelayedEvent?.Invoke(this);
    }

    bool HasWallet => wallet != null && wallet.isActiveAndEnabled;

    internal void RaiseDelayedEvent() => ResourceChangedDelayedEvent?.Invoke(this);

    // A change still waiting for its slot would be lost on a scene change or quit.
    protected override void OnDisable() => FlushPendingSave();
    protected override void OnDestroy()
    {
        FlushPendingSave();
        // Copies in flight put themselves away once they find the wallet gone; idle ones go now.
        while (idleIcons.Count > 0)
        {
            var idle = idleIcons.Pop();
            if (idle) Destroy(idle.gameObject);
        }
    }

    void FlushPendingSave()
    {
        // Icons still flying when the counter goes: their gains are the player's all the same, and
        // already in the stored total, so landing later must not count them again.
        if (inFlight != 0)
        {
            resourceCount = StoredValues.Add(resourceCount, inFlight);
            inFlight = 0;
            flightEpoch++;
            needsSave = true;
        }
        if (HasWallet) { wallet!.FlushPendingSaves(); return; }
        if (!needsSave) return;
        needsSave = false;
        PerformSave();
    }

    public void AddResource(int amount)
    {
        SetResource(StoredValues.Add(resourceCount, amount));
        AnimateIconAndText(amount > 0 ? Green : Red);
    }

    /// <summary>An icon flies from <paramref name="worldPos"/> to the counter; the amount counts when it lands.</summary>
    public void AddResource(int amount, Vector3 worldPos, bool showAmount)
    {
        var copy = CloneResourceIcon();
        if (copy == null)
        {
            // Nothing to fly: the gain still counts.
            AddResource(amount);
            return;
        }
        Launch(amount);
        SetScreenPosition(copy.rect, ScreenPoint(worldPos));
        copy.amount = amount;
        copy.epoch = flightEpoch;
        MoveCloneAndCollect(copy);
        if (showAmount) copy.ShowLabel(GainLabel(amount));
    }

    string GainLabel(int amount)
    {
        if (gainLabels.TryGetValue(amount, out var text)) return text;
        text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        if (gainLabels.Count < MaxGainLabels) gainLabels.Add(amount, text);
        return text;
    }

    /// <summary><paramref name="amount"/> icons burst out from <paramref name="worldPos"/>; each adds <paramref name="resourcePerIcon"/> as it lands.</summary>
    public void AddScatteredResource(int amount, Vector3 worldPos, int resourcePerIcon)
    {
        var start = ScreenPoint(worldPos);
        float width = Screen.width;
        int epoch = flightEpoch;
        for (int i = 0; i < amount; i++)
        {
            var copy = CloneResourceIcon();
            if (copy == null)
            {
                AddResource((amount - i) * resourcePerIcon);
                return;
            }
            Launch(resourcePerIcon);
            SetScreenPosition(copy.rect, start);
            copy.amount = resourcePerIcon;
            copy.epoch = epoch;
            float angle = Rng.Range(0f, 360f) * Mathf.Deg2Rad;
            var direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            float distance = Rng.Range(0.1f, 0.4f) * width;
            float durationOffset = Rng.Range(-0.1f, 0.1f);
            Tween.ToRef(copy.getScreen, copy.setScreen, start + direction * distance, 0.5f + durationOffset)
                .SetEase(Ease.OutCubic).SetTarget(copy)
                .OnComplete(copy.scattered);
        }
    }

    public bool TrySpendResource(int amount)
    {
        if (resourceCount < amount) return false;
        SetResource(StoredValues.Saturate((long)resourceCount - amount));
        AnimateIconAndText(Red);
        return true;
    }

    /// <summary>Spends as <see cref="TrySpendResource(int)"/>; on success an icon flies to <paramref name="spendTarget"/>, then <paramref name="callback"/> runs.</summary>
    public bool TrySpendResource(int amount, Transform spendTarget, ResourceSpendCallbackDelegate? callback)
    {
        if (!TrySpendResource(amount)) return false;
        StartRoutine(SpendIconAnimationRoutine(spendTarget, callback));
        return true;
    }

    public void SetResource(int count)
    {
        resourceCount = count;
        UpdateText();
        needsSave = true;
        ResourceChangedEvent?.Invoke(this);
    }

    public void ModifyResource(int amount) => SetResource(StoredValues.Add(resourceCount, amount));

    public int GetResource() => resourceCount;

    public void SaveCurrency() => needsSave = true;

    /// <summary>Writes the total at once, gains still flying included.</summary>
    public void PerformSave() => SaveStore.SetInt(saveName, StoredTotal);

    int StoredTotal => StoredValues.Add(resourceCount, inFlight);

    /// <summary>A gain sets off: nobody sees it before it lands, but the store has it within one write.</summary>
    void Launch(int amount)
    {
        inFlight = StoredValues.Add(inFlight, amount);
        needsSave = true;
    }

    /// <summary>A copy of the icon on top of the HUD, growing in from nothing: an idle one if kept, else a new one.</summary>
    FlyingIcon? CloneResourceIcon()
    {
        if (resourceIcon == null) return null;
        FlyingIcon? copy = null;
        while (idleIcons.Count > 0 && copy == null)
        {
            var idle = idleIcons.Pop();
            if (idle) copy = idle;
        }
        if (copy != null)
        {
            // As a fresh copy would be: where the icon is, drawn over everything before it.
            copy.rect.anchoredPosition = resourceIcon.anchoredPosition;
            copy.transform.SetAsLastSibling();
            copy.idle = false;
            copy.gameObject.SetActive(true);
        }
        else
        {
            var made = Instantiate(resourceIcon.gameObject, resourceIcon.transform.parent);
            copy = made.AddComponent<FlyingIcon>();
            copy.Bind(this, made.GetComponent<RectTransform>()!);
        }
        copy.transform.localScale = Vector3.Zero;
        Tween.ToRef(copy.getScale, copy.setScale, 1.5f, 0.1f).SetTarget(copy);
        return copy;
    }

    /// <summary>Sends a copy home; its <see cref="FlyingIcon.amount"/> counts when it lands, unless its epoch is past.</summary>
    internal void MoveCloneAndCollect(FlyingIcon copy)
    {
        var home = resourceIcon != null ? resourceIcon.anchoredPosition : copy.rect.anchoredPosition;
        Tween.ToRef(copy.getLocal, copy.setLocal, home, FlightDuration)
            .SetDelay(FlightDelay).SetEase(Ease.InOutCubic).SetTarget(copy)
            .OnComplete(copy.landed);
        Tween.ToRef(copy.getScale, copy.setScale, 0f, 0.1f).SetDelay(0.6f).SetTarget(copy);
        copy.ReleaseAfter(2f);
    }

    /// <param name="epoch">The flight's generation when it set off; a later one means it was counted already.</param>
    internal void Collect(int amount, int epoch)
    {
        // Already credited if the wallet was put away while this icon flew.
        if (!this || epoch != flightEpoch) return;
        inFlight = StoredValues.Saturate((long)inFlight - amount);
        SetResource(StoredValues.Add(resourceCount, amount));
        AnimateIconAndText(Green);
    }

    /// <summary>Puts a copy away for the next flight.</summary>
    internal void Release(FlyingIcon copy)
    {
        copy.Reset();
        if (!this) { Destroy(copy.gameObject); return; }
        idleIcons.Push(copy);
    }

    IEnumerator SpendIconAnimationRoutine(Transform target, ResourceSpendCallbackDelegate? callback)
    {
        var copy = CloneResourceIcon();
        if (copy == null) { callback?.Invoke(target); yield break; }
        Tween.ToRef(copy.getScale, copy.setScale, 0f, 0.05f).SetDelay(0.45f).SetTarget(copy);
        var start = ScreenPosition(resourceIcon!);
        var end = start;
        // The target may move (or vanish): chase its latest screen point, accelerating.
        for (float elapsed = 0f; elapsed < SpendDuration; elapsed += Time.deltaTime)
        {
            if (target) end = ScreenPoint(target.position);
            float k = MathF.Min(1f, elapsed / SpendDuration * (elapsed / SpendDuration));
            if (copy) SetScreenPosition(copy.rect, start + (end - start) * k);
            yield return null;
        }
        if (target) end = ScreenPoint(target.position);
        if (copy) SetScreenPosition(copy.rect, end);
        yield return null;
        if (copy) copy.gameObject.SetActive(false);
        callback?.Invoke(target);
        // Hidden already: back for reuse once the callback has seen it.
        if (copy) Release(copy);
    }

    void AnimateIconAndText(Color textFlashColor)
    {
        if (resourceCountText != null)
        {
            var text = resourceCountText;
            Tween.Kill(text);
            text.color = textFlashColor;
            Tween.ToRef(getTextColor ??= () => resourceCountText!.color, setTextColor ??= c => resourceCountText!.color = c, Color.white, 0.5f)
                .SetTarget(text);
        }
        if (resourceIcon != null)
        {
            // A new pop replaces one still playing, so two never fight over the scale.
            var icon = resourceIcon.transform;
            Tween.Kill(icon);
            icon.localScale = Vector3.One;
            getIconScale ??= () => resourceIcon!.transform.localScale.X;
            setIconScale ??= s => resourceIcon!.transform.localScale = new Vector3(s);
            Tween.ToRef(getIconScale, setIconScale, 0.55f, 0.05f)
                .SetEase(Ease.OutCubic).SetTarget(icon)
                .OnComplete(iconPopBack ??= IconPopBack);
        }
    }

    void IconPopBack()
    {
        if (resourceIcon == null) return;
        var icon = resourceIcon.transform;
        icon.localScale = new Vector3(0.55f);
        Tween.ToRef(getIconScale!, setIconScale!, 1f, 0.2f).SetEase(Ease.OutBack, 2f).SetTarget(icon);
    }

    void UpdateText()
    {
        if (resourceCountText != null) resourceCountText.text = NumberText.Of(resourceCount);
    }

    /// <summary>Where a world point shows on screen; without a camera, the counter itself.</summary>
    Vector2 ScreenPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam != null)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
        return resourceIcon != null ? ScreenPosition(resourceIcon) : Vector2.Zero;
    }

    /// <summary>The pivot of a HUD rectangle in screen pixels.</summary>
    internal static Vector2 ScreenPosition(RectTransform rect) => rect.LocalToScreenPoint(Vector2.Zero);

    /// <summary>Moves a HUD rectangle so its pivot shows at a screen pixel, whatever its anchors.</summary>
    internal static void SetScreenPosition(RectTransform rect, Vector2 screen)
    {
        var parent = rect.transform.parent?.GetComponent<RectTransform>();
        if (parent == null) return;
        if (!parent.ScreenToLocalPoint(screen, out var wanted) || !parent.ScreenToLocalPoint(ScreenPosition(rect), out var now)) return;
        rect.anchoredPosition += wanted - now;
    }
}

/// <summary>
/// A flying copy of a wallet's HUD icon, kept by its wallet between flights. Its tween delegates
/// are made once, with the copy, so a flight allocates nothing but the tweens' handles.
/// </summary>
internal sealed class FlyingIcon : Behaviour
{
    ResourceController? owner;
    internal RectTransform rect = null!;
    Text? label;
    bool labelActive, labelEnabled;
    string labelText = "";
    float releaseAt = float.PositiveInfinity;
    /// <summary>Put away, waiting for the next flight.</summary>
    internal bool idle;
    /// <summary>What this flight adds when it lands, and the wallet's flight generation when it set off.</summary>
    internal int amount, epoch;
    internal Func<float> getScale = null!;
    internal Action<float> setScale = null!;
    internal Func<Vector2> getLocal = null!, getScreen = null!;
    internal Action<Vector2> setLocal = null!, setScreen = null!;
    internal Action landed = null!, scattered = null!;

    internal void Bind(ResourceController wallet, RectTransform copy)
    {
        owner = wallet;
        rect = copy;
        var t = copy.transform;
        getScale = () => t.localScale.X;
        setScale = s => t.localScale = new Vector3(s);
        getLocal = () => rect.anchoredPosition;
        setLocal = p => rect.anchoredPosition = p;
        getScreen = () => ResourceController.ScreenPosition(rect);
        setScreen = p => ResourceController.SetScreenPosition(rect, p);
        landed = () => owner?.Collect(amount, epoch);
        scattered = () => owner?.MoveCloneAndCollect(this);
        // The label as the HUD icon has it, to put back between flights.
        label = copy.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null)
        {
            labelActive = label.gameObject.activeSelf;
            labelEnabled = label.enabled;
            labelText = label.text;
        }
    }

    internal void ShowLabel(string text)
    {
        if (label == null) return;
        label.gameObject.SetActive(true);
        label.enabled = true;
        label.text = text;
    }

    internal void ReleaseAfter(float seconds) => releaseAt = Time.time + seconds;

    /// <summary>Stops whatever still plays on the copy and hides it as it was made.</summary>
    internal void Reset()
    {
        Tween.Kill(this);
        idle = true;
        releaseAt = float.PositiveInfinity;
        amount = 0;
        if (label != null)
        {
            label.text = labelText;
            label.enabled = labelEnabled;
            label.gameObject.SetActive(labelActive);
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.time < releaseAt) return;
        if (owner) owner!.Release(this);
        else Destroy(gameObject);
    }
}

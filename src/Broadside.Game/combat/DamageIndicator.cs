using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;

namespace Broadside.Game.Combat;

/// <summary>A floating "-N" where a hit lands: a copy of the hidden label rises and fades.</summary>
public sealed class DamageIndicator : Behaviour
{
    public const float RiseHeight = 300f;
    public const float RiseDuration = 2f;
    public const float FadeDelay = 1f;
    public const float FadeDuration = 1f;
    public const float DestroyDelay = 3f;
    public const float SpreadLow = 0.75f;
    public const float SpreadHigh = 1.25f;
    /// <summary>Labels made when the indicator wakes, so the first hits of a battle copy nothing.</summary>
    public const int PrebuiltCopies = 2;

    [Designer] public bool destroyAtHide;
    [Designer] public Transform? cradle;
    [Designer] public Text? text;
    /// <summary>
    /// Where a one-shot indicator (<see cref="destroyAtHide"/>) goes once its number has risen,
    /// put away instead of destroyed; none destroys it.
    /// </summary>
    public Stack<DamageIndicator>? spares;
    Action? onSpent;
    TweenRef spentTween;

    /// <summary>Shown copies, reused once their rise has ended: a battle of hits makes no garbage.</summary>
    readonly List<Text> copies = new();
    static readonly string?[] minusTexts = new string?[4096];

    static readonly Func<object, float> getAlpha = static o => ((Text)o).color.a;
    static readonly Action<object, float> setAlpha = static (o, a) => { var t = (Text)o; var c = t.color; c.a = a; t.color = c; };

    protected override void Awake()
    {
        // One added bare to a hit zone still shows its numbers.
        if (text == null) Content.Prefabs.DamageNumbers.Fit(this);
        text!.gameObject.SetActive(false);
        onSpent = Spent;
        // A copy of a woken indicator carries its labels already.
        var shelf = text.transform.parent;
        if (shelf != null)
            for (int i = 0; i < shelf.childCount; i++)
                if (shelf.GetChild(i).GetComponent<Text>() is { } made && made != text) copies.Add(made);
        // A one-shot shows a single number.
        int wanted = destroyAtHide ? 1 : PrebuiltCopies;
        for (int i = copies.Count; i < wanted; i++) Prebuild(text);
    }

    void Prebuild(Text template)
    {
        var copy = MakeCopy(template);
        // Laid out once with a number's width, then put away until the first hit.
        copy.text = MinusText(100);
        copy.GetLayout();
        copy.gameObject.SetActive(false);
    }

    /// <summary>The number shown for <paramref name="damageValue"/>: a hundredfold, spread by a quarter either way.</summary>
    public static int Number(float damageValue) => (int)(Rng.Range(SpreadLow * damageValue, SpreadHigh * damageValue) * 100f);

    static string MinusText(int n)
    {
        if ((uint)n >= (uint)minusTexts.Length) return "-" + NumberText.Of(n);
        return minusTexts[n] ??= "-" + NumberText.Of(n);
    }

    public void Show(float damageValue, Color color)
    {
        if (cradle != null && Camera.main is { } cam)
            cradle.rotation = Rotation.LookRotation(cam.transform.forward, cam.transform.up);
        if (text != null)
        {
            var label = TakeCopy(text);
            label.text = MinusText(Number(damageValue));
            color.a = 1f;
            label.color = color;
            var t = label.transform;
            t.localPosition = text.transform.localPosition;
            Tween.LocalY(t, t.localPosition.Y + RiseHeight, RiseDuration).SetEase(Ease.OutCubic).SetLink(label);
            TweenManager.Current.To(label, getAlpha, setAlpha, 0f, FadeDuration).SetDelay(FadeDelay).SetLink(label);
        }
        if (!destroyAtHide) return;
        if (spares == null)
        {
            Destroy(gameObject, DestroyDelay);
            return;
        }
        spentTween.Kill();
        spentTween = Tween.DelayRef(DestroyDelay, onSpent!);
    }

    void Spent()
    {
        spentTween = default;
        if (!this.IsAlive() || spares == null) return;
        gameObject.SetActive(false);
        spares.Push(this);
    }

    Text TakeCopy(Text template)
    {
        foreach (var c in copies)
            if (c != null && (!c.gameObject.activeSelf || c.color.a <= 0f))
            {
                Tween.Kill(c.transform);
                c.gameObject.SetActive(true);
                return c;
            }
        return MakeCopy(template);
    }

    Text MakeCopy(Text template)
    {
        var copy = Instantiate(template.gameObject, template.transform.parent!).GetComponent<Text>()!;
        copy.gameObject.SetActive(true);
        copies.Add(copy);
        return copy;
    }
}

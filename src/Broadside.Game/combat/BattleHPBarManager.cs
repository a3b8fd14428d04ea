/*
 * Slides both health bars into view when a battle starts and away when it ends, with a banner
 * fading in and out at the start. Awake records the two resting positions, Show stores the battle
 * and starts the tweens, LateUpdate refills the bars while activeBattle is set, and Hide clears
 * it. Without a cradle nothing is animated, though the fills still follow the battle.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Combat;

/// <summary>Both ships' health bars while a battle runs, and the banner that opens it.</summary>
public sealed class BattleHPBarManager : MonoSingleton<BattleHPBarManager>
{
    public const float MoveDuration = 1f;
    public const float FadeDuration = 0.5f, FadeDelay = 0.5f;
    public const float BannerHold = 2f;

    [Designer] public RectTransform? cradle;
    [Designer] public Image? shipHPFillImage;
    [Designer] public Image? enemyHPFillImage;
    [Designer] public Image? battleImage;
    public bool overrideBars;
    public float startingEnemyHP;
    public float enemyOverride, playerOverride;
    public Vector2 hidePos, showPos;
    public ShipBattleVoyage? activeBattle;
    public PlayerShipHealthManager? ship;
    public CanvasGroup? cradleGroup;
    CanvasGroup? bannerGroup;
    Action? onBannerShown;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray() || cradle == null) return;
        cradleGroup = cradle.GetComponent<CanvasGroup>();
        showPos = cradle.anchoredPosition;
        // Flipped above the top edge, out of sight.
        cradle.anchoredPosition = new Vector2(showPos.X, -showPos.Y);
        // Mirrored in Y only: a shown Y of -80 gives a hidden Y of 80.
        hidePos = cradle.anchoredPosition;
        if (cradleGroup != null) cradleGroup.alpha = 0f;
        bannerGroup = battleImage?.GetComponent<CanvasGroup>();
        SetBanner(0f);
        onBannerShown = BannerShown;
    }

    protected override void Start() => ship = PlayerShipHealthManager.instance;

    public void Show(ShipBattleVoyage activeBattle)
    {
        this.activeBattle = activeBattle;
        overrideBars = false;
        // Health at this moment counts as a full enemy bar, so Show must run before the battle's
        // first damage.
        startingEnemyHP = activeBattle.health;
        if (cradle == null) return;
        // Must precede the fade below, because MoveCradle kills tweens on cradleGroup and would
        // end a fade just started.
        MoveCradle(showPos);
        if (cradleGroup != null) Fade(cradleGroup, 0f, 1f).SetDelay(FadeDelay);
        if (bannerGroup != null) Fade(bannerGroup, 0f, 1f).OnComplete(onBannerShown);
        else if (battleImage != null) FadeImage(battleImage, 0f, 1f).OnComplete(onBannerShown);
        // The first fill is right even before the first frame's update.
        LateUpdate();
    }

    /// <summary>
    /// Runs when the fade-in ends; 0.5 s in, 2 s held and 0.5 s out keep the banner up for 3 s.
    /// </summary>
    void BannerShown()
    {
        if (bannerGroup != null) Fade(bannerGroup, 1f, 0f).SetDelay(BannerHold);
        else if (battleImage != null) FadeImage(battleImage, 1f, 0f).SetDelay(BannerHold);
    }

    public void Hide()
    {
        // The bars slide away showing how the battle ended (a last broadside may have come within one frame).
        LateUpdate();
        // Cleared only after the last fill, since LateUpdate does nothing without a battle.
        activeBattle = null;
        if (cradle == null) return;
        MoveCradle(hidePos);
        if (cradleGroup != null) Fade(cradleGroup, 1f, 0f);
    }

    /// <summary>
    /// Takes fractions from 0 to 1, applied at the next LateUpdate and kept until Show clears the
    /// flag.
    /// </summary>
    public void OverrideHPBars(float playerFill, float enemyFill)
    {
        overrideBars = true;
        playerOverride = playerFill;
        enemyOverride = enemyFill;
    }

    protected override void LateUpdate()
    {
        if (activeBattle == null) return;
        float enemy, player;
        if (overrideBars) (player, enemy) = (playerOverride, enemyOverride);
        else
        {
            // With 200 at the start and 50 left the fill is 0.25; a start of zero gives an empty
            // bar instead of a division by zero.
            enemy = startingEnemyHP > 0f ? activeBattle.health / startingEnemyHP : 0f;
            // Without a ship, or with no maximum health, the player's bar reads full.
            player = ship != null && ship.maxHealth > 0f ? ship.currentHealth / ship.maxHealth : 1f;
        }
        if (enemyHPFillImage != null) enemyHPFillImage.fillAmount = Math.Clamp(enemy, 0f, 1f);
        if (shipHPFillImage != null) shipHPFillImage.fillAmount = Math.Clamp(player, 0f, 1f);
    }

    void MoveCradle(Vector2 to)
    {
        var c = cradle!;
        Tween.Kill(c);
        if (cradleGroup != null) Tween.Kill(cradleGroup);
        Own(TweenManager.Current.To(c, static o => ((RectTransform)o).anchoredPosition,
            static (o, v) => ((RectTransform)o).anchoredPosition = v, to, MoveDuration), c);
    }

    TweenRef Fade(CanvasGroup group, float from, float to)
    {
        // Set at once, so the group already holds its starting alpha while a delayed tween waits.
        group.alpha = from;
        return Own(TweenManager.Current.To(group, static o => ((CanvasGroup)o).alpha, static (o, v) => ((CanvasGroup)o).alpha = v, to, FadeDuration), group);
    }

    TweenRef FadeImage(Image image, float from, float to)
    {
        image.color = image.color.WithAlpha(from);
        return Own(TweenManager.Current.To(image, static o => ((Image)o).color.a,
            static (o, v) => ((Image)o).color = ((Image)o).color.WithAlpha(v), to, FadeDuration), image);
    }

    /// <summary>
    /// The target is what lets Tween.Kill in MoveCradle find these tweens by object.
    /// </summary>
    TweenRef Own(TweenRef t, object target) => t.SetTarget(target).SetLink(this);

    void SetBanner(float a)
    {
        if (bannerGroup != null) bannerGroup.alpha = a;
        else if (battleImage != null) battleImage.color = battleImage.color.WithAlpha(a);
    }
}

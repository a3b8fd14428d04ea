/*
 * Runs one dig spot from prompt to payout. The captain's entry offers the shared interaction, a
 * tap on it freezes him and plays the dig, and the animation's completion event frees him and
 * starts the chest routine. That routine ends by switching on the claim cradle, which LateUpdate
 * then shows, hides and places until a claim is made. Both claim paths meet in SpawnTreasure,
 * which pays in coins. The flags digging, chestSpawned and treasureTaken mark the stages and keep
 * each from running twice.
 */
using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Particles;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Services;

namespace Broadside.Game.Ship;

/// <summary>
/// A treasure cross on an island: the captain digs, a chest bursts out of the sand, tumbles and
/// lands, and a claim panel over it pays once, regularly or multiplied by an advertisement.
/// </summary>
public sealed class TreasureCrossController : Behaviour
{
    public const float PanelDistance = 5f;
    /// <summary>
    /// ChestFlight covers the whole time in the air, split evenly: 0.75 seconds up by ChestRise and
    /// 0.75 back down. The routine waits the same 1.5 seconds before swapping chests.
    /// </summary>
    public const float ChestFlight = 1.5f, ChestRise = 5f, ChestGrowTime = 0.375f;
    /// <summary>
    /// Tied to the 0.25 in the spin tween: each turn takes 1.5 * 0.25 = 0.375 seconds, so four
    /// turns fill the flight exactly. Change the two together.
    /// </summary>
    public const int ChestSpins = 4;
    public const float LidAngle = -135f, LidTime = 0.5f;
    public const float CopyDestroyDelay = 1f;
    public const float CoinJumpHeight = 5f, CoinSpread = 5f, CoinMinTime = 0.75f, CoinMaxTime = 1f;
    public const string RegularFormat = "CLAIM<br>{0} <sprite=0>", RewardedFormat = "CLAIM<br>{0}X<sprite=0>";

    [Designer] public Text? regularText, rewardedText;
    // The panel's height and the claim's amounts come from the balance (melee.json), set by the cross's prefab.
    [Designer] public float canvasOffset;
    [Designer] public GameObject? canvasCradle;
    [Designer] public CanvasVisibilityController? canvasVisibility;
    [Designer] public RectTransform? panelHolder;
    [Designer] public Button? regularButton;
    [Designer] public int regularClaimCount;
    [Designer] public int rewardedMultiplier;
    [Designer] public Transform? coinSpawnPoint;
    [Designer] public GameObject? doubloonPrefab;
    [Designer] public GameObject? chest, hole, cross;
    [Designer] public Transform? chestLid;
    [Designer] public ParticleSystem? sparkleExplosion, dustEffect;
    /// <summary>
    /// Both the worth of one coin and the number a claim is divided by. Zero yields no coins.
    /// </summary>
    [Designer] public int divider = 25;

    /// <summary>
    /// Nothing here sets this or treasureTaken back to false, so a cross gives one chest and one
    /// claim. Only digging is cleared again, which lets an interrupted dig be retried.
    /// </summary>
    public bool chestSpawned;
    public bool treasureTaken;
    public bool digging;
    public RewardedButton? rewardedButton;
    public PlayerCollisionSignaller? playerCollision;
    public InteractionCanvasController? interaction;
    /// <summary>Coins the claim scattered, for whoever counts them.</summary>
    public int coinsScattered;

    // Made once: a method group turned into a delegate is a new object every time.
    InteractionCanvasController.InteractionCallbackDelegate? tap;
    InteractionCanvasController.InteractionStatusDelegate? valid;
    /// <summary>
    /// The very objects subscribed to when the dig began, kept so that ReleasePlayer can
    /// unsubscribe from them even if the captain's instance is gone by then.
    /// </summary>
    PlayerUnit? subscribedUnit;
    CrewAnimationEvents? subscribedEvents;

    protected override void Awake()
    {
        playerCollision = GetComponent<PlayerCollisionSignaller>();
        if (playerCollision != null)
        {
            playerCollision.PlayerEnteredEvent += OnPlayerEntered;
            playerCollision.PlayerExitedEvent += OnPlayerExited;
        }
        rewardedButton = GetComponentInChildren<RewardedButton>(true);
        if (rewardedButton != null) rewardedButton.RewardedResultEvent += OnRewardedResult;
        regularButton?.onClick.AddListener(OnTapRegularClaim);
        // This one instance must be the one handed to Show, because HideOurInteraction recognises
        // its own offer by reference.
        tap = OnTapInteraction;
        valid = IsValid;
    }

    protected override void Start()
    {
        chest?.SetActive(false);
        hole?.SetActive(false);
        cross?.SetActive(true);
        interaction = InteractionCanvasManager.instance?.GetInteraction(InteractionCanvasManager.InteractionType.Dig);
        canvasCradle?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The island copy sinks and goes while he may still be digging here.
        if (digging) ReleasePlayer();
        HideOurInteraction();
        if (rewardedButton != null) rewardedButton.RewardedResultEvent -= OnRewardedResult;
    }

    void OnPlayerEntered()
    {
        if (!chestSpawned) interaction?.Show(tap, valid);
    }

    void OnPlayerExited() => HideOurInteraction();

    // The Dig button is shared by every cross: hide it only while it is offering this one.
    void HideOurInteraction()
    {
        if (interaction is { isShown: true } && ReferenceEquals(interaction.interactionCallback, tap)) interaction.Hide();
    }

    static PlayerUnit? CaptainUnit() => PlayerController.instance?.GetComponent<PlayerUnit>();

    /// <summary>
    /// Digging needs a captain who is a valid target and standing still, at a cross neither dug nor
    /// being dug. A captain without a mover counts as standing still.
    /// </summary>
    public bool IsValid()
    {
        var captain = PlayerController.instance;
        var unit = CaptainUnit();
        if (captain == null || unit == null || !unit.IsValidTarget() || chestSpawned || digging) return false;
        return captain.mover == null || !captain.mover.IsMoving();
    }

    public void OnTapInteraction()
    {
        var captain = PlayerController.instance;
        var unit = CaptainUnit();
        if (captain == null || unit == null || digging) return;
        digging = true;
        // Mover and agent both go off so that he stays put during the dig. Every way out must pass
        // through ReleasePlayer, which turns them on again.
        if (captain.mover != null) captain.mover.enabled = false;
        if (captain.agent != null) captain.agent.enabled = false;
        subscribedUnit = unit;
        unit.UnitDamagedEvent += OnPlayerDamaged;
        subscribedEvents = captain.characterAnimator?.events;
        if (subscribedEvents != null) subscribedEvents.DigCompleteEvent += OnDigComplete;
        captain.characterAnimator?.TriggerDigAnimation();
    }

    /// <summary>
    /// A hit cancels the dig: he is freed and no chest appears, and since chestSpawned is still
    /// false he may dig again.
    /// </summary>
    void OnPlayerDamaged(BaseUnit unit, float damage, Vector3 origin) => ReleasePlayer();

    void OnDigComplete()
    {
        ReleasePlayer();
        SpawnChest();
    }

    /// <summary>
    /// Shared ending for a finished dig, a hit and the destruction of the cross. The subscriptions
    /// and the flag are cleared before the captain is looked up, so that part happens even when he
    /// no longer exists.
    /// </summary>
    void ReleasePlayer()
    {
        if (subscribedUnit != null) subscribedUnit.UnitDamagedEvent -= OnPlayerDamaged;
        if (subscribedEvents != null) subscribedEvents.DigCompleteEvent -= OnDigComplete;
        subscribedUnit = null;
        subscribedEvents = null;
        digging = false;
        var captain = PlayerController.instance;
        if (captain == null) return;
        if (captain.mover != null) captain.mover.enabled = true;
        if (captain.agent != null && !captain.agent.enabled)
        {
            captain.agent.enabled = true;
            // Warping needs the agent enabled first; it then resumes from where the captain stands
            // now.
            captain.agent.Warp(captain.transform.position);
        }
        captain.characterAnimator?.ReturnToMovementAnimation();
    }

    void SpawnChest()
    {
        if (chestSpawned) return;
        chestSpawned = true;
        HideOurInteraction();
        // With the chest out, walking in or out must no longer touch the shared button, so both
        // handlers are dropped.
        if (playerCollision != null)
        {
            playerCollision.PlayerEnteredEvent -= OnPlayerEntered;
            playerCollision.PlayerExitedEvent -= OnPlayerExited;
        }
        StartRoutine(ChestSpawnRoutine());
    }

    IEnumerator ChestSpawnRoutine()
    {
        dustEffect?.Play(true);
        cross?.SetActive(false);
        hole?.SetActive(true);
        if (chest != null)
        {
            // A copy does the flying while the real chest stays hidden at its resting place. The
            // copy is made from an inactive object, hence the SetActive that follows.
            var copy = Instantiate(chest, chest.transform.position, Quaternion.Identity, chest.transform.parent);
            copy.SetActive(true);
            var t = copy.transform;
            t.localScale = Vector3.Zero;
            Tween.LocalScale(t, Vector3.One, ChestGrowTime).SetLink(copy);
            var spin = Vector3.Zero;
            // A whole turn about its own x, four times over while it flies.
            TweenManager.Current.To(t, static o => 0f, static (o, v) => ((Transform)o).localRotation = Rotation.Euler(v, 0f, 0f),
                360f, ChestFlight * 0.25f).SetEase(Ease.Linear).SetLoops(ChestSpins, LoopType.Restart).SetLink(copy);
            // Read before the rise begins, so that the fall returns to the resting height and not
            // to one taken in mid-air.
            var start = t.localPosition;
            Tween.LocalY(t, start.Y + ChestRise, ChestFlight * 0.5f).SetLink(copy)
                .OnComplete(() => Tween.LocalY(t, start.Y, ChestFlight * 0.5f).SetEase(Ease.InCubic).SetLink(copy));
            yield return new WaitForSeconds(ChestFlight);
            dustEffect?.Play(true);
            copy.SetActive(false);
            Destroy(copy, CopyDestroyDelay);
            chest.SetActive(true);
        }
        else yield return new WaitForSeconds(ChestFlight);
        canvasCradle?.SetActive(true);
        if (regularText != null) regularText.text = string.Format(RegularFormat, regularClaimCount);
        if (rewardedText != null) rewardedText.text = string.Format(RewardedFormat, rewardedMultiplier);
        yield return null;
    }

    protected override void LateUpdate()
    {
        // Stopping at treasureTaken matters: otherwise a captain standing near would make the
        // panel show again right after SpawnTreasure hid it.
        if (canvasCradle == null || !canvasCradle.activeSelf || treasureTaken) return;
        var captain = PlayerController.instance;
        if (captain != null && canvasVisibility != null)
        {
            if (captain.GetProjectedDir(transform.position).Length() < PanelDistance) canvasVisibility.Show();
            else canvasVisibility.Hide();
        }
        PlacePanel();
    }

    void PlacePanel()
    {
        var cam = CameraManager.instance?.mainCam ?? Camera.main;
        if (cam == null || panelHolder == null) return;
        var s = cam.WorldToScreenPoint(transform.position + new Vector3(0f, canvasOffset, 0f));
        var parent = panelHolder.transform.parent?.GetComponent<RectTransform>();
        // A depth of zero or less means the point is not in front of the camera, where its screen
        // position would mislead; the panel then keeps its last place.
        if (parent == null || s.Z <= 0f) return;
        if (!parent.ScreenToLocalPoint(new Vector2(s.X, s.Y), out var wanted) || !parent.ScreenToLocalPoint(panelHolder.LocalToScreenPoint(Vector2.Zero), out var now)) return;
        // Both points are in the parent's space, so their difference is a shift that holds
        // whatever the panel's anchors are. With wanted (120, 80) and now (100, 50), it moves by
        // (20, 30).
        panelHolder.anchoredPosition += wanted - now;
    }

    public void OnTapRegularClaim() => SpawnTreasure(regularClaimCount);

    /// <summary>
    /// An advertisement that does not end in Success still pays the regular amount, and uses up the
    /// claim.
    /// </summary>
    public void OnRewardedResult(AdResult result) =>
        SpawnTreasure(result == AdResult.Success ? regularClaimCount * rewardedMultiplier : regularClaimCount);

    /// <summary>Opens the chest and scatters the claim as coins of <see cref="divider"/> each, once.</summary>
    public void SpawnTreasure(int amount)
    {
        // Either button may get here first; the later call pays nothing.
        if (treasureTaken) return;
        canvasVisibility?.Hide();
        treasureTaken = true;
        sparkleExplosion?.Play(true);
        if (chestLid != null) Tween.LocalRotation(chestLid, Rotation.Euler(0f, 0f, LidAngle), LidTime).SetEase(Ease.OutBounce).SetLink(gameObject);
        // Whole coins only: what is left over after the division is not paid.
        int coins = divider == 0 ? 0 : amount / divider;
        // With a divider of 25, a claim of 60 gives 2 coins worth 50 in all; tripled to 180 it
        // gives 7, worth 175.
        coinsScattered = coins;
        if (doubloonPrefab == null) return;
        var from = (coinSpawnPoint ?? transform).position;
        for (int i = 0; i < coins; i++)
        {
            var pickup = BanditUnit.TakeCoin(doubloonPrefab, from, transform.parent);
            if (pickup == null) continue;
            pickup.amount = divider;
            pickup.ToggleCollecting(false);
            // The circle's Y becomes the scene's Z, so coins are aimed within CoinSpread of the
            // cross on the ground plane, one unit above its origin.
            var c = Rng.insideUnitCircle * CoinSpread;
            BanditUnit.Land(pickup, from, transform.position + new Vector3(c.X, 1f, c.Y), Rng.Range(CoinMinTime, CoinMaxTime));
        }
    }
}

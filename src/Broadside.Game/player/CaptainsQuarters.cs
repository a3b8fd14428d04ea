/*
 * Awake either opens the cabin at once, when no upgrade area is found among its children, or waits
 * for that area's loaded and upgraded events to call Activate. From then on LateUpdate fills a
 * pool of hidden coins and tosses one per cooldown through SpawnCoin. A tossed coin reports back
 * twice: OnCoinCollected lowers the count of coins lying about when the captain takes it, and
 * TakeBack returns it to the pool once it has shrunk away. Entering and leaving the cabin toggles
 * the roofs separately from all this.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>
/// The captain's cabin: locked behind its blocker until the area among its children is bought,
/// then its doors swing open and, outside battles, it keeps tossing doubloons out onto the deck,
/// one every cooldown, until a cap lie uncollected. The roofs lift while the captain is inside so
/// the camera sees him.
/// </summary>
public sealed class CaptainsQuarters : Behaviour
{
    public const float SwingDuration = 2f;
    public const int CoinAmount = 2;
    public const float HopHeight = 1f, HopDuration = 0.5f, LandingScatter = 1f;

    [Designer] public float spawnCooldown = 3f;
    [Designer] public float maxCoins = 100f;
    [Designer] public Transform? leftDoor;
    [Designer] public Transform? rightDoor;
    [Designer] public GameObject? blocker;
    [Designer] public Transform? coinParent;
    [Designer] public GameObject? coinPrefab;
    [Designer] public List<GameObject> roofs = new();
    [Designer] public Transform? spawnOrigin;
    [Designer] public List<Transform> spawnTargets = new();
    public bool isActive;
    public int activeCoins;
    public float lastCoinSpawnTimestamp;
    public PlayerCollisionSignaller? collisionSignaller;
    public UpgradeAreaController? upgradeArea;

    // Coins are made ahead, one a frame, and handed back when collected, so tossing one never allocates.
    readonly Stack<BaseCollectable> spareCoins = new();
    /// <summary>
    /// Counts instances made, not coins lying on deck; that is activeCoins.
    /// </summary>
    int madeCoins;
    BaseCollectable.CollectableDelegate? onCollected, onGone;

    protected override void Awake()
    {
        // Created once and kept, so hooking up a coin on each toss needs no new delegate. They
        // must be set before the first coin is made.
        onCollected = OnCoinCollected;
        onGone = TakeBack;
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        upgradeArea = GetComponentInChildren<UpgradeAreaController>();
        if (upgradeArea == null)
        {
            Activate();
            return;
        }
        upgradeArea.AreaLoadedEvent += OnLoaded;
        upgradeArea.AreaUpgradedEvent += OnUpgrade;
    }

    protected override void OnDestroy()
    {
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
        if (upgradeArea == null) return;
        upgradeArea.AreaLoadedEvent -= OnLoaded;
        upgradeArea.AreaUpgradedEvent -= OnUpgrade;
    }

    /// <summary>A cabin bought in an earlier game, at any level, is open from the start.</summary>
    public void OnLoaded(int currentLevel)
    {
        if (currentLevel > 0) Activate();
    }

    public void OnUpgrade(int currentLevel) => Activate();

    public void Activate()
    {
        isActive = true;
        if (blocker != null) blocker.SetActive(false);
        Swing(leftDoor);
        Swing(rightDoor);
    }

    public void OnCoinCollected(BaseCollectable collectable)
    {
        collectable.CollectedEvent -= onCollected;
        activeCoins--;
    }

    public void OnPlayerEnter()
    {
        foreach (var roof in roofs) roof.SetActive(false);
    }

    public void OnPlayerExit()
    {
        foreach (var roof in roofs) roof.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (!isActive || coinPrefab == null) return;
        // Runs before the battle and cooldown checks, so the pool fills during those waits too: a
        // cap of 100 takes 100 frames.
        if (madeCoins < maxCoins) MakeSpare();
        if (activeCoins >= maxCoins || InBattle()) return;
        // The timestamp starts at 0, so with a cooldown of 3 the first coin comes once Time.time
        // passes 3. Time spent in battle or at the cap builds no backlog: one coin follows, then a
        // full cooldown.
        if (Time.time <= lastCoinSpawnTimestamp + spawnCooldown) return;
        lastCoinSpawnTimestamp = Time.time;
        SpawnCoin();
    }

    static bool InBattle() =>
        PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.ShipBattle };

    void SpawnCoin()
    {
        // A collected coin leaves activeCoins at once but takes a second to come back. With a cap
        // of 100, 99 lying and one still shrinking, the pool is empty, so a 101st coin is made
        // here.
        if (spareCoins.Count == 0) MakeSpare();
        if (!spareCoins.TryPop(out var coin)) return;
        // Must come before Jump, since the reset cancels any hop. It also restores the size that
        // collecting shrank to nothing.
        coin.ResetPickup();
        coin.amount = CoinAmount;
        // Paired with the removal in OnCoinCollected; a reused coin left hooked would lower
        // activeCoins twice.
        coin.CollectedEvent += onCollected;
        coin.gameObject.SetActive(true);

        var from = spawnOrigin != null ? spawnOrigin.position : transform.position;
        var to = from;
        // With no targets the coin lands around its origin. A target at x 5, z 2 gives a landing
        // between x 4 and 6, z 1 and 3.
        if (spawnTargets.Count > 0) to = spawnTargets[Rng.Range(0, spawnTargets.Count)].position;
        to += new Vector3(Rng.Range(-LandingScatter, LandingScatter), 0f, Rng.Range(-LandingScatter, LandingScatter));
        coin.Jump(from, to, HopHeight, HopDuration);
        activeCoins++;
    }

    void MakeSpare()
    {
        var go = Instantiate(coinPrefab!, coinParent != null ? coinParent : transform);
        // Counted even if the prefab turns out to hold no collectable, so the one-a-frame filling
        // still stops at the cap.
        madeCoins++;
        var coin = go.GetComponent<BaseCollectable>();
        if (coin == null)
        {
            Destroy(go);
            return;
        }
        // With a recycler set, the pickup hands itself to TakeBack instead of being destroyed.
        coin.recycler = onGone;
        go.SetActive(false);
        spareCoins.Push(coin);
    }

    void TakeBack(BaseCollectable coin)
    {
        coin.gameObject.SetActive(false);
        spareCoins.Push(coin);
    }

    static void Swing(Transform? leaf)
    {
        if (leaf == null) return;
        // Activate can run again on a later upgrade; the old swing is killed so two don't fight
        // over the door. Open means zero local rotation, so the closed pose is whatever the door
        // starts with.
        Tween.Kill(leaf);
        Tween.To(() => leaf.localRotation, q => leaf.localRotation = q, Quaternion.Identity, SwingDuration)
            .SetEase(Ease.OutBounce).SetTarget(leaf).SetLink(leaf);
    }
}

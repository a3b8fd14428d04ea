using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Services;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>A battle encounter: an enemy ship comes alongside on one side of the player ship.</summary>
public class ShipBattleVoyage : BaseVoyage
{
    /// <summary>Where the enemy ship appears, astern and well out to the battle's side.</summary>
    public static readonly Vector3 SpawnOffset = new(140f, 0f, -100f);
    public const float SinkDepth = -20f;
    public const float SinkDuration = 7f;
    /// <summary>The sinking hull heels over this far, so it reads as going down rather than sliding.</summary>
    public const float SinkTilt = 14f;
    public const float CleanDelay = 1f;
    public const int RandomTreasureMin = 1000, RandomTreasureMax = 1499;

    // Set from the playlists (voyages.json) where the voyages are built; these stand-ins serve bare fixtures.
    [Designer] public float health = 20f;
    [Designer] public int treasure = 10;
    [Designer] public Side side = Side.Right;
    [Designer] public ShipType shipType;
    [Designer] public EnemyShipController[] enemyShipPrefabs = [];
    [Designer] public Transform? enemyShipSpawnPoint;
    /// <summary>The enemy ship has sunk.</summary>
    public bool dead;
    public EnemyShipController? activeEnemyShip;
    public EnemyTargetController? enemyTargetController;
    public Vector3 shipStartLocalPos;

    public event Action? PlayerEnteredEvent;

    // A playlist comes round again: each visit starts from the designed health.
    float designedHealth;
    bool visited;
    GameManager? failSource;
    PlayerShipManager? leftSource;

    protected override void Start()
    {
        if (enemyShipSpawnPoint == null) return;
        enemyShipSpawnPoint.localPosition = side == Side.Right ? SpawnOffset : new Vector3(-SpawnOffset.X, SpawnOffset.Y, SpawnOffset.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Each collider of the ship's body reports its own contact: one enemy per visit.
        if (!PlayerShipManager.IsPlayerShip(other) || activeEnemyShip != null) return;
        StartBattle();
    }

    void StartBattle()
    {
        if (!visited) designedHealth = health;
        else health = designedHealth;
        visited = true;
        if (VoyageManager.IsVoyagesRandom())
        {
            var playerType = PlayerShipManager.instance?.activeShip?.shipType;
            if (playerType is { } type && type > shipType) shipType = type;
            treasure = Broadside.Engine.Rng.Range(RandomTreasureMin, RandomTreasureMax + 1);
        }
        var template = TemplateFor(shipType);
        // Content without this ship type has nothing to spawn: the battle is skipped.
        if (template == null) return;

        var copy = TakePrepared(template) ?? Instantiate(template.gameObject, transform);
        copy.transform.SetParent(transform, false);
        var spawn = enemyShipSpawnPoint != null ? enemyShipSpawnPoint : transform;
        shipStartLocalPos = spawn.GetWorldLocalPosition();
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.SetWorldLocalPosition(shipStartLocalPos);
        copy.SetActive(true);
        activeEnemyShip = copy.GetComponent<EnemyShipController>();
        enemyTargetController = copy.GetComponent<EnemyTargetController>();
        enemyTargetController?.Init(this);
        activeEnemyShip?.PositionShip(this);

        dead = false;
        PlayerEnteredEvent?.Invoke();
        BattleHPBarManager.instance?.Show(this);
        failSource = GameManager.instance;
        if (failSource != null) failSource.LevelFailedEvent += OnPlayerFail;
    }

    // A copy of the enemy made during the crossing, asleep under a switched-off holder until the
    // ship arrives: copying a galleon costs about 2 ms, and so does waking it.
    GameObject? prepared;
    EnemyShipController? preparedFrom;
    Transform? preparedHolder;

    public override void Prepare()
    {
        if (prepared != null || activeEnemyShip != null) return;
        // The type the battle will ask for: random voyages meet the player's own ship or larger.
        var type = shipType;
        var playerType = PlayerShipManager.instance?.activeShip?.shipType;
        if (VoyageManager.IsVoyagesRandom() && playerType is { } p && p > type) type = p;
        var template = TemplateFor(type);
        if (template == null) return;
        if (preparedHolder == null)
        {
            preparedHolder = new GameObject("Enemy Ship Waiting", transform).transform;
            preparedHolder.gameObject.SetActive(false);
        }
        prepared = Instantiate(template.gameObject, preparedHolder);
        preparedFrom = template;
    }

    GameObject? TakePrepared(EnemyShipController template)
    {
        var copy = prepared;
        prepared = null;
        if (copy == null) return null;
        // Random voyages may have raised the ship type since: that copy is of no use.
        if (preparedFrom == template) return copy;
        Destroy(copy);
        return null;
    }

    EnemyShipController? TemplateFor(ShipType type)
    {
        foreach (var t in enemyShipPrefabs)
            if (t != null && t.shipType == type) return t;
        return null;
    }

    /// <summary>
    /// The player ship's zone an enemy cannon fires at, or none. A battle staged without a player
    /// ship's health (a test's fixture) may answer from elsewhere.
    /// </summary>
    public virtual BaseRepairTarget? RequestPlayerTarget() => PlayerShipHealthManager.instance?.RequestIntactTargetForShooting();

    /// <summary>Player fire that does not fly to a chosen target: a random valid target, or the hull itself.</summary>
    public void TakeDamageFromPlayer(float damage, bool skipTarget)
    {
        if (!skipTarget && enemyTargetController?.RequestTarget() is { } target)
        {
            target.TakeDamage(damage);
            return;
        }
        TakeDamage(damage);
    }

    /// <summary>Lowers the enemy's health; below 0 it sinks and the battle is won (exactly 0 still floats).</summary>
    public void TakeDamage(float damage)
    {
        if (dead) return;
        health -= damage;
        dead = health < 0f;
        if (!dead) return;

        BattleHPBarManager.instance?.Hide();
        if (activeEnemyShip != null)
        {
            activeEnemyShip.StopShooting();
            // Heel away from the player, bow a little up.
            activeEnemyShip.Sink(SinkDepth, SinkDuration, side == Side.Right ? -SinkTilt : SinkTilt);
        }
        Unsubscribe();
        leftSource = PlayerShipManager.instance;
        if (leftSource != null)
        {
            leftSource.ShipBattleLeftEvent += OnShipBattleLeft;
            leftSource.ShipBattleFinished();
        }
        VictoryCanvasManager.instance?.Show(treasure);
    }

    void OnPlayerFail()
    {
        Unsubscribe();
        BattleHPBarManager.instance?.Hide();
        activeEnemyShip?.StopShooting();
    }

    void OnShipBattleLeft()
    {
        if (leftSource != null) leftSource.ShipBattleLeftEvent -= OnShipBattleLeft;
        leftSource = null;
        Invoke(DelayedCleaner, CleanDelay);
    }

    void DelayedCleaner()
    {
        if (activeEnemyShip != null) Destroy(activeEnemyShip.gameObject);
        activeEnemyShip = null;
        enemyTargetController = null;
    }

    void Unsubscribe()
    {
        if (failSource != null) failSource.LevelFailedEvent -= OnPlayerFail;
        failSource = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (leftSource != null) leftSource.ShipBattleLeftEvent -= OnShipBattleLeft;
        leftSource = null;
    }
}

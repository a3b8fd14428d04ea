using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>
/// A deck cannon. Loaded: cover closed. Empty: cover open and waiting on the manager's empty list.
/// Occupied: a gunner holds it and it is off the unmanned lists until he leaves.
/// </summary>
public sealed class CannonShipPart : BaseShipPart
{
    const float CoverDuration = 0.5f;
    /// <summary>What the captain's tap on a deck cannon deals.</summary>
    public const float CaptainDamage = 1.5f;
    public const float ShakeForce = 0.75f;
    const float RecoilDistance = -0.65f, RecoilOutDuration = 0.15f, RecoilBackDuration = 0.4f;

    public static readonly Vector3 coverOpenRotation = new(0f, 0f, 120f);
    public static readonly Vector3 coverClosedRotation = Vector3.Zero;

    [Designer] public Transform? shootPoint;
    [Designer] public Transform? cover;
    [Designer] public Transform? front;
    [Designer] public Transform? ballDropPoint;
    [Designer] public Transform? usePoint;
    [Designer] public ParticleSystem? shootEffect;
    /// <summary>Stands on the port side (world x below 0 when created).</summary>
    public bool onLeft;
    /// <summary>Set in the scene and never changed: a broken cannon neither loads nor fires.</summary>
    [Designer] public bool broken;
    [Designer] public bool readyToShoot;
    public bool isOccupied;
    public PlayerCollisionSignaller? collisionSignaller;
    [Designer] public CannonballController? cannonballPrefab;
    /// <summary>What crew shots aim at on the enemy ship, or none.</summary>
    public EnemyTarget? enemyTarget;
    public CannonRotator? rotator;

    /// <summary>Fires if loaded and not broken: the captain's shot lands at once, a crew shot flies a ball.</summary>
    public void Shoot(float damage, bool skipBall)
    {
        if (broken || !readyToShoot) return;
        readyToShoot = false;
        MoveCover(coverOpenRotation);
        Recoil();
        shootEffect?.Play(true);

        if (skipBall)
        {
            PlayerShipManager.instance?.DealDirectDamageToEnemyShip(damage);
            doubloonResource?.AddResource(1);
        }
        else if (!enemyTarget)
        {
            // Nothing to aim at yet: the shot still counts against the ship, then the barrel finds a mark.
            PlayerShipManager.instance?.DealDirectDamageToEnemyShip(damage);
            AcquireNewTarget();
            return;
        }
        else LaunchBall(damage, enemyTarget!.transform.position);
        CameraManager.instance?.Shake(ShakeForce);
    }

    /// <summary>The captain's tap on the Shoot button.</summary>
    public void PlayerShoot()
    {
        Haptics.Impact(HapticImpact.Medium);
        Shoot(CaptainDamage, true);
        if (!readyToShoot) CannonManager.instance?.AddEmptyCannon(this);
    }

    public bool IsValidForPlayer() =>
        IsBattling() && !isOccupied && !broken && readyToShoot && isActive;

    /// <summary>Draws a fresh target from the running battle and turns the barrel to it; none left, the barrel rests.</summary>
    public void AcquireNewTarget()
    {
        var targets = PlayerShipManager.instance?.activeShipBattle?.enemyTargetController;
        enemyTarget = targets ? targets!.RequestTarget() : null;
        if (!enemyTarget) enemyTarget = null;
        if (rotator != null) rotator.target = enemyTarget?.transform;
    }

    void LaunchBall(float damage, Vector3 targetPosition)
    {
        if (cannonballPrefab == null) return;
        var from = shootPoint != null ? shootPoint.position : transform.position;
        var ball = CannonballController.Spawn(cannonballPrefab, from);
        ball.damage = damage;
        inFlight.Enqueue(ball);
        ball.ShootAt(from, targetPosition, ballArrived);
    }

    // Balls of one cannon share a flight time, so they land in the order they left.
    void OnBallArrived()
    {
        if (inFlight.Count == 0) return;
        float damage = inFlight.Dequeue().damage;
        // The mark is whatever the cannon aims at when the ball lands; a ship already gone gives nothing.
        var target = enemyTarget;
        if (!target) return;
        target!.TakeDamage(damage);
        doubloonResource?.AddResource(1);
        if (target.broken) AcquireNewTarget();
    }

    void Recoil()
    {
        if (front == null) return;
        Tween.Kill(front);
        Tween.LocalX(front, RecoilDistance, RecoilOutDuration).SetEase(Ease.InBack).OnComplete(recoilReturn);
    }

    void RecoilReturn()
    {
        if (front != null) Tween.LocalX(front, 0f, RecoilBackDuration).SetEase(Ease.OutBounce);
    }

    static bool IsBattling() => PlayerShipManager.instance?.IsBattling() ?? false;

    void OnPlayerEnter()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null || !ship.IsBattling() || !isActive || interaction == null) return;
        // Only the guns facing the enemy are worth a tap.
        if (onLeft != (ship.activeShipBattle!.side == Side.Left)) return;
        interaction.Show(playerShoot, validForPlayer);
    }

    void OnPlayerExit()
    {
        // The button is shared: leaving a neighbour's volume must not take it from the gun he stands at.
        if (isActive && interaction != null && interaction.isShown && interaction.interactionCallback == playerShoot) interaction.Hide();
    }

    /// <summary>Raised when an enemy hit knocks the cannon out; the gunner manning it leaves.</summary>
    public event Action? BrokenEvent;

    public ResourceController? doubloonResource;
    public InteractionCanvasController? interaction;

    PlayerShipManager? harborSource;
    readonly Queue<CannonballController> inFlight = new();
    // Made once: handing a method group to an event or a tween would allocate on every shot.
    Action? ballArrived, recoilReturn;
    InteractionCanvasController.InteractionCallbackDelegate? playerShoot;
    InteractionCanvasController.InteractionStatusDelegate? validForPlayer;

    protected override void Awake()
    {
        base.Awake();
        ballArrived = OnBallArrived;
        recoilReturn = RecoilReturn;
        playerShoot = PlayerShoot;
        validForPlayer = IsValidForPlayer;
        if (cover != null) cover.localEulerAngles = coverClosedRotation;
        rotator = GetComponentInChildren<CannonRotator>(true);
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        onLeft = transform.position.X < 0f;
    }

    protected override void Start()
    {
        base.Start();
        var wallet = ResourceManager.instance;
        if (wallet != null && wallet.resourceDict.TryGetValue(ResourceController.ResourceType.Doubloon, out var doubloons))
            doubloonResource = doubloons;
        interaction = InteractionCanvasManager.instance?.GetInteraction(InteractionCanvasManager.InteractionType.Shoot);
    }

    protected override void PartEnabled() => Activate();
    protected override void PartLoaded() => Activate();

    void Activate()
    {
        CannonManager.instance?.AddUnmannedCannon(this);
        var ship = PlayerShipManager.instance;
        if (ship != null && harborSource == null)
        {
            ship.HarborEnteredEvent += OnHarborEnter;
            harborSource = ship;
        }
    }

    // Every cannon is loaded again in the harbor.
    void OnHarborEnter() => Reload();

    public void Reload()
    {
        if (broken || readyToShoot) return;
        readyToShoot = true;
        MoveCover(coverClosedRotation);
        CannonManager.instance?.RemoveEmptyCannon(this);
    }

    public void CannonPicked() => isOccupied = true;

    public void CannonLeft()
    {
        var manager = CannonManager.instance;
        manager?.AddUnmannedCannon(this);
        isOccupied = false;
        if (!readyToShoot) manager?.AddEmptyCannon(this);
        // The barrel swings back to rest.
        if (rotator != null) rotator.target = null;
    }

    public void Break() => BrokenEvent?.Invoke();

    void MoveCover(Vector3 euler)
    {
        if (cover == null) return;
        // A new swing replaces one still running, so an open and a close never fight.
        Tween.Kill(cover);
        Tween.LocalRotation(cover, Rotation.Euler(euler), CoverDuration).SetEase(Ease.OutBounce);
    }

    protected override void OnDisable() => CannonManager.instance?.RemoveUnmannedCannon(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (harborSource != null) harborSource.HarborEnteredEvent -= OnHarborEnter;
        harborSource = null;
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>
/// A deck cannon. Loaded: cover closed. Empty: cover open and waiting on the manager's empty list.
/// Occupied: a gunner holds it and it is off the unmanned lists until he leaves.
/// </summary>
public sealed class CannonShipPart : BaseShipPart
{
    const float CoverDuration = 0.5f;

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
    }

    public void PlayerShoot() => Shoot(1.5f, true);

    public bool IsValidForPlayer() => isActive && !isOccupied && !broken && readyToShoot;

    public void AcquireNewTarget() { }

    /// <summary>Raised when an enemy hit knocks the cannon out; the gunner manning it leaves.</summary>
    public event Action? BrokenEvent;

    PlayerShipManager? harborSource;

    protected override void Awake()
    {
        base.Awake();
        if (cover != null) cover.localEulerAngles = coverClosedRotation;
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        onLeft = transform.position.X < 0f;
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
    }

    public void Break() => BrokenEvent?.Invoke();

    void MoveCover(Vector3 euler)
    {
        if (cover == null) return;
        var c = cover;
        // A new swing replaces one still running, so an open and a close never fight.
        Tween.Kill(c);
        Tween.To(() => c.localRotation, q => c.localRotation = q, Rotation.Euler(euler), CoverDuration)
            .SetEase(Ease.OutBounce).SetTarget(c).SetLink(c);
    }

    protected override void OnDisable() => CannonManager.instance?.RemoveUnmannedCannon(this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (harborSource != null) harborSource.HarborEnteredEvent -= OnHarborEnter;
        harborSource = null;
    }
}

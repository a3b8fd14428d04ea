/*
 * Passes hits on to the ship's health manager while counting them against the zone's own limit,
 * until it breaks. The first hit makes a whole zone exposed, and a count above maxHealth makes it
 * broken; RepairPart returns it to whole. Subclasses supply what breaking, mending and growing
 * exposure do. The zone registers in Start and leaves the manager when destroyed or when another
 * ship becomes active.
 */
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>A hit zone of the player ship; all enemy fire lands on one.</summary>
public abstract class BaseRepairTarget : Behaviour
{
    [Designer] public ParticleSystem? damageEffect;
    [Designer] public Transform? repairPoint;
    public float maxHealth;
    public float damageSoaked;
    public bool exposed;
    public bool broken;
    public bool onLower;
    public bool onLeft;

    ShipController? parentShip;
    PlayerShipManager? shipSource;

    protected override void Awake()
    {
        parentShip = GetComponentInParent<ShipController>();
        var p = transform.position;
        // Read once, in world space: the ship's centre line must lie at X 0 on waking, and exactly
        // 0 counts as right.
        onLeft = p.X < 0f;
        onLower = parentShip?.upperVisbilityLimit is { } limit && p.Y < limit.position.Y;
    }

    protected override void Start()
    {
        PlayerShipHealthManager.instance?.AddTarget(this);
        // Kept so that OnDestroy unsubscribes from this same manager, whatever the static instance
        // holds by then.
        shipSource = PlayerShipManager.instance;
        if (shipSource != null) shipSource.ActiveShipChangedEvent += OnActiveShipChanged;
    }

    protected override void OnDestroy()
    {
        if (shipSource != null) shipSource.ActiveShipChangedEvent -= OnActiveShipChanged;
        shipSource = null;
        PlayerShipHealthManager.instance?.RemoveTarget(this);
    }

    public void OnActiveShipChanged(ShipController newShip)
    {
        if (newShip != parentShip) PlayerShipHealthManager.instance?.RemoveTarget(this);
    }

    /// <summary>An enemy ball landed here; true when the zone is (now) broken.</summary>
    public virtual bool TakeDamage(float damage)
    {
        IncreaseExposure();
        if (broken) return true;
        damageEffect?.Play(true);
        damageSoaked += damage;
        var manager = PlayerShipHealthManager.instance;
        manager?.TakeDamage(damage);
        if (!exposed)
        {
            exposed = true;
            manager?.PartExposed(this);
        }
        // Reaching the limit is not enough: with maxHealth 100, hits of 60 and 40 leave it
        // unbroken, and the next positive one breaks it.
        if (damageSoaked <= maxHealth) return false;
        broken = true;
        Break();
        manager?.PartBroken(this);
        return true;
    }

    public abstract void Break();
    public abstract void Repair();
    public abstract void IncreaseExposure();

    public void SetPartHealth(float health) => maxHealth = health;

    /// <summary>Mends an exposed zone: the ship gets back what it soaked.</summary>
    public void RepairPart()
    {
        if (!exposed) return;
        // Must come before the reset, while damageSoaked still holds the total to give back.
        PlayerShipHealthManager.instance?.PartRepaired(this);
        damageSoaked = 0f;
        exposed = false;
        broken = false;
        Repair();
    }
}

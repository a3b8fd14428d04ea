using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>
/// The player ship's health and the zones enemy fire and repairers pick from. Every enemy hit
/// lands on a zone; a surface zone passes its damage on here, a cannon zone only knocks out its gunner.
/// </summary>
public sealed class PlayerShipHealthManager : MonoSingleton<PlayerShipHealthManager>
{
    public const float SinkDepth = 20f;
    public const float SinkDuration = 3f;

    /// <summary>Chance an enemy shot aims at a cannon zone when both kinds are there.</summary>
    [Designer] public float cannonTargetRatio;
    public float maxHealth;
    public float currentHealth;
    public bool invulnerable;
    public bool dead;
    public int surfaceRepairables;
    public List<BaseRepairTarget> allRepairTargets = new();
    public List<BaseRepairTarget> cannonRepairTargets = new();
    public List<BaseRepairTarget> otherRepairTargets = new();
    public List<BaseRepairTarget> otherExposedRepairTargets = new();
    public List<BaseRepairTarget> cannonExposedRepairTargets = new();

    PlayerShipManager? ship;

    protected override void Awake()
    {
        base.Awake();
        currentHealth = maxHealth;
    }

    protected override void Start()
    {
        ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.ShipBattleEnteredEvent += OnShipBattleEntered;
        ship.HarborEnteredEvent += OnHarborEnter;
        ship.ActiveShipChangedEvent += OnShipChanged;
        if (ship.activeShip != null) OnShipChanged(ship.activeShip);
    }

    protected override void OnDestroy()
    {
        if (ship == null) return;
        ship.ShipBattleEnteredEvent -= OnShipBattleEntered;
        ship.HarborEnteredEvent -= OnHarborEnter;
        ship.ActiveShipChangedEvent -= OnShipChanged;
        ship = null;
    }

    void OnShipChanged(ShipController newShip) => maxHealth = currentHealth = newShip.health;

    public void AddTarget(BaseRepairTarget target)
    {
        if (!allRepairTargets.Contains(target)) allRepairTargets.Add(target);
    }

    /// <summary>A zone of a ship no longer in use leaves every list, so nothing picks it again.</summary>
    public void RemoveTarget(BaseRepairTarget target)
    {
        allRepairTargets.Remove(target);
        cannonRepairTargets.Remove(target);
        otherRepairTargets.Remove(target);
        otherExposedRepairTargets.Remove(target);
        cannonExposedRepairTargets.Remove(target);
    }

    /// <summary>Rebuilds the intact lists for the side the enemy lies on; the surface zones share the health equally.</summary>
    public void OnShipBattleEntered()
    {
        otherRepairTargets.Clear();
        cannonRepairTargets.Clear();
        surfaceRepairables = 0;
        var active = ship?.activeShip;
        var battle = ship?.activeShipBattle;
        bool hull = active != null && active.IsHullAvailable();
        bool left = battle != null && battle.side == Side.Left;
        foreach (var target in allRepairTargets)
        {
            bool candidate = !target.onLower || (hull && target.onLeft == left);
            if (!candidate || target.broken) continue;
            if (target is CannonRepairTarget) cannonRepairTargets.Add(target);
            else
            {
                otherRepairTargets.Add(target);
                surfaceRepairables++;
            }
        }
        if (surfaceRepairables == 0) return;
        float share = maxHealth / surfaceRepairables;
        foreach (var target in otherRepairTargets) target.SetPartHealth(share);
    }

    public void OnHarborEnter()
    {
        // Repairing takes zones off the exposed lists, so walk the full list instead of those.
        foreach (var target in allRepairTargets)
            if (target.exposed) target.RepairPart();
    }

    public BaseRepairTarget? RequestIntactTargetForShooting()
    {
        List<BaseRepairTarget> list;
        if (cannonRepairTargets.Count == 0) list = otherRepairTargets;
        else if (otherRepairTargets.Count == 0) list = cannonRepairTargets;
        else list = Rng.value < cannonTargetRatio ? cannonRepairTargets : otherRepairTargets;
        return VorlaUtilities.GetRandom(list);
    }

    public BaseRepairTarget? RequestTargetForRepairing() =>
        cannonExposedRepairTargets.Count > 0
            ? VorlaUtilities.PopRandom(cannonExposedRepairTargets)
            : VorlaUtilities.PopRandom(otherExposedRepairTargets);

    public void PartExposed(BaseRepairTarget target)
    {
        var list = target is CannonRepairTarget ? cannonExposedRepairTargets : otherExposedRepairTargets;
        if (!list.Contains(target)) list.Add(target);
    }

    public void PartBroken(BaseRepairTarget target)
    {
        otherRepairTargets.Remove(target);
        cannonRepairTargets.Remove(target);
    }

    /// <summary>The ship gets back what the zone soaked, never more than its full health.</summary>
    public void PartRepaired(BaseRepairTarget target)
    {
        currentHealth = MathF.Min(currentHealth + target.damageSoaked, maxHealth);
        var intact = target is CannonRepairTarget ? cannonRepairTargets : otherRepairTargets;
        if (!intact.Contains(target)) intact.Add(target);
        otherExposedRepairTargets.Remove(target);
        cannonExposedRepairTargets.Remove(target);
    }

    public void TakeDamage(float damage)
    {
        if (dead) return;
        currentHealth -= damage;
        if (currentHealth >= 0f) return;
        if (invulnerable)
        {
            currentHealth = 1f;
            return;
        }
        Sink();
    }

    void Sink()
    {
        dead = true;
        GameManager.instance?.EndGame(false);
        VoyageManager.LogVoyageFail();
        if (ship?.activeShip is { } active) VoyageManager.instance?.MarkForMulligan(active.shipType);
        SinkDown(transform);
        if (WalkableAreaManager.instance is { } walkable) SinkDown(walkable.transform);
        if (ShipVisibilityManager.instance is { } visibility) visibility.block = true;
    }

    static void SinkDown(Transform t) => Tween.PositionY(t, t.position.Y - SinkDepth, SinkDuration);
}

/*
 * Drives what follows when the captain is hit or killed. Start looks up his components and
 * subscribes to the unit's own damage and death events. A hit moves a deadline forward, which
 * Update compares with the clock to show or hide the health bar. A death starts a coroutine that
 * takes control away, waits out the animation, then restores control, moves and resets him behind
 * the faded screen.
 */
using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>
/// The captain as a fighter: he flashes and shows his health bar when hit, and when he falls he
/// blacks out and wakes on the deck at full health while the ship sails on without the plunder.
/// </summary>
public sealed class PlayerUnit : BaseUnit
{
    public const float PulseCount = 2, PulseDelay = 0.05f;
    /// <summary>How long the health bar stays up after a hit.</summary>
    public const float HealthBarTime = 3f;
    public const float DeathAnimationTime = 2f;
    /// <summary>
    /// FadedWait outlasts FadeTime by 0.05 s, so the move to the deck waits until the fade has had
    /// time to finish.
    /// </summary>
    public const float FadeTime = 0.5f, FadedWait = 0.55f, WokenWait = 0.25f;

    public MeleeAttack? meleeAttack;
    public CharacterAnimator? animator;
    public AgentMover? mover;
    public NavMeshAgent? agent;
    public CanvasVisibilityController? healthBarVisibility;
    public VorlaMaterialOverrider[] overriders = [];
    /// <summary>
    /// When the bar goes down, not when the hit came: a hit at 10 s stores 13. Negative infinity
    /// keeps it hidden until the first hit.
    /// </summary>
    public float damageTimestamp = float.NegativeInfinity;
    public bool dying;

    protected override void Start()
    {
        meleeAttack = GetComponent<MeleeAttack>();
        animator = GetComponent<CharacterAnimator>();
        mover = GetComponent<AgentMover>();
        agent = GetComponent<NavMeshAgent>();
        healthBarVisibility = GetComponentInChildren<CanvasVisibilityController>(true);
        overriders = GetComponentsInChildren<VorlaMaterialOverrider>(true);
        UnitDiedEvent += OnDeath;
        UnitDamagedEvent += OnDamage;
    }

    void OnDamage(BaseUnit unit, float damage, Vector3 origin)
    {
        // The array includes inactive children, so those switched off at this moment are skipped.
        foreach (var o in overriders)
            if (o.gameObject.activeInHierarchy) o.TriggerPulse((int)PulseCount, PulseDelay);
        damageTimestamp = Time.time + HealthBarTime;
    }

    protected override void Update()
    {
        if (healthBarVisibility == null) return;
        if (Time.time < damageTimestamp) healthBarVisibility.Show();
        else healthBarVisibility.Hide();
    }

    void OnDeath(BaseUnit unit) => StartRoutine(DeathRoutine());

    IEnumerator DeathRoutine()
    {
        dying = true;
        if (agent != null) agent.updatePosition = false;
        if (mover != null) mover.enabled = false;
        if (meleeAttack != null) meleeAttack.enabled = false;
        animator?.TriggerDeathAnimation();
        yield return new WaitForSeconds(DeathAnimationTime);

        CanvasManager.instance?.FadeOutScreen(FadeTime);
        yield return new WaitForSeconds(FadedWait);

        if (agent != null) agent.updatePosition = true;
        if (mover != null) mover.enabled = true;
        if (meleeAttack != null) meleeAttack.enabled = true;
        animator?.ReturnToMovementAnimation();
        var ship = PlayerShipManager.instance?.activeShip;
        var spawn = ship?.playerSpawnPoint;
        // With no spawn point he wakes where he fell. An enabled agent tracks its own position, so
        // it is warped rather than moved through the transform.
        if (spawn != null)
        {
            if (agent != null && agent.enabled) agent.Warp(spawn.position);
            else transform.position = spawn.position;
        }
        ResetState();
        // Waking comes about 2.55 s after death, within the 3 s a last hit holds the bar up.
        damageTimestamp = float.NegativeInfinity;
        var captain = GetComponent<PlayerController>();
        if (captain != null)
        {
            captain.onPlunder = false;
            captain.onIsland = false;
        }
        var visibility = ShipVisibilityManager.instance;
        if (visibility != null) visibility.block = false;
        ship?.GetComponentInChildren<SailAreaController>(true)?.ForceSail();
        yield return new WaitForSeconds(WokenWait);

        CanvasManager.instance?.FadeInScreen(FadeTime);
        // Cleared as the fade-in starts, not when it ends.
        dying = false;
    }
}

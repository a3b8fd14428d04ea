using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Navigation;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;

namespace Broadside.Game.Combat;

/// <summary>
/// A bandit on an island: seated at its post until the captain comes near, then up to chase
/// him, stopping to face him and swing; thrown back by hits; at death a tumbling ragdoll that
/// scatters doubloons. It walks back to its post when the captain gets away.
/// </summary>
public sealed class BanditUnit : BaseUnit
{
    public const int SeatedPose = 4;
    public const float SpawnScaleTime = 1f;
    public const float KnockbackTime = 1f;
    /// <summary>How fast the shove dies away, per second.</summary>
    public const float KnockbackDecay = 4f;
    public const float FadeDelay = 2f, FadeTime = 1f;
    public const float DestroyDelay = 3.25f;
    public const float TreasureDelay = 1f;
    public const float SwordDestroyDelay = 2.5f;
    public const int MinCoins = 5, MaxCoins = 9;
    public const float CoinJumpHeight = 5f, CoinSpread = 5f, CoinMinTime = 0.75f, CoinMaxTime = 1f;
    /// <summary>The chase is replanned when the captain has moved this far from where it was aimed.</summary>
    const float ReplanDistance = 0.35f;

    static readonly int deckIdleKey = Animator.StringToHash(A.DeckIdle), deckIdleIndexKey = Animator.StringToHash(A.DeckIdleIndex);

    [Designer] public ParticleSystem? deathParticle;
    // From the balance (melee.json), set by the bandit's prefab.
    [Designer] public float playerFollowDistance;
    [Designer] public float playerStopDistance;
    [Designer] public float knockbackCoeff;
    [Designer] public Transform? coinSpawnPoint;
    [Designer] public GameObject? doubloonPrefab;
    /// <summary>What each scattered coin is worth.</summary>
    [Designer] public int coinValue;

    public bool knockback;
    public bool isSitting;
    public float knockbackTimestamp;
    public Vector3 startPos;
    public MeleeAttack? meleeAttack;
    public NavMeshAgent? agent;
    public CanvasVisibilityController? healthBarVisibility;
    public VorlaMaterialOverrider[] overriders = [];
    public Animator? animator;
    public CharacterAnimator? characterAnimator;
    public Rigidbody[] rbs = [];
    public bool treasureTaken;
    /// <summary>How many coins the bandit scattered (0 until it has).</summary>
    public int coinsScattered;

    /// <summary>The bandits in play, for whatever must keep them in sight.</summary>
    public static readonly List<BanditUnit> live = new();

    Vector3 knockVelocity, aimed;
    bool chasing;

    protected override void Start()
    {
        meleeAttack = GetComponent<MeleeAttack>();
        agent = GetComponent<NavMeshAgent>();
        healthBarVisibility = GetComponentInChildren<CanvasVisibilityController>();
        overriders = GetComponentsInChildren<VorlaMaterialOverrider>(true);
        animator = GetComponentInChildren<Animator>();
        characterAnimator = GetComponent<CharacterAnimator>();
        rbs = GetComponentsInChildren<Rigidbody>(true);
        UnitDiedEvent += OnUnitDeath;
        UnitDamagedEvent += OnUnitDamaged;
        startPos = transform.position;
        animator?.SetTrigger(deckIdleKey);
        animator?.SetInteger(deckIdleIndexKey, SeatedPose);
        transform.localScale = Vector3.Zero;
        Tween.LocalScale(transform, Vector3.One, SpawnScaleTime).SetLink(gameObject);
        isSitting = true;
        ReserveCoins(MaxCoins);
    }

    int coinsReserved;

    /// <summary>His coins are made as he appears, not when he falls among others.</summary>
    void ReserveCoins(int count)
    {
        if (count == 0 || !doubloonPrefab.IsAlive() || doubloonPrefab!.GetComponent<DoubloonController>() is not { } doubloon) return;
        DoubloonController.Reserve(doubloon, count);
        coinsReserved += count;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReserveCoins(-coinsReserved);
    }

    protected override void OnEnable() => live.Add(this);

    protected override void OnDisable() => live.Remove(this);

    protected override void LateUpdate()
    {
        if (isDead) return;
        if (knockback)
        {
            if (Time.time > knockbackTimestamp)
            {
                knockback = false;
                if (agent != null) agent.updateRotation = true;
            }
            else
            {
                // The shove carries it back and dies away over the second.
                if (agent != null) agent.velocity = knockVelocity;
                knockVelocity *= MathF.Exp(-KnockbackDecay * Time.deltaTime);
                return;
            }
        }
        var captain = PlayerController.instance;
        if (captain == null) return;
        var d = captain.GetProjectedDir(transform.position);
        float dist = d.Length();
        if (dist >= playerFollowDistance)
        {
            SetAgentState(true);
            if (chasing || !agent!.hasPath) Aim(startPos, force: chasing);
            chasing = false;
            healthBarVisibility?.Hide();
            return;
        }
        if (isSitting)
        {
            characterAnimator?.ReturnToMovementAnimation();
            isSitting = false;
        }
        healthBarVisibility?.Show();
        if (dist >= playerStopDistance)
        {
            SetAgentState(true);
            Aim(captain.transform.position, force: !chasing);
            chasing = true;
            return;
        }
        SetAgentState(false);
        if (dist > 0.01f) transform.rotation = Rotation.LookRotation(-d, Vector3.UnitY);
    }

    /// <summary>Sends the agent on, replanning only when the goal has really moved: five bandits chase at once.</summary>
    void Aim(Vector3 target, bool force)
    {
        if (agent == null || !agent.enabled) return;
        if (!force && Vector3.DistanceSquared(target, aimed) < ReplanDistance * ReplanDistance) return;
        aimed = target;
        agent.SetDestination(target);
    }

    public void SetAgentState(bool state)
    {
        if (agent == null || !agent.enabled) return;
        agent.isStopped = !state;
        agent.updateRotation = state;
    }

    void OnUnitDamaged(BaseUnit unit, float damage, Vector3 origin)
    {
        // Props put away (bottle, broom...) have nothing to flash.
        foreach (var o in overriders)
            if (o.gameObject.activeInHierarchy) o.TriggerPulse((int)PlayerUnit.PulseCount, PlayerUnit.PulseDelay);
        // The killing blow is reported before the death: a bandit it fells is not thrown back.
        if (isDead || currentHealth <= 0f) return;
        var captain = PlayerController.instance;
        var d = captain != null ? captain.GetProjectedDir(transform.position) : transform.position - origin;
        d.Y = 0f;
        knockVelocity = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) * knockbackCoeff : Vector3.Zero;
        if (agent != null)
        {
            agent.velocity = knockVelocity;
            agent.updateRotation = false;
        }
        knockback = true;
        knockbackTimestamp = Time.time + KnockbackTime;
    }

    void OnUnitDeath(BaseUnit unit)
    {
        foreach (var o in overriders) o.FadeAlpha(0f, FadeTime).SetDelay(FadeDelay).SetEase(Ease.Linear);
        if (meleeAttack != null) meleeAttack.enabled = false;
        if (agent != null && agent.enabled)
        {
            agent.isStopped = true;
            agent.enabled = false;
        }
        knockback = false;
        healthBarVisibility?.Hide();
        Destroy(gameObject, DestroyDelay);
        characterAnimator?.TriggerDeathAnimation();
        StartRoutine(DeathRoutine());
        deathParticle?.Play(true);
    }

    IEnumerator DeathRoutine()
    {
        yield return new WaitForSeconds(TreasureDelay);
        if (animator != null) animator.enabled = false;
        SpawnTreasure(Rng.Range(MinCoins, MaxCoins + 1));
        foreach (var rb in rbs)
            if (rb != null && rb.gameObject.layer == Layers.Ragdoll) RagdollExploder.Release(rb);
        var sword = meleeAttack?.sword;
        if (sword != null)
        {
            sword.SetActive(true);
            sword.transform.SetParent(transform.parent, true);
            var body = sword.GetComponent<Rigidbody>();
            if (body != null) RagdollExploder.Release(body);
            Destroy(sword, SwordDestroyDelay);
        }
    }

    /// <summary>Scatters <paramref name="amount"/> coins round the bandit, once; each is collectable once it has landed.</summary>
    public void SpawnTreasure(int amount)
    {
        if (treasureTaken || doubloonPrefab == null) return;
        treasureTaken = true;
        coinsScattered = amount;
        ReserveCoins(-coinsReserved);
        var from = (coinSpawnPoint ?? transform).position;
        var parent = transform.parent;
        for (int i = 0; i < amount; i++)
        {
            var pickup = TakeCoin(doubloonPrefab, from, parent);
            if (pickup == null) continue;
            pickup.amount = coinValue;
            pickup.ToggleCollecting(false);
            var c = Rng.insideUnitCircle * CoinSpread;
            var to = transform.position + new Vector3(c.X, 1f, c.Y);
            Land(pickup, from, to, Rng.Range(CoinMinTime, CoinMaxTime));
        }
    }

    /// <summary>A coin of the prefab, reused from those picked up before where it is a doubloon.</summary>
    public static BaseCollectable? TakeCoin(GameObject prefab, Vector3 from, Transform? parent)
    {
        if (prefab.GetComponent<DoubloonController>() is { } doubloon) return DoubloonController.Take(doubloon, from, parent);
        var coin = Instantiate(prefab, from, Quaternion.Identity, parent);
        coin.SetActive(true);
        return coin.GetComponent<BaseCollectable>();
    }

    /// <summary>Hops a coin to the ground; only there may it be picked up, and then it flies to the captain.</summary>
    public static void Land(BaseCollectable pickup, Vector3 from, Vector3 to, float duration) =>
        pickup.JumpThenCollect(from, to, CoinJumpHeight, duration);
}

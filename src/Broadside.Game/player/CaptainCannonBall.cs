using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Ship;
using PhysicsQuery = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Player;

/// <summary>
/// A ball from the captain's cannon: a real body under gravity that strikes what it meets on
/// the enemy ship. Each hit deals damage, pays a doubloon and scorches the hull, or knocks out
/// the cannon or the captain it landed on. Spent balls go back to their template and are thrown
/// again, so a long burst costs no new objects.
/// </summary>
public sealed class CaptainCannonBall : Behaviour
{
    public const float HitDamage = 3f;
    public const float Lifetime = 5f;
    /// <summary>How far from the ball an existing scorch mark is reused rather than a new one made.</summary>
    public const float MarkReach = 1f;
    /// <summary>How deep a missed ball sinks before it is out of play: below anything it could still strike.</summary>
    public const float SinkDepth = 1.5f;
    const float MarkLift = 0.25f;
    static readonly Color DamageColor = new(1f, 0f, 0f, 1f);

    [Designer] public float verticalPower;
    [Designer] public float horizontalPower;
    /// <summary>Layer masks: where scorch marks sit, and what a ball strikes.</summary>
    [Designer] public int visualDamageLayer;
    [Designer] public int hitLayer;
    [Designer] public VisualDamageController? visualDamagePrefab;
    [Designer] public PooledEffect? effect;
    /// <summary>Spray where a ball that missed meets the sea; none for no splash.</summary>
    [Designer] public PooledEffect? splashEffect;
    public DamageIndicator? indicator;
    public Rigidbody? rb;
    public Collider[] colliderCache = [];
    bool spent, launched, splashed;
    float lifeLeft;

    // On a template: its spent balls, ready to go again. On a copy: its template.
    readonly Stack<CaptainCannonBall> spares = new();
    // On a template: the indicators its balls sent off, back once their number has risen.
    readonly Stack<DamageIndicator> spareIndicators = new();
    CaptainCannonBall? template;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        indicator = GetComponentInChildren<DamageIndicator>(true);
        colliderCache = new Collider[5];
    }

    /// <summary>A ball from <paramref name="prefab"/> at the muzzle, launched: a spent one again if there is one.</summary>
    public static CaptainCannonBall Spawn(CaptainCannonBall prefab, Vector3 position, Quaternion rotation)
    {
        var pool = prefab.template ?? prefab;
        var ball = Core.Spares.Take(pool.spares, pool, position, rotation, out bool made);
        if (made) ball.template = pool;
        ball.gameObject.SetActive(true);
        ball.Launch();
        return ball;
    }

    // A copy made without Spawn launches on its first frame.
    protected override void Start()
    {
        if (!launched) Launch();
    }

    void Launch()
    {
        launched = true;
        spent = splashed = false;
        lifeLeft = Lifetime;
        // A hit last time may have sent the indicator off with its number: the ball needs another.
        if (indicator == null && template?.GetComponentInChildren<DamageIndicator>(true) is { } original)
            indicator = TakeIndicator(template, original);
        // The one a copy was made with goes back to the template's spares too.
        if (indicator != null && template != null) indicator.spares ??= template.spareIndicators;
        if (rb == null) return;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        // One push, all in a single step: the ball leaves the muzzle at full speed.
        rb.AddForce(transform.forward * horizontalPower + transform.up * verticalPower, ForceMode.VelocityChange);
    }

    /// <summary>A put-away indicator of <paramref name="pool"/> back on this ball where the template carries its own, or a new copy.</summary>
    DamageIndicator TakeIndicator(CaptainCannonBall pool, DamageIndicator original)
    {
        while (pool.spareIndicators.TryPop(out var spare))
        {
            if (!spare.IsAlive()) continue;
            var t = spare.transform;
            t.SetParent(transform, false);
            t.localPosition = original.transform.localPosition;
            t.localRotation = original.transform.localRotation;
            t.localScale = original.transform.localScale;
            spare.gameObject.SetActive(true);
            return spare;
        }
        return Instantiate(original, transform, false);
    }

    protected override void Update()
    {
        lifeLeft -= Time.deltaTime;
        float y = transform.position.Y;
        if (!splashed && y < 0f)
        {
            splashed = true;
            var p = transform.position;
            if (splashEffect != null) PooledEffect.Play(splashEffect, new Vector3(p.X, 0f, p.Z), Quaternion.Identity);
        }
        if (lifeLeft <= 0f || y < -SinkDepth) Retire();
    }

    /// <summary>Out of play: back to the template for the next shot, or gone when it has none.</summary>
    void Retire()
    {
        launched = false;
        if (template == null || !template)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.SetActive(false);
        template.spares.Push(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (spent || !launched || collision.contactCount == 0) return;
        var hit = collision.collider;
        // Anything outside the mask (our own rail, the sea) is bounced off and left alone.
        if ((hitLayer & (1 << hit.gameObject.layer)) == 0) return;
        spent = true;
        var contact = collision.GetContact(0);
        Strike(hit, contact.point, contact.normal);
    }

    void Strike(Collider hit, Vector3 point, Vector3 normal)
    {
        if (effect != null) PooledEffect.Play(effect, point, Rotation.FromToRotation(Vector3.UnitY, normal));

        var battle = PlayerShipManager.instance?.activeShipBattle;
        if (battle != null)
        {
            battle.TakeDamageFromPlayer(HitDamage, true);
            if (indicator != null)
            {
                indicator.transform.SetParent(null, true);
                indicator.Show(HitDamage, DamageColor);
                indicator = null;
            }
        }

        var wallet = ResourceManager.instance;
        if (wallet != null && wallet.resourceDict.TryGetValue(ResourceController.ResourceType.Doubloon, out var doubloons))
            doubloons.AddResource(1, point, false);

        if (hit.GetComponent<EnemyCannonController>() is { } cannon) cannon.BreakFromFPSCannon();
        else if (hit.GetComponent<EnemyCaptainController>() is { } captain) captain.Die();
        else Scorch(battle, point, normal);
        Retire();
    }

    /// <summary>The nearest scorch mark within reach grows; with none near, a new one is made (in a battle).</summary>
    void Scorch(ShipBattleVoyage? battle, Vector3 point, Vector3 normal)
    {
        var mark = NearestMark(transform.position);
        if (mark == null && battle?.activeEnemyShip != null && visualDamagePrefab != null)
        {
            mark = Instantiate(visualDamagePrefab, point + normal * MarkLift, Rotation.FromToRotation(Vector3.UnitY, normal),
                battle.activeEnemyShip.transform);
            mark.gameObject.SetActive(true);
        }
        mark?.LevelUp();
    }

    VisualDamageController? NearestMark(Vector3 from)
    {
        int n = PhysicsQuery.OverlapSphereNonAlloc(from, MarkReach, colliderCache, visualDamageLayer, QueryTriggerInteraction.Collide);
        VisualDamageController? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var found = colliderCache[i].GetComponentInParent<VisualDamageController>();
            if (found == null) continue;
            float d = Vector3.DistanceSquared(found.transform.position, from);
            // Strictly nearer only: the first found keeps a tie.
            if (d < bestDistance)
            {
                best = found;
                bestDistance = d;
            }
        }
        return best;
    }
}

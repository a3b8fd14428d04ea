using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Presentation;

namespace Broadside.Game.Combat;

/// <summary>
/// An enemy cannon: fires at the player ship's zones while its own zone is intact. The firing
/// cycle is a small timer run from Update rather than a routine, so a battle allocates nothing
/// per shot: wait 0.25-1 s, then shoot, 1.5 s, wait out the rest of the cycle, close the cover,
/// a quarter cycle more, shoot again.
/// </summary>
public sealed class EnemyCannonController : Behaviour
{
    public const float FirstShotMin = 0.25f, FirstShotMax = 1f;
    public const float AfterShotWait = 1.5f;
    public const float ReloadShare = 0.25f;
    public const float CoverDuration = 0.5f;
    public const float RecoilX = 0.75f, RecoilDuration = 0.15f, RestX = 1.45f, ReturnDuration = 0.4f;
    public const float ShakeStrength = 0.5f;

    [Designer] public GameObject? intactMesh;
    [Designer] public GameObject? brokenMesh;
    [Designer] public EnemyGunnerController? originalGunner;
    [Designer] public CannonballController? cannonballPrefab;
    [Designer] public Transform? shootPoint;
    // Set from the balance (voyages.json) by the enemy ship's prefab.
    [Designer] public float minCooldown;
    [Designer] public float maxCooldown;
    [Designer] public float damage;
    [Designer] public ParticleSystem? shootEffect;
    [Designer] public Transform? cover;
    [Designer] public Transform? front;
    public bool interrupted;
    public bool stopped;
    public BaseRepairTarget? shootTarget;
    public CannonRotator? rotator;
    public EnemyTarget? selfTarget;
    public EnemyGunnerController? clonedGunner;
    public ShipBattleVoyage? voyage;

    enum Phase : byte { Idle, FirstWait, AfterShot, Cooldown, Reloading }

    Phase phase;
    float waitUntil, cycle;
    readonly Queue<BaseRepairTarget> inFlight = new(4);
    /// <summary>Every gunner copy this cannon made, living or put away.</summary>
    readonly List<EnemyGunnerController> gunners = new(2);
    Action? onBallArrived, onRecoiled;

    /// <summary>The firing cycle is running.</summary>
    public bool IsFiring => phase != Phase.Idle;

    protected override void Awake()
    {
        rotator = GetComponentInChildren<CannonRotator>(true);
        selfTarget = GetComponentInChildren<EnemyTarget>(true);
        onBallArrived = BallArrived;
        onRecoiled = Recoiled;
        if (selfTarget == null) return;
        selfTarget.BrokenEvent += OnBroken;
        selfTarget.RepairEvent += OnRepair;
    }

    protected override void OnDestroy()
    {
        if (ballsReserved && cannonballPrefab.IsAlive()) CannonballController.Reserve(cannonballPrefab!, -BallsKept);
        if (selfTarget == null) return;
        selfTarget.BrokenEvent -= OnBroken;
        selfTarget.RepairEvent -= OnRepair;
    }

    /// <summary>For a battle on the left the cannons on the ship's right (local x of 0 or more) face the player.</summary>
    public bool OnSide(Side side) => side == Side.Left ? transform.localPosition.X >= 0f : transform.localPosition.X < 0f;

    public void StartShooting()
    {
        voyage ??= GetComponentInParent<ShipBattleVoyage>(true);
        if (voyage == null || !OnSide(voyage.side)) return;
        interrupted = false;
        phase = Phase.FirstWait;
        waitUntil = Time.time + Rng.Range(FirstShotMin, FirstShotMax);
        if (originalGunner == null) return;
        clonedGunner = TakeGunner(originalGunner);
    }

    void Prepare()
    {
        if (Time.frameCount == preparedFrame) return;
        voyage ??= GetComponentInParent<ShipBattleVoyage>(true);
        if (voyage == null)
        {
            prepared = true;
            return;
        }
        // The side is known once the ships close; a cannon facing away needs nothing.
        if (!OnSide(voyage.side)) return;
        if (!ballsReserved && cannonballPrefab != null)
        {
            CannonballController.Reserve(cannonballPrefab, BallsKept);
            ballsReserved = true;
        }
        if (originalGunner == null || gunners.Count >= GunnersKept)
        {
            if (cannonballPrefab != null && CannonballController.PrepareOne(cannonballPrefab)) preparedFrame = Time.frameCount;
            else prepared = true;
            return;
        }
        preparedFrame = Time.frameCount;
        // Copied from the switched-off original, it stays off until the cannon calls it up.
        var copy = Instantiate(originalGunner.gameObject, originalGunner.transform.parent).GetComponent<EnemyGunnerController>()!;
        copy.spare = true;
        gunners.Add(copy);
    }

    /// <summary>A put-away gunner of this cannon re-armed, or a new copy while the others still lie where they fell.</summary>
    EnemyGunnerController TakeGunner(EnemyGunnerController original)
    {
        var post = original.transform;
        foreach (var g in gunners)
            if (g.IsAlive() && g.spare)
            {
                g.Rearm(post.localPosition, post.localRotation);
                return g;
            }
        var copy = Instantiate(original.gameObject, post.parent);
        copy.SetActive(true);
        var gunner = copy.GetComponent<EnemyGunnerController>()!;
        gunners.Add(gunner);
        return gunner;
    }

    public void StopShooting()
    {
        interrupted = true;
        stopped = true;
        if (rotator != null) rotator.target = null;
    }

    /// <summary>Gunners a facing cannon keeps: one at the gun, one still lying where he fell when it comes back.</summary>
    public const int GunnersKept = 2;
    /// <summary>Balls a facing cannon has ready: one flying, one lingering while its splinters fall.</summary>
    public const int BallsKept = 2;
    bool ballsReserved, prepared;
    // One copy a frame across all cannons, made while the ships close: the broadside then copies nothing.
    static int preparedFrame = -1;

    protected override void Update()
    {
        if (!prepared && !stopped) Prepare();
        if (phase == Phase.Idle || Time.time < waitUntil) return;
        switch (phase)
        {
            case Phase.FirstWait:
                shootTarget = RequestTarget();
                Fire();
                break;
            case Phase.AfterShot:
                shootTarget = RequestTarget();
                if (shootTarget == null) { phase = Phase.Idle; return; }
                phase = Phase.Cooldown;
                waitUntil = Time.time + MathF.Max(0f, cycle - AfterShotWait);
                break;
            case Phase.Cooldown:
                Reload();
                phase = Phase.Reloading;
                waitUntil = Time.time + cycle * ReloadShare;
                break;
            case Phase.Reloading:
                Fire();
                break;
        }
    }

    BaseRepairTarget? RequestTarget() => voyage != null ? voyage.RequestPlayerTarget() : PlayerShipHealthManager.instance?.RequestIntactTargetForShooting();

    /// <summary>The loop's check: fire at the chosen target, or end the cycle.</summary>
    void Fire()
    {
        var target = shootTarget;
        if (interrupted || target == null || !target.IsAlive())
        {
            phase = Phase.Idle;
            return;
        }
        if (rotator != null) rotator.target = target.transform;
        cycle = Rng.Range(minCooldown, maxCooldown);
        Shoot(target, true);
        phase = Phase.AfterShot;
        waitUntil = Time.time + AfterShotWait;
    }

    public void Shoot(BaseRepairTarget target, bool hit)
    {
        if (cover != null)
            Tween.LocalRotation(cover, Rotation.Euler(CannonShipPart.coverOpenRotation), CoverDuration).SetEase(Ease.OutBounce);
        if (front != null)
            Tween.LocalX(front, RecoilX, RecoilDuration).SetEase(Ease.InBack).OnComplete(onRecoiled);
        shootEffect?.Play();
        CameraManager.instance?.Shake(ShakeStrength);
        if (!hit) return;
        var from = shootPoint != null ? shootPoint.position : transform.position;
        inFlight.Enqueue(target);
        if (cannonballPrefab == null)
        {
            // No ball to fly: the hit lands at once.
            BallArrived();
            return;
        }
        // Balls come back to their template once landed: a broadside makes nothing new after the first few.
        CannonballController.Spawn(cannonballPrefab, from).ShootAt(from, target.transform.position, onBallArrived);
    }

    void Recoiled()
    {
        if (front != null) Tween.LocalX(front, RestX, ReturnDuration).SetEase(Ease.OutBounce);
    }

    void BallArrived()
    {
        if (inFlight.Count == 0) return;
        var target = inFlight.Dequeue();
        if (target.IsAlive()) target.TakeDamage(damage);
    }

    public void Reload()
    {
        if (cover != null)
            Tween.LocalRotation(cover, Rotation.Euler(CannonShipPart.coverClosedRotation), CoverDuration).SetEase(Ease.OutBounce);
    }

    /// <summary>The captain's ball landed here: its own zone takes a hit of 0, which breaks a cannon zone.</summary>
    public void BreakFromFPSCannon() => selfTarget?.TakeDamage(0f);

    void OnBroken()
    {
        phase = Phase.Idle;
        brokenMesh?.SetActive(true);
        intactMesh?.SetActive(false);
        interrupted = true;
        if (rotator != null) rotator.target = null;
        if (clonedGunner == null) return;
        if (clonedGunner.IsAlive())
            clonedGunner.Die((clonedGunner.transform.position + transform.position) * 0.5f);
        clonedGunner = null;
    }

    void OnRepair()
    {
        intactMesh?.SetActive(true);
        brokenMesh?.SetActive(false);
        if (!stopped) StartShooting();
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>The root of an enemy ship: it comes alongside, then its facing cannons fire.</summary>
public sealed class EnemyShipController : Behaviour
{
    public const float ApproachDuration = 5f;
    /// <summary>On the right the ship is brought this much closer, its approach point moved inboard.</summary>
    public const float RightSideCloser = 3f;
    public const float CaptainTurnDuration = 0.5f;
    public const string RightSideWarning = "Battle is on right side, bringing ship closer...";

    [Designer] public ShipType shipType;
    [Designer] public Transform? captain;
    [Designer] public Transform? cradle;
    [Designer] public Transform? approachPoint;
    [Designer] public Transform? lowerLimit;
    [Designer] public GameObject? sails;
    /// <summary>The ship has opened fire.</summary>
    public bool enemyShoot;

    EnemyCannonController[] cannons = [];
    // The approach, run from Update so a battle's start makes no routine garbage.
    ShipBattleVoyage? approaching;
    int approachStep;
    float elapsed;
    Vector3 start, offset;
    float height;

    /// <summary>Coming alongside; the ship fires once the approach has run its course.</summary>
    public bool IsApproaching => approaching != null;

    protected override void Awake() => cannons = GetComponentsInChildren<EnemyCannonController>(true);

    protected override void Start()
    {
        if (cradle == null) return;
        float water = WaterPlaneController.instance?.GetWaterLimit() ?? 0f;
        cradle.localPosition += new Vector3(0f, water, 0f);
    }

    public void PositionShip(ShipBattleVoyage voyage)
    {
        if (voyage.side == Side.Right)
        {
            Logger.Log(RightSideWarning, LogLevel.Warning);
            if (approachPoint != null) approachPoint.localPosition += new Vector3(-RightSideCloser, 0f, 0f);
        }
        approaching = voyage;
        approachStep = 0;
        elapsed = 0f;
        // The player ship still runs out its stop: a re-base then carries the world, and the start with it.
        rebaseSource = WorldTransform.instance;
        if (rebaseSource != null)
        {
            onRebased ??= OnRebased;
            rebaseSource.RebasedEvent -= onRebased;
            rebaseSource.RebasedEvent += onRebased;
        }
    }

    WorldTransform? rebaseSource;
    Action<float>? onRebased;

    void OnRebased(float shift) => start.Z += shift;

    void EndApproach()
    {
        approaching = null;
        if (rebaseSource != null && onRebased != null) rebaseSource.RebasedEvent -= onRebased;
        rebaseSource = null;
    }

    protected override void OnDestroy() => EndApproach();

    /// <summary>Going down: the crew is taken off the picture once the water closes over them.</summary>
    public bool sinking;

    protected override void Update()
    {
        if (sinking) HideDrowned();
        var voyage = approaching;
        if (voyage == null) return;
        switch (approachStep)
        {
            case 0:
                // One frame waited out, so the ship stands where it was put before it is read.
                approachStep = 1;
                return;
            case 1:
                BeginApproach(voyage);
                approachStep = 2;
                goto case 2;
            case 2:
                if (elapsed < ApproachDuration)
                {
                    Approach(voyage.side);
                    return;
                }
                PlaceAlongside(voyage.side);
                approachStep = 3;
                return;
            default:
                EndApproach();
                StartShooting(voyage.side);
                return;
        }
    }

    void Approach(Side side)
    {
        var goal = ToAnchor(PlayerApproachPoint(side));
        float t = Mathf.Clamp01(elapsed / ApproachDuration);
        transform.SetWorldLocalPosition(new Vector3(start.X + (goal.X - start.X) * t - offset.X, height,
            start.Z + (goal.Z - start.Z) * t - offset.Z));
        elapsed += Time.deltaTime;
    }

    void PlaceAlongside(Side side)
    {
        var point = PlayerShipManager.instance?.activeShip?.enemyShipApproachPoint;
        var p = point != null ? point.GetWorldLocalPosition() : Vector3.Zero;
        float x = side == Side.Right ? p.X : -p.X;
        transform.SetWorldLocalPosition(new Vector3(x - offset.X, height, p.Z - offset.Z));
    }

    static Vector3 ToAnchor(Vector3 scenePoint) => WorldTransform.instance?.ToLocalPoint(scenePoint) ?? scenePoint;

    void BeginApproach(ShipBattleVoyage voyage)
    {
        sails?.SetActive(voyage.side == Side.Left);
        var s = approachPoint?.position ?? transform.position;
        if (voyage.side == Side.Right && approachPoint != null) s.X -= 2f * approachPoint.localPosition.X;
        s = ToAnchor(s);
        var own = transform.GetWorldLocalPosition();
        height = own.Y;
        start = new Vector3(s.X, height, s.Z);
        offset = new Vector3(start.X - own.X, 0f, start.Z - own.Z);
    }

    static Vector3 PlayerApproachPoint(Side side) =>
        PlayerShipManager.instance?.activeShip?.GetApproachPoint(side) ?? Vector3.Zero;

    /// <summary>Sinks the ship: down and heeled over, its crew gone once under the water.</summary>
    public void Sink(float depth, float duration, float heel)
    {
        sinking = true;
        Tween.PositionY(transform, depth, duration).SetEase(Ease.OutCubic);
        Tween.LocalRotation(transform, Rotation.Euler(-heel * 0.4f, 0f, heel), duration).SetEase(Ease.OutCubic);
    }

    // Figures are drawn over the sea (a swimmer must show), so a drowned one would stand on the water.
    void HideDrowned()
    {
        float water = WaterPlaneController.instance?.GetWaterLimit() ?? 0f;
        if (captain != null && captain.gameObject.activeSelf && captain.position.Y + DrownedDepth < water) captain.gameObject.SetActive(false);
        foreach (var cannon in cannons)
        {
            var gunner = cannon.clonedGunner;
            if (gunner != null && gunner.gameObject.activeSelf && gunner.transform.position.Y + DrownedDepth < water) gunner.gameObject.SetActive(false);
        }
    }

    /// <summary>A figure goes as its feet reach the water: drawn over the sea, any deeper would show him standing on it.</summary>
    const float DrownedDepth = 0f;

    public void StartShooting(Side side)
    {
        enemyShoot = true;
        foreach (var cannon in cannons)
            if (cannon.isActiveAndEnabled) cannon.StartShooting();
        if (captain != null)
            Tween.Rotation(captain, Rotation.Euler(0f, side == Side.Right ? -90f : 90f, 0f), CaptainTurnDuration);
    }

    public void StopShooting()
    {
        enemyShoot = false;
        EndApproach();
        foreach (var cannon in cannons)
            if (cannon.isActiveAndEnabled) cannon.StopShooting();
    }
}

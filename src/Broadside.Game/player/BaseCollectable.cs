using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Player;

/// <summary>
/// A pickup the captain collects by walking over it: it pays into its wallet, shrinks away and is
/// gone a second later. It can hop to a landing spot and fly to the captain by itself. Its own
/// frame moves it (no tweens or routines), so a pickup that is reused costs nothing to throw again.
/// </summary>
public class BaseCollectable : Behaviour
{
    public delegate void CollectableDelegate(BaseCollectable collectable);

    public const float ShrinkDuration = 0.25f, RemovalDelay = 1f, VacuumRate = 6f;

    [Designer] public ResourceType collectableType;
    [Designer] public int amount = 1;
    public ResourceController? resource;
    public bool blockCollecting;
    public bool vacuum;
    public Collider? cldr;
    public event CollectableDelegate? CollectedEvent;
    public bool isCollected;

    /// <summary>Takes the pickup back once it has gone, for reuse; without one it is destroyed.</summary>
    public CollectableDelegate? recycler;

    // The hop, in the parent's frame so a moving deck carries it.
    Vector3 hopFrom, hopTo;
    float hopHeight, hopDuration, hopTime = -1f;
    float collectedTime;
    // Thrown out blocked: once the hop lands it may be picked up and flies to the captain.
    bool armOnLanding;
    Vector3 fullScale = Vector3.One;

    public bool IsHopping => hopTime >= 0f;

    protected override void Awake()
    {
        cldr = GetComponentInChildren<Collider>(true);
        fullScale = transform.localScale;
    }

    protected override void Start()
    {
        resource = ResourceManager.instance != null ? ResourceManager.instance.GetController(collectableType) : null;
    }

    public void ToggleVacuum(bool state) => vacuum = state;

    public void ToggleCollecting(bool state)
    {
        blockCollecting = !state;
        if (cldr != null) cldr.enabled = state;
    }

    /// <summary>Puts the pickup at <paramref name="from"/> and hops it to <paramref name="to"/> (world points) in one arc.</summary>
    public void Jump(Vector3 from, Vector3 to, float height, float duration)
    {
        var parent = transform.parent;
        hopFrom = parent != null ? parent.InverseTransformPoint(from) : from;
        hopTo = parent != null ? parent.InverseTransformPoint(to) : to;
        hopHeight = height;
        hopDuration = MathF.Max(duration, 1e-3f);
        hopTime = 0f;
        transform.localPosition = hopFrom;
    }

    /// <summary>Hops the pickup to <paramref name="to"/> blocked; landed, it may be collected and flies to the captain.</summary>
    public void JumpThenCollect(Vector3 from, Vector3 to, float height, float duration)
    {
        ToggleCollecting(false);
        Jump(from, to, height, duration);
        armOnLanding = true;
    }

    /// <summary>Back to a fresh, uncollected pickup at full size, for reuse.</summary>
    public void ResetPickup()
    {
        armOnLanding = false;
        isCollected = false;
        vacuum = false;
        hopTime = -1f;
        transform.localScale = fullScale;
        ToggleCollecting(true);
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (isCollected)
        {
            Vanish(dt);
            return;
        }
        if (hopTime >= 0f) Hop(dt);
        else if (vacuum && PlayerController.instance is { } captain)
        {
            var target = captain.transform.position + new Vector3(0f, 1f, 0f);
            transform.position = Vector3.Lerp(transform.position, target, Math.Clamp(VacuumRate * dt, 0f, 1f));
        }
    }

    void Hop(float dt)
    {
        hopTime += dt;
        float t = MathF.Min(hopTime / hopDuration, 1f);
        var p = Vector3.Lerp(hopFrom, hopTo, t);
        p.Y += 4f * hopHeight * t * (1f - t);
        transform.localPosition = p;
        if (t < 1f) return;
        hopTime = -1f;
        if (!armOnLanding) return;
        armOnLanding = false;
        ToggleCollecting(true);
        ToggleVacuum(true);
    }

    void Vanish(float dt)
    {
        collectedTime += dt;
        float k = Easing.Evaluate(Ease.OutCubic, MathF.Min(collectedTime / ShrinkDuration, 1f));
        transform.localScale = fullScale * (1f - k);
        if (collectedTime < RemovalDelay) return;
        if (recycler != null) recycler(this);
        else Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (blockCollecting || isCollected || !PlayerController.IsPlayer(other)) return;
        isCollected = true;
        collectedTime = 0f;
        hopTime = -1f;
        CollectedEvent?.Invoke(this);
        resource?.AddResource(amount, transform.position, true);
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;

namespace Broadside.Game.Player;

/// <summary>Something lying about (a coin, a fish) that pays into the wallet when the captain walks over it.</summary>
public abstract class BaseCollectable : Behaviour
{
    public delegate void CollectableDelegate(BaseCollectable collectable);

    public const float VacuumSpeed = 6f, ShrinkDuration = 0.25f, RemoveDelay = 1f;

    [Designer] public ResourceController.ResourceType collectableType;
    [Designer] public int amount;
    public ResourceController? resource;
    public bool blockCollecting;
    public bool vacuum;
    public Collider? cldr;
    public bool isCollected;

    public event CollectableDelegate? CollectedEvent;

    protected override void Awake() => cldr = GetComponentInChildren<Collider>(true);

    protected override void Start()
    {
        if (ResourceManager.instance?.resourceDict.TryGetValue(collectableType, out var wallet) == true) resource = wallet;
    }

    /// <summary>Drawn to the captain (a coin thrown out of a chest, once it has landed).</summary>
    public void ToggleVacuum(bool state) => vacuum = state;

    public void ToggleCollecting(bool state)
    {
        blockCollecting = !state;
        if (cldr != null) cldr.enabled = state;
    }

    protected override void LateUpdate()
    {
        if (!vacuum || isCollected || PlayerController.instance is not { } captain) return;
        var target = captain.transform.position + Vector3.UnitY;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(VacuumSpeed * Time.deltaTime));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (blockCollecting || isCollected || !PlayerController.IsPlayer(other)) return;
        isCollected = true;
        CollectedEvent?.Invoke(this);
        resource?.AddResource(amount, transform.position, true);
        var t = transform;
        Tween.To(() => t.localScale, s => t.localScale = s, Vector3.Zero, ShrinkDuration).SetEase(Ease.OutCubic).SetLink(this);
        Destroy(gameObject, RemoveDelay);
    }
}

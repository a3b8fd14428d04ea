using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;

namespace Broadside.Game.Player;

/// <summary>A good floating past on the sea: it bobs up, drifts, then sinks ever faster unless tapped from the nest.</summary>
public sealed class NestCollectibleGoods : Behaviour
{
    public const float RiseDuration = 0.5f, SinkSpeed = 3f, RemoveDelay = 0.25f;

    [Designer] public Transform? meshCradle;
    [Designer] public float sinkVector;
    [Designer] public float minSinkRate, maxSinkRate;
    /// <summary>What a collected good is worth until the captain's income upgrades set it.</summary>
    [Designer] public int barrelAmount;
    public ResourceController? resource;
    public Tweener? tween;
    public bool isCollected;

    protected override void Awake()
    {
        if (meshCradle == null || meshCradle.childCount == 0) return;
        int pick = Rng.Range(0, meshCradle.childCount);
        for (int i = 0; i < meshCradle.childCount; i++) meshCradle.GetChild(i).gameObject.SetActive(i == pick);
    }

    protected override void Start()
    {
        var t = transform;
        float target = t.localPosition.Y + sinkVector;
        tween = Tween.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, target, RiseDuration).SetLink(this);
        StartRoutine(FloatAndSink());
        if (ResourceManager.instance?.resourceDict.TryGetValue(ResourceController.ResourceType.TradeGoods, out var goods) == true) resource = goods;
    }

    IEnumerator FloatAndSink()
    {
        yield return new WaitForSeconds(Rng.Range(minSinkRate, maxSinkRate));
        // Ever faster, measured in seconds rather than frames, until it is well under.
        float speed = 0f, sunk = 0f;
        while (sunk < 2f * sinkVector)
        {
            speed += SinkSpeed * Time.deltaTime;
            float step = speed * Time.deltaTime;
            sunk += step;
            transform.localPosition -= new Vector3(0f, step, 0f);
            yield return null;
        }
        yield return null;
        Remove(0f);
    }

    public void Collect()
    {
        if (isCollected) return;
        BirdViewingHandController.instance?.Collect();
        isCollected = true;
        resource?.AddResource(barrelAmount, transform.position, true);
        Remove(RemoveDelay);
    }

    void Remove(float delay)
    {
        var owner = transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(owner, delay);
    }

    protected override void OnDestroy()
    {
        if (tween != null && tween.IsActive()) tween.Kill();
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;

namespace Broadside.Game.Player;

/// <summary>
/// A good floating past on the sea: it bobs up, drifts, then sinks ever faster unless tapped from
/// the nest. It animates itself and is set afloat again by the spawner once gone, so the lookout
/// costs no allocation per good.
/// </summary>
public sealed class NestCollectibleGoods : Behaviour
{
    public const float RiseDuration = 0.5f, SinkSpeed = 3f, RemoveDelay = 0.25f;

    enum Phase { Rising, Floating, Sinking, Leaving, Gone }

    [Designer] public Transform? meshCradle;
    [Designer] public float sinkVector;
    [Designer] public float minSinkRate, maxSinkRate;
    /// <summary>What a collected good is worth now: the captain's income upgrade decides it.</summary>
    public int barrelAmount => CaptainUpgradeManager.instance?.barrelAmount ?? 0;
    public ResourceController? resource;
    public bool isCollected;

    Phase phase;
    float timer, speed, sunk, baseHeight;
    bool placed;

    /// <summary>True from the moment it is set afloat until it has sunk or been taken.</summary>
    public bool isAfloat => phase != Phase.Gone;

    protected override void OnEnable()
    {
        if (!placed)
        {
            baseHeight = transform.localPosition.Y;
            placed = true;
        }
        if (meshCradle != null && meshCradle.childCount > 0)
        {
            int pick = Rng.Range(0, meshCradle.childCount);
            for (int i = 0; i < meshCradle.childCount; i++) meshCradle.GetChild(i).gameObject.SetActive(i == pick);
        }
        isCollected = false;
        phase = Phase.Rising;
        timer = speed = sunk = 0f;
        SetHeight(baseHeight);
    }

    protected override void Start()
    {
        if (ResourceManager.instance?.resourceDict.TryGetValue(ResourceController.ResourceType.TradeGoods, out var goods) == true) resource = goods;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        switch (phase)
        {
            case Phase.Rising:
                timer += dt;
                SetHeight(baseHeight + sinkVector * Mathf.Clamp01(timer / RiseDuration));
                if (timer < RiseDuration) break;
                phase = Phase.Floating;
                timer = Rng.Range(minSinkRate, maxSinkRate);
                break;
            case Phase.Floating:
                timer -= dt;
                if (timer <= 0f) phase = Phase.Sinking;
                break;
            case Phase.Sinking:
                // Ever faster, in seconds rather than frames, until it is well under.
                speed += SinkSpeed * dt;
                float step = speed * dt;
                sunk += step;
                transform.localPosition -= new Vector3(0f, step, 0f);
                if (sunk >= 2f * sinkVector) Remove(0f);
                break;
            case Phase.Leaving:
                timer -= dt;
                if (timer <= 0f) Put();
                break;
        }
    }

    void SetHeight(float y) => transform.localPosition = transform.localPosition with { Y = y };

    public void Collect()
    {
        if (isCollected || phase == Phase.Gone) return;
        BirdViewingHandController.instance?.Collect();
        isCollected = true;
        resource?.AddResource(barrelAmount, transform.position, true);
        Remove(RemoveDelay);
    }

    void Remove(float delay)
    {
        if (delay <= 0f)
        {
            Put();
            return;
        }
        phase = Phase.Leaving;
        timer = delay;
    }

    /// <summary>Gone: the whole good (its parent) is put away for the spawner to float again.</summary>
    void Put()
    {
        phase = Phase.Gone;
        (transform.parent != null ? transform.parent.gameObject : gameObject).SetActive(false);
    }
}

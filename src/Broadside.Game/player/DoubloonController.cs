using Broadside.Engine;
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>A gold coin pickup that spins on the spot.</summary>
public sealed class DoubloonController : BaseCollectable
{
    public const float SpinRate = 180f;

    [Designer] public Transform? meshCradle;
    float angle;

    // On a template: its coins gone after a pickup, ready to be thrown again. On a copy: its template.
    readonly Stack<DoubloonController> spares = new();
    DoubloonController? template;
    CollectableDelegate? putAway;
    int reserved;

    /// <summary>
    /// A coin of <paramref name="prefab"/> at <paramref name="position"/> under
    /// <paramref name="parent"/>, active and fresh: one picked up before if there is one.
    /// </summary>
    public static DoubloonController Take(DoubloonController prefab, Vector3 position, Transform? parent)
    {
        var pool = prefab.template ?? prefab;
        while (pool.spares.TryPop(out var coin))
        {
            if (!coin.IsAlive()) continue;
            coin.transform.SetParent(parent, false);
            coin.transform.position = position;
            coin.ResetPickup();
            coin.gameObject.SetActive(true);
            return coin;
        }
        var made = Make(pool, parent);
        made.transform.position = position;
        made.gameObject.SetActive(true);
        return made;
    }

    /// <summary>
    /// Holds <paramref name="count"/> more spare coins ready (or, negative, lets them go): whoever
    /// will drop coins later reserves them as it appears, so its drop copies nothing.
    /// </summary>
    public static void Reserve(DoubloonController prefab, int count)
    {
        var pool = prefab.template ?? prefab;
        pool.reserved = Math.Max(0, pool.reserved + count);
        while (pool.spares.Count < pool.reserved) pool.PutAway(Make(pool, pool.transform.parent));
    }

    static DoubloonController Make(DoubloonController pool, Transform? parent)
    {
        var coin = Instantiate(pool, parent);
        coin.template = pool;
        coin.recycler = pool.putAway ??= pool.PutAway;
        return coin;
    }

    // Kept beside the template, so a coin outlives the island it was dropped on.
    void PutAway(BaseCollectable coin)
    {
        coin.gameObject.SetActive(false);
        coin.transform.SetParent(transform.parent, false);
        spares.Push((DoubloonController)coin);
    }

    protected override void Awake()
    {
        base.Awake();
        // A random starting angle keeps neighbouring coins from turning in step.
        angle = Rng.Range(0, 360);
        Spin();
    }

    protected override void Update()
    {
        angle = (angle + SpinRate * Time.deltaTime) % 360f;
        Spin();
    }

    void Spin()
    {
        if (meshCradle != null) meshCradle.localRotation = Rotation.Euler(0f, angle, 0f);
    }
}

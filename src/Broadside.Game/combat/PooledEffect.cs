using System.Numerics;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>
/// A one-shot effect that goes back to its template once it has played out, so effects that
/// fire again and again (a ball striking a hull) are copied once and then reused.
/// </summary>
public sealed class PooledEffect : Behaviour
{
    [Designer] public ParticleSystem? effect;
    /// <summary>Seconds from the start until every particle of the effect (children included) has gone.</summary>
    [Designer] public float lifetime = 1.5f;

    float left;
    readonly Stack<PooledEffect> spares = new();
    PooledEffect? template;

    /// <summary>Plays a copy of <paramref name="prefab"/> at <paramref name="position"/>, turned by <paramref name="rotation"/>.</summary>
    public static PooledEffect Play(PooledEffect prefab, Vector3 position, Quaternion rotation)
    {
        var pool = prefab.template ?? prefab;
        var copy = Core.Spares.Take(pool.spares, pool, position, rotation, out bool made);
        if (made) copy.template = pool;
        copy.gameObject.SetActive(true);
        copy.left = copy.lifetime;
        copy.effect?.Play(true);
        return copy;
    }

    protected override void Update()
    {
        left -= Engine.Time.deltaTime;
        if (left > 0f) return;
        if (template == null || !template)
        {
            Destroy(gameObject);
            return;
        }
        effect?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        gameObject.SetActive(false);
        template.spares.Push(this);
    }
}

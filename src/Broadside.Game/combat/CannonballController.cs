using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Combat;

/// <summary>
/// A ball on a parabola from a muzzle to a target; the callback runs once on arrival. Balls are
/// kept by their template and handed out again once their hit effect has had its time, so a
/// broadside costs no new objects after the first few shots.
/// </summary>
public sealed class CannonballController : Behaviour
{
    /// <summary>How long a landed ball lingers (hidden) so its hit effect can play out.</summary>
    public const float LingerDuration = 3f;
    /// <summary>The arc's height for a ball fired down at its target; one fired upward flies straight.</summary>
    public const float ArcHeight = 3f;

    [Designer] public ParticleSystem? hitEffect;
    [Designer] public float travelTime = 1f;
    [Designer] public Transform? mesh;

    /// <summary>What the shooter sends along with the ball, read back on arrival.</summary>
    public float damage;
    public Vector3 from, to;
    public float elapsed;
    public bool flying;
    float lingerLeft = -1f;
    Action? onArrival;

    // On a template: the balls it has handed out that are free again. On a copy: its template.
    readonly Stack<CannonballController> spares = new();
    CannonballController? template;
    // On a template: balls its shooters asked to have ready, and copies made so far.
    int reserved, made;

    /// <summary>A ball from <paramref name="prefab"/>: a free one again if there is one, else a new copy.</summary>
    public static CannonballController Spawn(CannonballController prefab, Vector3 position)
    {
        var pool = prefab.template ?? prefab;
        CannonballController ball;
        if (pool.spares.Count > 0) ball = pool.spares.Pop();
        else ball = Make(pool, position);
        ball.transform.position = position;
        ball.gameObject.SetActive(true);
        return ball;
    }

    static CannonballController Make(CannonballController pool, Vector3 position)
    {
        var ball = Instantiate(pool, position, Quaternion.Identity);
        ball.template = pool;
        pool.made++;
        return ball;
    }

    /// <summary>A shooter asks for <paramref name="count"/> more balls to be kept ready (negative: no longer).</summary>
    public static void Reserve(CannonballController prefab, int count)
    {
        var pool = prefab.template ?? prefab;
        pool.reserved = Math.Max(0, pool.reserved + count);
    }

    /// <summary>Makes one spare ball while fewer were made than reserved; answers whether it made one.</summary>
    public static bool PrepareOne(CannonballController prefab)
    {
        var pool = prefab.template ?? prefab;
        if (pool.made >= pool.reserved) return false;
        var ball = Make(pool, pool.transform.position);
        ball.gameObject.SetActive(false);
        pool.spares.Push(ball);
        return true;
    }

    public void ShootAt(Vector3 from, Vector3 to, Action? onArrival)
    {
        this.from = from;
        this.to = to;
        this.onArrival = onArrival;
        elapsed = 0f;
        lingerLeft = -1f;
        flying = true;
        if (mesh != null) mesh.gameObject.SetActive(true);
        transform.position = from;
    }

    /// <summary>Where the ball is after <paramref name="t"/> of its flight (0 to 1).</summary>
    public static Vector3 FlightPoint(Vector3 from, Vector3 to, float t) =>
        VorlaUtilities.ParabolicLerp(from, to, from.Y > to.Y ? ArcHeight : 0f, t);

    protected override void Update()
    {
        if (flying)
        {
            if (elapsed < travelTime)
            {
                transform.position = FlightPoint(from, to, elapsed / travelTime);
                elapsed += Time.deltaTime;
                return;
            }
            Arrive();
            return;
        }
        if (lingerLeft < 0f) return;
        lingerLeft -= Time.deltaTime;
        if (lingerLeft <= 0f) Retire();
    }

    void Arrive()
    {
        flying = false;
        hitEffect?.Play(true);
        var callback = onArrival;
        onArrival = null;
        callback?.Invoke();
        if (mesh != null) mesh.gameObject.SetActive(false);
        lingerLeft = LingerDuration;
    }

    // Back to the template for the next shot; a ball with no template simply goes.
    void Retire()
    {
        lingerLeft = -1f;
        if (template == null || !template)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.SetActive(false);
        template.spares.Push(this);
    }
}

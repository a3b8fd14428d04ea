using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;

namespace Broadside.Game.Economy;

/// <summary>
/// A coin or a bundle of goods hopping from the captain into an upgrade area. It already is out
/// of the wallet; the area credits <see cref="carriedAmount"/> when the landing is reported.
/// </summary>
public sealed class ResourceVisual : Behaviour
{
    public delegate void ResourceDelegate(ResourceVisual visual);

    public const float FlightDuration = 0.4f;
    public const float ArcHeight = 5f;
    const float PopDuration = 0.05f, VanishDelay = 0.35f, LingerAfterLanding = 1f;

    public event ResourceDelegate? ResourceLandedEvent;
    public int carriedAmount;
    public Transform? target;
    public Vector3 startPos;
    bool landed;
    float progress;
    Action? land, putAway;
    // The spender that keeps idle tokens for the next chunk; none destroys the token instead.
    internal ResourceSpender? home;
    internal ResourceVisual? template;

    public void MoveToUpgradeArea(Transform target)
    {
        transform.rotation = Rotation.Euler(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f));
        var t = transform;
        t.localScale = Vector3.Zero;
        landed = false;
        progress = 0f;
        Tween.LocalScale(t, Vector3.One, PopDuration);
        this.target = target;
        startPos = t.position;
        TweenManager.Current.To(this, static o => ((ResourceVisual)o).progress, static (o, v) => ((ResourceVisual)o).Fly(v), 1f, FlightDuration)
            .SetLink(this).OnComplete(land ??= Land);
        Tween.LocalScale(t, Vector3.Zero, PopDuration).SetDelay(VanishDelay);
    }

    void Fly(float x)
    {
        progress = x;
        Mover(x);
    }

    /// <summary>Places the token at flight progress <paramref name="x"/>, aiming at where the target is now.</summary>
    public void Mover(float x)
    {
        var end = target != null ? target.position : startPos;
        transform.position = VorlaUtilities.ParabolicLerp(startPos, end, ArcHeight, x);
    }

    void Land()
    {
        if (landed) return;
        landed = true;
        ResourceLandedEvent?.Invoke(this);
        if (home == null) Destroy(gameObject, LingerAfterLanding);
        else Tween.DelayRef(LingerAfterLanding, putAway ??= PutAway).SetLink(this);
    }

    void PutAway()
    {
        ResourceLandedEvent = null;
        target = null;
        carriedAmount = 0;
        gameObject.SetActive(false);
        if (home != null && home) home.Keep(this);
        else Destroy(gameObject);
    }
}

/*
 * Grows an arrow on each side that has land once the ship has stopped at an island, and shrinks
 * the arrows away when it leaves. The ship manager's two plunder events drive both handlers, whose
 * tweens are keyed to the arrow's transform so that either can cancel the other's.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Game.Ship;

/// <summary>Arrows toward the side or sides where the island's land lies.</summary>
public sealed class IslandShowerController : Behaviour
{
    [Designer] public GameObject? leftArrow;
    [Designer] public GameObject? rightArrow;

    protected override void Start()
    {
        var ship = PlayerShipManager.instance;
        if (ship != null)
        {
            ship.PlunderEnteredEvent += OnPlunderEntered;
            ship.PlunderLeftEvent += OnPlunderLeft;
        }
        if (leftArrow != null) leftArrow.transform.localScale = Vector3.Zero;
        if (rightArrow != null) rightArrow.transform.localScale = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.PlunderEnteredEvent -= OnPlunderEntered;
        ship.PlunderLeftEvent -= OnPlunderLeft;
    }

    void OnPlunderEntered()
    {
        // The ship raises this event at the end of its stopping routine, after activePlunder has
        // been set; with none, neither arrow shows.
        var plunder = PlayerShipManager.instance?.activePlunder;
        bool left = plunder?.hasIslandOnLeft ?? false, right = plunder?.hasIslandOnRight ?? false;
        if (left) Grow(leftArrow);
        if (right) Grow(rightArrow);
        leftArrow?.SetActive(left);
        rightArrow?.SetActive(right);
    }

    static void Grow(GameObject? arrow)
    {
        if (arrow == null) return;
        var t = arrow.transform;
        // Ends a shrink still running, so two tweens don't write the same scale.
        Tween.Kill(t);
        t.localScale = Vector3.Zero;
        Tween.To(() => t.localScale.X, s => t.localScale = new Vector3(s), 0.5f, 0.8f).SetEase(Ease.InOutCubic).SetTarget(t).SetLink(arrow);
    }

    void OnPlunderLeft()
    {
        foreach (var arrow in new[] { leftArrow, rightArrow })
        {
            if (arrow == null) continue;
            var t = arrow.transform;
            Tween.Kill(t);
            // Starts from the current scale, so an arrow half grown at 0.25 shrinks from there
            // without a jump.
            Tween.To(() => t.localScale.X, s => t.localScale = new Vector3(s), 0f, 0.5f).SetEase(Ease.InOutCubic).SetTarget(t)
                .SetLink(arrow).OnComplete(() => arrow.SetActive(false));
        }
    }
}

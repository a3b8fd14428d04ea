/*
 * Forwards each call to whichever manager is current at that moment, so a tween stays with the
 * manager that made it even if Current is swapped later.
 */
using System.Numerics;

namespace Broadside.Engine.Tweens;

/// <summary>Shortcuts that create tweens on <see cref="TweenManager.Current"/>.</summary>
public static class Tween
{
    /// <summary>
    /// The getter is only stored here, not called. A null getter or setter throws, and a negative
    /// or non-finite duration becomes 0.
    /// </summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Current.To(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Current.To(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Current.To(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Current.To(getter, setter, endValue, duration);

    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        TweenManager.Current.To(getter, setter, endValue, duration);

    /// <summary>
    /// Starts out empty. Fill it before the manager's next update, because that first step closes
    /// it to additions, and an empty one with no delay completes there.
    /// </summary>
    public static Sequence Sequence() => TweenManager.Current.Sequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tweener Delay(float seconds, Action callback) => TweenManager.Current.Delay(seconds, callback);

    /// <summary>Ends every tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);
}

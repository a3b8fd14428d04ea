/*
 * Forwards each call to whichever TweenManager is current at that moment; this class keeps no
 * state of its own. The manager takes pooled state, puts it on its live list and later steps it
 * from Update, so creating a tween here moves nothing yet. The To, Delay and Sequence calls return
 * a handle object, while the Ref and transform calls return a TweenRef value. Transform shortcuts
 * also pass through Own, which ties the tween to its transform.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tweens;

/// <summary>Shortcuts that create tweens on <see cref="TweenManager.Current"/>.</summary>
public static class Tween
{
    /// <summary>
    /// Neither delegate runs during this call; they are only stored, and a null one throws. A
    /// negative, NaN or infinite duration becomes 0, which finishes the tween on its first step. No
    /// target or link is set, so Kill(target) finds the tween only after SetTarget.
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
    /// Alive and on the live list as soon as it returns, so the next Update steps it unless it has
    /// been paused or ended.
    /// </summary>
    public static Sequence Sequence() => TweenManager.Current.Sequence();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tweener Delay(float seconds, Action callback) => TweenManager.Current.Delay(seconds, callback);

    /// <summary>Ends every tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    // ---- transforms, without an allocation: each tween has the transform as its target (so
    // Kill(transform) stops it) and as its link (so a destroyed transform ends it quietly).

    public static TweenRef LocalPosition(Transform t, Vector3 end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localPosition, static (o, v) => ((Transform)o).localPosition = v, end, duration), t);

    /// <summary>
    /// The transform travels as the state object, so the static lambdas capture nothing and their
    /// delegates are reused between calls. A null transform throws inside To, before Own runs.
    /// </summary>
    public static TweenRef Position(Transform t, Vector3 end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).position, static (o, v) => ((Transform)o).position = v, end, duration), t);

    public static TweenRef LocalScale(Transform t, Vector3 end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localScale, static (o, v) => ((Transform)o).localScale = v, end, duration), t);

    public static TweenRef LocalRotation(Transform t, Quaternion end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localRotation, static (o, v) => ((Transform)o).localRotation = v, end, duration), t);

    public static TweenRef Rotation(Transform t, Quaternion end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).rotation, static (o, v) => ((Transform)o).rotation = v, end, duration), t);

    /// <summary>
    /// Only one float is tweened and the setter leaves Y and Z as it finds them, so LocalX and
    /// LocalY can run on one transform together. LocalPosition would overwrite all three axes each
    /// step.
    /// </summary>
    public static TweenRef LocalX(Transform t, float end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localPosition.X, static (o, v) => SetLocal((Transform)o, 0, v), end, duration), t);

    public static TweenRef LocalY(Transform t, float end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localPosition.Y, static (o, v) => SetLocal((Transform)o, 1, v), end, duration), t);

    public static TweenRef LocalZ(Transform t, float end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).localPosition.Z, static (o, v) => SetLocal((Transform)o, 2, v), end, duration), t);

    public static TweenRef PositionY(Transform t, float end, float duration) =>
        Own(TweenManager.Current.To(t, static o => ((Transform)o).position.Y, static (o, v) =>
        {
            var tr = (Transform)o;
            // Read again on every step, so changes made elsewhere to world X and Z survive: at (3,
            // 0, 7) with v = 2 the result is (3, 2, 7).
            var p = tr.position;
            tr.position = new Vector3(p.X, v, p.Z);
        }, end, duration), t);

    /// <summary>As <c>To</c>, with a value handle: with delegates made once, a tween allocates nothing.</summary>
    public static TweenRef ToRef(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Current.ToRef(getter, setter, endValue, duration);

    /// <summary>
    /// Tracked without a handle object, and without target or link until the caller sets them.
    /// </summary>
    public static TweenRef ToRef(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Current.ToRef(getter, setter, endValue, duration);

    public static TweenRef ToRef(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Current.ToRef(getter, setter, endValue, duration);

    public static TweenRef ToRef(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Current.ToRef(getter, setter, endValue, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>; make the callback once to allocate nothing.</summary>
    public static TweenRef DelayRef(float seconds, Action callback) => TweenManager.Current.DelayRef(seconds, callback);

    /// <summary>
    /// TargetDead checks target and link separately, so the link still ends the tween with its
    /// transform if a caller later sets another target.
    /// </summary>
    static TweenRef Own(TweenRef r, Transform t) => r.SetTarget(t).SetLink(t);

    /// <summary>
    /// Axis 0 is X, 1 is Y and any other value falls through to Z. Axis 1 with v = 9 turns (1, 2,
    /// 3) into (1, 9, 3).
    /// </summary>
    static void SetLocal(Transform t, int axis, float v)
    {
        var p = t.localPosition;
        if (axis == 0) p.X = v;
        else if (axis == 1) p.Y = v;
        else p.Z = v;
        // Vector3 is a struct, so p is a copy and the edit reaches the transform only through this
        // assignment.
        t.localPosition = p;
    }
}

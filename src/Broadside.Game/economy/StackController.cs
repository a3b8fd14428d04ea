using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;

namespace Broadside.Game.Economy;

/// <summary>
/// A carried column (cannonballs on the captain's back, meals on a counter). Each element chases
/// the one below it with its own per-axis law, so the column sways and trails a moving anchor.
/// The stack only references the transforms: it never creates, reparents or destroys them.
/// </summary>
public sealed class StackController : Behaviour
{
    public enum MovementType { Velocity = 0, MoveTowards = 1, Decay = 2 }

    /// <summary>Whether <see cref="stackAxis"/> is read in world space or in the root's local space.</summary>
    public enum Space { World = 0, Self = 1 }

    public delegate void StackEventDelegate(Transform element);

    public record struct ElementConfig
    {
        public float velocityGain;
        public float velocityDamping;
        public float moveTowardsSpeed;
        public float decayLambda;
        public float rotationCoeff;
        public MovementType xAxisMovement;
        public MovementType yAxisMovement;
        public MovementType zAxisMovement;
    }

    public sealed class StackElement(Transform element)
    {
        public readonly Transform element = element;
        /// <summary>Per-axis speed of the velocity law, kept between frames.</summary>
        public Vector3 velocity;
    }

    const float BounceScale = 0.75f;
    const float BounceHalf = 0.05f;
    const float BounceStagger = 0.025f;
    static readonly WaitForSeconds BounceStep = new(BounceStagger);

    [Designer] public Transform? stackRoot;
    [Designer] Vector3 axis = Vector3.UnitY;
    [Designer] public Space space = Space.World;
    [Designer] public float elementPadding = 0.5f;
    // Set by whoever builds the stack; the captain's comes from the balance (captain.json).
    [Designer] public int elementLimit;
    [Designer] public bool bouncing;
    [Designer] public ElementConfig elementConfig;

    public readonly List<StackElement> stackElements = new();

    public event StackEventDelegate? ElementAddedEvent;
    public event StackEventDelegate? ElementRemovedEvent;

    /// <summary>Growth direction; a near-zero axis falls back to up so the column never collapses.</summary>
    public Vector3 stackAxis
    {
        get => axis;
        set => axis = value.Length() < 0.001f ? Vector3.UnitY : value;
    }

    public bool Push(Transform tr)
    {
        if (stackElements.Count >= elementLimit) return false;
        stackElements.Add(new StackElement(tr));
        if (bouncing) StartRoutine(BounceRoutine());
        ElementAddedEvent?.Invoke(tr);
        return true;
    }

    public Transform Pop() => RemoveAt(stackElements.Count - 1);

    public bool Remove(Transform tr)
    {
        int index = stackElements.FindIndex(e => e.element == tr);
        if (index < 0) return false;
        stackElements.RemoveAt(index);
        ElementRemovedEvent?.Invoke(tr);
        return true;
    }

    public Transform RemoveAt(int index)
    {
        var tr = stackElements[index].element;
        Remove(tr);
        return tr;
    }

    public Transform GetElement(int index) => stackElements[index].element;

    public int GetElementCount() => stackElements.Count;

    // Equality on purpose: a limit lowered below the count does not read as full.
    public bool IsFull() => stackElements.Count == elementLimit;

    public bool IsEmpty() => stackElements.Count == 0;

    protected override void LateUpdate()
    {
        if (stackRoot == null || stackElements.Count == 0) return;
        float dt = Time.deltaTime;
        var cfg = elementConfig;
        var rootRotation = stackRoot.rotation;
        var worldAxis = space == Space.Self ? Vector3.Transform(axis, rootRotation) : axis;

        for (int i = 0; i < stackElements.Count; i++)
        {
            var e = stackElements[i];
            var tr = e.element;
            if (!tr.IsAlive()) continue;

            Vector3 targetPos;
            Quaternion targetRot;
            if (i == 0)
            {
                targetPos = stackRoot.position;
                targetRot = space == Space.Self ? rootRotation : Rotation.LookRotation(axis);
            }
            else
            {
                // The element below has already moved this pass, which is what makes the column lag.
                var below = stackElements[i - 1].element;
                targetPos = below.position + worldAxis * elementPadding;
                targetRot = below.rotation;
            }

            var c = tr.position;
            var v = e.velocity;
            c.X = Step(cfg.xAxisMovement, c.X, targetPos.X, ref v.X, cfg, dt);
            c.Y = Step(cfg.yAxisMovement, c.Y, targetPos.Y, ref v.Y, cfg, dt);
            c.Z = Step(cfg.zAxisMovement, c.Z, targetPos.Z, ref v.Z, cfg, dt);
            e.velocity = v;
            tr.position = c;
            tr.rotation = Quaternion.Slerp(tr.rotation, targetRot, Math.Clamp(dt * cfg.rotationCoeff, 0f, 1f));
        }
    }

    /// <summary>One coordinate moved by one law; an unknown law leaves the axis frozen.</summary>
    internal static float Step(MovementType law, float c, float t, ref float v, in ElementConfig cfg, float dt)
    {
        switch (law)
        {
            case MovementType.Velocity:
                v += (t - c) * cfg.velocityGain * dt;
                v = VorlaUtilities.Decay(v, 0f, cfg.velocityDamping, dt);
                return c + v * dt;
            case MovementType.MoveTowards:
                float step = cfg.moveTowardsSpeed * dt;
                if (MathF.Abs(t - c) <= step) return t;
                return c + (t - c >= 0f ? 1f : -1f) * step;
            case MovementType.Decay:
                return VorlaUtilities.Decay(c, t, cfg.decayLambda, dt);
            default:
                return c;
        }
    }

    /// <summary>A squash that runs from the top element down to the bottom one.</summary>
    public IEnumerator BounceRoutine()
    {
        for (int i = stackElements.Count - 1; i >= 0; i--)
        {
            // Elements may have been taken off since the ripple began; stop rather than guess.
            if (i >= stackElements.Count) yield break;
            var tr = stackElements[i].element;
            if (tr.IsAlive())
            {
                Tween.To(() => tr.localScale, s => tr.localScale = s, new Vector3(BounceScale), BounceHalf)
                    .SetEase(Ease.OutCubic).SetLink(tr)
                    .OnComplete(() => Tween.To(() => tr.localScale, s => tr.localScale = s, Vector3.One, BounceHalf)
                        .SetEase(Ease.InCubic).SetLink(tr));
            }
            yield return BounceStep;
        }
    }
}

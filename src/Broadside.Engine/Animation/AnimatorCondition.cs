/*
 * Pairs a parameter test with its name hash, computed at construction.
 */
namespace Broadside.Engine.Animation;

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
{
    public int parameterHash { get; } = Animator.StringToHash(parameter);
}

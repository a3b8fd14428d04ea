/*
 * Fixes a parameter's name, hash and type at construction, while the defaults stay writable and
 * start at zero or false.
 */
namespace Broadside.Engine.Animation;

/// <summary>A named value the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        this.name = name;
        // BlendTree1D hashes its parameter name the same way, so equal names match.
        nameHash = Animator.StringToHash(name);
        this.type = type;
    }

    public override string ToString() => $"{name} ({type})";
}

namespace Broadside.Engine.Animation;

/// <summary>
/// Joint names as small integers, shared by every rig and clip in the process, so clips can be
/// written once and sampled into any controller that knows the joint.
/// </summary>
public static class JointId
{
    static readonly NameTable names = new();

    public static int Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return names.Of(name);
    }

    /// <summary>The id of a name seen before, or -1; never registers.</summary>
    public static int Find(string name) => names.Find(name);

    public static string NameOf(int id) => names.NameOf(id);
}

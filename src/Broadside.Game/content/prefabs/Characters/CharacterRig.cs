namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// The joints of every character figure. Each is a transform named like the constant; the
/// character animations pose them and nothing else.
/// </summary>
public static class CharacterRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    public static readonly string[] All =
    [
        Hips, Spine, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];

    /// <summary>What the torso layer owns: carrying and sword work leave the legs to the gait.</summary>
    public static readonly string[] UpperBody =
    [
        Spine, Head, LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    ];

    /// <summary>Where a carried stack sits: a child of the spine, between the hands of the carry pose.</summary>
    public const string CarryPoint = "CarryPoint";
}

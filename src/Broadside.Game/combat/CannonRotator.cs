using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Turns a cannon barrel toward its target, or back to rest without one.</summary>
public sealed class CannonRotator : Behaviour
{
    /// <summary>The point to aim at, or none.</summary>
    public Transform? target;
    public Quaternion targetRot;
    public Quaternion idleRotation;
}

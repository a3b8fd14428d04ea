using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Turns a cannon barrel toward its target, or back to rest without one.</summary>
public sealed class CannonRotator : Behaviour
{
    const float TurnRate = 5f;
    // Aim over the target, not at it: the ball arcs down onto it.
    const float AimLift = 3f;

    /// <summary>The point to aim at, or none.</summary>
    public Transform? target;
    public Quaternion targetRot;
    public Quaternion idleRotation;

    protected override void Awake()
    {
        idleRotation = transform.rotation;
        targetRot = idleRotation;
    }

    protected override void LateUpdate()
    {
        targetRot = AimFor(transform.position, target, idleRotation);
        transform.rotation = Quaternion.Slerp(transform.rotation, targetRot, Math.Clamp(TurnRate * Time.deltaTime, 0f, 1f));
    }

    /// <summary>The rest rotation without a live target, else the look toward a point above it.</summary>
    public static Quaternion AimFor(Vector3 from, Transform? target, Quaternion rest)
    {
        if (!target) return rest;
        var dir = target!.position + new Vector3(0f, AimLift, 0f) - from;
        return dir.LengthSquared() < 1e-10f ? Quaternion.Identity : Rotation.LookRotation(dir, Vector3.UnitY);
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// Turns the joystick's camera-relative steering into the captain's velocity, with inertia, and
/// turns him smoothly toward where he walks. The navigation agent keeps him on the walkable area.
/// </summary>
public sealed class AgentMover : MonoSingleton<AgentMover>
{
    // The captain's pace comes from the balance (captain.json), set by his prefab.
    [Designer] public float movementSpeed;
    [Designer] public float rotationSpeed = 12f;
    [Designer] public float inertiaCoeff = 10f;
    public NavMeshAgent? agent;
    public Vector3 targetVelocity, currentVelocity;
    public Quaternion targetRot, currentRot;

    protected override void Awake()
    {
        base.Awake();
        agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.updateRotation = false;
        targetRot = currentRot = transform.rotation;
    }

    public const float MovingSpeed = 0.1f;

    /// <summary>True while the captain actually moves faster than 0.1 units a second.</summary>
    public bool IsMoving() => agent != null && IsMovingVelocity(agent.velocity);

    // Squared in float on both sides, so a speed of exactly 0.1 is not moving.
    public static bool IsMovingVelocity(Vector3 v) => v.LengthSquared() > MovingSpeed * MovingSpeed;

    /// <summary>A shove; the inertia then brings the velocity back to the steering.</summary>
    public void AddKnockbackForce(Vector3 force) => currentVelocity += force;

    protected override void LateUpdate()
    {
        if (GameManager.instance is not { isLevelActive: true }) return;
        var v = JoystickManager.instance?.cameraRelativeDelta ?? Vector3.Zero;
        targetVelocity = v * movementSpeed;
        currentVelocity = VorlaUtilities.Decay(currentVelocity, targetVelocity, inertiaCoeff, Time.deltaTime);
        if (agent != null && agent.isActiveAndEnabled) agent.velocity = currentVelocity;

        float len = v.Length();
        if (len > 0.001f) targetRot = Rotation.LookRotation(v / len, Vector3.UnitY);
        currentRot = Quaternion.Slerp(currentRot, targetRot, Mathf.Clamp01(Time.deltaTime * rotationSpeed));
        transform.rotation = currentRot;
    }
}

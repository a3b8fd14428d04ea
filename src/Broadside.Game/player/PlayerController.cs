using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>The captain: the one character the player steers.</summary>
public sealed class PlayerController : MonoSingleton<PlayerController>
{
    public AgentMover? mover;
    public NavMeshAgent? agent;

    protected override void Awake()
    {
        base.Awake();
        mover = GetComponent<AgentMover>();
        agent = GetComponent<NavMeshAgent>();
    }

    /// <summary>True when the collider's rigid body is the captain's.</summary>
    public static bool IsPlayer(Collider collider)
    {
        var body = collider.attachedRigidbody;
        var captain = instance;
        return body != null && captain != null && body.gameObject == captain.gameObject;
    }
}

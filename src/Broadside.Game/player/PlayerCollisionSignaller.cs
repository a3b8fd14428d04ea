using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>
/// A trigger volume that tells a station when the captain walks in and out. Every station,
/// cannon, dive point and treasure cross stands on one.
/// </summary>
public sealed class PlayerCollisionSignaller : Behaviour
{
    public bool isActive;
    public PlayerController? player;

    public event Action? PlayerEnteredEvent;
    public event Action? PlayerExitedEvent;

    protected override void Awake() => isActive = true;

    public bool IsPlayerInside() => player != null;

    /// <summary>
    /// Opens or shuts the volume. Either way a captain inside is sent out, so he must leave and
    /// come back in before the station reacts to him again.
    /// </summary>
    public void SetState(bool state)
    {
        isActive = state;
        if (player == null) return;
        player = null;
        PlayerExitedEvent?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isActive || player != null || !PlayerController.IsPlayer(other)) return;
        player = PlayerController.instance;
        PlayerEnteredEvent?.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isActive || player == null || !PlayerController.IsPlayer(other)) return;
        player = null;
        PlayerExitedEvent?.Invoke();
    }
}

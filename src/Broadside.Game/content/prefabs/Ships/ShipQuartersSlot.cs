using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// The captain's cabin: a walk-in room whose double door faces the stern (and the camera). The
/// leaves are built shut, swung across the doorway; rotation zero is open. The roof is its own
/// object so it can be hidden while the captain is inside.
/// </summary>
public sealed class ShipQuartersSlot : Behaviour
{
    [Designer] public Transform? leftDoor;
    [Designer] public Transform? rightDoor;
    [Designer] public GameObject? blocker;
    [Designer] public List<GameObject> roofs = new();
    /// <summary>Just inside the doorway, where each coin starts its hop.</summary>
    [Designer] public Transform? spawnOrigin;
    /// <summary>Open deck aft of the door, with a unit of room round each.</summary>
    [Designer] public List<Transform> spawnTargets = new();
    /// <summary>Where the cabin's coins lie: on the deck, outside the cabin's own volume and body.</summary>
    [Designer] public Transform? coinParent;
    /// <summary>Centre of the floor inside; <see cref="interiorSize"/> is the room's box in its frame.</summary>
    [Designer] public Transform? interior;
    [Designer] public Vector3 interiorSize;
}

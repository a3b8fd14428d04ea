using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// Where things are on an island built by <see cref="IslandPrefabs"/>. The island's frame is
/// the lane's: origin on the ship's centreline at the water, +z the way the ship sails, land at
/// negative x (left), positive x (right) or both. Every walkable part sits under one
/// <see cref="NavSurface"/> on the island's root.
/// </summary>
public sealed class IslandLayout : Behaviour
{
    /// <summary>The swim surfaces start this far out from the lane's centreline (the narrowest ship's side).</summary>
    public const float SwimInner = 3f;

    /// <summary>Where the ship's own volume enters <see cref="plunderVolume"/>: its near face, along the lane.</summary>
    public const float VolumeFront = -6f;

    [Designer] public int layout;
    [Designer] public bool hasLandLeft, hasLandRight;
    [Designer] public NavSurface? surface;

    /// <summary>One object per piece of land, placed at its centre (so its x tells the side), on the island layer.</summary>
    [Designer] public GameObject[] lands = [];
    /// <summary>The ground the captain's downward ray meets; a copy a little lower catches feet that sink into a slope.</summary>
    [Designer] public MeshCollider[] landColliders = [];
    /// <summary>The land's walkable ground, rising from the waterline to the grass tops.</summary>
    [Designer] public NavWalkable[] landSurfaces = [];

    /// <summary>Walkable sea at y = 0 on each side, from |x| = 3 out under the shore, so the captain can swim to land.</summary>
    [Designer] public GameObject[] swimSurfaces = [];

    /// <summary>On land, facing the lane: where treasure is buried.</summary>
    [Designer] public Transform[] treasureCrossPoints = [];
    /// <summary>On land, facing the lane, each with its stool as a child.</summary>
    [Designer] public Transform[] banditPostPoints = [];
    /// <summary>In the water beside the ship (|x| = 5.5), where the swimming captain climbs back aboard.</summary>
    [Designer] public Transform[] seaDivePoints = [];

    /// <summary>
    /// Kinematic body with a trigger box across the lane, local z -10..-6. The ship stops about
    /// 6 units after its volume meets it, so a ship whose volume's front is near midships stops
    /// with the island alongside, its centre level with the ship's middle.
    /// </summary>
    [Designer] public GameObject? plunderVolume;
}

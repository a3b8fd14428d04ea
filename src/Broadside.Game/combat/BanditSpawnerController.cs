/*
 * Listens to the voyage found among its parents from waking until destruction; when that voyage's
 * plunder event fires, it places one bandit at this post, under the parent the event hands over.
 */
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>A bandit post on an island: when the plunder starts, one bandit takes its seat here.</summary>
public sealed class BanditSpawnerController : Behaviour
{
    [Designer] public BanditUnit? banditPrefab;
    public PlunderVoyage? voyage;
    public BanditUnit? spawned;

    protected override void Awake()
    {
        voyage = GetComponentInParent<PlunderVoyage>(true);
        if (voyage != null) voyage.PlunderStartedEvent += SpawnEnemies;
    }

    protected override void OnDestroy()
    {
        if (voyage != null) voyage.PlunderStartedEvent -= SpawnEnemies;
    }

    public void SpawnEnemies(Transform parent)
    {
        if (banditPrefab == null) return;
        var at = transform.position;
        var walkable = WalkableAreaManager.instance;
        // Moves the spawn point onto the navigation mesh, since the bandit walks by agent; with no
        // manager the post's own position serves.
        if (walkable != null) at = walkable.ProjectToNavigationMesh(at);
        spawned = Instantiate(banditPrefab, at, transform.rotation, parent);
        spawned.gameObject.SetActive(true);
    }
}

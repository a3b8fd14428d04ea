using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>While the captain is up in the crow's nest, goods are set afloat ahead of the ship to drift past on either side.</summary>
public sealed class CollectibleSpawner : MonoSingleton<CollectibleSpawner>
{
    public const float FirstDelay = 1.75f;

    [Designer] public GameObject? mapPrefab;
    [Designer] public float minSpawn, maxSpawn;
    /// <summary>How far to either side of the ship's course a good drifts past.</summary>
    [Designer] public float sideOffset;
    public Routine? spawnRoutine;
    /// <summary>The goods afloat: they ride the world anchor, so they are not this object's children.</summary>
    public readonly List<GameObject> afloat = new();

    public void StartSpawning()
    {
        if (spawnRoutine != null) return;
        spawnRoutine = StartRoutine(SpawnRoutine());
    }

    public void StopSpawning()
    {
        if (spawnRoutine == null) return;
        StopRoutine(spawnRoutine);
        spawnRoutine = null;
        foreach (var g in afloat)
            if (g) Destroy(g);
        afloat.Clear();
    }

    IEnumerator SpawnRoutine()
    {
        yield return new WaitForSeconds(FirstDelay);
        while (true)
        {
            Spawn();
            yield return new WaitForSeconds(Rng.Range(minSpawn, maxSpawn));
        }
    }

    public GameObject? Spawn()
    {
        if (mapPrefab == null) return null;
        afloat.RemoveAll(g => !g);
        var anchor = WorldTransform.instance?.positionTarget;
        var good = Instantiate(mapPrefab, transform.position, Quaternion.Identity, anchor ?? transform);
        good.SetActive(true);
        good.transform.PlaceTransformInFrontOfShip();
        if (anchor != null)
        {
            var p = good.transform.GetWorldLocalPosition();
            float side = Rng.value < 0.5f ? -sideOffset : sideOffset;
            good.transform.SetWorldLocalPosition(p + new Vector3(side, 0f, 0f));
        }
        afloat.Add(good);
        return good;
    }
}

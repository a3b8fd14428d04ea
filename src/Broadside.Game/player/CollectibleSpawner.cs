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
    /// <summary>The goods set afloat: they ride the world anchor, so they are not this object's children.</summary>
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
            if (g) g.SetActive(false);
        afloat.Clear();
    }

    IEnumerator SpawnRoutine()
    {
        // Counted here rather than with a new wait object per good: the routine allocates nothing as it runs.
        for (float wait = FirstDelay; ; wait = Rng.Range(minSpawn, maxSpawn))
        {
            while (wait > 0f)
            {
                wait -= Time.deltaTime;
                yield return null;
            }
            Spawn();
        }
    }
    // Goods that have sunk or been taken, waiting to float again.
    readonly List<GameObject> spare = new();

    public GameObject? Spawn()
    {
        if (mapPrefab == null) return null;
        for (int i = afloat.Count - 1; i >= 0; i--)
        {
            var g = afloat[i];
            if (g && g.activeSelf) continue;
            afloat.RemoveAt(i);
            if (g) spare.Add(g);
        }
        var anchor = WorldTransform.instance?.positionTarget;
        GameObject good;
        if (spare.Count > 0)
        {
            good = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            good.transform.position = transform.position;
        }
        else good = Instantiate(mapPrefab, transform.position, Quaternion.Identity, anchor ?? transform);
        good.transform.PlaceTransformInFrontOfShip();
        if (anchor != null)
        {
            var p = good.transform.GetWorldLocalPosition();
            float side = Rng.value < 0.5f ? -sideOffset : sideOffset;
            good.transform.SetWorldLocalPosition(p + new Vector3(side, 0f, 0f));
        }
        good.SetActive(true);
        afloat.Add(good);
        return good;
    }
}

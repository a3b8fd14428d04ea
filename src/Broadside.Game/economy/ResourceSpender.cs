using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Economy;

/// <summary>
/// On the captain: takes a chunk out of the wallet and sends it off as a token (a coin or a
/// bundle of goods) that an upgrade area flies to itself.
/// </summary>
public sealed class ResourceSpender : Behaviour
{
    const float Scatter = 0.5f;

    [Serializable]
    public sealed class ResourcePrefab
    {
        [Designer] public ResourceVisual? visualPrefab;
        [Designer] public ResourceType resourceType;
    }

    [Designer] public Transform? visualSpawnPos;
    [Designer] public ResourcePrefab[] resourcePrefabs = [];

    /// <summary>
    /// Takes up to <paramref name="amount"/> from the wallet and returns a token carrying what was
    /// taken; none when nothing could be taken. A currency without a token template spends nothing.
    /// </summary>
    public ResourceVisual? RequestResource(ResourceType resourceType, int amount)
    {
        // The template first: spending and then finding no token to carry it would lose the money.
        var prefab = GetPrefab(resourceType);
        if (prefab == null)
        {
            Logger.Log($"No token template for {resourceType} on {name}; nothing spent.", LogLevel.Error);
            return null;
        }
        var wallet = ResourceManager.instance?.GetController(resourceType);
        if (wallet == null) return null;
        int take = Math.Min(amount, wallet.resourceCount);
        if (take <= 0 || !wallet.TrySpendResource(take)) return null;

        var origin = visualSpawnPos != null ? visualSpawnPos.position : transform.position;
        var at = origin + new Vector3(Rng.Range(-Scatter, Scatter), 0f, Rng.Range(-Scatter, Scatter));
        var token = Reuse(prefab);
        if (token != null) token.transform.position = at;
        else
        {
            token = Instantiate(prefab, at, Quaternion.Identity);
            token.home = this;
            token.template = prefab;
        }
        token.gameObject.SetActive(true);
        token.carriedAmount = take;
        return token;
    }

    // Tokens that have landed wait here for the next chunk, so paying into an area makes no garbage.
    readonly List<ResourceVisual> idle = new();

    ResourceVisual? Reuse(ResourceVisual prefab)
    {
        for (int i = idle.Count - 1; i >= 0; i--)
        {
            var token = idle[i];
            if (!token) { idle.RemoveAt(i); continue; }
            if (token.template != prefab) continue;
            idle.RemoveAt(i);
            return token;
        }
        return null;
    }

    internal void Keep(ResourceVisual token) => idle.Add(token);

    protected override void OnDestroy()
    {
        foreach (var token in idle)
            if (token) Destroy(token.gameObject);
        idle.Clear();
    }

    /// <summary>The first token template for <paramref name="resourceType"/>, or none.</summary>
    public ResourceVisual? GetPrefab(ResourceType resourceType)
    {
        foreach (var entry in resourcePrefabs)
            if (entry.resourceType == resourceType && entry.visualPrefab != null) return entry.visualPrefab;
        return null;
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>The tokens the captain throws into an upgrade area: a gold coin, or a small banded crate of goods.</summary>
public static class ResourceTokens
{
    static readonly Color Gold = Color.FromBytes(255, 202, 60);
    static readonly Color CrateWood = Color.FromBytes(196, 136, 72);

    /// <summary>A dormant template to copy tokens of <paramref name="type"/> from.</summary>
    public static ResourceVisual CreateTemplate(ResourceType type)
    {
        var go = GameObject.CreateTemplate(type == ResourceType.Doubloon ? "Coin Token" : "Goods Token");
        if (type == ResourceType.Doubloon)
        {
            StationParts.Part("Coin", go.transform, Primitives.Cylinder(0.24f, 0.07f, 10), Gold, Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        }
        else
        {
            StationParts.Part("Crate", go.transform, Primitives.Box(0.36f, 0.36f, 0.36f), CrateWood, Vector3.Zero);
            StationParts.Part("Band", go.transform, Primitives.Box(0.38f, 0.07f, 0.38f), StationParts.DarkWood, Vector3.Zero);
        }
        return go.AddComponent<ResourceVisual>();
    }

    /// <summary>The captain's spender, with a token for each currency, thrown from his chest.</summary>
    public static ResourceSpender AddSpender(GameObject captain)
    {
        var spawn = new GameObject("Token Spawn", captain.transform);
        spawn.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var spender = captain.AddComponent<ResourceSpender>();
        spender.visualSpawnPos = spawn.transform;
        spender.resourcePrefabs =
        [
            new ResourceSpender.ResourcePrefab { visualPrefab = CreateTemplate(ResourceType.Doubloon), resourceType = ResourceType.Doubloon },
            new ResourceSpender.ResourcePrefab { visualPrefab = CreateTemplate(ResourceType.TradeGoods), resourceType = ResourceType.TradeGoods },
        ];
        return spender;
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The fittings a ship buys that have no work of their own yet: the fishing spot, the cooking
/// spot, hammocks and kitchens. Each is a part that appears when its area is bought.
/// </summary>
public static class ShipFittings
{
    static readonly Color Cloth = Color.FromBytes(226, 214, 180);
    static readonly Color Fire = Color.FromBytes(255, 138, 48);
    static readonly Color Water = Color.FromBytes(70, 150, 200);

    /// <summary>A cloth slung between two posts, lying along the ship.</summary>
    public static DummyShipPart Hammock(Transform parent) => Part("Hammock", parent, c =>
    {
        foreach (float z in new[] { -0.85f, 0.85f })
            StationParts.Part("Post", c, Primitives.Box(0.1f, 1.1f, 0.1f), StationParts.Wood, new Vector3(0f, 0.55f, z));
        StationParts.Part("Cloth", c, Primitives.Box(0.55f, 0.08f, 1.5f), Cloth, new Vector3(0f, 0.6f, 0f));
    });

    /// <summary>A stove with its chimney and a worktop.</summary>
    public static DummyShipPart Kitchen(Transform parent) => Part("Kitchen", parent, c =>
    {
        StationParts.Part("Stove", c, Primitives.Box(1.0f, 0.8f, 0.8f), StationParts.Iron, new Vector3(-0.4f, 0.4f, 0f));
        StationParts.Part("Fire", c, Primitives.Box(0.5f, 0.25f, 0.05f), Fire, new Vector3(-0.4f, 0.35f, -0.41f));
        StationParts.Part("Chimney", c, Primitives.Cylinder(0.12f, 1.0f, 8), StationParts.Iron, new Vector3(-0.6f, 1.3f, 0.2f));
        StationParts.Part("Worktop", c, Primitives.Box(0.8f, 0.7f, 0.8f), StationParts.Wood, new Vector3(0.55f, 0.35f, 0f));
    });

    static DummyShipPart Part(string name, Transform parent, Action<Transform> build)
    {
        var root = StationParts.Root(name, parent);
        root.SetActive(false);
        var cradle = new GameObject("Mesh Cradle", root.transform);
        build(cradle.transform);
        var part = root.AddComponent<DummyShipPart>();
        part.meshCradle = cradle.transform;
        root.SetActive(true);
        return part;
    }
}

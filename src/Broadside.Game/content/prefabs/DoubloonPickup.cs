using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Player;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Content.Prefabs;

/// <summary>A doubloon lying on deck: a gold coin stood on its edge, spinning, picked up by walking over it.</summary>
internal static class DoubloonPickup
{
    static readonly Color Gold = Color.FromBytes(255, 200, 64), Rim = Color.FromBytes(196, 132, 30);

    /// <summary>An inactive template under <paramref name="parent"/>, to be copied.</summary>
    public static GameObject Template(Transform parent)
    {
        var root = new GameObject("Doubloon", parent);
        root.SetActive(false);
        root.layer = Layers.Stations;
        var cradle = new GameObject("Mesh Cradle", root.transform);
        cradle.transform.localPosition = new Vector3(0f, 0.42f, 0f);
        var stood = Rotation.Euler(90f, 0f, 0f);
        StationParts.Part("Coin", cradle.transform, Primitives.Cylinder(0.3f, 0.08f, 12), Gold, Vector3.Zero, stood);
        StationParts.Part("Stamp", cradle.transform, Primitives.Cylinder(0.17f, 0.1f, 8), Rim, Vector3.Zero, stood)
            .GetComponent<MeshRenderer>()!.castOutline = false;
        // Generous, so brushing past picks it up.
        var body = root.AddComponent<SphereCollider>();
        body.isTrigger = true;
        body.center = new Vector3(0f, 0.5f, 0f);
        body.radius = 0.55f;
        var coin = root.AddComponent<DoubloonController>();
        coin.collectableType = ResourceType.Doubloon;
        coin.amount = 2;
        coin.meshCradle = cradle.transform;
        return root;
    }
}

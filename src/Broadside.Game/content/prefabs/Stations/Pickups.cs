/*
 * Builds the things the captain collects: coins and trade goods. Doubloon and TradeGoods both
 * start from Root, which gives them an inactive object with a kinematic body and a spherical
 * trigger, then add a mesh cradle and a controller that says what is collected. Unlike the station
 * builders, they return the object still switched off, so the caller must activate it or a copy of
 * it.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>Things to walk over and pick up: spinning doubloons and trade goods (a fish, a meal, a barrel).</summary>
public static class Pickups
{
    /// <summary>
    /// The sphere is centred 0.5 up, so it spans heights from -0.2 to 1.2, and at floor level its
    /// reach narrows to about 0.49.
    /// </summary>
    public const float PickupRadius = 0.7f;

    static readonly Color Gold = Color.FromBytes(255, 196, 61), Fish = Color.FromBytes(120, 170, 200), Dish = Color.FromBytes(230, 226, 214),
        Stew = Color.FromBytes(170, 96, 50);

    /// <summary>A coin worth <paramref name="amount"/>, asleep until switched on (or a template to copy).</summary>
    public static DoubloonController Doubloon(Transform? parent, int amount)
    {
        var root = Root("Doubloon", parent);
        var cradle = new GameObject("Mesh Cradle", root.transform).transform;
        cradle.localPosition = new Vector3(0f, 0.5f, 0f);
        // Turned to stand on edge, its faces toward +z and -z.
        StationParts.Part("Coin", cradle, Primitives.Cylinder(0.32f, 0.08f, 12), Gold, Vector3.Zero, Rotation.Euler(90f, 0f, 0f));
        // At 0.1 deep against the coin's 0.08, it stands out 0.01 from both faces.
        StationParts.Part("Star", cradle, Primitives.Box(0.18f, 0.18f, 0.1f), StationParts.Brass, Vector3.Zero, Rotation.Euler(0f, 0f, 45f));
        var coin = root.AddComponent<DoubloonController>();
        coin.collectableType = ResourceController.ResourceType.Doubloon;
        coin.amount = amount;
        coin.meshCradle = cradle;
        return coin;
    }

    /// <summary>
    /// A pickup of the given type, returned switched off. The type picks the look, names the
    /// objects and is stored on the controller.
    /// </summary>
    public static TradeGoodsController TradeGoods(Transform? parent, TradeGoodsController.TradeGoodType type)
    {
        var root = Root(type + " Pickup", parent);
        var looks = new GameObject("Mesh Cradle", root.transform).transform;
        // One look each for now; the cradle shows one of its children at random.
        var cradle = new GameObject(type.ToString(), looks).transform;
        switch (type)
        {
            case TradeGoodsController.TradeGoodType.Fish:
                StationParts.Part("Fish", cradle, Primitives.Box(0.14f, 0.22f, 0.55f), Fish, new Vector3(0f, 0.12f, 0f));
                // Reaches 0.035 into the body, whose end is at -0.275, so no gap shows between
                // them.
                StationParts.Part("Tail", cradle, Primitives.Box(0.04f, 0.26f, 0.16f), Fish, new Vector3(0f, 0.12f, -0.32f));
                break;
            case TradeGoodsController.TradeGoodType.Meal:
                StationParts.Part("Plate", cradle, Primitives.Cylinder(0.32f, 0.05f, 10), Dish, new Vector3(0f, 0.03f, 0f));
                StationParts.Part("Stew", cradle, Primitives.Sphere(0.2f, 8), Stew, new Vector3(0f, 0.1f, 0f));
                break;
            // Any type without a case of its own, including one added later, gets the barrel.
            default:
                StationParts.Part("Barrel", cradle, Primitives.Cylinder(0.3f, 0.6f, 10), StationParts.Wood, new Vector3(0f, 0.3f, 0f));
                StationParts.Part("Hoop", cradle, Primitives.Cylinder(0.31f, 0.06f, 10), StationParts.Iron, new Vector3(0f, 0.45f, 0f));
                break;
        }
        var goods = root.AddComponent<TradeGoodsController>();
        goods.collectableType = ResourceController.ResourceType.TradeGoods;
        goods.goodsType = type;
        // Hands over the outer cradle, whose children are whole looks. Given the inner one, the
        // controller would choose between single parts, such as a fish's body and its tail.
        goods.meshCradle = looks;
        return goods;
    }

    // The captain's own volume finds it through its body, on the stations' layer like every other spot he walks into.
    static GameObject Root(string name, Transform? parent)
    {
        var root = StationParts.Root(name, parent);
        // Off before the controller is added, so the builders can fill in its fields while it
        // sleeps.
        root.SetActive(false);
        root.layer = Layers.Stations;
        StationParts.Kinematic(root);
        // The layer is set here as well as on the root, because each object carries its own and
        // the collider sits on this child.
        var volume = new GameObject("Volume", root.transform) { layer = Layers.Stations };
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = PickupRadius;
        sphere.center = new Vector3(0f, 0.5f, 0f);
        return root;
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The fittings a ship buys for its crew: hammocks, each a berth more, and kitchens, where a cook
/// fills a shelf with meals for the captain to collect. Each appears when its area is bought.
/// </summary>
public static class ShipFittings
{
    static readonly Color Cloth = Color.FromBytes(226, 214, 180);
    static readonly Color Fire = Color.FromBytes(255, 138, 48);
    static readonly Color Stew = Color.FromBytes(196, 98, 40);
    static readonly Color Bowl = Color.FromBytes(236, 230, 214);

    /// <summary>A cloth slung between two posts, lying along the ship.</summary>
    public static HammockShipPart Hammock(Transform parent) => Part<HammockShipPart>("Hammock", parent, c =>
    {
        foreach (float z in new[] { -0.85f, 0.85f })
            StationParts.Part("Post", c, Primitives.Box(0.1f, 1.1f, 0.1f), StationParts.Wood, new Vector3(0f, 0.55f, z));
        StationParts.Part("Cloth", c, Primitives.Box(0.55f, 0.08f, 1.5f), Cloth, new Vector3(0f, 0.6f, 0f));
    });

    /// <summary>Where the cook stands, in front of the stove and facing it.</summary>
    public static readonly Vector3 KitchenUsePoint = new(-0.4f, 0f, -0.95f);

    /// <summary>
    /// A stove with its chimney and a worktop, the shelf of meals on the worktop and the square in
    /// front where the captain collects them. The kitchen's work wakes with the bought part.
    /// </summary>
    public static DummyShipPart Kitchen(Transform parent, float giveDelay, int mealCapacity)
    {
        Transform? cradle = null;
        var part = Part<DummyShipPart>("Kitchen", parent, c =>
        {
            cradle = c;
            StationParts.Part("Stove", c, Primitives.Box(1.0f, 0.8f, 0.8f), StationParts.Iron, new Vector3(-0.4f, 0.4f, 0f));
            StationParts.Part("Fire", c, Primitives.Box(0.5f, 0.25f, 0.05f), Fire, new Vector3(-0.4f, 0.35f, -0.41f));
            StationParts.Part("Chimney", c, Primitives.Cylinder(0.12f, 1.0f, 8), StationParts.Iron, new Vector3(-0.6f, 1.3f, 0.2f));
            StationParts.Part("Worktop", c, Primitives.Box(0.8f, 0.7f, 0.8f), StationParts.Wood, new Vector3(0.55f, 0.35f, 0f));
        });
        Work(cradle!, giveDelay, mealCapacity);
        return part;
    }

    static void Work(Transform cradle, float giveDelay, int mealCapacity)
    {
        var work = new GameObject("Kitchen Work", cradle);
        // Only a kitchen the ship has bought takes a cook.
        var volume = StationParts.Volume(work, new Vector3(0.1f, 1f, -0.7f), new Vector3(2.4f, 2f, 2f));
        volume.enabled = true;
        work.AddComponent<PlayerCollisionSignaller>();

        var shelf = new GameObject("Meal Shelf", work.transform);
        shelf.transform.localPosition = new Vector3(0.55f, 0.76f, 0f);
        var stack = work.AddComponent<StackController>();
        stack.stackRoot = shelf.transform;
        stack.stackAxis = Vector3.UnitY;
        stack.elementPadding = 0.13f;
        stack.elementLimit = mealCapacity;
        stack.elementConfig = new StackController.ElementConfig
        {
            velocityGain = 200f, velocityDamping = 16f, moveTowardsSpeed = 10f, decayLambda = 24f, rotationCoeff = 0f,
            xAxisMovement = StackController.MovementType.Decay,
            yAxisMovement = StackController.MovementType.Decay,
            zAxisMovement = StackController.MovementType.Decay,
        };

        var use = new GameObject("Use Point", work.transform);
        use.transform.localPosition = KitchenUsePoint;
        var brazier = new GameObject("Hob", work.transform);
        brazier.transform.localPosition = new Vector3(-0.4f, 0.2f, -0.2f);

        var kitchen = work.AddComponent<ChefKitchenController>();
        kitchen.giveDelay = giveDelay;
        kitchen.usePoint = use.transform;
        kitchen.fireEffect = CookingStation.Fire(brazier.transform);
        kitchen.mealPrefab = MealTemplate(work.transform);
    }

    /// <summary>A bowl of stew, kept asleep as the template the kitchen copies.</summary>
    static Transform MealTemplate(Transform parent)
    {
        var meal = new GameObject("Meal", parent);
        StationParts.Part("Bowl", meal.transform, Primitives.Cylinder(0.16f, 0.09f, 8), Bowl, new Vector3(0f, 0.045f, 0f));
        StationParts.Part("Stew", meal.transform, Primitives.Cylinder(0.13f, 0.02f, 8), Stew, new Vector3(0f, 0.095f, 0f));
        meal.SetActive(false);
        return meal.transform;
    }

    static T Part<T>(string name, Transform parent, Action<Transform> build) where T : BaseShipPart, new()
    {
        var root = StationParts.Root(name, parent);
        root.SetActive(false);
        var cradle = new GameObject("Mesh Cradle", root.transform);
        build(cradle.transform);
        var part = root.AddComponent<T>();
        part.meshCradle = cradle.transform;
        root.SetActive(true);
        return part;
    }
}

/*
 * Builds the two deck props the captain draws balls from, entirely from primitive parts, and wires
 * each to its ball source component. Both builders follow one order: make an inactive root, hang
 * the visuals under a cradle, add a pickup point and a volume, attach and fill in the source, then
 * activate. Positions are local to the given parent, and the returned component is the caller's
 * handle to the finished object. The pile's source is given no count, while the magazine's gets a
 * capacity and a starting count.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>Ball sources on deck: an endless pile in a crate, and the magazine of the captain's cannon.</summary>
public static class BallPile
{
    /// <summary>An open crate heaped with balls; standing in it during a battle fills the stack.</summary>
    public static StackBallSource BuildPile(Transform? parent, Vector3 localPosition)
    {
        var root = StationParts.Root("Ball Pile", parent);
        // Stays inactive until the source's fields are assigned, so the component does not go live
        // half wired.
        root.SetActive(false);
        root.transform.localPosition = localPosition;
        var cradle = new GameObject("Mesh Cradle", root.transform);
        Crate(cradle.transform, 1.3f, 0.45f);
        // One mesh serves the whole heap, at the radius of the carried ball so the two match in
        // size.
        var ball = Primitives.Sphere(Cannonball.Radius, 10);
        int n = 0;
        for (int layer = 0; layer < 3; layer++)
        {
            // Layers of 3x3, 2x2 and 1 make a pyramid of 14 balls.
            int side = 3 - layer;
            float step = Cannonball.Radius * 2f;
            // Centres each row on the crate: with a step of 0.44, side 3 starts at -0.44, side 2
            // at -0.22 and side 1 at 0. Each upper ball thus sits over the hollow between four
            // lower ones, which is why layers can rise by only 0.82 of a diameter.
            float start = -(side - 1) * step * 0.5f;
            for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
                StationParts.Part("Ball " + n++, cradle.transform, ball, Cannonball.Iron,
                    new Vector3(start + i * step, 0.5f + layer * step * 0.82f, start + j * step));
        }
        StationParts.FloorMark(cradle.transform, 2.1f);
        var pickup = new GameObject("Pickup Location", root.transform);
        // On the rear edge of the 2.2-wide volume below, clear of the crate; change the two
        // together.
        pickup.transform.localPosition = new Vector3(0f, 0f, -1.1f);

        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(2.2f, 2f, 2.2f));
        var source = root.AddComponent<StackBallSource>();
        source.meshCradle = cradle.transform;
        source.ballPickupLocation = pickup.transform;
        root.SetActive(true);
        return source;
    }

    /// <summary>A banded chest that holds a counted number of balls for the captain's cannon.</summary>
    public static StorageBallSource BuildMagazine(Transform? parent, Vector3 localPosition, int capacity, int startCount = 0)
    {
        var root = StationParts.Root("Magazine", parent);
        root.SetActive(false);
        root.transform.localPosition = localPosition;
        var cradle = new GameObject("Mesh Cradle", root.transform);
        StationParts.Part("Chest", cradle.transform, Primitives.Box(1.2f, 0.7f, 0.8f), StationParts.DarkWood, new Vector3(0f, 0.35f, 0f));
        StationParts.Part("Lid", cradle.transform, Primitives.Box(1.26f, 0.12f, 0.86f), StationParts.Wood, new Vector3(0f, 0.76f, 0f));
        // Each band is 0.02 deeper than the lid and tops out at 0.83 against its 0.82, so the
        // faces don't coincide and flicker.
        foreach (float x in new[] { -0.4f, 0.4f })
            StationParts.Part("Band", cradle.transform, Primitives.Box(0.08f, 0.84f, 0.88f), StationParts.Iron, new Vector3(x, 0.41f, 0f));
        StationParts.FloorMark(root.transform, 1.9f);
        var pickup = new GameObject("Pickup Location", root.transform);
        pickup.transform.localPosition = new Vector3(0f, 0f, -1f);

        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var storage = root.AddComponent<StorageBallSource>();
        storage.meshCradle = cradle.transform;
        storage.ballPickupLocation = pickup.transform;
        // Both counts are stored as given, with no clamping here.
        storage.maxBallCount = capacity;
        storage.currentBallCount = startCount;
        root.SetActive(true);
        return storage;
    }

    /// <summary>
    /// Walls are centred on the edge of the floor, so the outside measures size + 0.1: 1.4 for a
    /// size of 1.3.
    /// </summary>
    static void Crate(Transform parent, float size, float height)
    {
        var side = Primitives.Box(size, height, 0.1f);
        var end = Primitives.Box(0.1f, height, size);
        StationParts.Part("Crate Floor", parent, Primitives.Box(size, 0.1f, size), StationParts.DarkWood, new Vector3(0f, 0.05f, 0f));
        StationParts.Part("Crate Front", parent, side, StationParts.Wood, new Vector3(0f, height * 0.5f, size * 0.5f));
        StationParts.Part("Crate Back", parent, side, StationParts.Wood, new Vector3(0f, height * 0.5f, -size * 0.5f));
        StationParts.Part("Crate Left", parent, end, StationParts.Wood, new Vector3(-size * 0.5f, height * 0.5f, 0f));
        StationParts.Part("Crate Right", parent, end, StationParts.Wood, new Vector3(size * 0.5f, height * 0.5f, 0f));
    }
}

/*
 * Builds a fishing station at a slot on the rail and returns its controller. The rod and bucket
 * are dressing in the cradle, while the fishing point, floor mark and trigger volume belong to the
 * root. The root is switched on only once the controller has its references and the caller's rate.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>A spot at the rail with a rod leaning on it and a bucket for the catch; the captain faces the sea.</summary>
public static class FishingStation
{
    public static FishingController Build(Transform slot, float fishingRate)
    {
        var root = StationParts.Root("Fishing Spot", slot);
        root.SetActive(false);

        // The slot looks outboard (+z here), its back to the deck.
        var cradle = new GameObject("Mesh Cradle", root.transform).transform;
        // The origin is the rod's foot, so the whole rod tilts about the point where it stands.
        var stick = new GameObject("Fish Stick", cradle);
        stick.transform.localPosition = new Vector3(0.55f, 0f, 0.3f);
        // Leans the rod outboard and a little to +x: its tip, 1.7 along the pole, ends about 0.5
        // further out than its foot.
        stick.transform.localRotation = Rotation.Euler(18f, 0f, -8f);
        StationParts.Part("Handle", stick.transform, Primitives.Cylinder(0.035f, 0.3f, 6), StationParts.DarkWood, new Vector3(0f, 0.15f, 0f));
        // Centred at 1 and 1.4 long, the pole starts at 0.3, exactly where the handle ends.
        StationParts.Part("Pole", stick.transform, Primitives.Cylinder(0.016f, 1.4f, 6), StationParts.Wood, new Vector3(0f, 1f, 0f));
        StationParts.Part("Reel", stick.transform, Primitives.Cylinder(0.06f, 0.05f, 8), StationParts.Brass, new Vector3(0.04f, 0.36f, 0f), Rotation.Euler(0f, 0f, 90f));

        var bucket = new GameObject("Bucket", cradle);
        bucket.transform.localPosition = new Vector3(-0.6f, 0f, 0.15f);
        StationParts.Part("Pail", bucket.transform, Primitives.Cylinder(0.2f, 0.32f, 10), StationParts.Wood, new Vector3(0f, 0.16f, 0f));
        StationParts.Part("Hoop", bucket.transform, Primitives.Cylinder(0.21f, 0.05f, 10), StationParts.Iron, new Vector3(0f, 0.26f, 0f));
        // Centred just above the pail's brim at 0.32, so part of the fish shows.
        StationParts.Part("Fish", bucket.transform, Primitives.Box(0.08f, 0.14f, 0.28f), Color.FromBytes(120, 170, 200), new Vector3(0f, 0.34f, 0f), Rotation.Euler(0f, 30f, 70f));

        // Left at the root's origin: the angler stands on the slot itself, in the middle of the
        // mark.
        var point = new GameObject("Fishing Point", root.transform).transform;
        var square = StationParts.FloorMark(root.transform, 1.2f);

        // Reaches 0.1 past the floor mark on each side.
        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(1.4f, 2f, 1.4f));
        root.AddComponent<PlayerCollisionSignaller>();
        var fishing = root.AddComponent<FishingController>();
        fishing.meshCradle = cradle;
        fishing.square = square;
        fishing.fishingPoint = point;
        fishing.fishStick = stick;
        fishing.fishingRate = fishingRate;
        root.SetActive(true);
        return fishing;
    }
}

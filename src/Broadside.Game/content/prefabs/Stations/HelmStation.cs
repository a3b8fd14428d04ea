using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>The ship's wheel on its post, the captain's place behind it looking to the bow.</summary>
public static class HelmStation
{
    /// <summary>Where the steering pose holds its hands: the hub ahead of his chest, spokes within reach.</summary>
    public const float HubHeight = 1.24f, HubAhead = 0.42f, UseDistance = 0.55f;

    public static HelmController Build(Transform slot, float boostCoeff)
    {
        var root = StationParts.Root("Helm", slot);
        root.SetActive(false);

        var cradle = new GameObject("Mesh Cradle", root.transform).transform;
        float hubZ = HubAhead - UseDistance;
        StationParts.Part("Post", cradle, Primitives.Box(0.26f, HubHeight + 0.1f, 0.26f), StationParts.DarkWood,
            new Vector3(0f, (HubHeight + 0.1f) * 0.5f, hubZ + 0.2f));
        StationParts.Part("Post Cap", cradle, Primitives.Box(0.34f, 0.08f, 0.34f), StationParts.Brass, new Vector3(0f, HubHeight + 0.12f, hubZ + 0.2f));
        var wheel = new GameObject("Wheel", cradle).transform;
        wheel.localPosition = new Vector3(0f, HubHeight, hubZ);
        // The wheel turns about the ship's length: its face looks aft at the captain.
        var axle = Rotation.Euler(90f, 0f, 0f);
        StationParts.Part("Hub", wheel, Primitives.Cylinder(0.09f, 0.12f, 10), StationParts.Brass, Vector3.Zero, axle);
        const float rim = 0.34f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var turn = Rotation.Euler(0f, 0f, a);
            // A spoke from the hub out past the rim to its handle.
            StationParts.Part("Spoke", wheel, Primitives.Box(0.045f, 0.5f, 0.045f), StationParts.Wood, Vector3.Transform(new Vector3(0f, 0.25f, 0f), turn), turn);
            StationParts.Part("Handle", wheel, Primitives.Cylinder(0.035f, 0.14f, 6), StationParts.Wood, Vector3.Transform(new Vector3(0f, 0.53f, 0f), turn), turn);
            StationParts.Part("Rim", wheel, Primitives.Box(0.27f, 0.07f, 0.07f), StationParts.Wood,
                Vector3.Transform(new Vector3(0f, rim, 0f), Rotation.Euler(0f, 0f, a + 22.5f)), Rotation.Euler(0f, 0f, a + 22.5f));
        }
        // Nobody walks through the post.
        var block = new GameObject("Post Block", cradle);
        block.transform.localPosition = new Vector3(0f, 0.6f, hubZ + 0.2f);
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.size = new Vector3(0.3f, 1.2f, 0.3f);
        obstacle.carve = true;

        var use = new GameObject("Use Point", root.transform).transform;
        use.localPosition = new Vector3(0f, 0f, -UseDistance);
        var square = StationParts.FloorMark(root.transform, 1.2f);
        square.transform.localPosition = new Vector3(0f, 0.02f, -UseDistance);

        StationParts.Volume(root, new Vector3(0f, 1f, -UseDistance), new Vector3(1.4f, 2f, 1.5f));
        root.AddComponent<PlayerCollisionSignaller>();
        var helm = root.AddComponent<HelmController>();
        helm.meshCradle = cradle;
        helm.square = square;
        helm.usePoint = use;
        helm.HelmRudder = wheel;
        helm.boostCoeff = boostCoeff;
        root.SetActive(true);
        return helm;
    }
}

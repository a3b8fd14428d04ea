using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Player;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>
/// The lookout: a marked spot at the foot of the rope, the rope itself, the seat in the tub up
/// the main mast and the camera that looks out from there over the sea ahead.
/// </summary>
public static class CrowNestStation
{
    /// <summary>
    /// The deck spot stands on the port side of the mast beside the rope's cleat, a little forward:
    /// clear of the sail area, the ball piles, the cannons and the upgrade areas on every ship.
    /// </summary>
    public static readonly Vector3 SpotFromCleat = new(-0.25f, 0f, 0.55f);

    /// <summary>The nest camera: above, behind and off to one side of the tub (the masthead out of the middle), aimed at the sea this far ahead of it.</summary>
    public const float NestCamHeight = 5f, NestCamBack = 3.8f, NestCamSide = 1.1f, LookAhead = 16f;

    public static CrowNestController? Build(ShipLayout layout)
    {
        if (layout.crowsNest == null || layout.crowsNestRopeBase == null) return null;
        var cleat = layout.crowsNestRopeBase;
        var nest = layout.crowsNest;
        var root = StationParts.Root("Crow's Nest", cleat);
        root.SetActive(false);
        root.transform.localPosition = SpotFromCleat;

        // Nothing to pop in: the tub and its rope are part of the mast. The marker is the station's face.
        var cradle = new GameObject("Mesh Cradle", root.transform).transform;
        var square = StationParts.FloorMark(root.transform, 1f);

        var rope = new GameObject("Rope", root.transform);
        var line = rope.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.startWidth = line.endWidth = 0.07f;
        line.startColor = line.endColor = StationParts.Rope;
        var ropeController = rope.AddComponent<RopeController>();
        ropeController.startPos = Point("Rope Top", nest, new Vector3(-0.7f, -0.06f, -0.1f));
        ropeController.endPos = Point("Rope Foot", cleat, new Vector3(0f, 0.15f, 0f));

        // The swing ends at the tub's rim; a hop lands him on the seat in the middle.
        var viewPoint = Point("View Point", nest, new Vector3(-0.75f, 0.6f, -0.1f));
        // Aft of the mast inside the tub, so the camera behind sees him at the rail looking out.
        var seat = Point("Sitting Pos", nest, new Vector3(0f, 0.25f, -0.48f));
        var landing = Point("Landing Point", root.transform, Vector3.Zero);

        var cam = new GameObject("Nest Camera", nest);
        // High over the tub, looking ahead past the bow to where the goods drift by.
        cam.transform.localPosition = new Vector3(NestCamSide, NestCamHeight, -NestCamBack);
        cam.transform.rotation = Rotation.LookRotation(new Vector3(-NestCamSide, -(nest.position.Y + NestCamHeight), LookAhead + NestCamBack));
        var nestCam = cam.AddComponent<VirtualCamera>();
        nestCam.priority = 0;
        nestCam.fieldOfView = 70f;

        var seatVolume = new GameObject("Nest Seat", nest);
        seatVolume.SetActive(false);
        seatVolume.transform.localPosition = new Vector3(0f, 0.25f, 0f);
        StationParts.Volume(seatVolume, new Vector3(0f, 0.9f, 0f), new Vector3(1.3f, 1.8f, 1.3f));
        seatVolume.AddComponent<PlayerCollisionSignaller>();
        var view = seatVolume.AddComponent<ViewPointController>();
        view.landingPoint = landing;
        view.sitPoint = seat;

        StationParts.Volume(root, new Vector3(0f, 1f, 0f), new Vector3(1.1f, 2f, 1f));
        root.AddComponent<PlayerCollisionSignaller>();
        var crow = root.AddComponent<CrowNestController>();
        crow.meshCradle = cradle;
        crow.square = square;
        crow.nestCam = nestCam;
        crow.ViewPoint = viewPoint;
        crow.sittingPos = seat;
        root.SetActive(true);
        // The seat finds the rope through the station: it hangs under the same root.
        seatVolume.transform.SetParent(root.transform, true);
        seatVolume.SetActive(true);
        return crow;
    }

    static Transform Point(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = local;
        return t;
    }
}

/*
 * Builds the camera objects under one "Cameras" root and returns the manager that holds the main
 * camera and its four views. Build makes the real camera first, then uses View for each virtual
 * camera, which is placed and aimed once. Only the menu view gets a priority above 0.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Game.Presentation;

namespace Broadside.Game.Content.Prefabs;

/// <summary>
/// The real camera with its brain, the four base views, the game view's follow rig and the
/// debug orbit view. The ship sits at the origin, bow toward +z; views look at it from behind.
/// </summary>
internal static class CameraRig
{
    public static CameraManager Build()
    {
        var root = new GameObject("Cameras");
        var manager = root.AddComponent<CameraManager>();

        var main = new GameObject("Main Camera", root.transform);
        var camera = main.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 1000f;
        main.AddComponent<CameraBrain>();
        new GameObject("Impulse Source", root.transform).AddComponent<ImpulseSource>();

        manager.mainCam = camera;
        manager.menuCam = View("Menu View", root.transform, new Vector3(0f, 14f, -30f), new Vector3(0f, 2f, 10f), 50);
        manager.gameCam = View("Game View", root.transform, new Vector3(0f, 18f, -11f), new Vector3(0f, 2f, 2f), 0);
        manager.winCam = View("Win View", root.transform, new Vector3(-10f, 9f, -14f), new Vector3(0f, 3f, 2f), 0);
        manager.failCam = View("Fail View", root.transform, new Vector3(0f, 34f, -20f), new Vector3(0f, 0f, 4f), 0);

        var follow = manager.gameCam.gameObject.AddComponent<GameCamController>();
        // The position less a point 2 above the origin: (0, 18, -11) - (0, 2, 0) = (0, 16, -11).
        follow.offset = manager.gameCam.transform.position - new Vector3(0f, 2f, 0f);

        // Not handed to the manager; it is reachable only through the scene.
        var orbit = View("Orbit View", root.transform, new Vector3(0f, 20f, -20f), Vector3.Zero, 0);
        orbit.gameObject.AddComponent<OrbitCamController>();
        return manager;
    }

    /// <summary>
    /// position and lookAt must differ, since the rotation comes from the direction between them;
    /// the menu view looks along (0, -12, 40).
    /// </summary>
    static VirtualCamera View(string name, Transform parent, Vector3 position, Vector3 lookAt, int priority)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        go.transform.rotation = Rotation.LookRotation(lookAt - position);
        var v = go.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.fieldOfView = 50f;
        return v;
    }
}

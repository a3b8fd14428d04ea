/*
 * Sets up what the camera tests share: a headless host with one empty scene, and a camera and its
 * brain on the same object.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Cameras;

/// <summary>A running empty scene with a real camera driven by a brain, plus helpers to add virtual cameras.</summary>
internal sealed class CameraRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly CameraBrain Brain;

    public CameraRig(int seed = 1)
    {
        // The host starts before the objects are created, so they are made while its scene is
        // running.
        Host = HeadlessHost.Start([new SceneDefinition("Test", _ => { })], seed: seed);
        var go = new GameObject("Main Camera");
        Camera = go.AddComponent<Camera>();
        Brain = go.AddComponent<CameraBrain>();
    }

    public Transform CameraTransform => Camera.transform;

    public VirtualCamera Add(string name, Vector3 position, float yaw = 0f, int priority = 10, float blendInTime = 1f, float fov = 50f)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        var v = go.AddComponent<VirtualCamera>();
        // No frame runs between AddComponent and these settings, so the next Frames call sees them
        // complete.
        v.priority = priority;
        v.blendInTime = blendInTime;
        v.fieldOfView = fov;
        return v;
    }

    public void Frames(int n) => Host.StepFrames(n);

    public void Dispose()
    {
        // The time scale is static, so a test that pauses the game would otherwise leave later
        // tests paused.
        Time.timeScale = 1f;
        Host.Dispose();
    }
}

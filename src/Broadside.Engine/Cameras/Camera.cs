using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Cameras;

/// <summary>
/// The real camera: a perspective view from its transform (looking along +z, y up). Screen
/// points are pixels from the bottom-left corner; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    [Designer] public float fieldOfView = 50f;   // vertical, degrees
    [Designer] public float nearClipPlane = 0.3f;
    [Designer] public float farClipPlane = 1000f;
    [Designer] public Color backgroundColor = new(0.55f, 0.8f, 0.95f, 1f);

    static Camera? current;

    /// <summary>The camera that draws the game: the first one enabled.</summary>
    public static Camera? main => current.IsAlive() && current!.isActiveAndEnabled ? current : null;

    protected internal override void OnEnable()
    {
        if (!main.IsAlive()) current = this;
    }

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;

    /// <summary>World to camera space (row vectors, System.Numerics order); scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));

    /// <summary>Camera space to clip space, OpenGL depth range (-1..1), for the current screen's aspect.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.width, (ny * 0.5f + 0.5f) * Screen.height, cam.Z);
    }

    /// <summary>The point <paramref name="screen"/>.z units in front of the camera under the given pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        var cam = dir * (screen.Z / dir.Z);
        return transform.position + Vector3.Transform(cam, transform.rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        return new Ray(transform.position, Vector3.Transform(dir, transform.rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    Vector3 CameraSpaceDirection(float px, float py)
    {
        float nx = px / Math.Max(1, Screen.width) * 2f - 1f;
        float ny = py / Math.Max(1, Screen.height) * 2f - 1f;
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * t * aspect, ny * t, 1f);
    }
}

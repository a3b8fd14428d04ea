using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Rendering;

namespace Broadside.Desktop.Rendering;

/// <summary>The frame's view: the game's main camera, or a fixed view over the ship when there is none, and its frustum.</summary>
internal sealed class ViewCamera
{
    static readonly Vector3 DefaultEye = new(0f, 12f, -16f);
    static readonly Vector3 DefaultTarget = new(0f, 0f, 20f);
    const float DefaultFov = 50f;

    readonly Vector4[] frustum = new Vector4[6];

    public Matrix4x4 view, projection;
    public Vector3 eye;

    /// <summary>Takes this frame's view for a window of the given aspect and the frustum that goes with it.</summary>
    public void Update(float aspect)
    {
        var cam = Camera.main;
        if (cam != null)
        {
            eye = cam.transform.position;
            view = cam.worldToCameraMatrix;
            projection = Camera.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        }
        else
        {
            eye = DefaultEye;
            view = LookAt(DefaultEye, DefaultTarget);
            projection = Camera.Perspective(DefaultFov, aspect, 0.3f, 1000f);
        }
        SetFrustum(view * projection);
    }

    /// <summary>World to camera space looking along +z with x right and y up, as the engine's camera does.</summary>
    internal static Matrix4x4 LookAt(Vector3 eye, Vector3 target)
    {
        var f = Vector3.Normalize(target - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(f, eye), 1);
    }

    void SetFrustum(Matrix4x4 m)
    {
        // Planes of the clip volume (-w..w on each axis) taken back into the world; row vectors.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = c4 + c1; frustum[1] = c4 - c1;
        frustum[2] = c4 + c2; frustum[3] = c4 - c2;
        frustum[4] = c4 + c3; frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(frustum[i].X, frustum[i].Y, frustum[i].Z).Length();
            if (len > 1e-12f) frustum[i] /= len;
        }
    }

    /// <summary>False only when the box lies wholly outside a plane of the view.</summary>
    public bool Visible(in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            // The box's reach toward the plane: tighter than its sphere for long, flat scenery.
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -reach) return false;
        }
        return true;
    }
}

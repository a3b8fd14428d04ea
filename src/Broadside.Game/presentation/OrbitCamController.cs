using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>A debug view that circles the captain, set from the camera sliders of the debug menu.</summary>
public sealed class OrbitCamController : MonoSingleton<OrbitCamController>
{
    public const int OnPriority = 100;

    [Designer] public Transform? target;
    public float zoom = 0.3f;
    public float xAngle;
    public float yAngle;
    public VirtualCamera? vCam;

    protected override void Awake()
    {
        base.Awake();
        vCam = GetComponent<VirtualCamera>();
    }

    /// <summary>Slider values 0..1: zoom as is, x to a full turn, y to 88 degrees up.</summary>
    public void SetParameters(float zoom, float x, float y)
    {
        this.zoom = zoom;
        xAngle = x * 360f;
        yAngle = y * 88f;
    }

    public void Toggle(bool state)
    {
        if (vCam != null) vCam.priority = state ? OnPriority : 0;
    }

    protected override void LateUpdate()
    {
        if (target == null || WorldTransform.instance == null) return;
        var p = target.GetWorldLocalPosition();
        var d = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(xAngle, Vector3.UnitY));
        var axis = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
        d = Vector3.Normalize(Vector3.Transform(d, Rotation.AngleAxis(yAngle, axis)));
        transform.SetWorldLocalPosition(p + d * zoom * 50f);
        transform.LookAt(target.position);
    }
}

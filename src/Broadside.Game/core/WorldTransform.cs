using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>
/// The ship never moves; the world does. Owns the world anchor (everything the ship sails past
/// hangs below it) and the sway object, converts between scene and anchor frames and publishes
/// the anchor's position to the shaders.
/// </summary>
public sealed class WorldTransform : MonoSingleton<WorldTransform>
{
    const float MaxOffset = 90000f;
    public static readonly Vector3 HarborResetPosition = new(0f, 0f, -400f);

    [Designer] public Transform positionTarget = null!;
    [Designer] public Transform rotationTarget = null!;

    public static readonly int anchorPosID = ShaderGlobals.WorldAnchorPos;

    /// <summary>Moves the world, keeping it within 90,000 units of its parent's origin.</summary>
    public void Translate(Vector3 delta)
    {
        var p = positionTarget.localPosition + delta;
        if (p.LengthSquared() > MaxOffset * MaxOffset) p = Vector3.Normalize(p) * MaxOffset;
        positionTarget.localPosition = p;
    }

    public void SetPosition(Vector3 localPosition) => positionTarget.localPosition = localPosition;

    public void SetRotation(Quaternion localRotation) => rotationTarget.localRotation = localRotation;

    public void ResetAnchor() => positionTarget.localPosition = HarborResetPosition;

    public Vector3 ToLocalPoint(Vector3 scenePoint) => positionTarget.InverseTransformPoint(scenePoint);

    public Vector3 ToLocalDirection(Vector3 sceneDirection) => positionTarget.InverseTransformDirection(sceneDirection);

    public Vector3 FromLocalPoint(Vector3 anchorPoint) => positionTarget.TransformPoint(anchorPoint);

    public Vector3 FromLocalDirection(Vector3 anchorDirection) => positionTarget.TransformDirection(anchorDirection);

    // Late so the sea and fog see where the world ended up after this frame's sailing.
    protected override void LateUpdate()
    {
        if (positionTarget == null) return;
        var p = positionTarget.position;
        Shader.SetGlobalVector(anchorPosID, new Vector4(p, 0f));
    }
}

using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>
/// The ship never moves; the world does. Owns the world anchor (everything the ship sails past
/// hangs below it) and the sway object, converts between scene and anchor frames and publishes
/// the anchor's position to the shaders.
/// </summary>
/// <remarks>
/// The anchor runs away along z for as long as the ship sails without a trip home. Once it is
/// further than <see cref="rebaseDistance"/> from its parent's origin the world is re-based: the
/// anchor is brought back by whole repeats of the swell and everything below it is carried the
/// other way by the same amount, so nothing in the scene moves, the waves look the same and float
/// precision stays bounded. Only z needs it: sailing pulls x back to the lane, and the roll about z leaves z alone.
/// </remarks>
public sealed class WorldTransform : MonoSingleton<WorldTransform>
{
    const float MaxOffset = 90000f;
    public static readonly Vector3 HarborResetPosition = new(0f, 0f, -400f);

    [Designer] public Transform positionTarget = null!;
    [Designer] public Transform rotationTarget = null!;

    /// <summary>How far along z the anchor may run before the world is re-based (at least half a swell repeat in effect).</summary>
    [Designer] public float rebaseDistance = 4096f;

    /// <summary>Raised after a re-base with the distance taken off the anchor's z (whole swell repeats).</summary>
    public event Action<float>? RebasedEvent;

    public static readonly int anchorPosID = ShaderGlobals.WorldAnchorPos;

    /// <summary>
    /// Moves the world, keeping it within 90,000 units of its parent's origin. Sailing never gets
    /// near that, being re-based long before; only a single absurd step is held there.
    /// </summary>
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

    /// <summary>
    /// Re-bases the world when the anchor is further than <see cref="rebaseDistance"/> along z:
    /// the anchor's z is brought to within half a swell repeat of 0 and everything below it is
    /// carried the other way. Returns whether it did.
    /// </summary>
    public bool Rebase()
    {
        var p = positionTarget.localPosition;
        if (!(MathF.Abs(p.Z) > rebaseDistance)) return false;
        float shift = MathF.Round(p.Z / SeaSwell.RepeatLength) * SeaSwell.RepeatLength;
        if (shift == 0f) return false;
        positionTarget.localPosition = new Vector3(p.X, p.Y, p.Z - shift);
        var carry = Into(positionTarget, new Vector3(0f, 0f, shift));
        for (int i = 0; i < positionTarget.childCount; i++) Carry(positionTarget.GetChild(i), carry);
        RebasedEvent?.Invoke(shift);
        return true;
    }

    /// <summary>Moves <paramref name="t"/> by <paramref name="offset"/>, given in its parent's frame; a group passes it on to its children.</summary>
    static void Carry(Transform t, Vector3 offset)
    {
        if (t.GetComponent<WorldGroup>() == null)
        {
            t.localPosition += offset;
            return;
        }
        var inner = Into(t, offset);
        for (int i = 0; i < t.childCount; i++) Carry(t.GetChild(i), inner);
    }

    /// <summary>An offset in <paramref name="t"/>'s parent's frame, seen in <paramref name="t"/>'s own frame.</summary>
    static Vector3 Into(Transform t, Vector3 offset) => Vector3.Transform(offset, Quaternion.Inverse(t.localRotation)) / t.localScale;

    // Late so the sea and fog see where the world ended up after this frame's sailing; the
    // re-base comes first so what is published is where the world now lies.
    protected override void LateUpdate()
    {
        if (positionTarget == null) return;
        Rebase();
        var p = positionTarget.position;
        Shader.SetGlobalVector(anchorPosID, new Vector4(p, 0f));
    }
}

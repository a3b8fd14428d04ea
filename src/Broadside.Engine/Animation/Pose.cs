using System.Numerics;

namespace Broadside.Engine.Animation;

/// <summary>
/// One pose of a controller's joints: per joint a rotation and a position offset, both relative
/// to the joint's rest pose (identity and zero leave the joint at rest). Clips write into it;
/// the animator blends poses and applies the result.
/// </summary>
public sealed class Pose
{
    readonly int[] slotOfId;
    internal readonly Quaternion[] rotations;
    internal readonly Vector3[] offsets;

    internal Pose(int[] slotOfId, int count)
    {
        this.slotOfId = slotOfId;
        rotations = new Quaternion[count];
        offsets = new Vector3[count];
        Clear();
    }

    public int jointCount => rotations.Length;

    int Slot(int joint) => (uint)joint < (uint)slotOfId.Length ? slotOfId[joint] : -1;

    /// <summary>True when this pose's controller drives the joint.</summary>
    public bool Has(int joint) => Slot(joint) >= 0;

    /// <summary>Sets a joint's rotation from Euler degrees (roll z, then pitch x, then yaw y).</summary>
    public void Rotate(int joint, float x, float y = 0f, float z = 0f)
    {
        int s = Slot(joint);
        if (s >= 0) rotations[s] = Rotation.Euler(x, y, z);
    }

    public void Rotate(int joint, Vector3 euler) => Rotate(joint, euler.X, euler.Y, euler.Z);

    public void SetRotation(int joint, Quaternion rotation)
    {
        int s = Slot(joint);
        if (s >= 0) rotations[s] = rotation;
    }

    /// <summary>Moves a joint away from its rest position, in its parent's frame.</summary>
    public void SetOffset(int joint, Vector3 offset)
    {
        int s = Slot(joint);
        if (s >= 0) offsets[s] = offset;
    }

    public Quaternion GetRotation(int joint)
    {
        int s = Slot(joint);
        return s >= 0 ? rotations[s] : Quaternion.Identity;
    }

    public Vector3 GetOffset(int joint)
    {
        int s = Slot(joint);
        return s >= 0 ? offsets[s] : Vector3.Zero;
    }

    /// <summary>Every joint back to rest.</summary>
    public void Clear()
    {
        Array.Fill(rotations, Quaternion.Identity);
        Array.Clear(offsets);
    }

    internal void CopyFrom(Pose other)
    {
        Array.Copy(other.rotations, rotations, rotations.Length);
        Array.Copy(other.offsets, offsets, offsets.Length);
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> (0 keeps it, 1 takes the other).</summary>
    internal void BlendToward(Pose other, float t)
    {
        if (t <= 0f) return;
        if (t >= 1f) { CopyFrom(other); return; }
        for (int i = 0; i < rotations.Length; i++)
        {
            rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
            offsets[i] = Vector3.Lerp(offsets[i], other.offsets[i], t);
        }
    }

    /// <summary>As <see cref="BlendToward(Pose, float)"/>, for the listed slots only.</summary>
    internal void BlendToward(Pose other, float t, int[] slots)
    {
        if (t <= 0f) return;
        for (int k = 0; k < slots.Length; k++)
        {
            int i = slots[k];
            if (t >= 1f)
            {
                rotations[i] = other.rotations[i];
                offsets[i] = other.offsets[i];
            }
            else
            {
                rotations[i] = Quaternion.Slerp(rotations[i], other.rotations[i], t);
                offsets[i] = Vector3.Lerp(offsets[i], other.offsets[i], t);
            }
        }
    }
}

using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// Every registered collider under a slot number that stays put while it is registered (freed
/// slots are reused), with the data the hot loops read kept in plain arrays side by side: the
/// transform and the version last seen, and the box as of the last sync. Walking these touches
/// a few small arrays instead of a thousand scattered objects.
/// </summary>
internal sealed class ColliderTable
{
    public Collider?[] items = new Collider?[64];
    public Transform?[] transforms = new Transform?[64];
    public int[] versions = new int[64];
    public Vector3[] min = new Vector3[64], max = new Vector3[64];
    public int[] stamps = new int[64];
    /// <summary>One past the highest slot in use.</summary>
    public int end;
    public int count;
    readonly Stack<int> freeSlots = new();

    public int Add(Collider c)
    {
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            if (end == items.Length)
            {
                int size = items.Length * 2;
                Array.Resize(ref items, size);
                Array.Resize(ref transforms, size);
                Array.Resize(ref versions, size);
                Array.Resize(ref min, size);
                Array.Resize(ref max, size);
                Array.Resize(ref stamps, size);
            }
            slot = end++;
        }
        items[slot] = c;
        transforms[slot] = c.transform;
        versions[slot] = c.transform.version;
        min[slot] = c.aabbMin;
        max[slot] = c.aabbMax;
        stamps[slot] = 0;
        count++;
        return slot;
    }

    public void Remove(int slot)
    {
        items[slot] = null;
        transforms[slot] = null;
        // An empty box never overlaps anything and stays out of the world bounds.
        min[slot] = new Vector3(float.MaxValue);
        max[slot] = new Vector3(float.MinValue);
        freeSlots.Push(slot);
        count--;
    }
}

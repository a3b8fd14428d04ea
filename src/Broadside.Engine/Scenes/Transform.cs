/*
 * Holds a node's place in the object tree and turns its local position, rotation and scale into
 * world values. The pose setters end in local fields and call MarkDirty, which flags the whole
 * subtree; world getters call Refresh, which brings the ancestors up to date and then rebuilds
 * this node's cached matrix and rotation. World setters convert through the parent first, so the
 * local fields remain the only source of truth. SetParent relinks the tree, the scene's root list
 * and the activation state in a fixed order.
 */
using System.Numerics;

namespace Broadside.Engine.Scenes;

/// <summary>
/// Position, rotation and scale relative to the parent. World values are cached and rebuilt
/// lazily: a change marks the subtree dirty, the next read recomputes only what it needs.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    Transform? parentTransform;
    readonly List<Transform> children = new();

    /// <summary>
    /// A clean node has clean ancestors: MarkDirty flags everything below a change and Refresh
    /// updates parents first. Code that writes a local field directly must call MarkDirty, or
    /// cached values here and below go stale.
    /// </summary>
    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or any ancestor; renderers cache against it.</summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() =>
        parentTransform != null ? parentTransform.children.IndexOf(this) : gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parentTransform == null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        parentTransform.children.Remove(this);
        // The clamp uses the count after removal, so with three siblings, this one included, index
        // 2 or higher means last and a negative index means first.
        parentTransform.children.Insert(Math.Clamp(index, 0, parentTransform.children.Count), this);
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRot);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // The stored value is local: under an unrotated root parent at x = 10 with scale 2,
            // world x = 14 becomes (14 - 10) / 2 = 2.
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRot = parentTransform == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale, exact for uniform scales and an approximation under skewed hierarchies.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // Built from the unrotated Y axis rather than the current one, so any earlier turn about
        // that axis is discarded.
        set => rotation = Rotation.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Rotation.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Row-vector matrix (System.Numerics convention): world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Walking up from the new parent meets this transform if it is the new parent itself or
        // one of its ancestors; such a link would make a loop that the upward walks and MarkDirty
        // could not leave.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");

        Vector3 worldPos = default; Quaternion worldRotation = default; Vector3 worldScale = default;
        // World values must be read before the relinking below, because they are worked out
        // through the old parent.
        if (worldPositionStays) { worldPos = position; worldRotation = rotation; worldScale = lossyScale; }

        // The state before the move is kept for RefreshActivation, which runs last, once the tree
        // and the pose are final.
        bool wasActiveLive = gameObject.IsActiveLive;
        var oldScene = gameObject.scene;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);

        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else
        {
            // Reached only when leaving a parent, since a root given null returned at the top; the
            // object joins the roots of the scene it is already in.
            gameObject.scene?.AddRoot(gameObject);
        }

        if (worldPositionStays)
        {
            localPos = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRot = newParent == null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            // Dividing by the parent's lossy scale keeps the world scale: 2 under a parent of 4
            // becomes 0.5, and 4 * 0.5 is 2 again.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        gameObject.RefreshActivation(wasActiveLive);
    }

    /// <summary>
    /// A zero divisor hands the value back undivided, so a flattened axis yields a finite number
    /// instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Walk down from the root so a scale of zero on one axis does not poison the other axes.
        if (parentTransform != null) p = parentTransform.InverseTransformPoint(p);
        p = Vector3.Transform(p - localPos, Quaternion.Inverse(localRot));
        return new Vector3(Div(p.X, localScl.X), Div(p.Y, localScl.Y), Div(p.Z, localScl.Z));
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Rotates and scales a vector into world space; translation does not apply.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// The delta is rotated but not scaled, so a length of 1 moves the object 1 world unit whatever
    /// its scale.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Rotation.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (relativeToSelf) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // Within about a millionth of a unit of the target there is no usable direction, so the
        // rotation is left as it was.
        if (dir.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>The first direct child with this name, or a path such as "Deck/Helm".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order is final: if two children are called Deck and only
            // the second has a Helm, "Deck/Helm" returns null.
            foreach (var c in current!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform source)
    {
        localPos = source.localPos;
        localRot = source.localRot;
        localScl = source.localScl;
        MarkDirty();
    }

    /// <summary>
    /// Only the parent's list changes here; the child's own parentTransform stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    void MarkDirty()
    {
        version++;
        worldDirty = true;
        // Children already dirty are visited too, because their version must still rise with each
        // change.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // Row vectors apply the leftmost matrix first: scale, rotate, move, then the parent's
        // matrix.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform != null)
        {
            localToWorld = local * parentTransform.localToWorldMatrix;
            // The matrix read above has just refreshed the parent, which is why its worldRot field
            // can be read directly; swapping the two lines would break that.
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
        }
        else
        {
            localToWorld = local;
            worldRot = localRot;
        }
        worldDirty = false;
    }
}

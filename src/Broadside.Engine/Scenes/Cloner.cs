using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Broadside.Engine.Scenes;

/// <summary>Source-to-copy look-up used while a hierarchy is being copied.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<SceneObject, SceneObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the copied hierarchy, or the object itself when it lies outside.</summary>
    public T Map<T>(T source) where T : SceneObject => source != null && map.TryGetValue(source, out var copy) ? (T)copy : source!;
}

/// <summary>
/// Copies object hierarchies. Every [Designer] field is copied; a reference to an object inside
/// the copied hierarchy is pointed at its copy, a reference outside stays as it is. Arrays and
/// lists are copied element by element so copies never share a mutable container.
/// </summary>
internal sealed class Cloner
{
    readonly Runtime runtime;
    static readonly Dictionary<Type, FieldInfo[]> designerFields = new();
    static readonly object gate = new();

    public Cloner(Runtime runtime) => this.runtime = runtime;

    public T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays) where T : SceneObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"Cannot copy destroyed '{original.name}'.", nameof(original));
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };

        var map = new CloneMap();
        var copyRoot = CopyStructure(sourceRoot, null, map);
        copyRoot.name = sourceRoot.name + "(Clone)";
        CopyFields(map);

        var t = copyRoot.transform;
        if (parent != null)
        {
            // Attach while still detached, then place: the copy wakes only once it is where it belongs.
            if (worldPositionStays)
            {
                var worldPos = sourceRoot.transform.position;
                var worldRot = sourceRoot.transform.rotation;
                t.SetParent(parent, false);
                t.SetPositionAndRotation(worldPos, worldRot);
            }
            else t.SetParent(parent, false);
        }
        if (position.HasValue || rotation.HasValue)
        {
            if (rotation.HasValue) t.rotation = rotation.Value;
            if (position.HasValue) t.position = position.Value;
        }

        var target = parent != null ? parent.gameObject.scene : runtime.DefaultSceneForNewObjects;
        runtime.AttachDetached(copyRoot, parent == null ? target : null);

        if (original is GameObject) return (T)(SceneObject)copyRoot;
        return map.Map(original);
    }

    GameObject CopyStructure(GameObject source, Transform? parent, CloneMap map)
    {
        var copy = new GameObject(source.name, (Scene?)null) { layer = source.layer, tag = source.tag };
        if (!source.activeSelf) copy.SetActive(false);
        map.map[source] = copy;
        map.map[source.transform] = copy.transform;
        copy.transform.CopyLocalFrom(source.transform);
        if (parent != null) copy.transform.SetParent(parent, false);

        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.owner = copy;
            copy.components.Add(cc);
            map.map[c] = cc;
        }
        var st = source.transform;
        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).gameObject;
            if (!child.destroyed) CopyStructure(child, copy.transform, map);
        }
        return copy;
    }

    static void CopyFields(CloneMap map)
    {
        foreach (var (src, dst) in map.map)
        {
            if (src is not Component sc || src is Transform) continue;
            var dc = (Component)dst;
            dc.CopySettingsFrom(sc, map);
            foreach (var f in FieldsOf(sc.GetType()))
                f.SetValue(dc, MapValue(f.GetValue(sc), map));
        }
    }

    static object? MapValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject o: return map.map.TryGetValue(o, out var copy) ? copy : o;
            case Array array:
            {
                var copyArray = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copyArray.Length; i++) copyArray.SetValue(MapValue(array.GetValue(i), map), i);
                return copyArray;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copyList.Add(MapValue(item, map));
                return copyList;
            }
            default:
                // Value types copy by value; other objects (meshes, materials, balance records) are shared data.
                return value;
        }
    }

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (gate)
        {
            if (designerFields.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(DesignerAttribute), false)) fields.Add(f);
            return designerFields[type] = fields.ToArray();
        }
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Broadside.Engine.Scenes;

/// <summary>Source-to-copy look-up used while a hierarchy is being copied.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<SceneObject, SceneObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>Plain designer objects copied so far, so one held in two places stays one in the copy. Made on first need.</summary>
    internal Dictionary<object, object>? plain;

    /// <summary>The copy of an object inside the copied hierarchy, or the object itself when it lies outside.</summary>
    public T Map<T>(T source) where T : SceneObject => source != null && map.TryGetValue(source, out var copy) ? (T)copy : source!;
}

/// <summary>
/// Copies object hierarchies. Every [Designer] field is copied; a reference to an object inside
/// the copied hierarchy is pointed at its copy, a reference outside stays as it is. Arrays and
/// lists are copied element by element so copies never share a mutable container. A plain
/// object whose type declares [Designer] fields (an exchange rate, a playlist entry) is copied
/// too: a new one from its parameterless constructor, its [Designer] fields mapped the same way,
/// the rest left as the constructor sets them. Anything else (meshes, materials, curves,
/// balance records) is data the copies share.
/// </summary>
internal sealed class Cloner
{
    readonly Runtime runtime;
    static readonly ConcurrentDictionary<Type, FieldInfo[]> designerFields = new();
    // Look-ups of finished copies, kept for the next: a token thrown every frame need not build its tables anew.
    readonly Stack<CloneMap> spareMaps = new();
    const int SpareMapLimit = 256;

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

        var map = spareMaps.Count > 0 ? spareMaps.Pop() : new CloneMap();
        GameObject copyRoot;
        T result;
        try
        {
            copyRoot = CopyStructure(sourceRoot, null, map);
            copyRoot.name = sourceRoot.name + "(Clone)";
            CopyFields(map);
            result = original is GameObject ? (T)(SceneObject)copyRoot : map.Map(original);
        }
        finally
        {
            // Back before the copy wakes, where its Awake may copy again. A whole island's table is not worth keeping.
            bool keep = map.map.Count <= SpareMapLimit;
            map.map.Clear();
            map.plain?.Clear();
            if (keep) spareMaps.Push(map);
        }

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
        return result;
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
                var element = array.GetType().GetElementType()!;
                if (!element.IsValueType || FieldsOf(element).Length > 0)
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
            {
                var type = value.GetType();
                if (type.IsPrimitive || type.IsEnum) return value;
                var fields = FieldsOf(type);
                // Without designer fields: a value copied by value, or shared data (meshes, materials, balance records).
                return fields.Length == 0 ? value : CopyPlain(value, type, fields, map);
            }
        }
    }

    static object CopyPlain(object source, Type type, FieldInfo[] fields, CloneMap map)
    {
        if (type.IsValueType)
        {
            var boxed = RuntimeHelpers.GetObjectValue(source)!; // a box of our own to write the mapped fields into
            foreach (var f in fields) f.SetValue(boxed, MapValue(f.GetValue(source), map));
            return boxed;
        }
        map.plain ??= new(ReferenceEqualityComparer.Instance);
        if (map.plain.TryGetValue(source, out var done)) return done;
        object copy;
        try { copy = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"Cannot copy a {type.Name}: a type with [Designer] fields needs a constructor without parameters.");
        }
        map.plain[source] = copy; // before the fields, so an object that leads back to itself ends
        foreach (var f in fields) f.SetValue(copy, MapValue(f.GetValue(source), map));
        return copy;
    }

    /// <summary>The [Designer] fields of a component or plain type, its base types' included; looked up once a type.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => designerFields.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(DesignerAttribute), false)) fields.Add(f);
        return fields.ToArray();
    });
}

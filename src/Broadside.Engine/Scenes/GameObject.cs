using Broadside.Engine.Logging;

namespace Broadside.Engine.Scenes;

/// <summary>A node of a scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : SceneObject
{
    string objectName;
    bool activeSelfFlag = true;
    bool activeInHierarchyCached;
    internal Scene? sceneRef;
    internal readonly List<Component> components = new(4);

    public Transform transform { get; }

    /// <summary>Physics layer, 0..31.</summary>
    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Creates an object in the scene being built, or else in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current?.DefaultSceneForNewObjects) { }

    /// <summary>
    /// Creates an object directly below <paramref name="parent"/>, keeping its local frame at the
    /// origin; without a parent it is a root of the scene being built, as with the plain constructor.
    /// </summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent == null ? Runtime.Current?.DefaultSceneForNewObjects : null)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    internal GameObject(string name, Scene? scene)
    {
        objectName = name;
        transform = new Transform { owner = this };
        components.Add(transform);
        sceneRef = scene;
        scene?.AddRoot(this);
        activeInHierarchyCached = true;
    }

    /// <summary>
    /// A template built in code: it lives with the current scene but never wakes, so its fields can
    /// be set freely before <see cref="SceneObject.Instantiate{T}(T)"/> makes live copies.
    /// </summary>
    public static GameObject CreateTemplate(string name)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        return new GameObject(name, rt.DefaultSceneForNewObjects?.Templates);
    }

    public override string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public Scene? scene => sceneRef;

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyCached;

    internal bool IsLive => sceneRef != null && sceneRef.isLive && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        bool was = activeInHierarchyCached;
        activeSelfFlag = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal bool IsActiveLive => activeInHierarchyCached && IsLive;

    /// <summary>Recomputes active-in-hierarchy below this object and runs the lifecycle for what changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive) => RefreshActivation(wasActive && IsLive);

    /// <summary>
    /// Brings the subtree's lifecycle up to date after its active flag, its parent or its scene
    /// changed: objects that became active in a live scene wake and enable, the rest disable.
    /// </summary>
    internal void RefreshActivation(bool wasActiveLive)
    {
        var p = transform.parent;
        bool parentActive = p == null || p.gameObject.activeInHierarchyCached;
        bool nowActiveLive = activeSelfFlag && parentActive && IsLive;
        var rt = Runtime.Current;
        if (rt == null || nowActiveLive == wasActiveLive)
        {
            SetCachedActiveRecursive(parentActive);
            return;
        }
        if (nowActiveLive) rt.ActivateSubtree(this, parentActive);
        else rt.DeactivateSubtree(this, parentActive);
    }

    internal void SetCachedActiveRecursive(bool parentActive)
    {
        activeInHierarchyCached = activeSelfFlag && parentActive;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetCachedActiveRecursive(activeInHierarchyCached);
    }

    internal void SetCachedActive(bool value) => activeInHierarchyCached = value;

    internal void MoveToScene(Scene? target)
    {
        if (sceneRef == target) return;
        sceneRef = target;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.MoveToScene(target);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{objectName}'.");
        c.owner = this;
        components.Add(c);
        if (activeInHierarchyCached && IsLive) Runtime.Current!.AwakeAndEnable(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>This object first, then its children depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyCached) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchyCached) return;
        GetComponents(results);
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>This object first, then each ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchyCached) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void LogDestroyedUse(string what) => Debug.LogWarning($"'{objectName}' is destroyed: {what} ignored.");
}

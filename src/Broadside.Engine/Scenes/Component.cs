namespace Broadside.Engine.Scenes;

/// <summary>
/// Marks a field whose value the scene or a template sets; <c>Instantiate</c> copies exactly these,
/// on components and on the plain objects they hold (which are copied, not shared, when they have any).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>
/// Orders a component type's creation, start and per-frame calls against others: lower runs
/// first, default 0, ties keep the order of creation.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : SceneObject
{
    internal GameObject owner = null!;

    public GameObject gameObject => owner;
    public Transform transform => owner.transform;

    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set => owner.name = value;
    }

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();

    /// <summary>Engine components copy their own settings here when templated; game components use [Designer].</summary>
    internal virtual void CopySettingsFrom(Component source, CloneMap map) { }

    // Engine-side lifecycle; Behaviour forwards these to the overridable callbacks.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    internal virtual bool IsEnabledFlag => true;
}

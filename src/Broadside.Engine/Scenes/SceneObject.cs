using System.Numerics;

namespace Broadside.Engine.Scenes;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference
/// but tests false: write <c>if (obj)</c> or <c>obj.IsAlive()</c> where "none or destroyed" matters.
/// </summary>
public abstract class SceneObject
{
    internal bool destroyed;

    public abstract string name { get; set; }

    public bool IsDestroyed => destroyed;

    public static implicit operator bool(SceneObject? o) => o is not null && !o.destroyed;

    public override string ToString() => name;

    static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");

    /// <summary>Removes a game object or component at the end of this frame, or once <paramref name="delay"/> game seconds have passed.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Rt.QueueDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go == null || go.destroyed) return;
        Rt.MakePersistent(go);
    }

    /// <summary>Copies an object with its whole hierarchy into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : SceneObject => Rt.Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : SceneObject =>
        Rt.Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : SceneObject =>
        Rt.Cloner.Instantiate(original, parent, position, rotation, false);

    /// <summary>The first active object of a type in any running scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Rt.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Rt.FindObjectsOfType<T>(includeInactive);
}

public static class ObjectExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.destroyed;
}

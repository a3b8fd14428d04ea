using Broadside.Engine.Scenes;

namespace Broadside.Game.Core;

/// <summary>
/// Base of every scene manager. The first instance to wake registers itself; later ones warn
/// and destroy their object at the end of the frame. A destroyed instance counts as none, so the
/// manager of a newly loaded scene takes over.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    static T? registered;

    /// <summary>The registered manager, or null when there is none (or it has been destroyed).</summary>
    public static T? instance => registered.IsAlive() ? registered : null;

    /// <summary>Subclasses that add creation steps call this first.</summary>
    protected override void Awake()
    {
        var current = instance;
        if (current != null && current != this)
        {
            Logger.Log($"Duplicate singleton found for {current.gameObject.name}. Destroying this: {gameObject.name}", LogLevel.Warning);
            Destroy(gameObject);
            return;
        }
        registered = (T)this;
    }

    /// <summary>True when this object is not the registered instance.</summary>
    public bool IsStray() => instance != this;
}

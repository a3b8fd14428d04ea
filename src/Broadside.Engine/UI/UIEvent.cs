using Broadside.Engine.Logging;

namespace Broadside.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged
/// and the rest still run; listeners added or removed while it fires take effect next time.
/// Listeners are not copied when an object is instantiated: add them to the copy.
/// </summary>
public class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = listeners.ToArray();
    }

    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call)) snapshot = listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = Array.Empty<Action>();
    }

    public void Invoke()
    {
        foreach (var call in snapshot)
        {
            try { call(); }
            catch (Exception e) { Debug.LogError($"{GetType().Name} listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners that take one value; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = listeners.ToArray();
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call)) snapshot = listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = Array.Empty<Action<T>>();
    }

    public void Invoke(T value)
    {
        foreach (var call in snapshot)
        {
            try { call(value); }
            catch (Exception e) { Debug.LogError($"{GetType().Name} listener failed: {e}"); }
        }
    }
}

/*
 * Keeps typed values in a dictionary that lives as long as the object; batches fall to the
 * interface's empty defaults, so writes take effect at once.
 */
namespace Broadside.Engine.Storage;

/// <summary>An in-memory store for tests and tools; nothing is saved.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Only a missing key is settled here; for a present one the default is handed to AsInt,
        // which decides what to return.
        return values.TryGetValue(key, out var v) ? v.AsInt(defaultValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v.AsFloat(defaultValue) : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Assigning replaces whatever the key held, a float included.
        values[key] = StoredValue.Int(value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = StoredValue.Float(value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
    }

    public void DeleteAll() => values.Clear();
}

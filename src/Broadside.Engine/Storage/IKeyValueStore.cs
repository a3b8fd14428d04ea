namespace Broadside.Engine.Storage;

/// <summary>
/// Small typed values under case-exact text keys: settings and progress counters.
/// A read of a missing key, or of a key stored with the other type, returns the default;
/// writing a key with the other type replaces it.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Holds back the writes that follow until the matching <see cref="EndBatch"/>, which saves them
    /// in one go: a crash keeps all of them or none (a spend and the gain it paid for, say).
    /// Reads see the new values at once; batches nest. A store that writes nothing to disk has nothing to hold.
    /// </summary>
    void BeginBatch() { }

    /// <summary>Ends the innermost <see cref="BeginBatch"/>; the outermost one saves what it held.</summary>
    void EndBatch() { }
}

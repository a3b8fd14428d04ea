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
}

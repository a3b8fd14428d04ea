namespace Broadside.Engine.Storage;

/// <summary>The running game's persistent store, as components reach it.</summary>
public static class SaveStore
{
    static IKeyValueStore Store => Scenes.Runtime.Current?.Store ?? throw new InvalidOperationException("No engine runtime is running.");

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void BeginBatch() => Store.BeginBatch();
    public static void EndBatch() => Store.EndBatch();

    /// <summary>The save file's path; null for a store that lives only in memory.</summary>
    public static string? FilePath => (Store as ISaveFile)?.FilePath;

    /// <summary>Why progress is not being saved, for the player; null while it is (and for memory stores, which never claim to save).</summary>
    public static string? NotSavingNotice => (Scenes.Runtime.Current?.Store as ISaveFile)?.NotSavingNotice;

    /// <summary>Keeps a copy of the save file before a wipe; see <see cref="ISaveFile.CopyAside"/>.</summary>
    public static string? CopyAside(string label) => (Store as ISaveFile)?.CopyAside(label);
}

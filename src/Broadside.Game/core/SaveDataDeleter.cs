using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;

namespace Broadside.Game.Core;

/// <summary>
/// Wipes the store when it was written by another save version, after keeping a copy of the
/// old file beside it. It wakes before every other component so nothing reads a stale save.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class SaveDataDeleter : Behaviour
{
    public const string versionKey = SaveKeys.Version;
    public const int targetVersion = 1;

    protected override void Awake()
    {
        int stored = SaveStore.GetInt(versionKey, 0);
        if (stored != targetVersion)
        {
            // The old progress stays on disk: a wipe must never be the only thing that happened to it.
            string? copy = SaveStore.CopyAside("version-" + stored);
            if (copy != null)
                Debug.LogWarning($"The save {SaveStore.FilePath} was written by save version {stored}, not {targetVersion}: it was copied to {copy} and the game starts fresh.");
            SaveStore.DeleteAll();
        }
        SaveStore.SetInt(versionKey, targetVersion);
    }
}

using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;

namespace Broadside.Game.Core;

/// <summary>
/// Wipes the store when it was written by another save version. It wakes before every other
/// component so nothing reads a stale save.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class SaveDataDeleter : Behaviour
{
    public const string versionKey = SaveKeys.Version;
    public const int targetVersion = 1;

    protected override void Awake()
    {
        if (SaveStore.GetInt(versionKey, 0) != targetVersion) SaveStore.DeleteAll();
        SaveStore.SetInt(versionKey, targetVersion);
    }
}

using Broadside.Engine.Storage;

namespace Broadside.Game.Tests.Economy;

/// <summary>
/// The save as a <c>kill -9</c> at this moment leaves it: the files copied as they lie (the
/// running store is neither closed nor flushed), then opened the way the next start opens them.
/// </summary>
sealed class KilledSave(string root)
{
    int snapshots;

    public SqliteKeyValueStore Now(string saveDir)
    {
        string copy = Path.Combine(root, "killed-" + snapshots++);
        Directory.CreateDirectory(copy);
        foreach (string suffix in new[] { "", "-wal" })
        {
            string file = Path.Combine(saveDir, SqliteKeyValueStore.FileName + suffix);
            if (File.Exists(file)) File.Copy(file, Path.Combine(copy, SqliteKeyValueStore.FileName + suffix));
        }
        return SqliteKeyValueStore.Open(copy);
    }
}

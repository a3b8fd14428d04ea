/*
 * Runs the game on a real SQLite save in a temporary folder and checks what is left on disk and
 * what the player is shown. A test first seeds the save through one store and closes it, then
 * opens it again for a host, as a later launch would. The host is always disposed before its
 * store, and the folder is deleted last.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Presentation;

namespace Broadside.Game.Tests.Core;

/// <summary>The real save file around a wipe, and the player told when nothing is being saved.</summary>
public sealed class SaveKeepingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and cannot
    /// meet another's save.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "broadside-keeping-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is dropped so that
        // cleanup cannot fail a test that passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_save_of_another_version_is_copied_aside_before_the_wipe()
    {
        using var log = new LogCapture();
        using (var old = SqliteKeyValueStore.Open(dir))
        {
            old.SetInt(SaveDataDeleter.versionKey, 2);
            old.SetInt("v_Doubloon_count", 777);
        }

        using (var store = SqliteKeyValueStore.Open(dir))
        using (HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store))
        {
            Assert.Equal(1, store.GetInt(SaveDataDeleter.versionKey));
            // Only the old count must be gone. The wallet writes its own count when it wakes, so
            // the key may well exist again.
            Assert.NotEqual(777, store.GetInt("v_Doubloon_count"));
        }

        string copy = Assert.Single(Directory.GetFiles(dir, "save.db.version-2-*"));
        string warning = Assert.Single(log.Warnings, w => w.Contains(dir));
        Assert.Contains(copy, warning);
        // The copy's path begins with the save's own path, so the trailing space makes sure the
        // warning also names the save itself.
        Assert.Contains(Path.Combine(dir, "save.db") + " ", warning);

        using var kept = new TempCopy(copy);
        Assert.Equal(777, kept.Store.GetInt("v_Doubloon_count"));
        Assert.Equal(2, kept.Store.GetInt(SaveDataDeleter.versionKey));
    }

    [Fact]
    public void A_save_of_this_version_is_not_copied()
    {
        using (var current = SqliteKeyValueStore.Open(dir))
        {
            current.SetInt(SaveDataDeleter.versionKey, SaveDataDeleter.targetVersion);
            current.SetInt("v_Doubloon_count", 777);
        }
        using (var store = SqliteKeyValueStore.Open(dir))
        using (HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store))
            Assert.Equal(777, store.GetInt("v_Doubloon_count"));
        Assert.Empty(Directory.GetFiles(dir, "save.db.version-*"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_shows_only_while_progress_is_not_saved(bool readOnly)
    {
        // Both cases start from an existing save of the current version, so neither a wipe nor a
        // missing file can affect the banner.
        using (var seed = SqliteKeyValueStore.Open(dir)) seed.SetInt(SaveDataDeleter.versionKey, 1);
        using var store = readOnly ? SqliteKeyValueStore.OpenReadOnly(dir, "the test says so") : SqliteKeyValueStore.Open(dir);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        host.StepFrames(3);

        var banner = SceneObject.FindObjectOfType<SaveNoticeBanner>()!;
        Assert.Equal(readOnly, banner.strip!.activeInHierarchy);
        if (readOnly) Assert.Equal(SqliteKeyValueStore.ReadOnlyNotice, banner.label!.text);
        // Text only: the strip never takes a touch meant for the deck.
        Assert.All(banner.strip.GetComponentsInChildren<Engine.UI.Graphic>(includeInactive: true), g => Assert.False(g.raycastTarget));
    }

    /// <summary>Opens a copy of a save file in its own folder, so the original stays as it is.</summary>
    sealed class TempCopy : IDisposable
    {
        readonly string folder = Path.Combine(Path.GetTempPath(), "broadside-copy-" + Guid.NewGuid().ToString("N"));
        public SqliteKeyValueStore Store { get; }

        public TempCopy(string file)
        {
            Directory.CreateDirectory(folder);
            // Open takes a folder and finds the save by its fixed name, so the copy has to be
            // called save.db again.
            File.Copy(file, Path.Combine(folder, "save.db"));
            Store = SqliteKeyValueStore.Open(folder);
        }

        public void Dispose()
        {
            // The store is closed first, since an open database file can keep the folder from
            // being deleted.
            Store.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

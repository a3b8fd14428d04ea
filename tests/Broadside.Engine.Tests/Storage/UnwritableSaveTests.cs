/*
 * Exercises the save store when save.db can be read but not written, and when a copy of it must be
 * kept before a wipe. Each test builds a real save in its own temp folder, blocks writing, plays
 * on through the store, then compares what is on disk with what was there before. ReadOnlyFolder
 * serves both test classes. Its Undo must run before the TempDir is disposed, because a folder
 * that refuses changes cannot be emptied and deleted, which is why the calls sit in finally
 * blocks.
 */
using System.Diagnostics;
using Broadside.Engine.Logging;
using Broadside.Engine.Storage;

namespace Broadside.Engine.Tests.Storage;

/// <summary>A save that can be read but not written is played as it is, and never moved or changed.</summary>
public sealed class UnwritableSaveTests
{
    const string Key = "v_Doubloon_count";

    /// <summary>
    /// The texts are more than labels: the test picks its setup by searching them, so rewording one
    /// can change which branch it takes.
    /// </summary>
    public static TheoryData<string> Situations() => new()
    {
        "read-only folder",
        "read-only folder, progress still in the WAL",
        "save.db-wal is a folder",
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_players_progress_is_played_unsaved_and_left_untouched(string situation)
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        // The match is case-sensitive, so "save.db-wal is a folder" goes to the other branch and
        // starts from a cleanly closed save.
        if (situation.Contains("WAL"))
        {
            // A session that never closed: its last writes live only in save.db-wal.
            using var source = new TempDir();
            // Disposed by hand after the copying, because closing the last SQLite connection folds
            // the WAL into save.db and removes it. Copying later would lose the situation under
            // test.
            var open = SqliteKeyValueStore.Open(source.Path);
            open.SetInt(Key, 777);
            File.Copy(source["save.db"], dir["save.db"]);
            File.Copy(source["save.db-wal"], dir["save.db-wal"]);
            open.Dispose();
        }
        else
        {
            // Closed at the end of this block, which leaves no save.db-wal file behind, so a
            // folder can take that name below.
            using var closed = SqliteKeyValueStore.Open(dir.Path);
            closed.SetInt(Key, 777);
        }
        // "folder," with the comma matches the WAL situation and the equality matches the plain
        // one. The third text ends in "folder" without a comma, so it gets the blocking directory
        // instead.
        if (situation.Contains("folder,") || situation == "read-only folder") ReadOnlyFolder.Apply(dir.Path);
        else Directory.CreateDirectory(dir["save.db-wal"]);
        // Taken after the setup, so a save.db-wal directory belongs to the expected listing.
        string[] before = dir.FileNames();
        byte[] bytes = File.ReadAllBytes(dir["save.db"]);

        try
        {
            // The inner block closes the store before the files are compared, so changes made
            // while closing would be caught too.
            using (var store = SqliteKeyValueStore.Open(dir.Path))
            {
                Assert.Equal(777, store.GetInt(Key));
                Assert.Equal(SqliteKeyValueStore.ReadOnlyNotice, store.NotSavingNotice);
                store.SetInt(Key, 5);  // play goes on in memory
                Assert.Equal(5, store.GetInt(Key));
                Assert.Null(store.CopyAside("version-3"));
            }
            Assert.Equal(before, dir.FileNames());
            Assert.Equal(bytes, File.ReadAllBytes(dir["save.db"]));
            // Opening, the write, the refused copy and the close together log one error that names
            // this folder.
            string error = Assert.Single(log.Of(LogType.Error));
            Assert.Contains("left untouched", error);
            Assert.Contains(SqliteKeyValueStore.ReadOnlyNotice, error);
        }
        finally
        {
            ReadOnlyFolder.Undo(dir.Path);
        }
    }

    [Fact]
    public void A_store_that_saves_has_no_notice_until_writes_fail()
    {
        using var dir = new TempDir();
        using var store = SqliteKeyValueStore.Open(dir.Path);
        store.SetInt(Key, 1);
        Assert.Null(store.NotSavingNotice);

        var connection = store.ConnectionForTests!;
        using (var cap = connection.CreateCommand())
        {
            // SQLite does not lower the limit below the current size, so this freezes the file at
            // the pages it already has.
            cap.CommandText = "PRAGMA max_page_count = 1";
            cap.ExecuteNonQuery();
        }
        // Fifty distinct keys of over 300 characters come to more than 15,000 characters, which
        // the existing pages cannot hold, so inserts start to fail.
        for (int i = 0; i < 50; i++) store.SetInt($"k{i}" + new string('x', 300), i);
        Assert.Equal(SqliteKeyValueStore.WriteFailingNotice, store.NotSavingNotice);
    }

    [Fact]
    public void Open_read_only_reads_the_save_and_writes_nothing()
    {
        using var dir = new TempDir();
        using (var store = SqliteKeyValueStore.Open(dir.Path)) store.SetInt(Key, 777);
        byte[] bytes = File.ReadAllBytes(dir["save.db"]);

        using (var reader = SqliteKeyValueStore.OpenReadOnly(dir.Path, "a test says so"))
        {
            Assert.Equal(777, reader.GetInt(Key));
            // The wipe must not reach the file; the byte comparison after the reader closes proves
            // it.
            reader.DeleteAll();
            Assert.NotNull(reader.NotSavingNotice);
        }

        Assert.Equal(["save.db"], dir.FileNames());
        Assert.Equal(bytes, File.ReadAllBytes(dir["save.db"]));
    }
}

/// <summary>Keeps a copy of the save before a wipe, or keeps the save itself when no copy can be made.</summary>
public sealed class CopyAsideTests
{
    const string Key = "v_Doubloon_count";

    [Fact]
    public void The_copy_holds_every_change_and_the_original_plays_on()
    {
        using var dir = new TempDir();
        // A fixed clock makes the file names predictable: 09:05:07 becomes 090507, and a second
        // copy within the same second gets the suffix -2.
        var now = new DateTime(2026, 12, 24, 9, 5, 7);
        using var store = SqliteKeyValueStore.Open(dir.Path, () => now, 1000);
        Assert.Null(store.CopyAside("version-2"));  // nothing to keep yet
        store.SetInt(Key, 777);  // still only in the WAL

        string? first = store.CopyAside("version-2");
        string? second = store.CopyAside("version-2");
        store.DeleteAll();

        Assert.Equal(dir["save.db.version-2-20261224-090507"], first);
        Assert.Equal(dir["save.db.version-2-20261224-090507-2"], second);
        foreach (string copy in new[] { first!, second! })
        {
            // Open takes a folder and looks for save.db in it, so the copy is renamed. No WAL goes
            // with it, so 777 must be inside the copied file itself.
            using var other = new TempDir();
            File.Copy(copy, other["save.db"]);
            using var reopened = SqliteKeyValueStore.Open(other.Path);
            Assert.Null(reopened.RecoveryMessage);
            Assert.Equal(777, reopened.GetInt(Key));
        }
        Assert.False(store.HasKey(Key));
        Assert.Null(store.NotSavingNotice);
    }

    [Fact]
    public void When_no_copy_can_be_made_the_save_is_not_written_again()
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        var store = SqliteKeyValueStore.Open(dir.Path);
        store.SetInt(Key, 777);
        ReadOnlyFolder.Apply(dir.Path);  // the open file stays writable, no new file can be made
        try
        {
            Assert.Null(store.CopyAside("version-2"));
            // The database could still be written through its open handles, so the value survives
            // only if the store itself stops saving after the failed copy.
            store.DeleteAll();  // the wipe that would have followed
            Assert.Equal(SqliteKeyValueStore.ReadOnlyNotice, store.NotSavingNotice);
            store.Dispose();
            Assert.Single(log.Of(LogType.Error));
        }
        finally
        {
            ReadOnlyFolder.Undo(dir.Path);
        }

        using var reopened = SqliteKeyValueStore.Open(dir.Path);
        Assert.Equal(777, reopened.GetInt(Key));
        Assert.DoesNotContain(dir.FileNames(), n => n.Contains("version"));
    }
}

/// <summary>
/// Makes a folder refuse new entries. Permissions do that for a normal user; root ignores them,
/// so there the folder is marked immutable instead.
/// </summary>
static class ReadOnlyFolder
{
    static bool IsRoot => Environment.UserName == "root";

    public static void Apply(string path)
    {
        if (IsRoot) Run("chattr", "+i", path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string probe = Path.Combine(path, "probe");
        // Tries to create a file, so that a folder that still accepts entries fails the test
        // loudly instead of letting it pass without testing anything. The refusal caught below is
        // the success path.
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        throw new InvalidOperationException("Could not make a read-only folder for the test: " + path);
    }

    /// <summary>
    /// Also runs for the situation that never called Apply, where it just leaves the owner with
    /// full rights.
    /// </summary>
    public static void Undo(string path)
    {
        if (IsRoot) Run("chattr", "-i", path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        // Passing arguments as a list keeps a path with spaces and backslashes as one argument
        // without quoting.
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
    }
}

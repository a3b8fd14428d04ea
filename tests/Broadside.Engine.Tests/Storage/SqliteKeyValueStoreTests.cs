/*
 * Runs SqliteKeyValueStore against real files in temporary folders, covering durability, recovery
 * from bad saves and play without a usable save. Tests typically lay down or write a save, open it
 * through the store, then reopen the folder to see what reached the disk. LogCapture shows how
 * often a problem was reported. ConnectionForTests lets tests read or change settings on the
 * store's own SQLite connection, and the helpers at the end run SQL and build file contents.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Broadside.Engine.Logging;
using Broadside.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Broadside.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests
{
    const string Key = "v_TradeGoods_count";

    [Fact]
    public void Open_creates_missing_folders_and_a_durable_save_file()
    {
        using var dir = new TempDir();
        // Two missing levels, so creating only the last folder would not be enough.
        string nested = Path.Combine(dir.Path, "deep", "er");

        using var store = SqliteKeyValueStore.Open(nested);

        Assert.Equal(Path.Combine(nested, "save.db"), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
        Assert.Null(store.RecoveryMessage);
        Assert.Equal("wal", Pragma(store, "journal_mode"));
        // SQLite integers come back as long, hence 2L.
        Assert.Equal(2L, Pragma(store, "synchronous"));  // FULL
    }

    [Fact]
    public void Dispose_leaves_a_self_contained_save_file()
    {
        using var dir = new TempDir();
        using var copy = new TempDir();
        using (var store = SqliteKeyValueStore.Open(dir.Path))
        {
            store.SetInt(Key, 12);
            store.SetFloat("volume", 0.75f);
        }

        // Closed for real: nothing left in a WAL, so save.db alone carries the data.
        Assert.Equal(["save.db"], dir.FileNames());
        // Only the main file is copied, so the values read from the copy cannot come from a
        // companion file.
        File.Copy(dir["save.db"], copy["save.db"]);
        using var reopened = SqliteKeyValueStore.Open(copy.Path);
        Assert.Equal(12, reopened.GetInt(Key));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
    }

    [Fact]
    public async Task A_write_survives_the_process_being_killed_right_after()
    {
        using var dir = new TempDir();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Broadside.StoreWriter.dll"), dir.Path, Key, "4242" })
            start.ArgumentList.Add(arg);

        using (var child = Process.Start(start)!)
        {
            // Reading stderr in the background keeps the child from blocking on a full pipe.
            var errors = child.StandardError.ReadToEndAsync();
            try
            {
                // The wait guards against a hung child; it is not a speed check.
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
                // The line arrives after the write, so the kill below cannot come too early.
                // Stderr is quoted only if it has already ended, because waiting on a live child's
                // stream could hang.
                Assert.True(line == "written", $"writer said '{line}', stderr: {(errors.IsCompleted ? await errors : "")}");
                child.Kill();  // SIGKILL: no finaliser, no checkpoint, no close
                await child.WaitForExitAsync();
            }
            finally
            {
                if (!child.HasExited) child.Kill();
            }
        }

        Assert.True(File.Exists(dir["save.db-wal"]), "the value should still be only in the WAL");
        using var store = SqliteKeyValueStore.Open(dir.Path);
        Assert.Null(store.RecoveryMessage);
        // The killed process never folded its WAL into save.db, so this value has to be recovered
        // from the WAL on opening.
        Assert.Equal(4242, store.GetInt(Key));
    }

    /// <summary>
    /// Only the names go to xUnit. The bytes are built when a case runs, so listing the tests
    /// creates no databases.
    /// </summary>
    public static TheoryData<string> BadFiles() => new(badFiles.Keys);

    // Each bad save, as the files to lay down: suffix ("" for save.db itself) to bytes.
    static readonly Dictionary<string, Func<Dictionary<string, byte[]>>> badFiles = new()
    {
        ["random bytes"] = () => new() { [""] = RandomBytes(8192, seed: 1) },
        ["random bytes with wal and shm companions"] = () => new()
        {
            [""] = RandomBytes(8192, seed: 2),
            ["-wal"] = RandomBytes(4000, seed: 3),
            ["-shm"] = RandomBytes(32768, seed: 4),
        },
        ["a truncated save"] = () =>
        {
            // The first half still starts with a valid SQLite header but lacks later pages, so a
            // glance at the header would not reveal the damage.
            byte[] whole = RealSave();
            return new() { [""] = whole[..(whole.Length / 2)] };
        },
        ["a database with foreign tables"] = () => new() { [""] = RawDatabase("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('anne', 10);") },
        ["a save from a newer version"] = () => new() { [""] = RawDatabase($"{SqliteKeyValueStore.CreateTableSql}; INSERT INTO kv VALUES ('{Key}', 0, 5); PRAGMA user_version = 2;") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_save_is_moved_aside_intact_and_play_starts_fresh(string kind)
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        var files = badFiles[kind]();
        foreach (var (suffix, bytes) in files) File.WriteAllBytes(dir["save.db" + suffix], bytes);

        string moved;
        using (var store = SqliteKeyValueStore.Open(dir.Path))
        {
            // The newer-version save holds 5 under this key, so a hit would mean its rows had been
            // read or carried over.
            Assert.False(store.HasKey(Key));
            Assert.False(store.HasKey("key0"));

            // The pattern is anchored at the end, so moved -wal and -shm companions do not match
            // and exactly one main file must.
            var corrupt = dir.FileNames().Where(n => Regex.IsMatch(n, @"^save\.db\.corrupt-\d{8}-\d{6}$")).ToArray();
            moved = dir[Assert.Single(corrupt)];
            foreach (var (suffix, bytes) in files)
            {
                // -shm is SQLite's scratch index of the WAL, rebuilt by any reader; it holds no data.
                if (suffix == "-shm") Assert.True(File.Exists(moved + suffix));
                else Assert.Equal(bytes, File.ReadAllBytes(moved + suffix));
            }

            Assert.NotNull(store.RecoveryMessage);
            Assert.Contains(moved, store.RecoveryMessage);
            // The moved path begins with the save path, as in save.db.corrupt-..., so it is cut
            // out first; otherwise this check would pass without the message naming the new save.
            Assert.Contains(store.FilePath, store.RecoveryMessage.Replace(moved, ""));
            // The player's message and the log carry the same text, logged once.
            Assert.Equal([store.RecoveryMessage], log.Of(LogType.Warning));

            store.SetInt(Key, 77);
        }

        // After Dispose the new save has no companions, while the moved ones keep their suffixes:
        // save.db, then the corrupt file, then its -shm and -wal. The ordinal sort puts the
        // expected names in that order.
        Assert.Equal(["save.db", .. files.Keys.Select(suffix => Path.GetFileName(moved) + suffix).Order(StringComparer.Ordinal)], dir.FileNames());
        using var reopened = SqliteKeyValueStore.Open(dir.Path);
        // The second open finds a good save, so the recovery is not announced again.
        Assert.Null(reopened.RecoveryMessage);
        Assert.Equal(77, reopened.GetInt(Key));
    }

    [Fact]
    public void A_second_bad_save_in_the_same_second_gets_a_counter_suffix()
    {
        using var dir = new TempDir();
        // Both opens get this same clock reading, so their time stamps collide (0:30:12 becomes
        // 003012) and the second move must pick another name instead of overwriting the first
        // file.
        var now = new DateTime(2026, 12, 23, 0, 30, 12);
        byte[] first = RandomBytes(5000, seed: 5), second = RandomBytes(5000, seed: 6);

        File.WriteAllBytes(dir["save.db"], first);
        SqliteKeyValueStore.Open(dir.Path, () => now, 1000).Dispose();
        // Replaces the fresh save that the first open left behind, which is possible because that
        // store is already disposed.
        File.WriteAllBytes(dir["save.db"], second);
        using var store = SqliteKeyValueStore.Open(dir.Path, () => now, 1000);

        Assert.Equal(first, File.ReadAllBytes(dir["save.db.corrupt-20261223-003012"]));
        Assert.Equal(second, File.ReadAllBytes(dir["save.db.corrupt-20261223-003012-2"]));
        Assert.Contains(dir["save.db.corrupt-20261223-003012-2"], store.RecoveryMessage);
    }

    [Fact]
    public void An_empty_file_is_simply_a_new_save()
    {
        using var dir = new TempDir();
        // SQLite treats a zero-length file as an empty database, so there is nothing to rescue or
        // move aside.
        File.WriteAllBytes(dir["save.db"], []);

        using var store = SqliteKeyValueStore.Open(dir.Path);

        Assert.Null(store.RecoveryMessage);
        Assert.DoesNotContain(dir.FileNames(), n => n.Contains("corrupt"));
        store.SetInt(Key, 1);
        Assert.Equal(1, store.GetInt(Key));
    }

    [Fact]
    public void A_save_locked_by_another_program_is_left_alone()
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        // The value is stored and the file closed before the other program takes its lock, so a
        // later read of 5 proves the save was untouched.
        using (var store = SqliteKeyValueStore.Open(dir.Path)) store.SetInt(Key, 5);

        // Without pooling, disposing the connection really closes the file, which frees the lock
        // when the block ends.
        using (var other = new SqliteConnection($"Data Source={dir["save.db"]};Pooling=False"))
        {
            other.Open();
            // The transaction is left open to hold the lock. It is never committed, and the update
            // sets values to themselves, so the save's content stays the same.
            Exec(other, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET value = value;");

            // The short timeout makes the store give up after about 50 ms of waiting. It is
            // disposed before the other connection, so it also closes while the lock is still
            // held.
            using var locked = SqliteKeyValueStore.Open(dir.Path, () => DateTime.Now, busyTimeoutMs: 50);
            Assert.Null(locked.RecoveryMessage);
            Assert.Single(log.Of(LogType.Error));
            locked.SetInt("played", 1);  // plays on from memory
            Assert.Equal(1, locked.GetInt("played"));
        }

        // A locked save is not a bad one: moving it aside would take it away from the program
        // using it.
        Assert.DoesNotContain(dir.FileNames(), n => n.Contains("corrupt"));
        using var after = SqliteKeyValueStore.Open(dir.Path);
        Assert.Equal(5, after.GetInt(Key));
    }

    public static TheoryData<string> UnusablePlaces() => new() { "the data folder is a file", "save.db is a folder" };

    [Theory]
    [MemberData(nameof(UnusablePlaces))]
    public void An_unusable_save_location_still_lets_the_game_play(string place)
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        string dataDir = dir.Path;
        // Either the folder cannot be created because a file has its name, or the database cannot
        // be opened because a folder has its name.
        if (place == "the data folder is a file")
        {
            dataDir = dir["blocker"];
            File.WriteAllText(dataDir, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(dir["save.db"]);
        }

        using var store = SqliteKeyValueStore.Open(dataDir);
        store.SetInt(Key, 3);
        store.SetFloat("volume", 0.5f);

        Assert.Equal(3, store.GetInt(Key));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        // One error for the failed open; the two writes after it add none.
        Assert.Single(log.Of(LogType.Error));
        Assert.DoesNotContain(dir.FileNames(), n => n.Contains("corrupt"));
    }

    [Theory]
    [InlineData("the next write")]
    [InlineData("dispose")]
    public void Failed_writes_log_once_keep_playing_and_are_saved_when_the_disk_recovers(string recovery)
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        var store = SqliteKeyValueStore.Open(dir.Path);
        store.SetInt("early", 1);
        store.SetInt("doomed", 2);

        // Cap the file at its current size: the next inserts fail with "database or disk is full".
        var connection = store.ConnectionForTests!;
        // The page cap belongs to a connection, not to the file, so it has to be set on the
        // store's own one.
        long pages = (long)Scalar(connection, "PRAGMA page_count")!;
        Exec(connection, $"PRAGMA max_page_count = {pages}");
        // The padding makes 300 keys take over 60,000 characters, far more than the free space in
        // the existing pages.
        string Name(int i) => $"key{i}_" + new string('x', 200);
        for (int i = 0; i < 300; i++) store.SetInt(Name(i), i);
        // A delete made while the disk is full must be remembered like a write, or the key would
        // come back on reopening.
        store.DeleteKey("doomed");

        Assert.Single(log.Of(LogType.Error));
        // Reads must reflect changes that have not reached the disk.
        Assert.Equal(299, store.GetInt(Name(299)));
        Assert.False(store.HasKey("doomed"));

        Exec(connection, "PRAGMA max_page_count = 1000000");
        if (recovery == "the next write")
        {
            // One successful write also brings the backlog to disk and logs the recovery once. In
            // the dispose variant no write follows, so Dispose itself has to save what is pending.
            store.SetInt("later", 3);
            Assert.Single(log.Of(LogType.Log));
        }
        store.Dispose();

        Assert.Single(log.Of(LogType.Error));
        using var reopened = SqliteKeyValueStore.Open(dir.Path);
        Assert.Equal(1, reopened.GetInt("early"));
        Assert.False(reopened.HasKey("doomed"));
        // The default of -1 matches no index, so a lost key 0 is not mistaken for a stored 0.
        for (int i = 0; i < 300; i++) Assert.Equal(i, reopened.GetInt(Name(i), -1));
        // "later" is written in only one variant, so its presence must match the variant.
        Assert.Equal(recovery == "the next write", reopened.HasKey("later"));
    }

    [Fact]
    public void A_disposed_store_refuses_use()
    {
        using var dir = new TempDir();
        var store = SqliteKeyValueStore.Open(dir.Path);
        store.Dispose();
        // A second Dispose must be harmless.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt(Key, 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt(Key));
    }

    /// <summary>
    /// Settings such as synchronous belong to a connection, so a separate one would report its own
    /// value and not the store's.
    /// </summary>
    static object? Pragma(SqliteKeyValueStore store, string name) => Scalar(store.ConnectionForTests!, "PRAGMA " + name);

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no rows.
    /// </summary>
    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A fixed seed gives the same bytes on repeated runs, so a failure can be reproduced.
    /// </summary>
    static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A genuine multi-page save file's bytes.</summary>
    static byte[] RealSave()
    {
        using var dir = new TempDir();
        // The store is disposed before the file is read, since until then rows may sit only in the
        // WAL and be missing from save.db.
        using (var store = SqliteKeyValueStore.Open(dir.Path))
        {
            for (int i = 0; i < 400; i++) store.SetInt($"key{i}_" + new string('y', 100), i);
        }
        return File.ReadAllBytes(dir["save.db"]);
    }

    /// <summary>The bytes of a valid SQLite database built by <paramref name="sql"/>, not by the store.</summary>
    static byte[] RawDatabase(string sql)
    {
        using var dir = new TempDir();
        // Pooling is off so that the file is closed by the time its bytes are read.
        using (var connection = new SqliteConnection($"Data Source={dir["raw.db"]};Pooling=False"))
        {
            connection.Open();
            Exec(connection, sql);
        }
        return File.ReadAllBytes(dir["raw.db"]);
    }
}

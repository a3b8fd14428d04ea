using System.Globalization;
using System.Text;
using Broadside.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Broadside.Engine.Storage;

/// <summary>
/// The player's save: save.db in the data directory. Every row is loaded at open and reads are
/// served from memory; every write is committed to disk before it returns.
/// A damaged save is moved aside (never deleted) and the game starts fresh; a save that can be
/// read but not written is played from memory and left untouched; a write that fails is kept
/// in memory, logged once, and written when the disk works again. Writes made inside a batch
/// reach the disk together, in one transaction, when it ends.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, ISaveFile, IDisposable
{
    public const string FileName = "save.db";
    internal const int SchemaVersion = 1;
    internal const string CreateTableSql =
        "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, " +
        "kind INTEGER NOT NULL CHECK (kind IN (0, 1)), " +
        "value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) STRICT, WITHOUT ROWID";
    const int DefaultBusyTimeoutMs = 3000;

    public const string ReadOnlyNotice = "Progress will not be saved until the game is restarted with a writable save.";
    public const string WriteFailingNotice = "Progress cannot be saved right now; it is kept and saved once the disk works again.";

    // SQLite keeps these beside the database; a bad file's companions go with it.
    static readonly string[] companionSuffixes = ["-wal", "-shm", "-journal"];

    readonly object gate = new();
    readonly Dictionary<string, StoredValue> cache;
    SaveFile? file;  // null: this session plays from memory only

    // Changes not yet on disk because a write failed (retried with the next write and at Dispose)
    // or because a batch is open (written when it ends).
    readonly HashSet<string> unsavedKeys = new(StringComparer.Ordinal);
    bool unsavedDeleteAll;
    int batchDepth;
    int? failingCode;  // error code of the current failure burst, null while writes work
    bool disposed;
    bool notSaving;  // the file is never written this session (read-only, unreachable, or a failed copy)
    readonly Func<DateTime> clock;

    public string FilePath { get; }

    /// <summary>Set when an unreadable save was moved aside at open; names both files.</summary>
    public string? RecoveryMessage { get; }

    public string? NotSavingNotice
    {
        get
        {
            lock (gate) return notSaving ? ReadOnlyNotice : failingCode != null ? WriteFailingNotice : null;
        }
    }

    SqliteKeyValueStore(string filePath, SaveFile? file, Dictionary<string, StoredValue> rows, string? recoveryMessage, Func<DateTime> clock)
    {
        FilePath = filePath;
        this.file = file;
        cache = rows;
        RecoveryMessage = recoveryMessage;
        notSaving = file == null;
        this.clock = clock;
    }

    /// <summary>Opens or creates save.db in <paramref name="directory"/>. Never throws for a bad or missing file.</summary>
    public static SqliteKeyValueStore Open(string directory) =>
        Open(directory, () => DateTime.Now, DefaultBusyTimeoutMs);

    /// <summary>
    /// Reads save.db in <paramref name="directory"/> and plays from memory without ever writing,
    /// moving or creating anything; <paramref name="reason"/> says why, for the log.
    /// </summary>
    public static SqliteKeyValueStore OpenReadOnly(string directory, string reason) =>
        Open(directory, () => DateTime.Now, DefaultBusyTimeoutMs, reason);

    internal static SqliteKeyValueStore Open(string directory, Func<DateTime> clock, int busyTimeoutMs, string? readOnlyReason = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        string path = Path.Combine(Path.GetFullPath(directory), FileName);

        if (readOnlyReason != null)
        {
            var read = File.Exists(path) ? Inspect(path, busyTimeoutMs) : new Attempt(Outcome.Ok, null, Empty(), null);
            if (read.Rows == null)
                return MemoryOnly(path, null, $"The save file {path} could not be read ({read.Problem}) and, because {readOnlyReason}, it is left untouched; progress will not be saved this session.", clock);
            Debug.LogError($"The save file {path} is played without saving because {readOnlyReason}. {ReadOnlyNotice}");
            return new SqliteKeyValueStore(path, null, read.Rows, null, clock);
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e)
        {
            return MemoryOnly(path, null, $"The save folder for {path} could not be created ({e.Message}); progress will not be saved this session.", clock);
        }

        var attempt = Connect(path, busyTimeoutMs);
        if (attempt.Outcome == Outcome.Unavailable && attempt.Rows != null)
        {
            // Readable but not writable (read-only folder, full disk, a companion file in the way):
            // play the player's own progress rather than a fresh start, and touch nothing.
            Debug.LogError($"The save file {path} was read but cannot be written ({attempt.Problem}); it was left untouched. {ReadOnlyNotice}");
            return new SqliteKeyValueStore(path, null, attempt.Rows, null, clock);
        }
        if (attempt.Outcome == Outcome.Unavailable)
            return MemoryOnly(path, null, $"The save file {path} could not be opened ({attempt.Problem}); it was left untouched and progress will not be saved this session.", clock);
        if (attempt.Outcome == Outcome.Ok)
            return new SqliteKeyValueStore(path, attempt.File, attempt.Rows!, null, clock);

        string? movedTo = MoveAside(path, "corrupt", clock(), out string? moveError);
        if (movedTo == null)
            return MemoryOnly(path, null, $"The save file {path} could not be read ({attempt.Problem}) and could not be moved aside ({moveError}); progress will not be saved this session.", clock);

        var fresh = Connect(path, busyTimeoutMs);
        if (fresh.Outcome != Outcome.Ok)
        {
            string message = $"The save file {path} could not be read ({attempt.Problem}) and was moved to {movedTo}; a fresh save at {path} could not be created ({fresh.Problem}), so progress will not be saved this session.";
            return MemoryOnly(path, message, message, clock);
        }

        string recovery = $"The save file {path} could not be read ({attempt.Problem}) and was moved to {movedTo}; the game starts with a fresh save at {path}.";
        Debug.LogWarning(recovery);
        return new SqliteKeyValueStore(path, fresh.File, fresh.Rows!, recovery, clock);
    }

    static Dictionary<string, StoredValue> Empty() => new(StringComparer.Ordinal);

    static SqliteKeyValueStore MemoryOnly(string path, string? recoveryMessage, string error, Func<DateTime> clock)
    {
        Debug.LogError(error);
        return new SqliteKeyValueStore(path, null, Empty(), recoveryMessage, clock);
    }

    public string? CopyAside(string label)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(label);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Nothing on disk to lose: an empty save, or one this session never writes to.
            if (file == null || cache.Count == 0) return null;
            if (HasUnsaved) FlushUnsaved();

            string target = FreeName($"{FilePath}.{label}-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}");
            try
            {
                // A consistent single-file copy, WAL included, taken through the open connection.
                using var vacuum = file.Connection.CreateCommand();
                vacuum.CommandText = "VACUUM INTO $target";
                vacuum.Parameters.AddWithValue("$target", target);
                vacuum.ExecuteNonQuery();
                return target;
            }
            catch (Exception e)
            {
                try { if (File.Exists(target)) File.Delete(target); } catch { /* a partial copy is only clutter */ }
                // Without the copy a wipe would destroy the only record of the old progress: keep the file as it is.
                Debug.LogError($"The save file {FilePath} could not be copied to {target} ({e.Message}); it is left untouched and {char.ToLowerInvariant(ReadOnlyNotice[0])}{ReadOnlyNotice[1..]}");
                StopSaving();
                return null;
            }
        }
    }

    void StopSaving()
    {
        notSaving = true;
        unsavedKeys.Clear();
        unsavedDeleteAll = false;
        failingCode = null;
        file?.Dispose();
        file = null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return cache.TryGetValue(key, out var v) ? v.AsInt(defaultValue) : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return cache.TryGetValue(key, out var v) ? v.AsFloat(defaultValue) : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return cache.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Int(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Float(value));

    void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Games set the same value every frame; an unchanged value is already saved or queued.
            if (cache.TryGetValue(key, out var old) && old == value) return;
            cache[key] = value;
            if (file == null) return;
            if (HasUnsaved || batchDepth > 0)
            {
                unsavedKeys.Add(key);
                if (batchDepth == 0) FlushUnsaved();
                return;
            }
            try
            {
                file.Upsert(key, value);
            }
            catch (Exception e)
            {
                unsavedKeys.Add(key);
                WriteFailed(e);
            }
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!cache.Remove(key) || file == null) return;
            if (HasUnsaved || batchDepth > 0)
            {
                unsavedKeys.Add(key);
                if (batchDepth == 0) FlushUnsaved();
                return;
            }
            try
            {
                file.Delete(key);
            }
            catch (Exception e)
            {
                unsavedKeys.Add(key);
                WriteFailed(e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (cache.Count == 0 && unsavedKeys.Count == 0) return;
            cache.Clear();
            if (file == null) return;
            if (HasUnsaved || batchDepth > 0)
            {
                unsavedKeys.Clear();
                unsavedDeleteAll = true;
                if (batchDepth == 0) FlushUnsaved();
                return;
            }
            try
            {
                file.DeleteAll();
            }
            catch (Exception e)
            {
                unsavedDeleteAll = true;
                WriteFailed(e);
            }
        }
    }

    public void BeginBatch()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            batchDepth++;
        }
    }

    public void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) throw new InvalidOperationException("EndBatch without a BeginBatch.");
            // After Dispose there is nothing left to do: closing saved what the batch held.
            if (--batchDepth > 0 || disposed || file == null || !HasUnsaved) return;
            FlushUnsaved();
        }
    }

    bool HasUnsaved => unsavedDeleteAll || unsavedKeys.Count > 0;

    /// <summary>Writes every change a failed write left behind, in one transaction.</summary>
    void FlushUnsaved()
    {
        try
        {
            file!.Begin();
            if (unsavedDeleteAll) file.DeleteAll();
            foreach (string key in unsavedKeys)
            {
                if (cache.TryGetValue(key, out var value)) file.Upsert(key, value);
                else file.Delete(key);
            }
            file.Commit();
        }
        catch (Exception e)
        {
            file!.TryRollback();
            WriteFailed(e);
            return;
        }

        unsavedKeys.Clear();
        unsavedDeleteAll = false;
        if (failingCode != null)
        {
            failingCode = null;
            Debug.Log($"Writing to the save file {FilePath} works again; the progress kept in memory is saved.");
        }
    }

    void WriteFailed(Exception e)
    {
        // One message per burst: a game retrying every frame must not flood the log.
        int code = e is SqliteException se ? se.SqliteErrorCode : e.HResult;
        if (failingCode == code) return;
        failingCode = code;
        Debug.LogError($"Could not write to the save file {FilePath} ({e.Message}); progress is kept in memory and will be saved once writing works again.");
    }

    /// <summary>Saves anything still unsaved, folds the WAL back into save.db and closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (file == null) return;
            if (HasUnsaved) FlushUnsaved();
            if (HasUnsaved)
                Debug.LogError($"Closing the save file {FilePath} with {unsavedKeys.Count + (unsavedDeleteAll ? 1 : 0)} change(s) that could not be written.");
            try
            {
                file.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Could not checkpoint the save file {FilePath} ({e.Message}); it stays consistent and is replayed next time.");
            }
            file.Dispose();
            file = null;
        }
    }

    /// <summary>The open connection, for tests that need to bend the file (e.g. cap its size).</summary>
    internal SqliteConnection? ConnectionForTests => file?.Connection;

    enum Outcome { Ok, Bad, Unavailable }

    readonly record struct Attempt(Outcome Outcome, SaveFile? File, Dictionary<string, StoredValue>? Rows, string? Problem);

    static Attempt Connect(string path, int busyTimeoutMs)
    {
        // Look before touching: a read-write connection replays or deletes companions on close,
        // and a bad file must be moved aside exactly as it was found.
        Dictionary<string, StoredValue>? inspected = null;
        if (File.Exists(path))
        {
            var inspection = Inspect(path, busyTimeoutMs);
            if (inspection.Outcome != Outcome.Ok) return inspection;
            inspected = inspection.Rows;
        }

        SqliteConnection? connection = null;
        try
        {
            connection = OpenConnection(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutMs);

            string mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL"), CultureInfo.InvariantCulture) ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Debug.LogWarning($"The save file {path} runs in journal mode '{mode}' instead of WAL; saving still works, a little slower.");
            Execute(connection, "PRAGMA synchronous = FULL");

            string? problem = CheckSchema(connection, out bool isNew);
            if (isNew)
                Execute(connection, $"BEGIN IMMEDIATE; {CreateTableSql}; PRAGMA user_version = {SchemaVersion}; COMMIT;");

            var rows = problem == null ? Load(connection, out problem) : null;
            if (problem != null)
            {
                connection.Dispose();
                return new Attempt(Outcome.Bad, null, null, problem);
            }
            return new Attempt(Outcome.Ok, new SaveFile(connection), rows, null);
        }
        catch (Exception e)
        {
            try { connection?.Dispose(); } catch { /* already failing; the original error matters */ }
            // The file passed its inspection, so whatever failed now is the folder or the disk, not damage.
            if (inspected != null) return new Attempt(Outcome.Unavailable, null, inspected, e.Message);
            return new Attempt(IsEnvironmentTrouble(e) ? Outcome.Unavailable : Outcome.Bad, null, null, e.Message);
        }
    }

    /// <summary>Checks an existing file read-only: integrity, then that the schema is ours; the rows when it is.</summary>
    static Attempt Inspect(string path, int busyTimeoutMs)
    {
        // Without a WAL there is nothing to replay, so open it immutable: SQLite then creates no
        // -wal or -shm of its own beside a file that may be about to move.
        bool hasWal = File.Exists(path + "-wal");
        var attempt = InspectAt(hasWal ? path : ImmutableUri(path), busyTimeoutMs);
        // A WAL in a folder we cannot write (no -shm can be made) is read from a private copy instead.
        if (attempt.Outcome == Outcome.Unavailable && hasWal) return InspectCopy(path, busyTimeoutMs) ?? attempt;
        return attempt;
    }

    static Attempt InspectAt(string dataSource, int busyTimeoutMs)
    {
        try
        {
            using var connection = OpenConnection(dataSource, SqliteOpenMode.ReadOnly, busyTimeoutMs);
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                using var reader = check.ExecuteReader();
                string first = reader.Read() ? reader.GetString(0) : "no result";
                if (first != "ok") return new Attempt(Outcome.Bad, null, null, "integrity check failed: " + first);
            }
            string? problem = CheckSchema(connection, out bool isNew);
            if (problem == null && isNew) return new Attempt(Outcome.Ok, null, Empty(), null);
            var rows = problem == null ? Load(connection, out problem) : null;
            return problem == null ? new Attempt(Outcome.Ok, null, rows, null) : new Attempt(Outcome.Bad, null, null, problem);
        }
        catch (Exception e)
        {
            return new Attempt(IsEnvironmentTrouble(e) ? Outcome.Unavailable : Outcome.Bad, null, null, e.Message);
        }
    }

    /// <summary>Inspects copies of the file and its WAL in a temp folder; null when even that is impossible.</summary>
    static Attempt? InspectCopy(string path, int busyTimeoutMs)
    {
        string temp = Path.Combine(Path.GetTempPath(), "broadside-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(temp);
            string copy = Path.Combine(temp, FileName);
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            return InspectAt(copy, busyTimeoutMs);
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch { /* only a temp folder */ }
        }
    }

    static SqliteConnection OpenConnection(string dataSource, SqliteOpenMode mode, int busyTimeoutMs)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // Pooling would keep the file open after Dispose and pin a moved-aside file.
            Pooling = false,
            // The provider retries busy statements for this long; 0 would mean forever.
            DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000),
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = " + busyTimeoutMs.ToString(CultureInfo.InvariantCulture));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string ImmutableUri(string path)
    {
        string slashed = Path.DirectorySeparatorChar == '/' ? path : path.Replace(Path.DirectorySeparatorChar, '/');
        var uri = new StringBuilder(slashed.StartsWith('/') ? "file:" : "file:/");
        foreach (byte b in Encoding.UTF8.GetBytes(slashed))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '.' or '_' or '~' or ':') uri.Append(c);
            else uri.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return uri.Append("?immutable=1").ToString();
    }

    /// <summary>
    /// Errors that say nothing about the file's contents (locked by another copy of the game,
    /// disk full, I/O trouble): the save is left alone rather than moved aside.
    /// </summary>
    static bool IsEnvironmentTrouble(Exception e) => e is IOException or UnauthorizedAccessException
        || e is SqliteException se && se.SqliteErrorCode switch
        {
            3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 7 /* NOMEM */ or 8 /* READONLY */ or 9 /* INTERRUPT */
                or 10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 15 /* PROTOCOL */ or 22 /* NOLFS */ or 23 /* AUTH */ => true,
            _ => false,
        };

    /// <summary>Null when the schema is ours, or the file is brand new (then isNew); otherwise what is wrong.</summary>
    static string? CheckSchema(SqliteConnection connection, out bool isNew)
    {
        isNew = false;
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var objects = new List<(string type, string name, string? sql)>();
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT type, name, sql FROM sqlite_schema";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
                objects.Add((reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)));
        }

        if (version == 0 && objects.Count == 0)
        {
            isNew = true;
            return null;
        }
        if (version != SchemaVersion)
            return $"unknown save format version {version}";
        if (objects.Count != 1 || objects[0] != ("table", "kv", CreateTableSql))
            return "not a Broadside save (unexpected tables)";
        return null;
    }

    static Dictionary<string, StoredValue> Load(SqliteConnection connection, out string? problem)
    {
        problem = null;
        var rows = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM kv";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // The table's checks already guarantee this; a row that slips past them means a foreign writer.
            long kind = reader.GetInt64(1), value = reader.GetInt64(2);
            if (kind is not (0 or 1) || value < int.MinValue || value > int.MaxValue)
            {
                problem = "a row holds a value this game cannot read";
                return rows;
            }
            rows[reader.GetString(0)] = new StoredValue((StoredKind)kind, (int)value);
        }
        return rows;
    }

    /// <summary>Renames the file and its companions to save.db.&lt;kind&gt;-yyyyMMdd-HHmmss[-n]; null on failure.</summary>
    static string? MoveAside(string path, string kind, DateTime now, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                error = "the file is missing or not a regular file";
                return null;
            }

            string target = FreeName($"{path}.{kind}-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}");

            File.Move(path, target);
            // Companions keep their suffix so sqlite3 pairs them with the moved file, e.g. for a rescue.
            foreach (string suffix in companionSuffixes)
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, target + suffix);
            }
            return target;
        }
        catch (Exception e)
        {
            // A stale -wal left beside a fresh save.db would be replayed into it: better not to open one.
            error = e.Message;
            return null;
        }
    }

    static string FreeName(string stem)
    {
        string target = stem;
        for (int n = 2; IsTaken(target); n++)
            target = $"{stem}-{n}";
        return target;
    }

    static bool IsTaken(string target) =>
        Path.Exists(target) || companionSuffixes.Any(suffix => Path.Exists(target + suffix));

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>The open connection and its prepared statements, reused for every write.</summary>
    sealed class SaveFile : IDisposable
    {
        public readonly SqliteConnection Connection;
        readonly SqliteCommand upsert, delete, deleteAll, begin, commit;
        readonly SqliteParameter upsertKey, upsertKind, upsertValue, deleteKey;

        public SaveFile(SqliteConnection connection)
        {
            Connection = connection;
            upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                                 "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);

            delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM kv WHERE key = $key";
            deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            deleteAll = connection.CreateCommand();
            deleteAll.CommandText = "DELETE FROM kv";

            // Prepared once: a batch is written every few frames while the purse changes.
            begin = connection.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE";
            commit = connection.CreateCommand();
            commit.CommandText = "COMMIT";

            upsert.Prepare();
            delete.Prepare();
            deleteAll.Prepare();
        }

        public void Upsert(string key, StoredValue value)
        {
            upsertKey.Value = key;
            upsertKind.Value = (int)value.Kind;
            upsertValue.Value = value.Bits;
            upsert.ExecuteNonQuery();
        }

        public void Delete(string key)
        {
            deleteKey.Value = key;
            delete.ExecuteNonQuery();
        }

        public void DeleteAll() => deleteAll.ExecuteNonQuery();

        public void Begin() => begin.ExecuteNonQuery();

        public void Commit() => commit.ExecuteNonQuery();

        public void Execute(string sql) => SqliteKeyValueStore.Execute(Connection, sql);

        public void TryRollback()
        {
            try { Execute("ROLLBACK"); }
            catch { /* no transaction was open, or the connection is gone: nothing to undo */ }
        }

        public void Dispose()
        {
            try
            {
                upsert.Dispose();
                delete.Dispose();
                deleteAll.Dispose();
                begin.Dispose();
                commit.Dispose();
                Connection.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Closing the save file failed ({e.Message}).");
            }
        }
    }
}

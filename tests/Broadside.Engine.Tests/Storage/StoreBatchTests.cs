using Broadside.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Broadside.Engine.Tests.Storage;

public sealed class StoreBatchTests
{
    /// <summary>What another reader of save.db would find right now, as a crash would leave it.</summary>
    static Dictionary<string, long> OnDisk(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM kv";
        using var reader = select.ExecuteReader();
        var rows = new Dictionary<string, long>();
        while (reader.Read()) rows[reader.GetString(0)] = reader.GetInt64(1);
        return rows;
    }

    [Fact]
    public void Writes_in_a_batch_reach_the_disk_together_when_the_outermost_batch_ends()
    {
        using var dir = new TempDir();
        using var store = SqliteKeyValueStore.Open(dir.Path);
        store.SetInt("coins", 20);
        store.SetInt("old", 1);

        store.BeginBatch();
        store.SetInt("coins", 10);
        store.BeginBatch();
        store.SetInt("goods", 6);
        store.DeleteKey("old");
        store.EndBatch();
        // Play reads the new values at once; the disk still holds the state before the batch.
        Assert.Equal(10, store.GetInt("coins"));
        Assert.False(store.HasKey("old"));
        Assert.Equal(new Dictionary<string, long> { ["coins"] = 20, ["old"] = 1 }, OnDisk(store.FilePath));

        store.EndBatch();
        Assert.Equal(new Dictionary<string, long> { ["coins"] = 10, ["goods"] = 6 }, OnDisk(store.FilePath));

        store.SetInt("goods", 7); // after the batch, writes go out at once again
        Assert.Equal(7, OnDisk(store.FilePath)["goods"]);
        Assert.Throws<InvalidOperationException>(store.EndBatch);
    }

    [Fact]
    public void Closing_the_store_inside_a_batch_saves_what_it_held()
    {
        using var dir = new TempDir();
        var store = SqliteKeyValueStore.Open(dir.Path);
        store.BeginBatch();
        store.SetInt("coins", 3);
        store.Dispose();
        store.EndBatch(); // a scope ending after the close is harmless

        using var reopened = SqliteKeyValueStore.Open(dir.Path);
        Assert.Equal(3, reopened.GetInt("coins"));
    }
}

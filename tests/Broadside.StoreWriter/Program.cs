using System.Globalization;
using Broadside.Engine.Storage;

// Writes one value, says so, then hangs without closing anything, so a test can kill it
// and check that the write survived a hard stop. With --lock, holds the save's lock instead.
if (args.Length == 2 && args[0] == "--lock")
{
    var outcome = SaveLock.TryAcquire(args[1], out var held, out string? problem);
    Console.Out.WriteLine(outcome == SaveLock.Outcome.Acquired ? "locked" : $"{outcome}: {problem}");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
    GC.KeepAlive(held);
    return 0;
}

if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
{
    Console.Error.WriteLine("usage: Broadside.StoreWriter <dir> <key> <int value> | --lock <dir>");
    return 2;
}

var store = SqliteKeyValueStore.Open(args[0]);
store.SetInt(args[1], value);
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);  // a collected connection could close the file and hide a lost write
return 0;

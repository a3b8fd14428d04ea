namespace Broadside.Engine;

/// <summary>
/// Names as small integers, handed out in order of first use, so tables can be indexed by id.
/// Each table is its own id space. Locked: ids are taken from static initialisers, and those may
/// run on a test runner's threads.
/// </summary>
internal sealed class NameTable
{
    readonly object gate = new();
    readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    readonly List<string> names = new();

    /// <summary>The name's id, registering it on first use.</summary>
    public int Of(string name)
    {
        lock (gate)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The id of a name seen before, or -1; never registers.</summary>
    public int Find(string name)
    {
        lock (gate) return ids.TryGetValue(name, out int id) ? id : -1;
    }

    public string NameOf(int id)
    {
        lock (gate) return names[id];
    }
}

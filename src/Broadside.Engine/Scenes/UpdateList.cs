/*
 * Calls a delegate on each listed behaviour once per pass, lowest info.order first. A behaviour's
 * slot field holds its index in items, a negative number when it is not listed, or int.MaxValue
 * while it waits in added. While Run is looping, items does not grow or shift: Add queues and
 * Remove writes null, and Run compacts and inserts once the loop ends.
 */
using Broadside.Engine.Logging;

namespace Broadside.Engine.Scenes;

/// <summary>
/// Behaviours that get a per-frame call, kept in execution order. Removal leaves a hole that is
/// swept after the pass, so enabling and disabling during a pass is safe and cheap.
/// </summary>
internal sealed class UpdateList(bool late)
{
    readonly List<Behaviour?> items = new();
    readonly List<Behaviour> added = new();
    int holes;
    bool running;

    public int Count => items.Count - holes + added.Count;

    ref int Slot(Behaviour b) => ref late ? ref b.lateSlot : ref b.updateSlot;

    public void Add(Behaviour b)
    {
        if (Slot(b) >= 0) return;
        if (running) { Slot(b) = int.MaxValue; added.Add(b); return; }
        Insert(b);
    }

    void Insert(Behaviour b)
    {
        int order = b.info.order;
        // Equal orders keep arrival order: with orders 0, 0, 5, a new 0 lands at index 2 and the 5
        // moves to 3.
        if (items.Count == 0 || LastOrder() <= order)
        {
            Slot(b) = items.Count;
            items.Add(b);
            return;
        }
        // The search below reads the order of each item it passes and would hit null at a hole.
        Compact();
        int at = items.Count;
        while (at > 0 && items[at - 1]!.info.order > order) at--;
        items.Insert(at, b);
        for (int i = at; i < items.Count; i++) Slot(items[i]!) = i;
    }

    int LastOrder()
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i] != null) return items[i]!.info.order;
        return int.MinValue;
    }

    public void Remove(Behaviour b)
    {
        int slot = Slot(b);
        if (slot < 0) return;
        Slot(b) = -1;
        if (slot == int.MaxValue) { added.Remove(b); return; }
        // Nulling keeps the other slots valid, since each is an index into this list.
        items[slot] = null;
        holes++;
    }

    public void Run(Action<Behaviour> call)
    {
        running = true;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b == null) continue;
                // A behaviour that throws is logged and the rest still get their call.
                try { call(b); }
                catch (Exception e) { Debug.LogError($"{(late ? "LateUpdate" : "Update")} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
            }
        }
        finally { running = false; }
        if (holes > 0) Compact();
        if (added.Count > 0)
        {
            foreach (var b in added) { Slot(b) = -1; Insert(b); }
            added.Clear();
        }
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            Slot(b) = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}

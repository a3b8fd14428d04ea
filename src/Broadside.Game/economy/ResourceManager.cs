using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Storage;
using Broadside.Game.Core;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Economy;

/// <summary>
/// The scene's wallet: finds the controller of each currency among the objects below it and writes
/// their amounts together, in one store batch at most every <see cref="ResourceController.SaveInterval"/>
/// seconds, so a spend and the gain it paid for (a trade) reach the disk in the same write.
/// </summary>
public sealed class ResourceManager : MonoSingleton<ResourceManager>
{
    public ResourceController[] resourceControllers = [];
    public readonly Dictionary<ResourceType, ResourceController> resourceDict = new();

    /// <summary>
    /// Raised inside every wallet write, before the amounts are written: what the money paid for
    /// (an upgrade area's keys) is written in the same batch, so neither reaches the disk alone.
    /// </summary>
    public event Action? CommittingEvent;
    bool committing;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        resourceControllers = GetComponentsInChildren<ResourceController>(includeInactive: true);
        foreach (var controller in resourceControllers)
        {
            resourceDict[controller.resourceType] = controller;
            controller.wallet = this;
        }
    }

    /// <summary>The controller of <paramref name="resourceType"/>; a scene without one is misbuilt, so this throws.</summary>
    public ResourceController GetController(ResourceType resourceType) => resourceDict[resourceType];

    public Sprite? GetResourceSprite(ResourceType resourceType) => GetController(resourceType).iconSprite;

    // One throttle for the whole wallet: a currency that may write may not leave another's change behind.
    protected override void Update()
    {
        bool due = false;
        foreach (var c in resourceControllers)
            if (c.needsSave && c.lastSaveTimestamp < Time.time) due = true;
        if (due) Commit(Time.time + SaveInterval, raiseEvents: true);
    }

    protected override void OnDisable() => FlushPendingSaves();

    /// <summary>Writes every change still waiting for its slot, at once (the wallet or a counter is going away).</summary>
    internal void FlushPendingSaves()
    {
        foreach (var c in resourceControllers)
            if (c.needsSave) { Commit(null, raiseEvents: false); return; }
    }

    void Commit(float? nextSave, bool raiseEvents)
    {
        // A companion writing from inside the batch asks for the wallet again: it is written below.
        if (committing) return;
        committing = true;
        SaveStore.BeginBatch();
        try
        {
            CommittingEvent?.Invoke();
            foreach (var c in resourceControllers)
            {
                if (nextSave is float next) c.lastSaveTimestamp = next;
                if (!c.needsSave) continue;
                c.needsSave = false;
                c.committed = true;
                c.PerformSave();
            }
        }
        finally
        {
            SaveStore.EndBatch();
            committing = false;
        }
        foreach (var c in resourceControllers)
        {
            if (!c.committed) continue;
            c.committed = false;
            if (raiseEvents) c.RaiseDelayedEvent();
        }
    }
}

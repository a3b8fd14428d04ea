using Broadside.Engine.Input;
using Broadside.Engine.Logging;
using Broadside.Engine.Routines;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Scenes;

/// <summary>When a frame system runs within the frame.</summary>
public enum FramePhase
{
    /// <summary>After input is published, before any Start or Update.</summary>
    Input,
    /// <summary>After LateUpdate: the physics step and its callbacks.</summary>
    Physics,
    /// <summary>After delayed destruction, last thing in the frame.</summary>
    EndOfFrame,
}

/// <summary>A facility that takes part in every frame (physics, the interface's event system, ...).</summary>
public interface IFrameSystem
{
    void Step();
}

/// <summary>
/// The engine's frame loop and everything it owns: scenes, the lifecycle of components,
/// routines, tweens, input and the store. One runtime is current at a time.
/// </summary>
/// <remarks>
/// Frame order, fixed:
/// 1. clocks advance;
/// 2. input: the touch tracker publishes this frame's fingers, then <see cref="FramePhase.Input"/> systems;
/// 3. <c>Start</c> of every behaviour enabled since the last frame (and of any they create meanwhile);
/// 4. <c>Update</c>;
/// 5. routines resume;
/// 6. tweens advance;
/// 7. <c>LateUpdate</c>;
/// 8. <see cref="FramePhase.Physics"/> systems: physics step, trigger and collision callbacks;
/// 9. delayed destruction: objects due this frame are removed (<c>OnDisable</c>, <c>OnDestroy</c>);
/// 10. a requested scene load replaces the active scene (its objects wake now and start next frame);
/// 11. <see cref="FramePhase.EndOfFrame"/> systems.
/// <c>Awake</c> and <c>OnEnable</c> run at once when an object becomes active in a live scene;
/// within one scene load or one copy they run in execution order, then creation order.
/// </remarks>
public sealed class Runtime : IDisposable
{
    public static Runtime? Current { get; private set; }

    readonly IReadOnlyList<SceneDefinition> build;
    readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLive = true };
    Scene? active;
    Scene? building;
    int pendingLoad = -1;

    readonly UpdateList updates = new(late: false);
    readonly UpdateList lateUpdates = new(late: true);
    readonly List<Behaviour> pendingStart = new();
    readonly List<SceneObject> destroyNow = new();
    readonly List<(SceneObject obj, double due)> destroyLater = new();
    readonly List<IFrameSystem>[] systems = [new(), new(), new()];
    // Lists lent to one wake, switch-off or destruction at a time: Awake or OnDisable may start another inside it.
    readonly Stack<List<Behaviour>> spareLists = new();
    (int order, int index, Behaviour b)[] sortKeys = [];

    internal readonly Cloner Cloner;
    internal readonly RoutineScheduler Routines = new();

    public TouchTracker Touches { get; } = new();
    public Rendering.RenderList Renderers { get; } = new();
    public TweenManager Tweens { get; } = new();
    public IKeyValueStore Store { get; }

    public Runtime(IReadOnlyList<SceneDefinition> buildScenes, IKeyValueStore store, int seed = 1)
    {
        if (buildScenes.Count == 0) throw new ArgumentException("The build needs at least one scene.", nameof(buildScenes));
        if (Current != null) throw new InvalidOperationException("Another engine runtime is still running; dispose it first.");
        build = buildScenes;
        Store = store;
        Cloner = new Cloner(this);
        Current = this;
        Time.Reset();
        Application.Reset();
        Rng.InitState(seed);
        Rendering.Shader.ResetGlobals();
        TweenManager.Current = Tweens;
    }

    public Scene ActiveScene => active ?? throw new InvalidOperationException("No scene is loaded yet.");
    public int SceneCountInBuild => build.Count;
    public Scene PersistentScene => persistent;

    internal Scene? DefaultSceneForNewObjects => building ?? active;

    public void AddSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Add(system);
    public void RemoveSystem(FramePhase phase, IFrameSystem system) => systems[(int)phase].Remove(system);

    /// <summary>Counts for diagnostics and benchmarks.</summary>
    public int UpdatingBehaviours => updates.Count;
    public int RunningRoutines => Routines.Count;

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>Loads a scene now, outside any frame: used to start the game.</summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingLoad = buildIndex;
        ProcessSceneLoad();
    }

    /// <summary>Replaces the active scene at the end of the current frame.</summary>
    public void RequestSceneLoad(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingLoad = buildIndex;
    }

    void CheckIndex(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build (it has {build.Count}).");
    }

    void ProcessSceneLoad()
    {
        if (pendingLoad < 0) return;
        int index = pendingLoad;
        pendingLoad = -1;

        if (active != null)
        {
            var old = active;
            var roots = old.GetRootGameObjects().ToArray();
            foreach (var root in roots) DestroyNow(root);
            DrainDestroyQueue();
            old.isLive = false;
            old.DropTemplates();
            destroyLater.RemoveAll(d => d.obj.destroyed);
            Tweens.KillWhere(target => target is SceneObject o && !IsPersistent(o));
        }

        var def = build[index];
        var scene = new Scene(def.Name, index);
        active = scene;
        building = scene;
        try { def.Build(scene); }
        finally { building = null; }
        scene.isLive = true;

        foreach (var root in scene.GetRootGameObjects()) root.SetCachedActiveRecursive(true);
        var list = RentList();
        foreach (var root in scene.GetRootGameObjects()) CollectBehaviours(root, list, activeOnly: true);
        WakeInOrder(list);
    }

    bool IsPersistent(SceneObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        return go != null && go.scene == persistent;
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Debug.LogWarning($"'{go.name}' kept across scene loads is moved to the root first.");
            go.transform.SetParent(null, true);
        }
        if (go.scene == persistent) return;
        bool wasActiveLive = go.IsActiveLive;
        go.scene?.RemoveRoot(go);
        go.MoveToScene(persistent);
        persistent.AddRoot(go);
        go.RefreshActivation(wasActiveLive);
    }

    /// <summary>Puts a copied hierarchy into its scene; it wakes there if active.</summary>
    internal void AttachDetached(GameObject root, Scene? scene)
    {
        if (scene != null)
        {
            root.MoveToScene(scene);
            scene.AddRoot(root);
        }
        root.RefreshActivation(false);
    }

    // ---- lifecycle ----------------------------------------------------------------------

    static void CollectBehaviours(GameObject go, List<Behaviour> into, bool activeOnly)
    {
        if (activeOnly && !go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (c is Behaviour b && !b.destroyed) into.Add(b);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CollectBehaviours(t.GetChild(i).gameObject, into, activeOnly);
    }

    List<Behaviour> RentList() => spareLists.Count > 0 ? spareLists.Pop() : new List<Behaviour>();

    void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        spareLists.Push(list);
    }

    /// <summary>Wakes a rented list of behaviours in execution order, then creation order, and gives the list back.</summary>
    void WakeInOrder(List<Behaviour> list)
    {
        try
        {
            SortByOrder(list, 0, list.Count);
            foreach (var b in list)
                if (!b.destroyed && b.owner.IsActiveLive) AwakeAndEnable(b);
        }
        finally { ReturnList(list); }
    }

    /// <summary>
    /// A stable sort of a run of behaviours: execution order first, then the order they stand in.
    /// No callback runs meanwhile, so the one key buffer serves every caller.
    /// </summary>
    void SortByOrder(List<Behaviour> list, int from, int to)
    {
        int n = to - from;
        bool sorted = true;
        for (int i = from + 1; i < to && sorted; i++)
            if (list[i - 1].info.order > list[i].info.order) sorted = false;
        if (sorted) return;
        if (sortKeys.Length < n) sortKeys = new (int, int, Behaviour)[Math.Max(n, sortKeys.Length * 2)];
        var keys = sortKeys.AsSpan(0, n);
        for (int i = 0; i < n; i++) keys[i] = (list[from + i].info.order, i, list[from + i]);
        keys.Sort(static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.index.CompareTo(y.index));
        for (int i = 0; i < n; i++) list[from + i] = keys[i].b;
        keys.Clear(); // no buffer keeps a destroyed behaviour alive
    }

    internal void ActivateSubtree(GameObject go, bool parentActive)
    {
        go.SetCachedActiveRecursive(parentActive);
        var list = RentList();
        CollectBehaviours(go, list, activeOnly: true);
        WakeInOrder(list);
    }

    internal void DeactivateSubtree(GameObject go, bool parentActive)
    {
        var list = RentList();
        try
        {
            CollectBehaviours(go, list, activeOnly: false);
            go.SetCachedActiveRecursive(parentActive);
            foreach (var b in list)
            {
                if (b.destroyed || b.owner.IsActiveLive) continue;
                Disable(b, stopRoutines: false);
                b.StopAllRoutines();
            }
        }
        finally { ReturnList(list); }
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c is not Behaviour b) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Guard(b, "Awake", static x => x.EngineAwake());
        }
        if (!b.destroyed && b.enabled && b.owner.IsActiveLive) Enable(b);
    }

    internal void Enable(Behaviour b)
    {
        if (b.live || b.destroyed) return;
        if (!b.awoken) { AwakeAndEnable(b); return; }
        b.live = true;
        Guard(b, "OnEnable", static x => x.EngineEnable());
        if (!b.live) return;
        if (b.started) AddToUpdateLists(b);
        else if (!b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
    }

    internal void Disable(Behaviour b, bool stopRoutines)
    {
        if (!b.live) return;
        b.live = false;
        updates.Remove(b);
        lateUpdates.Remove(b);
        Guard(b, "OnDisable", static x => x.EngineDisable());
        if (stopRoutines) b.StopAllRoutines();
    }

    void AddToUpdateLists(Behaviour b)
    {
        if (b.info.hasUpdate) updates.Add(b);
        if (b.info.hasLateUpdate) lateUpdates.Add(b);
    }

    static void Guard(Behaviour b, string phase, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogError($"{phase} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
    }

    // ---- destruction --------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        if (obj is Transform)
        {
            Debug.LogError($"A transform cannot be destroyed on its own; destroy '{obj.name}' instead.");
            return;
        }
        if (delay > 0f) destroyLater.Add((obj, Time.timeAsDouble + delay));
        else destroyNow.Add(obj);
    }

    void ProcessDestroys()
    {
        if (destroyLater.Count > 0)
        {
            double now = Time.timeAsDouble + Time.Tolerance;
            for (int i = 0; i < destroyLater.Count; i++)
            {
                var (obj, due) = destroyLater[i];
                if (due <= now || obj.destroyed)
                {
                    if (!obj.destroyed) destroyNow.Add(obj);
                    destroyLater.RemoveAt(i--);
                }
            }
        }
        DrainDestroyQueue();
    }

    void DrainDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until nothing is left.
        for (int i = 0; i < destroyNow.Count; i++) DestroyNow(destroyNow[i]);
        destroyNow.Clear();
    }

    void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyGameObject(go);
        else if (obj is Component c) DestroyComponent(c);
    }

    void DestroyGameObject(GameObject go)
    {
        var list = RentList();
        try
        {
            CollectBehaviours(go, list, activeOnly: false);
            foreach (var b in list)
            {
                Disable(b, stopRoutines: false);
                b.StopAllRoutines();
            }
            foreach (var b in list)
                if (b.awoken && !b.destroyed) Guard(b, "OnDestroy", static x => x.EngineDestroy());
        }
        finally { ReturnList(list); }
        MarkDestroyed(go);

        var parent = go.transform.parent;
        if (parent != null) parent.DetachChildForDestroy(go.transform);
        else go.scene?.RemoveRoot(go);
    }

    static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) c.destroyed = true;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) MarkDestroyed(t.GetChild(i).gameObject);
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b, stopRoutines: false);
            b.StopAllRoutines();
            if (b.awoken) Guard(b, "OnDestroy", static x => x.EngineDestroy());
        }
        c.destroyed = true;
        c.owner.RemoveComponent(c);
    }

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        if (Current != this) throw new InvalidOperationException("This runtime is not the current one.");
        Time.Advance(realDelta);

        Touches.BeginFrame();
        RunSystems(FramePhase.Input);

        RunStarts();

        updates.Run(static b => b.Update());
        Routines.Resume();
        Tweens.Update(Time.deltaTime, Time.unscaledDeltaTime);
        lateUpdates.Run(static b => b.LateUpdate());

        RunSystems(FramePhase.Physics);
        ProcessDestroys();
        ProcessSceneLoad();
        RunSystems(FramePhase.EndOfFrame);
    }

    void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Step(); }
            catch (Exception e) { Debug.LogError($"{list[i].GetType().Name} failed: {e}"); }
        }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may enable more behaviours; those start in this same pass.
        int done = 0;
        while (done < pendingStart.Count)
        {
            int end = pendingStart.Count;
            SortRange(done, end);
            for (int i = done; i < end; i++)
            {
                var b = pendingStart[i];
                b.startQueued = false;
                if (b.destroyed || !b.live || b.started) continue;
                b.started = true;
                if (b.info.hasStart) Guard(b, "Start", static x => x.Start());
                if (b.live) AddToUpdateLists(b);
            }
            done = end;
        }
        pendingStart.Clear();
    }

    void SortRange(int from, int to) => SortByOrder(pendingStart, from, to);

    // ---- look-ups -----------------------------------------------------------------------

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in LiveScenes())
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var scene in LiveScenes())
            foreach (var root in scene.GetRootGameObjects())
                root.GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    IEnumerable<Scene> LiveScenes()
    {
        if (active != null) yield return active;
        yield return persistent;
    }

    public void Dispose()
    {
        if (Current != this) return;
        try
        {
            foreach (var root in persistent.GetRootGameObjects().ToArray()) DestroyNow(root);
            if (active != null)
                foreach (var root in active.GetRootGameObjects().ToArray()) DestroyNow(root);
            DrainDestroyQueue();
        }
        finally
        {
            Routines.Clear();
            Tweens.Clear();
            Current = null;
        }
    }
}

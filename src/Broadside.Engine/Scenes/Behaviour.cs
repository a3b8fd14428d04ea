using System.Collections;
using System.Reflection;
using Broadside.Engine.Logging;
using Broadside.Engine.Physics;
using Broadside.Engine.Routines;

namespace Broadside.Engine.Scenes;

/// <summary>
/// A component with a life: <c>Awake</c> when its object first becomes active, <c>OnEnable</c> and
/// <c>OnDisable</c> as it switches on and off, <c>Start</c> before its first frame, then
/// <c>Update</c> and <c>LateUpdate</c> every frame while enabled and active.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken, started, live, startQueued;
    internal int updateSlot = -1, lateSlot = -1;
    internal readonly BehaviourInfo info;
    internal List<Routine>? routines;

    protected Behaviour() => info = BehaviourInfo.For(GetType());

    /// <summary>A disabled behaviour gets no Start, Update or LateUpdate; its routines keep running.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (destroyed || owner == null) return;
            var rt = Runtime.Current;
            if (rt == null || !owner.IsLive) return;
            if (value && owner.activeInHierarchy) rt.Enable(this);
            else if (!value && live) rt.Disable(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => live;

    internal override bool IsEnabledFlag => enabledSelf;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    internal override void EngineAwake() => Awake();
    internal override void EngineEnable() => OnEnable();
    internal override void EngineDisable() => OnDisable();
    internal override void EngineDestroy() => OnDestroy();

    internal override void CopySettingsFrom(Component source, CloneMap map) => enabledSelf = ((Behaviour)source).enabledSelf;

    /// <summary>
    /// Runs the routine's first step now and the rest across frames. It stops when this object
    /// is deactivated or destroyed, so start it on an object that outlives the caller when it must go on.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Runtime.Current;
        if (rt == null || destroyed || owner == null || !owner.activeInHierarchy || !owner.IsLive)
        {
            Debug.LogWarning($"Routine not started: '{name}' is inactive or destroyed.");
            return Routine.Finished;
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Calls a method of this behaviour after a delay in game seconds.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(InvokeAfter(action, delaySeconds));

    static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>What the loop needs to know about a behaviour type, worked out once per type.</summary>
internal sealed class BehaviourInfo
{
    static readonly Dictionary<Type, BehaviourInfo> cache = new();
    static readonly object gate = new();

    public readonly int order;
    public readonly bool hasUpdate, hasLateUpdate, hasStart;

    BehaviourInfo(Type t)
    {
        order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        hasUpdate = Overrides(t, nameof(Behaviour.Update));
        hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
        hasStart = Overrides(t, nameof(Behaviour.Start));
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourInfo For(Type t)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new BehaviourInfo(t);
            return info;
        }
    }
}

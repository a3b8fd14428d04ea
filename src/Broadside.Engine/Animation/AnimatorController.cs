using Broadside.Engine.Logging;

namespace Broadside.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.type = type;
    }

    public override string ToString() => $"{name} ({type})";
}

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    /// <summary>The float or int is above the threshold.</summary>
    Greater,
    /// <summary>The float or int is below the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equals,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
{
    public int parameterHash { get; } = Animator.StringToHash(parameter);
}

/// <summary>
/// A way out of a state (or out of any state): all conditions must hold, and with an exit
/// time the state must also have played that far. The fade is in seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public readonly AnimatorState destination;
    internal readonly List<AnimatorCondition> conditions = new();

    /// <summary>Crossfade length in seconds; 0 cuts.</summary>
    public float duration = 0.2f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state: below 1 it counts within each cycle of a looping state.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may it restart the state the layer is already in.</summary>
    public bool canTransitionToSelf;
    /// <summary>Each condition's parameter index in the controller (-1 unknown), worked out when the controller compiles.</summary>
    internal int[] conditionIndex = Array.Empty<int>();

    internal AnimatorStateTransition(AnimatorState destination) => this.destination = destination;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        destination.layer.controller.Touch();
        return this;
    }

    /// <summary>The trigger is set (it is consumed when this transition fires) or the bool is true.</summary>
    public AnimatorStateTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorStateTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorStateTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorStateTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    public AnimatorStateTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorStateTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition Fade(float seconds)
    {
        duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorStateTransition StartAt(float normalizedTime)
    {
        offset = normalizedTime;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() => "-> " + destination.name;
}

/// <summary>A named moment of a state at which the animator raises an animation event.</summary>
public readonly record struct StateEvent(float normalizedTime, string name);

/// <summary>One state of a layer: a motion played at a speed, its events, behaviours and ways out.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorControllerLayer layer;
    public Motion? motion;
    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float speed = 1f;
    string tagName = "";
    internal int tagHash = Animator.StringToHash("");

    /// <summary>A label shared by states of a kind (the game marks the prop a state uses this way).</summary>
    public string tag
    {
        get => tagName;
        set
        {
            tagName = value ?? "";
            tagHash = Animator.StringToHash(tagName);
        }
    }

    internal readonly List<AnimatorStateTransition> transitions = new();
    internal readonly List<StateEvent> events = new();
    internal readonly List<StateBehaviour> behaviours = new();
    internal int index;

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion)
    {
        this.layer = layer;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;
    public IReadOnlyList<StateEvent> Events => events;
    public IReadOnlyList<StateBehaviour> Behaviours => behaviours;

    /// <summary>A looping state starts over after its end; one without a motion loops a silent second.</summary>
    public bool isLooping => motion?.isLooping ?? true;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        CheckSameLayer(destination);
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        layer.controller.Touch();
        return t;
    }

    internal void CheckSameLayer(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.layer != layer)
            throw new ArgumentException($"'{name}' and '{destination.name}' are on different layers.", nameof(destination));
    }

    /// <summary>Raises an animation event each time the state's normalised time passes this point (once per cycle).</summary>
    public AnimatorState AddEvent(float normalizedTime, string eventName)
    {
        if (normalizedTime < 0f || normalizedTime > 1f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Event '{eventName}' at {normalizedTime} is outside 0..1.");
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        int at = events.Count;
        while (at > 0 && events[at - 1].normalizedTime > normalizedTime) at--;
        events.Insert(at, new StateEvent(normalizedTime, eventName));
        return this;
    }

    /// <summary>
    /// Attaches a behaviour. This one is a prototype: every animator gets its own copy of it,
    /// made through <see cref="StateBehaviour.CreateInstance"/>.
    /// </summary>
    public T AddBehaviour<T>(T prototype) where T : StateBehaviour
    {
        ArgumentNullException.ThrowIfNull(prototype);
        behaviours.Add(prototype);
        layer.controller.Touch();
        return prototype;
    }

    public override string ToString() => $"{layer.name}.{name}";
}

/// <summary>
/// A layer: its own state machine whose pose overrides the layers below on its joints (all of
/// them when <see cref="joints"/> is empty), by its weight. Layer 0 always has full weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public readonly string name;
    public readonly AnimatorController controller;
    public float defaultWeight;
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyState = new();
    internal readonly List<string> joints = new();
    AnimatorState? defaultStateRef;

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        this.controller = controller;
        this.name = name;
        this.defaultWeight = defaultWeight;
    }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyState;
    /// <summary>The joints this layer drives; empty means every joint of the controller.</summary>
    public IReadOnlyList<string> Joints => joints;

    /// <summary>The state the layer starts in; the first one added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateRef ?? (states.Count > 0 ? states[0] : null);
        set
        {
            if (value != null && value.layer != this) throw new ArgumentException($"'{value.name}' is not on layer '{name}'.");
            defaultStateRef = value;
            controller.Touch();
        }
    }

    public AnimatorState AddState(string stateName, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (FindState(stateName) != null) throw new ArgumentException($"Layer '{name}' already has a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(this, stateName, motion) { index = states.Count };
        states.Add(s);
        controller.Touch();
        return s;
    }

    public AnimatorState? FindState(string stateName) => FindState(Animator.StringToHash(stateName));

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in states)
            if (s.nameHash == nameHash) return s;
        return null;
    }

    /// <summary>A transition tested before the current state's own, whatever state the layer is in.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.layer != this) throw new ArgumentException($"'{destination.name}' is not on layer '{name}'.", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        anyState.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>Limits the layer to these joints.</summary>
    public AnimatorControllerLayer Mask(params string[] jointNames)
    {
        foreach (var j in jointNames)
            if (!joints.Contains(j)) joints.Add(j);
        controller.Touch();
        return this;
    }

    public override string ToString() => name;
}

/// <summary>
/// The data an animator runs: parameters, layers of states and transitions, and the joints it
/// drives. Built in code, shared by every animator that uses it; build it completely before
/// characters use it (an animator that sees it change starts over).
/// </summary>
public sealed class AnimatorController
{
    public string name;
    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<int, int> parameterIndex = new();
    readonly List<AnimatorControllerLayer> layers = new();
    readonly List<string> extraJoints = new();

    internal int revision;
    int compiledRevision = -1;
    int[] slotOfId = Array.Empty<int>();
    int[] jointIds = Array.Empty<int>();
    int[][] layerSlots = Array.Empty<int[]>();

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    internal void Touch() => revision++;

    public AnimatorParameter AddParameter(string parameterName, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        var p = new AnimatorParameter(parameterName, type);
        if (!parameterIndex.TryAdd(p.nameHash, parameters.Count))
            throw new ArgumentException($"Controller '{name}' already has a parameter '{parameterName}'.", nameof(parameterName));
        parameters.Add(p);
        Touch();
        return p;
    }

    public AnimatorParameter AddFloat(string parameterName, float defaultValue = 0f)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Float);
        p.defaultFloat = defaultValue;
        return p;
    }

    public AnimatorParameter AddInt(string parameterName, int defaultValue = 0)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Int);
        p.defaultInt = defaultValue;
        return p;
    }

    public AnimatorParameter AddBool(string parameterName, bool defaultValue = false)
    {
        var p = AddParameter(parameterName, AnimatorParameterType.Bool);
        p.defaultBool = defaultValue;
        return p;
    }

    public AnimatorParameter AddTrigger(string parameterName) => AddParameter(parameterName, AnimatorParameterType.Trigger);

    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var l = new AnimatorControllerLayer(this, layerName, layers.Count == 0 ? 1f : Math.Clamp(defaultWeight, 0f, 1f));
        layers.Add(l);
        Touch();
        return l;
    }

    /// <summary>Joints the controller drives besides those its keyed clips name (procedural clips only reach known joints).</summary>
    public AnimatorController AddJoints(params string[] jointNames)
    {
        foreach (var j in jointNames)
            if (!extraJoints.Contains(j)) extraJoints.Add(j);
        Touch();
        return this;
    }

    internal int ParameterIndex(int hash) => parameterIndex.TryGetValue(hash, out int i) ? i : -1;

    public AnimatorParameter? FindParameter(string parameterName)
    {
        int i = ParameterIndex(Animator.StringToHash(parameterName));
        return i >= 0 ? parameters[i] : null;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var l in layers)
        {
            var s = l.FindState(stateName);
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>Global joint id to this controller's pose slot (-1 for joints it does not drive).</summary>
    internal int[] SlotOfId { get { Compile(); return slotOfId; } }
    /// <summary>The joint id of each pose slot.</summary>
    internal int[] JointIds { get { Compile(); return jointIds; } }
    /// <summary>Per layer, the pose slots it overrides.</summary>
    internal int[] LayerSlots(int layer) { Compile(); return layerSlots[layer]; }

    /// <summary>Works out the joint table and checks the wiring once per change.</summary>
    internal void Compile()
    {
        if (compiledRevision == revision) return;
        var ids = new HashSet<int>();
        foreach (var j in extraJoints) ids.Add(JointId.Of(j));
        foreach (var l in layers)
        {
            foreach (var j in l.joints) ids.Add(JointId.Of(j));
            foreach (var s in l.states) s.motion?.CollectJoints(ids);
        }
        jointIds = ids.Order().ToArray();
        int max = jointIds.Length == 0 ? 0 : jointIds[^1] + 1;
        slotOfId = new int[max];
        Array.Fill(slotOfId, -1);
        for (int i = 0; i < jointIds.Length; i++) slotOfId[jointIds[i]] = i;

        layerSlots = new int[layers.Count][];
        for (int li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            layerSlots[li] = l.joints.Count == 0
                ? Enumerable.Range(0, jointIds.Length).ToArray()
                : l.joints.Select(j => slotOfId[JointId.Of(j)]).Distinct().Order().ToArray();
            for (int si = 0; si < l.states.Count; si++) l.states[si].index = si;
        }
        Validate();
        compiledRevision = revision;
    }

    void Validate()
    {
        foreach (var l in layers)
        {
            foreach (var t in l.anyState) Check(l, "Any State", t);
            foreach (var s in l.states)
                foreach (var t in s.transitions) Check(l, s.name, t);
        }

        void Check(AnimatorControllerLayer l, string from, AnimatorStateTransition t)
        {
            string where = $"Controller '{name}', layer '{l.name}', {from} -> {t.destination.name}";
            t.conditionIndex = t.conditions.Select(c => ParameterIndex(c.parameterHash)).ToArray();
            if (t.conditions.Count == 0 && !t.hasExitTime)
                Debug.LogWarning($"{where}: no condition and no exit time, so it never fires.");
            foreach (var c in t.conditions)
            {
                int i = ParameterIndex(c.parameterHash);
                if (i < 0) { Debug.LogError($"{where}: parameter '{c.parameter}' does not exist."); continue; }
                var type = parameters[i].type;
                bool fits = c.mode switch
                {
                    AnimatorConditionMode.If => type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool,
                    AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                    AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    _ => type == AnimatorParameterType.Int,
                };
                if (!fits) Debug.LogError($"{where}: '{c.mode}' cannot test {type} parameter '{c.parameter}'.");
            }
        }
    }

    public override string ToString() => name;
}

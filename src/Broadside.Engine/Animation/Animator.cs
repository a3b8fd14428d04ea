using System.Numerics;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a rig: the joints are the transforms below this
/// object whose names the controller drives, found on first use (see <see cref="Rebind"/>).
/// </summary>
/// <remarks>
/// When: the animator evaluates in LateUpdate, after the other behaviours' LateUpdate (execution
/// order 1000) and before the physics step, so parameters set anywhere in Update, routines,
/// tweens or an earlier LateUpdate take effect in the same frame.
/// Each evaluation, per layer: the state (and a state fading out) advances and raises the events
/// its time passed; then at most one transition fires, Any State first, then the state's own;
/// then the layer is posed. Layers are composed bottom up, each upper layer overriding its
/// joints by its weight, and the pose is written to the joints. Callbacks and events are
/// delivered after the pose is written, in the order they happened.
/// Triggers: a transition that uses a trigger consumes it; a trigger no transition took at the
/// first evaluation after it was set is dropped, so a stray trigger never fires a later state.
/// Events: every event whose time a step passes fires, once per cycle passed, even when a long
/// step jumps over it; a state fading out keeps raising its events, a layer of weight 0 too.
/// A transition begins at once: the state left gets OnStateExit, then the new one OnStateEnter,
/// and the new state is the current one while the fade runs.
/// </remarks>
[ExecutionOrder(1000)]
public sealed partial class Animator : Behaviour
{
    AnimatorController? controllerRef;

    /// <summary>Multiplies every state's playback; 0 freezes the character.</summary>
    public float speed = 1f;

    /// <summary>Play in real time, ignoring the time scale (for menus shown while the game is paused).</summary>
    public bool unscaledTime;

    /// <summary>Raised for every animation event, after the receivers on this object.</summary>
    public event Action<AnimationEventInfo>? AnimationEvent;

    // Parameters.
    struct Value
    {
        public float f;
        public int i;
        public bool b;
        public int stamp;
    }

    Value[] values = Array.Empty<Value>();
    HashSet<int>? warned;
    int serial;

    // Layers.
    sealed class Layer
    {
        public AnimatorControllerLayer def = null!;
        public int[] slots = Array.Empty<int>();
        public float weight;
        public AnimatorState? state;
        public float time, prevTime;
        public bool entryPending;
        public AnimatorState? source;
        public float sourceTime;
        public bool fading, frozen;
        public float fadeElapsed, fadeDuration;
        public Pose pose = null!, output = null!, snapshot = null!;
        public StateBehaviour[][] behaviours = Array.Empty<StateBehaviour[]>();
    }

    Layer[] layers = Array.Empty<Layer>();
    bool layersStarted;
    int initRevision = -1;
    AnimatorController? initFor;

    // The rig.
    Transform?[] joints = Array.Empty<Transform?>();
    Vector3[] restPositions = Array.Empty<Vector3>();
    Quaternion[] restRotations = Array.Empty<Quaternion>();
    bool[] restKnown = Array.Empty<bool>();
    int[] restIds = Array.Empty<int>();
    bool bound;
    Pose finalPose = null!;
    readonly List<Pose> scratch = new();

    // ---- set-up -------------------------------------------------------------------------

    public AnimatorController? controller
    {
        get => controllerRef;
        set
        {
            if (ReferenceEquals(controllerRef, value)) return;
            controllerRef = value;
            initFor = null;
            bound = false;
        }
    }

    /// <summary>The id of a parameter, state or tag name, the same on every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the characters; 0 is kept for "no state".
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return h == 0 ? 1 : (int)h;
    }

    bool Ready()
    {
        var c = controllerRef;
        if (c == null) return false;
        c.Compile();
        if (initFor != c || initRevision != c.revision) Init(c);
        return true;
    }

    void Init(AnimatorController c)
    {
        initFor = c;
        initRevision = c.revision;
        var ps = c.Parameters;
        values = new Value[ps.Count];
        for (int i = 0; i < ps.Count; i++)
            values[i] = new Value { f = ps[i].defaultFloat, i = ps[i].defaultInt, b = ps[i].type == AnimatorParameterType.Bool && ps[i].defaultBool, stamp = int.MinValue };

        int n = c.JointIds.Length;
        var slotOfId = c.SlotOfId;
        layers = new Layer[c.Layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var def = c.Layers[li];
            var l = new Layer
            {
                def = def,
                slots = c.LayerSlots(li),
                weight = li == 0 ? 1f : def.defaultWeight,
                pose = new Pose(slotOfId, n),
                output = new Pose(slotOfId, n),
                snapshot = new Pose(slotOfId, n),
                behaviours = new StateBehaviour[def.states.Count][],
            };
            for (int si = 0; si < def.states.Count; si++)
            {
                var protos = def.states[si].behaviours;
                var own = new StateBehaviour[protos.Count];
                for (int k = 0; k < own.Length; k++) own[k] = protos[k].CreateInstance();
                l.behaviours[si] = own;
            }
            layers[li] = l;
        }
        finalPose = new Pose(slotOfId, n);
        scratch.Clear();
        layersStarted = false;
        bound = false;

        // Keep the rest pose of joints already known: the rig is posed now and must not become the rest.
        var oldIds = restIds;
        var oldPositions = restPositions;
        var oldRotations = restRotations;
        var oldKnown = restKnown;
        restIds = c.JointIds;
        joints = new Transform?[n];
        restPositions = new Vector3[n];
        restRotations = new Quaternion[n];
        restKnown = new bool[n];
        for (int i = 0; i < oldIds.Length; i++)
        {
            if (!oldKnown[i]) continue;
            int id = oldIds[i];
            int slot = id < slotOfId.Length ? slotOfId[id] : -1;
            if (slot < 0) continue;
            restPositions[slot] = oldPositions[i];
            restRotations[slot] = oldRotations[i];
            restKnown[slot] = true;
        }
    }

    /// <summary>Finds the joints again by name below this object (after parts of the rig were replaced).</summary>
    public void Rebind()
    {
        if (!Ready()) return;
        var ids = controllerRef!.JointIds;
        Array.Clear(joints);
        var slotByName = new Dictionary<string, int>(ids.Length, StringComparer.Ordinal);
        for (int i = 0; i < ids.Length; i++) slotByName[JointId.NameOf(ids[i])] = i;
        Visit(transform);
        bound = true;

        void Visit(Transform t)
        {
            if (slotByName.TryGetValue(t.gameObject.name, out int slot) && joints[slot] == null)
            {
                joints[slot] = t;
                if (!restKnown[slot])
                {
                    restPositions[slot] = t.localPosition;
                    restRotations[slot] = t.localRotation;
                    restKnown[slot] = true;
                }
            }
            for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i));
        }
    }

    /// <summary>The transform driven as this joint, or none when the rig lacks it.</summary>
    public Transform? GetJoint(string jointName)
    {
        if (!Ready()) return null;
        if (!bound) Rebind();
        int id = JointId.Find(jointName);
        var slots = controllerRef!.SlotOfId;
        return id >= 0 && id < slots.Length && slots[id] >= 0 ? joints[slots[id]] : null;
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var a = (Animator)source;
        controllerRef = a.controllerRef;
        speed = a.speed;
        unscaledTime = a.unscaledTime;
        if (a.controllerRef == null || a.initFor != a.controllerRef || a.initRevision != a.controllerRef.revision) return;
        // The rest pose comes from the original: a copy of a posed figure must not take the pose as rest.
        restIds = a.restIds;
        restPositions = (Vector3[])a.restPositions.Clone();
        restRotations = (Quaternion[])a.restRotations.Clone();
        restKnown = (bool[])a.restKnown.Clone();
        Init(a.controllerRef);
        for (int i = 0; i < layers.Length; i++) layers[i].weight = a.layers[i].weight;
    }

    // ---- parameters ---------------------------------------------------------------------

    public int parameterCount => Ready() ? values.Length : 0;

    int Index(int hash, AnimatorParameterType type, string? label, bool anyType = false)
    {
        if (!Ready())
        {
            Warn(0, $"Animator on '{name}' has no controller.");
            return -1;
        }
        int i = controllerRef!.ParameterIndex(hash);
        if (i < 0)
        {
            Warn(hash, $"Animator on '{name}': parameter '{label ?? hash.ToString()}' does not exist in '{controllerRef.name}'.");
            return -1;
        }
        var actual = controllerRef.Parameters[i].type;
        if (!anyType && actual != type)
        {
            Warn(hash ^ (int)type, $"Animator on '{name}': '{controllerRef.Parameters[i].name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    void Warn(int key, string message)
    {
        // Once per name: a missing parameter set every frame would flood the log.
        warned ??= new HashSet<int>();
        if (warned.Add(key)) Debug.LogWarning(message);
    }

    public void SetFloat(string parameter, float value) => SetFloat(StringToHash(parameter), value, parameter);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    void SetFloat(int id, float value, string? label)
    {
        int i = Index(id, AnimatorParameterType.Float, label);
        if (i >= 0) values[i].f = value;
    }

    public float GetFloat(string parameter) => GetFloat(StringToHash(parameter), parameter);
    public float GetFloat(int id) => GetFloat(id, null);
    float GetFloat(int id, string? label)
    {
        int i = Index(id, AnimatorParameterType.Float, label);
        return i >= 0 ? values[i].f : 0f;
    }

    public void SetInteger(string parameter, int value) => SetInteger(StringToHash(parameter), value, parameter);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    void SetInteger(int id, int value, string? label)
    {
        int i = Index(id, AnimatorParameterType.Int, label);
        if (i >= 0) values[i].i = value;
    }

    public int GetInteger(string parameter) => GetInteger(StringToHash(parameter), parameter);
    public int GetInteger(int id) => GetInteger(id, null);
    int GetInteger(int id, string? label)
    {
        int i = Index(id, AnimatorParameterType.Int, label);
        return i >= 0 ? values[i].i : 0;
    }

    public void SetBool(string parameter, bool value) => SetBool(StringToHash(parameter), value, parameter);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    void SetBool(int id, bool value, string? label)
    {
        int i = Index(id, AnimatorParameterType.Bool, label);
        if (i >= 0) values[i].b = value;
    }

    /// <summary>A bool's value, or whether a trigger is waiting.</summary>
    public bool GetBool(string parameter) => GetBool(StringToHash(parameter), parameter);
    public bool GetBool(int id) => GetBool(id, null);
    bool GetBool(int id, string? label)
    {
        int i = Index(id, AnimatorParameterType.Bool, label, anyType: true);
        if (i < 0) return false;
        var type = controllerRef!.Parameters[i].type;
        return type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && values[i].b;
    }

    public void SetTrigger(string parameter) => SetTrigger(StringToHash(parameter), parameter);
    public void SetTrigger(int id) => SetTrigger(id, null);
    void SetTrigger(int id, string? label)
    {
        int i = Index(id, AnimatorParameterType.Trigger, label);
        if (i < 0) return;
        values[i].b = true;
        values[i].stamp = serial;
    }

    public void ResetTrigger(string parameter) => ResetTrigger(StringToHash(parameter), parameter);
    public void ResetTrigger(int id) => ResetTrigger(id, null);
    void ResetTrigger(int id, string? label)
    {
        int i = Index(id, AnimatorParameterType.Trigger, label);
        if (i >= 0) values[i].b = false;
    }

    internal float FloatByHash(int hash)
    {
        int i = controllerRef!.ParameterIndex(hash);
        if (i < 0) return 0f;
        ref var v = ref values[i];
        return controllerRef.Parameters[i].type == AnimatorParameterType.Int ? v.i : v.f;
    }

    // ---- layers and states --------------------------------------------------------------

    public int layerCount => Ready() ? layers.Length : 0;

    public float GetLayerWeight(int layerIndex) =>
        Ready() && (uint)layerIndex < (uint)layers.Length ? (layerIndex == 0 ? 1f : layers[layerIndex].weight) : 0f;

    /// <summary>How much the layer's pose overrides the layers below on its joints, 0..1. Layer 0 always counts fully.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers.Length) return;
        layers[layerIndex].weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string layerName)
    {
        if (!Ready()) return -1;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i].def.name == layerName) return i;
        return -1;
    }

    /// <summary>The state the layer is in (the one being faded to during a transition).</summary>
    public AnimatorState? GetCurrentState(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers.Length) return null;
        var l = layers[layerIndex];
        return l.state ?? l.def.defaultState;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!Ready() || (uint)layerIndex >= (uint)layers.Length) return default;
        var l = layers[layerIndex];
        return Info(l.state ?? l.def.defaultState, l.state == null ? 0f : l.time);
    }

    public bool IsInTransition(int layerIndex) => Ready() && (uint)layerIndex < (uint)layers.Length && layers[layerIndex].fading;

    AnimatorStateInfo Info(AnimatorState? s, float time)
    {
        if (s == null) return default;
        float len = s.motion?.LengthFor(this) ?? 1f;
        return new AnimatorStateInfo(s, time, len, speed * s.speed);
    }

    /// <summary>Every copy of a state behaviour of this type this animator runs.</summary>
    public T[] GetBehaviours<T>() where T : StateBehaviour
    {
        var found = new List<T>();
        if (Ready())
            foreach (var l in layers)
                foreach (var list in l.behaviours)
                    foreach (var b in list)
                        if (b is T t) found.Add(t);
        return found.ToArray();
    }

    /// <summary>Jumps straight to a state (no fade); layer -1 takes the first layer that has it. The pose follows at the next evaluation.</summary>
    public void Play(string stateName, int layerIndex = -1, float normalizedTime = 0f) =>
        Switch(stateName, layerIndex, normalizedTime, 0f);

    /// <summary>Fades to a state over <paramref name="seconds"/>, as a transition would.</summary>
    public void CrossFade(string stateName, float seconds, int layerIndex = -1, float normalizedTime = 0f) =>
        Switch(stateName, layerIndex, normalizedTime, seconds);

    void Switch(string stateName, int layerIndex, float normalizedTime, float fade)
    {
        if (!Ready()) return;
        int hash = StringToHash(stateName);
        AnimatorState? target = null;
        for (int i = 0; i < layers.Length && target == null; i++)
            if (layerIndex < 0 || layerIndex == i)
            {
                target = layers[i].def.FindState(hash);
                if (target != null) layerIndex = i;
            }
        if (target == null)
        {
            Debug.LogWarning($"Animator on '{name}': no state '{stateName}'" + (layerIndex >= 0 ? $" on layer {layerIndex}." : "."));
            return;
        }
        StartLayers();
        Begin(layers[layerIndex], layerIndex, target, fade, normalizedTime);
        if (!evaluating) Dispatch();
    }

    void StartLayers()
    {
        if (layersStarted) return;
        layersStarted = true;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            l.state = l.def.defaultState;
            l.time = l.prevTime = 0f;
            l.entryPending = true;
            if (l.state != null) Queue(NoticeKind.Enter, li, l.state, Info(l.state, 0f));
        }
    }
}

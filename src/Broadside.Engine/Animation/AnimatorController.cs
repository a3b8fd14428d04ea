/*
 * Collects parameters, layers and extra joints through the Add methods, each of which raises a
 * revision counter, and derives lookup tables from them only when they are asked for. Compile
 * compares that counter with the revision it last handled, gathers the joint ids in use, gives
 * each a dense pose slot, then has Validate resolve the transitions' parameters and log wiring
 * mistakes. The internal table accessors call Compile first, so a reader gets tables for the
 * current revision. An Animator remembers the revision it was set up from and starts over when it
 * differs.
 */
using Broadside.Engine.Logging;

namespace Broadside.Engine.Animation;

/// <summary>
/// The data an animator runs: parameters, layers of states and transitions, and the joints it
/// drives. Built in code, shared by every animator that uses it; build it completely before
/// characters use it (an animator that sees it change starts over).
/// </summary>
public sealed class AnimatorController
{
    public string name;
    readonly List<AnimatorParameter> parameters = new();
    /// <summary>
    /// Maps a name hash to a position in parameters. The list is only appended to, so a position
    /// stays valid; an Animator indexes its own values by the same number.
    /// </summary>
    readonly Dictionary<int, int> parameterIndex = new();
    readonly List<AnimatorControllerLayer> layers = new();
    readonly List<string> extraJoints = new();

    internal int revision;
    /// <summary>
    /// Starts below revision's initial 0, so the first Compile runs even on an empty controller.
    /// </summary>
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
        // The count before the append is the new parameter's position. A taken hash throws here,
        // before the list or the revision has changed.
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
        // The first layer gets weight 1 whatever was asked; for later ones 1.5 becomes 1 and -0.2
        // becomes 0.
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
        // Layers are searched in the order added, so a name used on two layers gives the state of
        // the earlier one.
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
        // Makes repeated calls cheap: Animator calls this each time it checks that it is ready.
        if (compiledRevision == revision) return;
        var ids = new HashSet<int>();
        foreach (var j in extraJoints) ids.Add(JointId.Of(j));
        foreach (var l in layers)
        {
            foreach (var j in l.joints) ids.Add(JointId.Of(j));
            foreach (var s in l.states) s.motion?.CollectJoints(ids);
        }
        // Sorting makes slot order independent of the order joints were added. Ids 7, 2 and 5 give
        // jointIds 2, 5, 7 and a slotOfId of length 8, where 2, 5 and 7 map to 0, 1 and 2 and the
        // rest stay -1. Ids beyond the array have no entry, so readers must check its length
        // first.
        jointIds = ids.Order().ToArray();
        int max = jointIds.Length == 0 ? 0 : jointIds[^1] + 1;
        slotOfId = new int[max];
        Array.Fill(slotOfId, -1);
        for (int i = 0; i < jointIds.Length; i++) slotOfId[jointIds[i]] = i;

        layerSlots = new int[layers.Count][];
        for (int li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            // A layer without a mask gets every slot. Masked joints were added to ids above, so
            // their slots exist by now.
            layerSlots[li] = l.joints.Count == 0
                ? Enumerable.Range(0, jointIds.Length).ToArray()
                : l.joints.Select(j => slotOfId[JointId.Of(j)]).Distinct().Order().ToArray();
            // Keeps index equal to the position in the layer's list, the order in which Animator
            // lays out its per-state behaviours.
            for (int si = 0; si < l.states.Count; si++) l.states[si].index = si;
        }
        Validate();
        // Recorded last, so a compile that throws is tried again on the next call. Until then the
        // table accessors must not be used from in here or Validate, as they would re-enter
        // Compile without end.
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
            // Runs parallel to conditions: entry k is the parameter position for condition k, or
            // -1 if the name is unknown.
            t.conditionIndex = t.conditions.Select(c => ParameterIndex(c.parameterHash)).ToArray();
            if (t.conditions.Count == 0 && !t.hasExitTime)
                Debug.LogWarning($"{where}: no condition and no exit time, so it never fires.");
            foreach (var c in t.conditions)
            {
                int i = ParameterIndex(c.parameterHash);
                // Skips the type check, which would index parameters with -1. Errors are only
                // logged, so compiling still completes.
                if (i < 0) { Debug.LogError($"{where}: parameter '{c.parameter}' does not exist."); continue; }
                var type = parameters[i].type;
                // A trigger can only be tested with If, and the modes not named here accept Int
                // alone, so Greater on a Bool is reported.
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

/*
 * Steps each layer's state machine by a time delta, turns the result into one blended pose, and
 * writes that pose to the rig's joints. For each layer with a state, Evaluate moves time on, tests
 * transitions, then samples, so a transition shows in the step that fires it. The layers are then
 * composed, applied to the joints, and leftover triggers cleared. Events and state callbacks
 * raised on the way only join the notices queue; Dispatch delivers them after the joints are
 * written, so handlers see the finished pose and may call back into the animator.
 */
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Animation;

// Stepping the layers, firing transitions, posing the rig, then delivering what happened.
public sealed partial class Animator
{
    // ---- evaluation ---------------------------------------------------------------------

    protected internal override void LateUpdate() => Evaluate(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and poses the rig now; the frame loop calls it in LateUpdate.</summary>
    public void Evaluate(float deltaTime)
    {
        // The guard stops re-entry while layers are half stepped. Handlers run after the flag is
        // cleared, so they may call this again.
        if (evaluating || !Ready()) return;
        if (!bound) Rebind();
        evaluating = true;
        serial++;
        try
        {
            bool first = !layersStarted;
            StartLayers();
            // The pass that starts the layers uses zero time, so the entry state is posed at its
            // start instead of one frame in. Negative deltas and speeds count as zero.
            float dt = first ? 0f : MathF.Max(0f, deltaTime) * MathF.Max(0f, speed);
            for (int li = 0; li < layers.Length; li++)
            {
                var l = layers[li];
                if (l.state == null) continue;
                Advance(l, li, dt);
                CheckTransitions(l, li);
                // This comes after the transition check, so when one fires the queue holds Exit,
                // Enter, then Update for the new state.
                if (l.def.states.Count > 0 && l.behaviours[l.state.index].Length > 0)
                    Queue(NoticeKind.Update, li, l.state, Info(l.state, l.time));
                SampleLayer(l);
            }
            Compose();
            Apply();
            DropStaleTriggers();
        }
        finally { evaluating = false; }
        Dispatch();
    }

    /// <summary>
    /// Cycles per second, as state time is counted in motion lengths: a 2 second motion at speed 1
    /// gives 0.5, so a 0.1 s step adds 0.05. No motion counts as one second long.
    /// </summary>
    float Rate(AnimatorState s) => s.speed / MathF.Max(s.motion?.LengthFor(this) ?? 1f, 1e-4f);

    /// <summary>
    /// Time is not wrapped: 2.25 means a quarter into the third cycle. Event and exit checks need
    /// the whole part.
    /// </summary>
    void Advance(Layer l, int li, float dt)
    {
        var s = l.state!;
        l.prevTime = l.time;
        l.time += dt * Rate(s);
        RaiseEvents(s, li, l.prevTime, l.time, l.entryPending);
        l.entryPending = false;

        if (!l.fading) return;
        // A frozen fade starts from a stored pose, so there is no outgoing state to move on or
        // raise events for.
        if (!l.frozen && l.source != null)
        {
            float from = l.sourceTime;
            l.sourceTime += dt * Rate(l.source);
            RaiseEvents(l.source, li, from, l.sourceTime, false);
        }
        l.fadeElapsed += dt;
        if (l.fadeElapsed >= l.fadeDuration)
        {
            l.fading = false;
            l.source = null;
        }
    }

    /// <summary>
    /// Covers times after from, up to and including to, so adjoining steps raise an event on their
    /// border once. includeStart adds from itself, for an event sitting exactly where a state was
    /// entered.
    /// </summary>
    void RaiseEvents(AnimatorState s, int li, float from, float to, bool includeStart)
    {
        var events = s.events;
        if (events.Count == 0 || to < from) return;
        if (!s.isLooping)
        {
            for (int e = 0; e < events.Count; e++)
            {
                float at = events[e].normalizedTime;
                if ((at > from || (includeStart && at >= from)) && at <= to) QueueEvent(s, li, events[e], at);
            }
            return;
        }
        // Each cycle touched is searched: a step from 0.9 to 1.2 with an event at 0.1 rejects 0.1
        // in cycle 0 and raises 1.1 in cycle 1.
        float firstCycle = MathF.Floor(from), lastCycle = MathF.Floor(to);
        // A step that long is a stall, not play: keep the count sane.
        if (lastCycle - firstCycle > 64f) firstCycle = lastCycle - 64f;
        for (float k = firstCycle; k <= lastCycle; k++)
            for (int e = 0; e < events.Count; e++)
            {
                float at = k + events[e].normalizedTime;
                if ((at > from || (includeStart && at >= from)) && at <= to) QueueEvent(s, li, events[e], at);
            }
    }

    void QueueEvent(AnimatorState s, int li, StateEvent e, float at)
    {
        Queue(NoticeKind.Event, li, s, Info(s, at));
        // Queue has just advanced noticeCount, so the last slot is the notice to complete.
        notices[noticeCount - 1].eventName = e.name;
        notices[noticeCount - 1].eventTime = e.normalizedTime;
    }

    /// <summary>
    /// At most one transition fires per layer and step. Any-state transitions come before the
    /// state's own, and list order decides within each.
    /// </summary>
    void CheckTransitions(Layer l, int li)
    {
        var current = l.state!;
        var any = l.def.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destination == current && !t.canTransitionToSelf) continue;
            if (Holds(t, l)) { Fire(t, l, li); return; }
        }
        var own = current.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], l)) { Fire(own[i], l, li); return; }
    }

    bool Holds(AnimatorStateTransition t, Layer l)
    {
        var conditions = t.conditions;
        // With neither a condition nor an exit time it would hold on every step, so it is treated
        // as never ready.
        if (conditions.Count == 0 && !t.hasExitTime) return false;
        if (t.hasExitTime && !ExitReached(t.exitTime, l)) return false;
        var index = t.conditionIndex;
        for (int c = 0; c < conditions.Count; c++)
        {
            // conditionIndex gives each condition's parameter position; a missing or negative
            // entry keeps the transition from firing.
            int i = c < index.Length ? index[c] : -1;
            if (i < 0) return false;
            var cond = conditions[c];
            ref var v = ref values[i];
            bool isInt = controllerRef!.Parameters[i].type == AnimatorParameterType.Int;
            float number = isInt ? v.i : v.f;
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v.b,
                AnimatorConditionMode.IfNot => !v.b,
                AnimatorConditionMode.Greater => number > cond.threshold,
                AnimatorConditionMode.Less => number < cond.threshold,
                AnimatorConditionMode.Equals => v.i == (int)MathF.Round(cond.threshold),
                AnimatorConditionMode.NotEqual => v.i != (int)MathF.Round(cond.threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    bool ExitReached(float exitTime, Layer l)
    {
        // One-shot states, and exit times of a full cycle or more, compare total time: 2.5 on a
        // looping state waits two and a half cycles.
        if (!l.state!.isLooping || exitTime >= 1f) return l.time >= exitTime;
        // With exit time 0.9, a step from 0.85 to 1.05 leaves a fraction of 0.05, but the change
        // of whole cycle still counts as reached.
        float frac = l.time - MathF.Floor(l.time);
        // Within each cycle from the exit point on, or the step just wrapped past it.
        return frac >= exitTime || MathF.Floor(l.time) > MathF.Floor(l.prevTime);
    }

    /// <summary>
    /// Triggers are used up only by the transition that fires, not by testing. Parameter values are
    /// shared, so layers checked later in the pass no longer see them set.
    /// </summary>
    void Fire(AnimatorStateTransition t, Layer l, int li)
    {
        var conditions = t.conditions;
        var index = t.conditionIndex;
        for (int c = 0; c < conditions.Count; c++)
        {
            int i = c < index.Length ? index[c] : -1;
            if (i >= 0 && conditions[c].mode == AnimatorConditionMode.If && controllerRef!.Parameters[i].type == AnimatorParameterType.Trigger)
                values[i].b = false;
        }
        Begin(l, li, t.destination, t.duration, t.offset);
    }

    void Begin(Layer l, int li, AnimatorState target, float fade, float startTime)
    {
        var from = l.state;
        if (from != null) Queue(NoticeKind.Exit, li, from, Info(from, l.time));
        if (fade > 0f && from != null)
        {
            if (l.fading)
            {
                // Interrupted mid-fade: fade on from the pose as it stands.
                SampleLayer(l);
                // This must happen before state and time are replaced below, and needs a copy
                // because output is rewritten at each sampling.
                l.snapshot.CopyFrom(l.output);
                l.frozen = true;
                l.source = null;
            }
            else
            {
                // The outgoing state keeps playing from its current time while it fades.
                l.source = from;
                l.sourceTime = l.time;
                l.frozen = false;
            }
            l.fading = true;
            l.fadeElapsed = 0f;
            l.fadeDuration = fade;
        }
        else
        {
            l.fading = false;
            l.source = null;
        }
        l.state = target;
        l.time = l.prevTime = startTime;
        l.entryPending = true;
        Queue(NoticeKind.Enter, li, target, Info(target, startTime));
    }

    /// <summary>
    /// Leaves the layer's result in output. During a fade, output first takes the old pose and then
    /// moves toward the new one: 0.1 s into a 0.4 s fade is a weight of 0.25.
    /// </summary>
    void SampleLayer(Layer l)
    {
        var p = l.pose;
        p.Clear();
        l.state?.motion?.Sample(p, l.time, this, 0);
        if (!l.fading) { l.output.CopyFrom(p); return; }
        if (l.frozen) l.output.CopyFrom(l.snapshot);
        else
        {
            l.output.Clear();
            l.source?.motion?.Sample(l.output, l.sourceTime, this, 0);
        }
        l.output.BlendToward(p, l.fadeDuration > 0f ? Math.Clamp(l.fadeElapsed / l.fadeDuration, 0f, 1f) : 1f);
    }

    /// <summary>
    /// Poses are kept and reused per depth, and are not cleared here. Two users at the same depth
    /// get the same pose, so nested sampling needs a deeper one.
    /// </summary>
    internal Pose ScratchPose(int depth)
    {
        while (scratch.Count <= depth) scratch.Add(new Pose(controllerRef!.SlotOfId, controllerRef.JointIds.Length));
        return scratch[depth];
    }

    void Compose()
    {
        finalPose.Clear();
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.state == null) continue;
            // Order matters, since each layer blends over the result so far. The first ignores its
            // weight and goes in fully.
            finalPose.BlendToward(l.output, li == 0 ? 1f : l.weight, l.slots);
        }
    }

    void Apply()
    {
        var rot = finalPose.rotations;
        var off = finalPose.offsets;
        for (int i = 0; i < joints.Length; i++)
        {
            var t = joints[i];
            if (t is null || t.IsDestroyed) continue;
            // Poses hold differences from the rest pose, so a cleared pose puts joints back at
            // rest rather than at the origin.
            t.SetLocalPositionAndRotation(restPositions[i] + off[i], restRotations[i] * rot[i]);
        }
    }

    /// <summary>
    /// A trigger stamped before this pass's serial has had its chance with every layer and is
    /// cleared, so it can't fire a transition much later.
    /// </summary>
    void DropStaleTriggers()
    {
        var ps = controllerRef!.Parameters;
        for (int i = 0; i < values.Length; i++)
            if (values[i].b && ps[i].type == AnimatorParameterType.Trigger && values[i].stamp < serial)
                values[i].b = false;
    }

    // ---- notices ------------------------------------------------------------------------

    // Callbacks and events wait here until the pose is written.
    enum NoticeKind : byte { Enter, Update, Exit, Event }

    struct Notice
    {
        public NoticeKind kind;
        public int layer;
        public AnimatorState state;
        public AnimatorStateInfo info;
        public string? eventName;
        public float eventTime;
    }

    Notice[] notices = new Notice[8];
    int noticeCount;
    bool evaluating, dispatching;

    /// <summary>
    /// The info is captured now, so a handler sees the state's time as it was when queued, even if
    /// the layer has since moved on.
    /// </summary>
    void Queue(NoticeKind kind, int layer, AnimatorState state, AnimatorStateInfo info)
    {
        if (noticeCount == notices.Length) Array.Resize(ref notices, notices.Length * 2);
        notices[noticeCount++] = new Notice { kind = kind, layer = layer, state = state, info = info };
    }

    void Dispatch()
    {
        // A nested call leaves its notices to the outer loop, which rereads noticeCount each turn.
        // That keeps delivery in queue order.
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Handlers may play states or fire more; what they add is delivered in this same pass.
            for (int n = 0; n < noticeCount; n++)
            {
                // Taken by value, because a handler may queue more and make the array be replaced.
                var note = notices[n];
                if (note.kind == NoticeKind.Event) DeliverEvent(note);
                else CallBehaviours(note);
            }
        }
        finally
        {
            // Clearing drops the references to states and names that the reused array would
            // otherwise hold.
            Array.Clear(notices, 0, noticeCount);
            noticeCount = 0;
            dispatching = false;
        }
    }

    void CallBehaviours(in Notice note)
    {
        if ((uint)note.layer >= (uint)layers.Length) return;
        var l = layers[note.layer];
        // An earlier handler may have changed the layers since this was queued; a notice whose
        // state no longer belongs to the layer is dropped.
        if (note.state.layer != l.def || note.state.index >= l.behaviours.Length) return;
        var list = l.behaviours[note.state.index];
        for (int i = 0; i < list.Length; i++)
        {
            // Caught per behaviour, so one that throws is logged and the rest still get their
            // call.
            try
            {
                switch (note.kind)
                {
                    case NoticeKind.Enter: list[i].OnStateEnter(this, note.info, note.layer); break;
                    case NoticeKind.Update: list[i].OnStateUpdate(this, note.info, note.layer); break;
                    case NoticeKind.Exit: list[i].OnStateExit(this, note.info, note.layer); break;
                }
            }
            catch (Exception e) { Debug.LogError($"{note.kind} of {list[i].GetType().Name} in state '{note.state.name}' on '{name}' failed: {e}"); }
        }
    }

    /// <summary>
    /// Receivers on the same game object come first, in component order, then AnimationEvent
    /// subscribers. Destroyed components and inactive or disabled behaviours are passed over.
    /// </summary>
    void DeliverEvent(in Notice note)
    {
        var info = new AnimationEventInfo(note.eventName!, note.layer, note.eventTime, note.info);
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IAnimationEventReceiver receiver || c.IsDestroyed) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            try { receiver.OnAnimationEvent(info); }
            catch (Exception e) { Debug.LogError($"Animation event '{info.name}' of {c.GetType().Name} on '{name}' failed: {e}"); }
        }
        try { AnimationEvent?.Invoke(info); }
        catch (Exception e) { Debug.LogError($"Animation event '{info.name}' on '{name}' failed: {e}"); }
    }
}

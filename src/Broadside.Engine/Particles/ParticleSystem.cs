using System.Numerics;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Particles;

/// <summary>
/// An emitter simulated by the engine: sparks, smoke, splashes, confetti. Particles live in a
/// buffer of <see cref="MainModule.maxParticles"/> made once, so a warm system allocates nothing.
/// </summary>
/// <remarks>
/// Settings are read when they are needed: change them right after AddComponent and the first
/// frame uses them. Each update first ages and moves the living particles, then emits; a particle
/// born this frame moves from the next. A burst fires on the first frame whose cycle time reaches
/// its time. The emitter's scale is ignored: shapes and local space use position and rotation only.
/// <see cref="MainModule.playOnAwake"/> starts the system on its first frame after it is switched
/// on, unless code played, stopped or paused it first. Switching the object off clears the
/// particles quietly (no <see cref="OnStopped"/>); switching it back on plays again when
/// playOnAwake is set.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    // Settings are copied by CopySettingsFrom: the cloner would share these objects between copies.
    public readonly MainModule main = new();
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly SizeOverLifetimeModule sizeOverLifetime = new();

    /// <summary>Draw a fresh seed from the game's random source on every play; off replays <see cref="randomSeed"/> exactly.</summary>
    [Designer] public bool useAutoRandomSeed = true;
    [Designer] public int randomSeed;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Raised once per play when emission has ended and the last particle has died (or was cleared).</summary>
    public event Action<ParticleSystem>? OnStopped;

    enum State { Stopped, Playing, Finishing, Stopping }

    State state;
    bool paused;
    bool pendingStart;
    bool autoPlayPending;   // playOnAwake is read on the first frame, so it can be set after AddComponent

    Particle[] buffer = [];
    Vector3[] localPosition = [];
    Vector3[] localVelocity = [];
    int count;
    int syncedVersion = int.MinValue;

    readonly RandomSource random = new(0);
    double delayLeft, cycleTime, rateCarry;
    bool cycleFresh;
    Vector3 lastEmitterPosition;

    static readonly SlotList<ParticleSystem> active = new(static p => ref p.activeSlot);
    int activeSlot = -1;

    /// <summary>Systems to draw: enabled, on an active object, and playing or still holding particles.</summary>
    public static IReadOnlyList<ParticleSystem> Active => active.Items;

    /// <summary>Emitting, or past its duration with particles still alive; false once stopped or while paused.</summary>
    public bool isPlaying => AwaitingAutoPlay || (!paused && (state == State.Playing || state == State.Finishing));

    public bool isEmitting => AwaitingAutoPlay || (!paused && state == State.Playing);

    /// <summary>Nothing left: not emitting and no particle alive.</summary>
    public bool isStopped => state == State.Stopped && !AwaitingAutoPlay;

    bool AwaitingAutoPlay => autoPlayPending && main.playOnAwake && state == State.Stopped;

    public bool isPaused => paused;

    public int particleCount => count;

    /// <summary>The live particles, positions in world space. Valid until the next update or setting change.</summary>
    public ReadOnlySpan<Particle> particles
    {
        get
        {
            SyncWorld();
            return new ReadOnlySpan<Particle>(buffer, 0, count);
        }
    }

    /// <summary>Copies up to <c>into.Length</c> live particles; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var live = particles;
        int n = Math.Min(into.Length, live.Length);
        live[..n].CopyTo(into);
        return n;
    }

    /// <summary>True while this system (or one below it) is emitting or holds particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!isStopped) return true;
        return withChildren && AnyChildAlive(transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var list = child.gameObject.components;
            for (int c = 0; c < list.Count; c++)
                if (list[c] is ParticleSystem ps && !ps.destroyed && !ps.isStopped) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    // ---- control ------------------------------------------------------------------------

    enum Op { Play, Stop, StopAndClear, Clear, Pause }

    /// <summary>Starts emitting, or resumes after <see cref="Pause"/>. A stopping or finished system starts a new cycle and keeps its particles.</summary>
    public void Play(bool withChildren = true) => Apply(Op.Play, withChildren);

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting) =>
        Apply(stopBehavior == ParticleStopBehavior.StopEmittingAndClear ? Op.StopAndClear : Op.Stop, withChildren);

    /// <summary>Removes every particle now; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true) => Apply(Op.Clear, withChildren);

    /// <summary>Freezes the simulation where it is; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true) => Apply(Op.Pause, withChildren);

    void Apply(Op op, bool withChildren)
    {
        if (destroyed) return;
        ApplySelf(op);
        if (withChildren) ApplyToChildren(transform, op);
    }

    static void ApplyToChildren(Transform t, Op op)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var list = child.gameObject.components;
            for (int c = 0; c < list.Count; c++)
                if (list[c] is ParticleSystem ps && !ps.destroyed) ps.ApplySelf(op);
            ApplyToChildren(child, op);
        }
    }

    void ApplySelf(Op op)
    {
        if (op != Op.Clear) autoPlayPending = false;
        switch (op)
        {
            case Op.Play: PlaySelf(); break;
            case Op.Stop: StopSelf(clear: false); break;
            case Op.StopAndClear: StopSelf(clear: true); break;
            case Op.Clear: ClearSelf(); break;
            case Op.Pause: if (state != State.Stopped) paused = true; break;
        }
    }

    void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (state == State.Playing) return;
        bool fresh = state == State.Stopped;
        state = State.Playing;
        pendingStart = true;
        if (fresh) count = 0;
        UpdateActiveListing();
    }

    void StopSelf(bool clear)
    {
        if (state == State.Stopped) return;
        paused = false;
        if (clear) count = 0;
        state = State.Stopping;
        if (count == 0) Finish();
    }

    void ClearSelf()
    {
        count = 0;
        if (state == State.Stopping || state == State.Finishing) Finish();
    }

    void Finish()
    {
        state = State.Stopped;
        paused = false;
        count = 0;
        UpdateActiveListing();
        try { OnStopped?.Invoke(this); }
        catch (Exception e) { Debug.LogError($"OnStopped of the particles on '{name}' failed: {e}"); }

        switch (main.stopAction)
        {
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(gameObject); break;
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // The buffers are made when the system comes alive, not on the frame it first plays.
        EnsureCapacity();
        if (state == State.Stopped) autoPlayPending = true;
        UpdateActiveListing();
    }

    protected internal override void OnDisable()
    {
        state = State.Stopped;
        paused = false;
        autoPlayPending = false;
        count = 0;
        UpdateActiveListing();
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var o = (ParticleSystem)source;
        main.CopyFrom(o.main);
        emission.CopyFrom(o.emission);
        shape.CopyFrom(o.shape);
        colorOverLifetime.CopyFrom(o.colorOverLifetime);
        sizeOverLifetime.CopyFrom(o.sizeOverLifetime);
    }

    void UpdateActiveListing()
    {
        bool listed = isActiveAndEnabled && !destroyed && (state != State.Stopped || count > 0);
        if (listed) active.Add(this);
        else active.Remove(this);
    }

    // ---- simulation ---------------------------------------------------------------------

    protected internal override void Update()
    {
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (main.playOnAwake && state == State.Stopped) PlaySelf();
        }
        if (paused || state == State.Stopped) return;
        float dt = main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        EnsureCapacity();
        if (pendingStart) BeginCycle();
        if (dt > 0f)
        {
            Simulate(dt);
            if (state == State.Playing) Emit(dt);
        }
        if ((state == State.Stopping || state == State.Finishing) && count == 0) Finish();
        else SyncWorld(force: true);
    }

    void BeginCycle()
    {
        pendingStart = false;
        delayLeft = Math.Max(0f, main.startDelay);
        cycleTime = 0;
        cycleFresh = true;
        rateCarry = 0;
        lastEmitterPosition = transform.position;
        if (count == 0 || !useAutoRandomSeed)
            random.InitState(useAutoRandomSeed ? Rng.Range(int.MinValue, int.MaxValue) : randomSeed);
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(0, main.maxParticles);
        if (buffer.Length == cap) return;
        count = Math.Min(count, cap);
        Array.Resize(ref buffer, cap);
        Array.Resize(ref localPosition, cap);
        Array.Resize(ref localVelocity, cap);
    }

    bool IsLocal => main.simulationSpace == ParticleSimulationSpace.Local;

    void Simulate(float dt)
    {
        bool local = IsLocal;
        var gravity = Gravity * (main.gravityModifier * dt);
        if (local && gravity != Vector3.Zero) gravity = Vector3.Transform(gravity, Quaternion.Inverse(transform.rotation));
        float keep = main.drag > 0f ? MathF.Exp(-main.drag * dt) : 1f;
        bool sizeCurve = sizeOverLifetime.enabled, colorCurve = colorOverLifetime.enabled;
        float tolerance = (float)Time.Tolerance;

        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= tolerance)
            {
                RemoveAt(i--);
                continue;
            }
            if (local)
            {
                ref var v = ref localVelocity[i];
                v = (v + gravity) * keep;
                localPosition[i] += v * dt;
            }
            else
            {
                p.velocity = (p.velocity + gravity) * keep;
                p.position += p.velocity * dt;
            }
            float age = 1f - p.remainingLifetime / p.startLifetime;
            p.size = sizeCurve ? p.startSize * (sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * age) : p.startSize;
            p.color = colorCurve ? p.startColor * Color.LerpUnclamped(colorOverLifetime.start, colorOverLifetime.end, age) : p.startColor;
        }
    }

    void RemoveAt(int i)
    {
        int last = --count;
        if (i == last) return;
        buffer[i] = buffer[last];
        localPosition[i] = localPosition[last];
        localVelocity[i] = localVelocity[last];
    }

    void Emit(float dt)
    {
        double t = dt;
        if (delayLeft > 0)
        {
            if (t < delayLeft - Time.Tolerance)
            {
                delayLeft -= t;
                lastEmitterPosition = transform.position;
                return;
            }
            t -= delayLeft;
            delayLeft = 0;
        }

        var position = transform.position;
        var rotation = transform.rotation;
        double duration = Math.Max(main.duration, 1e-3f);
        double c0 = cycleTime, c1 = cycleTime + t;
        while (true)
        {
            bool ends = c1 >= duration - Time.Tolerance;
            EmitSpan(c0, ends ? duration : c1, duration, position, rotation);
            cycleFresh = false;
            if (!ends)
            {
                cycleTime = c1;
                break;
            }
            if (!main.looping)
            {
                cycleTime = duration;
                state = State.Finishing;
                break;
            }
            c1 = Math.Max(0, c1 - duration);
            c0 = 0;
            cycleFresh = true;
        }
        lastEmitterPosition = position;
    }

    void EmitSpan(double from, double to, double duration, Vector3 position, Quaternion rotation)
    {
        if (!emission.enabled) return;

        var bursts = emission.bursts;
        int burst = 0;
        for (int i = 0; i < bursts.Length; i++)
        {
            double at = bursts[i].time - Time.Tolerance;
            if ((cycleFresh || from < at) && at <= to && bursts[i].time <= duration + Time.Tolerance) burst += bursts[i].count;
        }
        for (int i = 0; i < burst; i++) Spawn(position, rotation);

        if (emission.rateOverTime > 0f)
        {
            rateCarry += emission.rateOverTime * (to - from);
            int n = (int)Math.Floor(rateCarry + 1e-6);
            rateCarry -= n;
            // A moving emitter spreads this frame's particles along the way it came, so trails stay even.
            var start = IsLocal ? position : lastEmitterPosition;
            for (int i = 0; i < n; i++) Spawn(Vector3.Lerp(start, position, (i + 1f) / n), rotation);
        }
    }

    void Spawn(Vector3 emitterPosition, Quaternion emitterRotation)
    {
        if (count >= buffer.Length) return;
        SampleShape(out var at, out var dir);
        float speed = main.startSpeed.Pick(random);
        float life = MathF.Max(main.startLifetime.Pick(random), 1e-3f);
        float size = main.startSize.Pick(random);
        float spin = main.startRotation.Pick(random);
        var color = main.startColor.Pick(random);

        int i = count++;
        ref var p = ref buffer[i];
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = size;
        p.size = sizeOverLifetime.enabled ? size * sizeOverLifetime.start : size;
        p.startColor = color;
        p.color = colorOverLifetime.enabled ? color * colorOverLifetime.start : color;
        p.rotation = spin;
        if (IsLocal)
        {
            localPosition[i] = at;
            localVelocity[i] = dir * speed;
        }
        else
        {
            p.position = emitterPosition + Vector3.Transform(at, emitterRotation);
            p.velocity = Vector3.Transform(dir, emitterRotation) * speed;
        }
        syncedVersion = int.MinValue;
    }

    /// <summary>A birth point and a unit direction in the emitter's frame.</summary>
    void SampleShape(out Vector3 at, out Vector3 dir)
    {
        if (!shape.enabled)
        {
            at = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var u = random.insideUnitSphere;
                if (shape.shapeType == ParticleShapeType.Hemisphere && u.Z < 0f) u.Z = -u.Z;
                at = u * shape.radius;
                float len = u.Length();
                dir = len > 1e-5f ? u / len : Vector3.UnitZ;
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.boxSize;
                at = new Vector3(random.Range(-0.5f, 0.5f) * s.X, random.Range(-0.5f, 0.5f) * s.Y, random.Range(-0.5f, 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                return;
            }
            default:
            {
                // Cone: a point on the base disc; the further out, the more the direction leans out.
                float phi = random.value * MathF.PI * 2f;
                float r = MathF.Sqrt(random.value);
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                at = new Vector3(c * r * shape.radius, s * r * shape.radius, 0f);
                float lean = Math.Clamp(shape.angle, 0f, 90f) * Mathf.Deg2Rad * r;
                float sl = MathF.Sin(lean);
                dir = new Vector3(c * sl, s * sl, MathF.Cos(lean));
                return;
            }
        }
    }

    void SyncWorld(bool force = false)
    {
        if (!IsLocal || count == 0) return;
        var t = transform;
        if (!force && syncedVersion == t.version) return;
        syncedVersion = t.version;
        var position = t.position;
        var rotation = t.rotation;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.position = position + Vector3.Transform(localPosition[i], rotation);
            p.velocity = Vector3.Transform(localVelocity[i], rotation);
        }
    }
}

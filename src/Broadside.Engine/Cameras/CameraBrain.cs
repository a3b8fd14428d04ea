using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Cameras;

/// <summary>
/// Drives the real camera from the virtual ones: each frame it shows the enabled
/// <see cref="VirtualCamera"/> of highest priority (ties go to the one raised or enabled last),
/// blends when that changes, and adds the shake of recent impulses on top.
/// </summary>
/// <remarks>
/// Blends and shakes run on unscaled time by default, so a paused game still settles its camera.
/// A blend starts from wherever the camera is at that moment, mid-blend included, and follows its
/// target as it moves. With no virtual camera enabled the brain leaves the camera's pose alone
/// (shakes still apply on top of it).
/// </remarks>
[ExecutionOrder(10000)]
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds of a blend towards a camera whose own blendInTime is negative.</summary>
    [Designer] public float defaultBlendTime = 1f;
    [Designer] public Ease defaultBlendEase = Ease.InOutCubic;
    /// <summary>Blend and shake on real seconds, so pauses (time scale 0) do not freeze them.</summary>
    [Designer] public bool ignoreTimeScale = true;

    const int MaxImpulses = 16;

    static readonly List<CameraBrain> brains = new();

    Camera? cam;
    VirtualCamera? liveCamera;

    bool blending;
    VirtualCamera? blendFrom;   // tracked while it stays enabled; null means blend from a still pose
    CameraPose fromPose;
    double blendElapsed;
    float blendDuration;
    Ease blendEase;

    bool hasPose;
    CameraPose current;          // before shake
    Vector3 writtenPosition;     // what this brain put on the transform last frame
    Quaternion writtenRotation;
    bool wrote;

    readonly Impulse[] impulses = new Impulse[MaxImpulses];
    int impulseCount;

    /// <summary>The virtual camera shown (or blended towards) now; null when none is enabled.</summary>
    public VirtualCamera? activeCamera => liveCamera;

    public bool isBlending => blending;

    /// <summary>Time through the current blend, 0..1 before easing; 1 when not blending.</summary>
    public float blendProgress => blending && blendDuration > 0f ? Math.Clamp((float)(blendElapsed / blendDuration), 0f, 1f) : 1f;

    /// <summary>This frame's pose before shake.</summary>
    public CameraPose pose => current;

    /// <summary>This frame's shake: world offset added to the position and roll in degrees.</summary>
    public Vector3 shakeOffset { get; private set; }
    public float shakeRoll { get; private set; }

    public static IReadOnlyList<CameraBrain> All => brains;

    internal static bool IsLiveAnywhere(VirtualCamera vcam)
    {
        for (int i = 0; i < brains.Count; i++)
            if (brains[i].liveCamera == vcam) return true;
        return false;
    }

    protected internal override void Awake() => cam = GetComponent<Camera>();

    protected internal override void OnEnable()
    {
        if (!brains.Contains(this)) brains.Add(this);
    }

    protected internal override void OnDisable()
    {
        brains.Remove(this);
        impulseCount = 0;
    }

    protected internal override void LateUpdate()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!cam.IsAlive()) cam = GetComponent<Camera>();

        var best = PickLive();
        if (best != liveCamera) GoLive(best);

        if (liveCamera != null) current = Evaluate(dt);
        else current = BasePoseWithoutCamera();
        hasPose = true;

        AdvanceShake(dt, current.rotation);
        Write();
    }

    static VirtualCamera? PickLive()
    {
        var list = VirtualCamera.Enabled;
        VirtualCamera? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (!v.isActiveAndEnabled) continue;
            if (best == null || v.priority > best.priority || (v.priority == best.priority && v.stamp > best.stamp)) best = v;
        }
        return best;
    }

    void GoLive(VirtualCamera? next)
    {
        var previous = liveCamera;
        liveCamera = next;
        if (next == null)
        {
            // The camera stays where it was; a later camera blends from there.
            blending = false;
            blendFrom = null;
            return;
        }

        float time = next.blendInTime < 0f ? defaultBlendTime : next.blendInTime;
        if (!hasPose || time <= 0f)
        {
            blending = false;
            blendFrom = null;
            return;
        }

        // Mid-blend (or from no camera) the start is the pose on screen now, held still;
        // from a settled camera it is that camera, which keeps moving with its target.
        bool fromSettled = !blending && previous != null && previous.isActiveAndEnabled;
        blendFrom = fromSettled ? previous : null;
        fromPose = current;
        blendElapsed = 0;
        blendDuration = time;
        var ease = next.blendInEase == Ease.Unset ? defaultBlendEase : next.blendInEase;
        blendEase = ease == Ease.Unset ? Ease.InOutCubic : ease;
        blending = true;
    }

    CameraPose Evaluate(float dt)
    {
        var target = liveCamera!;
        target.UpdatePose();
        var to = target.pose;
        if (!blending) return to;

        blendElapsed += dt;
        if (blendElapsed >= blendDuration - Time.Tolerance)
        {
            blending = false;
            blendFrom = null;
            return to;
        }
        if (blendFrom != null)
        {
            if (blendFrom.isActiveAndEnabled)
            {
                blendFrom.UpdatePose();
                fromPose = blendFrom.pose;
            }
            else blendFrom = null;   // gone mid-blend: keep the last pose it had
        }
        float t = Easing.Evaluate(blendEase, (float)(blendElapsed / blendDuration));
        return CameraPose.Lerp(fromPose, to, t);
    }

    CameraPose BasePoseWithoutCamera()
    {
        var t = transform;
        var p = new CameraPose(t.position, t.rotation, cam != null ? cam.fieldOfView : current.fieldOfView);
        // Our own shake from last frame is not a pose anyone chose; anything else moving the camera is.
        if (wrote && hasPose && p.position == writtenPosition && p.rotation == writtenRotation)
            return new CameraPose(current.position, current.rotation, p.fieldOfView);
        return p;
    }

    void Write()
    {
        bool shaking = shakeOffset != Vector3.Zero || shakeRoll != 0f;
        // Drive the camera while a virtual one is live or a shake runs, and once more to settle it after a shake.
        if (liveCamera != null || shaking || wrote)
        {
            var rot = current.rotation;
            if (shakeRoll != 0f) rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shakeRoll * Mathf.Deg2Rad));
            var t = transform;
            t.SetPositionAndRotation(current.position + shakeOffset, rot);
            writtenPosition = t.position;
            writtenRotation = t.rotation;
        }
        wrote = liveCamera != null || shaking;
        if (liveCamera != null && cam != null) cam.fieldOfView = current.fieldOfView;
    }

    // ---- shake --------------------------------------------------------------------------

    struct Impulse
    {
        public float age, duration, frequency;
        public float amplitude, roll;          // already scaled by force
        public Vector3 phase;
        public float rollPhase;
    }

    /// <summary>Starts a shake: <paramref name="amplitude"/> metres and <paramref name="rollDegrees"/> at its peak, fading out over <paramref name="duration"/> seconds.</summary>
    public void AddImpulse(float amplitude, float rollDegrees, float duration, float frequency)
    {
        if (!(duration > 0f) || (amplitude == 0f && rollDegrees == 0f)) return;
        int slot = impulseCount < MaxImpulses ? impulseCount++ : OldestImpulse();
        // Random phases keep two impulses from shaking in step; drawn from the shared seed so runs repeat.
        impulses[slot] = new Impulse
        {
            age = 0f,
            duration = duration,
            frequency = frequency,
            amplitude = amplitude,
            roll = rollDegrees,
            phase = new Vector3(Rng.value, Rng.value, Rng.value) * (MathF.PI * 2f),
            rollPhase = Rng.value * MathF.PI * 2f,
        };
    }

    int OldestImpulse()
    {
        int oldest = 0;
        float most = -1f;
        for (int i = 0; i < impulseCount; i++)
        {
            float done = impulses[i].age / impulses[i].duration;
            if (done > most) { most = done; oldest = i; }
        }
        return oldest;
    }

    void AdvanceShake(float dt, Quaternion facing)
    {
        Vector3 local = Vector3.Zero;
        float roll = 0f;
        for (int i = 0; i < impulseCount; i++)
        {
            ref var im = ref impulses[i];
            im.age += dt;
            if (im.age >= im.duration - (float)Time.Tolerance)
            {
                impulses[i--] = impulses[--impulseCount];
                continue;
            }
            float left = 1f - im.age / im.duration;
            float envelope = left * left;
            float w = im.frequency * MathF.PI * 2f * im.age;
            // Slightly different rates per axis so the motion does not trace a line.
            local.X += MathF.Sin(w + im.phase.X) * im.amplitude * envelope;
            local.Y += MathF.Sin(w * 1.17f + im.phase.Y) * im.amplitude * envelope;
            local.Z += MathF.Sin(w * 0.83f + im.phase.Z) * im.amplitude * envelope * 0.3f;
            roll += MathF.Sin(w * 0.91f + im.rollPhase) * im.roll * envelope;
        }
        shakeOffset = impulseCount == 0 ? Vector3.Zero : Vector3.Transform(local, facing);
        shakeRoll = impulseCount == 0 ? 0f : roll;
    }
}

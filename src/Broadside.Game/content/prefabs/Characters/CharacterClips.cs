using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Tweens;
using R = Broadside.Game.Content.Prefabs.Characters.CharacterRig;

namespace Broadside.Game.Content.Prefabs.Characters;

/// <summary>
/// The figures' clips. Angles are degrees in each joint's frame, limbs hanging down at rest:
/// about x, negative swings a limb forward (and bends an elbow), positive swings it back (and
/// bends a knee) or leans the body forward; about z, negative lifts a left limb out to the side
/// and positive a right one; about y, positive turns toward the figure's right (+x).
/// Keyed clips list whole poses: a joint a key leaves out is at rest in that key.
/// </summary>
internal static class CharacterClips
{
    static readonly int Hips = JointId.Of(R.Hips), Spine = JointId.Of(R.Spine), Head = JointId.Of(R.Head),
        LUA = JointId.Of(R.LeftUpperArm), LLA = JointId.Of(R.LeftLowerArm), LH = JointId.Of(R.LeftHand),
        RUA = JointId.Of(R.RightUpperArm), RLA = JointId.Of(R.RightLowerArm), RH = JointId.Of(R.RightHand),
        LUL = JointId.Of(R.LeftUpperLeg), LLL = JointId.Of(R.LeftLowerLeg), LF = JointId.Of(R.LeftFoot),
        RUL = JointId.Of(R.RightUpperLeg), RLL = JointId.Of(R.RightLowerLeg), RF = JointId.Of(R.RightFoot);

    const float Tau = MathF.PI * 2f;

    // ---- keyed poses --------------------------------------------------------------------

    readonly record struct J(int joint, Vector3 euler, Vector3 offset);

    static J Rot(int joint, float x, float y = 0f, float z = 0f) => new(joint, new Vector3(x, y, z), Vector3.Zero);
    static J Move(int joint, float dx, float dy, float dz, float x = 0f, float y = 0f, float z = 0f) => new(joint, new Vector3(x, y, z), new Vector3(dx, dy, dz));

    sealed record Frame(float time, J[] joints, Ease ease = Ease.InOutSine);

    static Frame At(float time, params J[][] parts) => new(time, parts.SelectMany(p => p).ToArray());
    static Frame At(float time, Ease ease, params J[][] parts) => new(time, parts.SelectMany(p => p).ToArray(), ease);

    static AnimationClip Keyed(string name, float length, bool loop, params Frame[] frames)
    {
        var clip = new AnimationClip(name, length, loop);
        var joints = frames.SelectMany(f => f.joints).Select(j => j.joint).Distinct().ToArray();
        foreach (var f in frames)
            foreach (int joint in joints)
            {
                // The last mention wins, so a pose can start from a shared one and adjust it.
                J? found = null;
                foreach (var j in f.joints)
                    if (j.joint == joint) found = j;
                var k = found ?? new J(joint, Vector3.Zero, Vector3.Zero);
                clip.Key(joint, new JointKey(f.time, k.euler, k.offset, f.ease));
            }
        return clip;
    }

    // ---- reaching ------------------------------------------------------------------------

    // The arm in the spine's frame, as the figure builds it.
    static readonly Vector3 LeftShoulder = new(-0.31f, 0.46f, 0f), RightShoulder = new(0.31f, 0.46f, 0f);
    const float UpperArm = 0.27f, LowerArm = 0.26f;
    /// <summary>From a hand joint to what it holds, in the hand's frame.</summary>
    static readonly Vector3 Grip = new(0f, -0.06f, 0f);

    /// <summary>
    /// Two-bone reach: puts the hand joint at <paramref name="target"/> (the spine's frame), the
    /// elbow bending toward <paramref name="elbowHint"/>, and turns the hand to <paramref name="hand"/>.
    /// For poses where a hand must meet something: a telescope at the eye, spokes of a wheel.
    /// </summary>
    static void Reach(Pose p, bool left, Vector3 target, Vector3 elbowHint, Quaternion hand)
    {
        var shoulder = left ? LeftShoulder : RightShoulder;
        var d = target - shoulder;
        float len = Math.Clamp(d.Length(), 0.05f, UpperArm + LowerArm - 0.002f);
        var dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
        float cos = (UpperArm * UpperArm + len * len - LowerArm * LowerArm) / (2f * UpperArm * len);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var bend = elbowHint - Vector3.Dot(elbowHint, dir) * dir;
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : Vector3.UnitX;
        var elbow = shoulder + UpperArm * (cos * dir + sin * bend);
        var wrist = shoulder + dir * len;
        var upper = Rotation.FromToRotation(-Vector3.UnitY, Vector3.Normalize(elbow - shoulder));
        var fore = Vector3.Transform(Vector3.Normalize(wrist - elbow), Quaternion.Inverse(upper));
        var lower = Rotation.FromToRotation(-Vector3.UnitY, fore);
        p.SetRotation(left ? LUA : RUA, upper);
        p.SetRotation(left ? LLA : RLA, lower);
        p.SetRotation(left ? LH : RH, Quaternion.Inverse(upper * lower) * hand);
    }

    /// <summary>As <see cref="Reach"/>, placing what the hand holds (its grip point) rather than the wrist.</summary>
    static void Hold(Pose p, bool left, Vector3 grip, Vector3 elbowHint, Quaternion hand) =>
        Reach(p, left, grip - Vector3.Transform(Grip, hand), elbowHint, hand);

    static float Smooth(float a, float b, float t) => Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(a, b, t));

    static readonly Vector3 ElbowOutLeft = new(-1f, -1f, -0.2f), ElbowOutRight = new(1f, -1f, -0.2f);

    static float S(float t, float cycles = 1f, float phase = 0f) => MathF.Sin(Tau * (t * cycles + phase));

    // Shared pieces of poses.
    static readonly J[] ArmsDown = [Rot(LUA, 0, 0, -6), Rot(RUA, 0, 0, 6), Rot(LLA, -12), Rot(RLA, -12)];
    static readonly J[] HandsOnHips = [Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(RUA, 15, 0, 38), Rot(RLA, -95, -50)];

    /// <summary>Seated on something knee high: thighs level, shins hanging.</summary>
    static readonly J[] SitOnStool = [Move(Hips, 0, -0.34f, 0), Rot(LUL, -88, 0, -6), Rot(RUL, -88, 0, 6), Rot(LLL, 88), Rot(RLL, 88)];

    /// <summary>Seated on the deck, legs stretched forward.</summary>
    static readonly J[] SitOnDeck = [Move(Hips, 0, -0.73f, 0, -12), Rot(LUL, -78, 0, -8), Rot(RUL, -78, 0, 8), Rot(LLL, 6), Rot(RLL, 6)];

    /// <summary>Down on the right knee.</summary>
    static readonly J[] Kneel = [Move(Hips, 0, -0.36f, 0), Rot(RUL, -5, 0, 4), Rot(RLL, 92), Rot(RF, 40), Rot(LUL, -85, 0, -6), Rot(LLL, 85)];

    // ---- locomotion ---------------------------------------------------------------------

    public static AnimationClip Idle() => new("Idle", 3f, true, (p, t) =>
    {
        float b = S(t);
        p.Rotate(Spine, 2f + 1.5f * b, 0, 0);
        p.Rotate(Head, -2f + 2f * S(t, 1, 0.2f), 4f * S(t, 1, 0.6f), 0);
        p.Rotate(Hips, 0, 0, 1.2f * S(t, 1, 0.25f));
        p.Rotate(LUL, 0, 0, -1.2f * S(t, 1, 0.25f));
        p.Rotate(RUL, 0, 0, -1.2f * S(t, 1, 0.25f));
        p.Rotate(LUA, 3f * b, 0, -6f - 1.5f * b);
        p.Rotate(RUA, 3f * b, 0, 6f + 1.5f * b);
        p.Rotate(LLA, -12f, 0, 0);
        p.Rotate(RLA, -12f, 0, 0);
        p.SetOffset(Hips, new Vector3(0, -0.006f + 0.006f * b, 0));
    });

    /// <summary>A gait: legs swing about the hips, arms against the legs, the knee bending on the forward swing.</summary>
    static void Gait(Pose p, float t, float legSwing, float knee, float armSwing, float elbow, float lean, float bob, float twist)
    {
        float s = S(t), c = MathF.Cos(Tau * t);
        p.Rotate(LUL, -legSwing * s, 0, -2f);
        p.Rotate(RUL, legSwing * s, 0, 2f);
        p.Rotate(LLL, 6f + knee * MathF.Max(0f, c), 0, 0);
        p.Rotate(RLL, 6f + knee * MathF.Max(0f, -c), 0, 0);
        p.Rotate(LF, legSwing * 0.35f * s - knee * 0.25f * MathF.Max(0f, c), 0, 0);
        p.Rotate(RF, -legSwing * 0.35f * s - knee * 0.25f * MathF.Max(0f, -c), 0, 0);
        p.Rotate(LUA, armSwing * s, 0, -7f);
        p.Rotate(RUA, -armSwing * s, 0, 7f);
        p.Rotate(LLA, -elbow - elbow * 0.4f * MathF.Max(0f, -s), 0, 0);
        p.Rotate(RLA, -elbow - elbow * 0.4f * MathF.Max(0f, s), 0, 0);
        p.Rotate(Hips, lean * 0.3f, twist * s, 0);
        p.Rotate(Spine, lean * 0.7f, -twist * 1.4f * s, 0);
        p.Rotate(Head, -lean * 0.6f, twist * 0.5f * s, 0);
        // Lowest as a foot takes the weight, highest as the legs pass.
        p.SetOffset(Hips, new Vector3(0, -bob * 0.5f - bob * 0.5f * MathF.Cos(2f * Tau * t + MathF.PI), 0));
    }

    public static AnimationClip Walk() => new("Walk", 1f, true, (p, t) => Gait(p, t, 28f, 38f, 24f, 14f, 4f, 0.03f, 6f));

    public static AnimationClip Run() => new("Run", 0.62f, true, (p, t) => Gait(p, t, 48f, 85f, 52f, 70f, 16f, 0.07f, 9f));

    // ---- actions on deck ----------------------------------------------------------------

    public static AnimationClip Scared() => new("Scared", 0.5f, true, (p, t) =>
    {
        float shake = S(t, 3f);
        p.SetOffset(Hips, new Vector3(0, -0.28f, -0.06f));
        p.Rotate(LUL, -60, 0, -10); p.Rotate(RUL, -60, 0, 10);
        p.Rotate(LLL, 100); p.Rotate(RLL, 100);
        p.Rotate(LF, -40); p.Rotate(RF, -40);
        p.Rotate(Spine, 38f + 1.5f * shake, 2f * shake, 0);
        p.Rotate(Head, 18, 0, 2f * shake);
        // Hands clasped over the head.
        p.Rotate(LUA, -150, 0, -12f + 2f * shake); p.Rotate(RUA, -150, 0, 12f - 2f * shake);
        p.Rotate(LLA, -95, 25); p.Rotate(RLA, -95, -25);
    });

    public static AnimationClip DeckIdle(int index) => index switch
    {
        // Arms crossed, weight shifting, looking about.
        0 => Keyed("ArmsCrossed", 6f, true,
            At(0f, [Rot(LUA, -22, 0, 14), Rot(LLA, -100, 78), Rot(RUA, -22, 0, -14), Rot(RLA, -100, -78), Rot(Hips, 0, 0, 2), Rot(Head, 0, -25)]),
            At(0.5f, [Rot(LUA, -22, 0, 14), Rot(LLA, -100, 78), Rot(RUA, -22, 0, -14), Rot(RLA, -100, -78), Rot(Hips, 0, 0, -2), Rot(Head, -4, 25)]),
            At(1f, [Rot(LUA, -22, 0, 14), Rot(LLA, -100, 78), Rot(RUA, -22, 0, -14), Rot(RLA, -100, -78), Rot(Hips, 0, 0, 2), Rot(Head, 0, -25)])),
        // A swig from the bottle in the left hand, the other hand on the hip.
        1 => new AnimationClip("Drinking", 4f, true, (p, t) =>
        {
            float u = Smooth(0.12f, 0.3f, t) * (1f - Smooth(0.62f, 0.8f, t));
            // Upright at the waist, then tipped up with the neck at the mouth.
            var frame = Quaternion.Slerp(Rotation.Euler(-80, 0, 0), Rotation.Euler(-215, 0, 0), u);
            var low = new Vector3(-0.26f, 0.1f, 0.2f);
            var mouth = new Vector3(0f, 0.62f, 0.2f) - Vector3.Transform(new Vector3(0, 0, 0.2f), frame);
            Hold(p, true, Vector3.Lerp(low, mouth, u), ElbowOutLeft, frame);
            p.Rotate(RUA, 15, 0, 38);
            p.Rotate(RLA, -95, -50);
            p.Rotate(Head, -26f * u, 0, 0);
            p.Rotate(Spine, -7f * u + 1.5f * S(t), 0, 0);
        }),
        // Sitting on the deck, leaning back on the hands.
        2 => Keyed("SitBack", 6f, true,
            At(0f, SitOnDeck, [Rot(RUL, -95, 0, 8), Rot(RLL, 100), Rot(LUA, 40, 0, -18), Rot(RUA, 40, 0, 18), Rot(Spine, -6), Rot(Head, 8, -20)]),
            At(0.5f, SitOnDeck, [Rot(RUL, -95, 0, 8), Rot(RLL, 100), Rot(LUA, 40, 0, -18), Rot(RUA, 40, 0, 18), Rot(Spine, -6), Rot(Head, 4, 20)]),
            At(1f, SitOnDeck, [Rot(RUL, -95, 0, 8), Rot(RLL, 100), Rot(LUA, 40, 0, -18), Rot(RUA, 40, 0, 18), Rot(Spine, -6), Rot(Head, 8, -20)])),
        // A long stretch and a yawn.
        3 => Keyed("Stretch", 5f, true,
            At(0f, ArmsDown),
            At(0.15f, ArmsDown),
            At(0.35f, Ease.InOutQuad, [Rot(LUA, -172, 0, -18), Rot(RUA, -172, 0, 18), Rot(LLA, -15), Rot(RLA, -15), Rot(Spine, -12), Rot(Head, -24), Move(Hips, 0, 0.02f, 0)]),
            At(0.55f, [Rot(LUA, -172, 0, -24), Rot(RUA, -172, 0, 24), Rot(LLA, -10), Rot(RLA, -10), Rot(Spine, -14), Rot(Head, -28), Move(Hips, 0, 0.02f, 0)]),
            At(0.75f, ArmsDown),
            At(1f, ArmsDown)),
        // Seated at a post, hands on the knees: the bandits wait like this.
        4 => Keyed("Seated", 6f, true,
            At(0f, SitOnStool, [Rot(LUA, -42, 0, -8), Rot(RUA, -42, 0, 8), Rot(LLA, -30), Rot(RLA, -30), Rot(Spine, 10), Rot(Head, -4, -18)]),
            At(0.5f, SitOnStool, [Rot(LUA, -42, 0, -8), Rot(RUA, -42, 0, 8), Rot(LLA, -30), Rot(RLA, -30), Rot(Spine, 12), Rot(Head, 0, 18)]),
            At(1f, SitOnStool, [Rot(LUA, -42, 0, -8), Rot(RUA, -42, 0, 8), Rot(LLA, -30), Rot(RLA, -30), Rot(Spine, 10), Rot(Head, -4, -18)])),
        // Shading the eyes and scanning the horizon.
        5 => new AnimationClip("LookOut", 5f, true, (p, t) =>
        {
            float look = S(t);
            // The spine turns, so the hand stays at the brow as the gaze sweeps.
            p.Rotate(Spine, 0, 26f * look, 0);
            p.Rotate(Head, -8, 6f * look, 0);
            Reach(p, false, new Vector3(0.05f, 0.79f, 0.2f), ElbowOutRight, Rotation.Euler(-90, 0, 70));
            p.Rotate(LUA, 15, 0, -38);
            p.Rotate(LLA, -95, 50);
            p.Rotate(Hips, 0, 0, 1.5f * look);
        }),
        // Sweeping the deck with the broom.
        _ => new AnimationClip("Sweeping", 1.6f, true, (p, t) =>
        {
            float s = S(t);
            p.Rotate(Spine, 22, 18f * s, 0);
            p.Rotate(Head, -10, -8f * s, 0);
            p.Rotate(RUA, -20, 10f * s, 4);
            p.Rotate(RLA, -40, 0, 0);
            p.Rotate(RH, 35, 0, 0);
            p.Rotate(LUA, -45, 10f * s, 22);
            p.Rotate(LLA, -60, 30, 0);
            p.Rotate(LUL, -14, 0, -6); p.Rotate(RUL, 10, 0, 6);
            p.Rotate(LLL, 18); p.Rotate(RLL, 12);
            p.SetOffset(Hips, new Vector3(0, -0.04f, 0));
        }),
    };

    public static AnimationClip Polishing() => new("Polishing", 1.2f, true, (p, t) =>
    {
        // Bent over, the rag going round in circles.
        float s = S(t), c = MathF.Cos(Tau * t);
        p.Rotate(Spine, 35, 6f * s, 0);
        p.Rotate(Hips, 8, 0, 0);
        p.Rotate(Head, -15, 0, 0);
        p.Rotate(RUA, -70f + 12f * s, 12f * c, 10f);
        p.Rotate(RLA, -35f + 10f * c, 0, 0);
        p.Rotate(RH, 20, 0, 0);
        p.Rotate(LUA, -30, 0, -10);
        p.Rotate(LLA, -50, 30, 0);
        p.Rotate(LUL, -25, 0, -4); p.Rotate(RUL, 5, 0, 4);
        p.Rotate(LLL, 30); p.Rotate(RLL, 22);
        p.SetOffset(Hips, new Vector3(0, -0.07f, -0.04f));
    });

    public static AnimationClip Sleeping(int index) => index switch
    {
        // On the back, hands on the belly, breathing slowly.
        0 => new AnimationClip("SleepLying", 4f, true, (p, t) =>
        {
            float b = S(t);
            p.Rotate(Hips, -90, 0, 0);
            p.SetOffset(Hips, new Vector3(0, -0.70f, 0.1f));
            p.Rotate(Spine, -2f + 2f * b, 0, 0);
            p.Rotate(Head, -14, 12, 0);
            p.Rotate(LUA, -12, 0, -8); p.Rotate(RUA, -12, 0, 8);
            p.Rotate(LLA, -80, 55); p.Rotate(RLA, -80, -55);
            p.Rotate(LUL, -8, 0, -5); p.Rotate(RUL, -14, 0, 5);
            p.Rotate(LLL, 10); p.Rotate(RLL, 22);
            p.Rotate(LF, -30); p.Rotate(RF, -30);
        }),
        // Slumped against something, the head nodding.
        _ => new AnimationClip("SleepSitting", 3f, true, (p, t) =>
        {
            float b = S(t);
            p.Rotate(Hips, -18, 0, 0);
            p.SetOffset(Hips, new Vector3(0, -0.73f, 0));
            p.Rotate(LUL, -72, 0, -10); p.Rotate(RUL, -68, 0, 10);
            p.Rotate(LLL, 12); p.Rotate(RLL, 25);
            p.Rotate(Spine, 22f + 2f * b, 0, 0);
            p.Rotate(Head, 34f + 4f * S(t, 1, 0.3f), 0, 8);
            p.Rotate(LUA, -25, 0, -8); p.Rotate(RUA, -25, 0, 8);
            p.Rotate(LLA, -55, 30); p.Rotate(RLA, -55, -30);
        }),
    };

    public static AnimationClip Talking(int index) => index switch
    {
        // Explaining with both hands.
        0 => new AnimationClip("TalkHands", 2.4f, true, (p, t) =>
        {
            p.Rotate(LUA, -30f + 15f * S(t, 2), 0, -18f);
            p.Rotate(LLA, -70f - 20f * S(t, 2, 0.2f), 20, 0);
            p.Rotate(RUA, -35f + 15f * S(t, 2, 0.35f), 0, 18f);
            p.Rotate(RLA, -70f - 20f * S(t, 2, 0.55f), -20, 0);
            p.Rotate(LH, -20, 0, 0); p.Rotate(RH, -20, 0, 0);
            p.Rotate(Head, -3f + 5f * S(t, 3), 12f * S(t), 0);
            p.Rotate(Spine, 3, 6f * S(t), 0);
        }),
        // A mug in hand, lifted for a sip now and then, laughing.
        1 => new AnimationClip("TalkMug", 3f, true, (p, t) =>
        {
            float laugh = MathF.Max(0f, S(t, 1)) * S(t, 6);
            float sip = Smooth(0.55f, 0.7f, t) * (1f - Smooth(0.82f, 0.95f, t));
            var frame = Quaternion.Slerp(Quaternion.Identity, Rotation.Euler(-50, 0, 0), sip);
            Hold(p, true, Vector3.Lerp(new Vector3(-0.22f, 0.2f, 0.3f), new Vector3(-0.05f, 0.58f, 0.3f), sip), ElbowOutLeft, frame);
            p.Rotate(RUA, 10, 0, 38);
            p.Rotate(RLA, -95, -50, 0);
            p.Rotate(Spine, -4f + 3f * laugh * (1f - sip), 0, 0);
            p.Rotate(Head, -10f + 6f * laugh * (1f - sip) - 18f * sip, 10f * (1f - sip), 0);
        }),
        // Pointing out at something, the other hand on the hip.
        _ => Keyed("TalkPoint", 3f, true,
            At(0f, [Rot(RUA, -20, 0, 10), Rot(RLA, -30), Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(Head, 0, 10)]),
            At(0.25f, Ease.OutBack, [Rot(RUA, -95, 0, 25), Rot(RLA, -8), Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(Head, -6, 25), Rot(Spine, 0, 12)]),
            At(0.6f, [Rot(RUA, -92, 0, 30), Rot(RLA, -12), Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(Head, -4, 30), Rot(Spine, 0, 14)]),
            At(0.8f, [Rot(RUA, -20, 0, 10), Rot(RLA, -30), Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(Head, 0, 10)]),
            At(1f, [Rot(RUA, -20, 0, 10), Rot(RLA, -30), Rot(LUA, 15, 0, -38), Rot(LLA, -95, 50), Rot(Head, 0, 10)])),
    };

    public static AnimationClip Dancing(int index) => index switch
    {
        // A jig: hop, kick one knee up then the other, hands on the hips.
        0 => new AnimationClip("Jig", 1f, true, (p, t) =>
        {
            float half = t < 0.5f ? t * 2f : t * 2f - 1f;
            float lift = MathF.Sin(MathF.PI * half);
            bool leftUp = t < 0.5f;
            p.SetOffset(Hips, new Vector3(0, 0.06f * lift, 0));
            p.Rotate(leftUp ? LUL : RUL, -75f * lift, 0, leftUp ? -6 : 6);
            p.Rotate(leftUp ? LLL : RLL, 90f * lift, 0, 0);
            p.Rotate(leftUp ? RUL : LUL, 6f * lift, 0, leftUp ? 6 : -6);
            p.Rotate(Hips, 0, 0, (leftUp ? 4f : -4f) * lift);
            p.Rotate(Spine, -4, (leftUp ? 10f : -10f) * lift, 0);
            p.Rotate(Head, -6, (leftUp ? -8f : 8f) * lift, 0);
            p.Rotate(LUA, 15, 0, -38); p.Rotate(LLA, -95, 50);
            p.Rotate(RUA, 15, 0, 38); p.Rotate(RLA, -95, -50);
        }),
        // Arms up, swaying side to side.
        _ => new AnimationClip("Sway", 1.4f, true, (p, t) =>
        {
            float s = S(t), bounce = MathF.Abs(S(t));
            p.SetOffset(Hips, new Vector3(0.05f * s, -0.04f + 0.04f * bounce, 0));
            p.Rotate(Hips, 0, 0, -8f * s);
            p.Rotate(Spine, -4, 0, 12f * s);
            p.Rotate(Head, -8, 0, 8f * s);
            p.Rotate(LUA, -160f + 10f * s, 0, -25f);
            p.Rotate(RUA, -160f - 10f * s, 0, 25f);
            p.Rotate(LLA, -25f, 0, 0); p.Rotate(RLA, -25f, 0, 0);
            p.Rotate(LUL, -8f * bounce, 0, 4f * s); p.Rotate(RUL, -8f * bounce, 0, 4f * s);
            p.Rotate(LLL, 16f * bounce); p.Rotate(RLL, 16f * bounce);
        }),
    };

    /// <summary>Three shovel strokes: drive in, lever back, toss over the shoulder.</summary>
    public static AnimationClip Dig()
    {
        var frames = new List<Frame>();
        J[] stance = [Rot(LUL, -22, 0, -8), Rot(RUL, 12, 0, 8), Rot(LLL, 22), Rot(RLL, 14), Move(Hips, 0, -0.05f, 0)];
        J[] lifted = [.. stance, Rot(Spine, 10, 20), Rot(RUA, -95, 0, -10), Rot(RLA, -40), Rot(RH, 50), Rot(LUA, -70, 0, 22), Rot(LLA, -70, 40), Rot(Head, 8)];
        J[] driven = [.. stance, Rot(Spine, 40, 8), Rot(RUA, -40, 0, -4), Rot(RLA, -30), Rot(RH, 50), Rot(LUA, -55, 0, 20), Rot(LLA, -55, 40), Rot(Head, 20), Move(Hips, 0, -0.12f, 0)];
        J[] levered = [.. stance, Rot(Spine, 18, -10), Rot(RUA, -25, 0, -4), Rot(RLA, -60), Rot(RH, 70), Rot(LUA, -45, 0, 18), Rot(LLA, -85, 40), Rot(Head, 10)];
        J[] tossed = [.. stance, Rot(Spine, -4, -35), Rot(RUA, -120, 0, 10), Rot(RLA, -50), Rot(RH, 20), Rot(LUA, -110, 0, 30), Rot(LLA, -60, 40), Rot(Head, -8, -30)];
        frames.Add(At(0f, lifted));
        for (int i = 0; i < 3; i++)
        {
            float o = i / 3f, k = 1f / 3f;
            frames.Add(At(o + 0.3f * k, Ease.InQuad, driven));
            frames.Add(At(o + 0.55f * k, levered));
            frames.Add(At(o + 0.8f * k, Ease.OutBack, tossed));
            frames.Add(At(o + k, lifted));
        }
        return Keyed("Dig", 3f, false, [.. frames]);
    }

    /// <summary>Bent to the cannon, a hand at the touch-hole; the shot throws the body back.</summary>
    public static AnimationClip Shoot()
    {
        J[] lean = [Rot(Spine, 28), Rot(Head, -12), Rot(RUA, -70, 0, 8), Rot(RLA, -40), Rot(LUA, -20, 0, -20), Rot(LLA, -40), Rot(LUL, -20, 0, -6), Rot(RUL, 14, 0, 6), Rot(LLL, 26), Rot(RLL, 12), Move(Hips, 0, -0.06f, 0)];
        J[] recoil = [Rot(Spine, -14), Rot(Head, -18), Rot(RUA, -120, 0, 35), Rot(RLA, -40), Rot(LUA, -95, 0, -35), Rot(LLA, -40), Rot(LUL, -6, 0, -6), Rot(RUL, 24, 0, 6), Rot(LLL, 10), Rot(RLL, 20), Move(Hips, 0, -0.02f, -0.12f)];
        return Keyed("Shoot", 1.2f, false,
            At(0f, ArmsDown),
            At(0.25f, lean),
            At(0.34f, lean),
            At(0.42f, Ease.OutQuad, recoil),
            At(0.7f, ArmsDown),
            At(1f, ArmsDown));
    }

    /// <summary>On one knee, hammering at something low in front.</summary>
    public static AnimationClip Repair() => Keyed("Repair", 0.8f, true,
        At(0f, Ease.InCubic, Kneel, [Rot(Spine, 25, -8), Rot(Head, 20), Rot(RUA, -150, 0, 10), Rot(RLA, -60), Rot(RH, 30), Rot(LUA, -40, 0, -12), Rot(LLA, -40)]),
        At(0.35f, Ease.OutQuad, Kneel, [Rot(Spine, 38, -8), Rot(Head, 28), Rot(RUA, -55, 0, 4), Rot(RLA, -20), Rot(RH, 55), Rot(LUA, -40, 0, -12), Rot(LLA, -40)]),
        At(0.45f, Kneel, [Rot(Spine, 36, -8), Rot(Head, 26), Rot(RUA, -70, 0, 4), Rot(RLA, -30), Rot(RH, 45), Rot(LUA, -40, 0, -12), Rot(LLA, -40)]),
        At(1f, Kneel, [Rot(Spine, 25, -8), Rot(Head, 20), Rot(RUA, -150, 0, 10), Rot(RLA, -60), Rot(RH, 30), Rot(LUA, -40, 0, -12), Rot(LLA, -40)]));

    // ---- the sea ------------------------------------------------------------------------

    static readonly J[] DiveLine = [Rot(LUA, -178, 0, 6), Rot(RUA, -178, 0, -6), Rot(LLA, -4), Rot(RLA, -4), Rot(Head, -10), Rot(LUL, 0, 0, 2), Rot(RUL, 0, 0, -2), Rot(LF, 40), Rot(RF, 40)];

    /// <summary>A crouch and a spring into a straight dive; the game tips the whole figure head first.</summary>
    public static AnimationClip Dive() => Keyed("Dive", 0.7f, false,
        At(0f, Ease.OutQuad, ArmsDown),
        At(0.25f, Ease.InQuad, [Move(Hips, 0, -0.2f, 0), Rot(Spine, 30), Rot(LUL, -45), Rot(RUL, -45), Rot(LLL, 80), Rot(RLL, 80), Rot(LF, -30), Rot(RF, -30), Rot(LUA, 40, 0, -10), Rot(RUA, 40, 0, 10)]),
        At(0.5f, DiveLine),
        At(1f, DiveLine));

    /// <summary>Coming up after the splash, arms sweeping down to tread water.</summary>
    public static AnimationClip Surface() => Keyed("Surface", 0.6f, false,
        At(0f, DiveLine, [Move(Hips, 0, -1.1f, 0)]),
        At(1f, Ease.OutQuad, TreadStill));

    /// <summary>Treading water, still: the pose the sea clips start and end on.</summary>
    static readonly J[] TreadStill =
        [Move(Hips, 0, -0.95f, 0), Rot(Spine, 8), Rot(Head, -12), Rot(LUA, -30, 0, -55), Rot(RUA, -30, 0, 55), Rot(LLA, -30), Rot(RLA, -30), Rot(LUL, 0, 0, -6), Rot(RUL, 0, 0, 6), Rot(LLL, 30), Rot(RLL, 30)];

    /// <summary>Upright in the water to the chest, sculling.</summary>
    public static AnimationClip Tread() => new("Tread", 1.6f, true, (p, t) =>
    {
        float s = S(t);
        p.SetOffset(Hips, new Vector3(0, -0.95f + 0.02f * S(t, 2), 0));
        p.Rotate(Spine, 8, 0, 0);
        p.Rotate(Head, -12, 0, 0);
        p.Rotate(LUA, -30, 0, -55f - 12f * s);
        p.Rotate(RUA, -30, 0, 55f + 12f * s);
        p.Rotate(LLA, -30); p.Rotate(RLA, -30);
        p.Rotate(LUL, -20f * s, 0, -6); p.Rotate(RUL, 20f * s, 0, 6);
        p.Rotate(LLL, 30); p.Rotate(RLL, 30);
    });

    /// <summary>Front crawl: flat on the water, arms windmilling, legs fluttering.</summary>
    public static AnimationClip SwimStroke() => new("SwimStroke", 1.2f, true, (p, t) =>
    {
        p.Rotate(Hips, 78, 6f * S(t), 0);
        p.SetOffset(Hips, new Vector3(0, -0.78f, -0.2f));
        p.Rotate(Spine, 4, -10f * S(t), 0);
        p.Rotate(Head, -58, 18f * S(t, 1, 0.25f), 0);
        // Each arm goes all the way round, half a turn apart.
        p.Rotate(LUA, -360f * t, 0, -10);
        p.Rotate(RUA, -360f * t - 180f, 0, 10);
        p.Rotate(LLA, -20f - 15f * MathF.Max(0f, S(t)), 0, 0);
        p.Rotate(RLA, -20f - 15f * MathF.Max(0f, -S(t)), 0, 0);
        p.Rotate(LUL, 14f * S(t, 3), 0, -3);
        p.Rotate(RUL, -14f * S(t, 3), 0, 3);
        p.Rotate(LLL, 12); p.Rotate(RLL, 12);
        p.Rotate(LF, 50); p.Rotate(RF, 50);
    });

    /// <summary>Springing up out of the water and reaching for the rail.</summary>
    public static AnimationClip ClimbAboard() => Keyed("ClimbAboard", 0.9f, false,
        At(0f, TreadStill),
        At(0.3f, Ease.OutQuad, [Rot(LUA, -175, 0, -12), Rot(RUA, -175, 0, 12), Rot(LLA, -20), Rot(RLA, -20), Rot(Head, -25), Rot(LUL, -70), Rot(RUL, -30), Rot(LLL, 100), Rot(RLL, 60)]),
        At(0.7f, [Rot(LUA, -150, 0, -14), Rot(RUA, -150, 0, 14), Rot(LLA, -40), Rot(RLA, -40), Rot(Head, -15), Rot(LUL, -50), Rot(RUL, -50), Rot(LLL, 80), Rot(RLL, 80), Rot(Spine, 15)]),
        At(1f, [Rot(LUL, -30, 0, -6), Rot(RUL, -30, 0, 6), Rot(LLL, 50), Rot(RLL, 50), Move(Hips, 0, -0.15f, 0), Rot(Spine, 20), Rot(LUA, -30, 0, -25), Rot(RUA, -30, 0, 25)]));

    // ---- the fight and the win ----------------------------------------------------------

    /// <summary>Both fists up, a hop; or one fist pumping, a hand on the hip.</summary>
    public static AnimationClip Cheer(int index) => index == 0
        ? new AnimationClip("CheerJump", 0.8f, true, (p, t) =>
        {
            float up = MathF.Max(0f, MathF.Sin(MathF.PI * 2f * t));
            float crouch = MathF.Max(0f, -MathF.Sin(MathF.PI * 2f * t));
            p.SetOffset(Hips, new Vector3(0, 0.22f * up - 0.1f * crouch, 0));
            p.Rotate(LUL, -20f * up - 35f * crouch, 0, -5); p.Rotate(RUL, -20f * up - 35f * crouch, 0, 5);
            p.Rotate(LLL, 40f * up + 60f * crouch); p.Rotate(RLL, 40f * up + 60f * crouch);
            p.Rotate(LF, 20f * up - 25f * crouch); p.Rotate(RF, 20f * up - 25f * crouch);
            p.Rotate(Spine, -6f * up + 12f * crouch, 0, 0);
            p.Rotate(Head, -20f * up, 0, 0);
            p.Rotate(LUA, -165f + 20f * crouch, 0, -28f); p.Rotate(RUA, -165f + 20f * crouch, 0, 28f);
            p.Rotate(LLA, -20f - 30f * crouch); p.Rotate(RLA, -20f - 30f * crouch);
        })
        : new AnimationClip("CheerPump", 0.7f, true, (p, t) =>
        {
            float pump = MathF.Max(0f, MathF.Sin(MathF.PI * 2f * t));
            p.SetOffset(Hips, new Vector3(0, 0.05f * pump, 0));
            p.Rotate(RUA, -150f - 25f * pump, 0, 20);
            p.Rotate(RLA, -60f + 50f * pump);
            p.Rotate(LUA, 15, 0, -38); p.Rotate(LLA, -95, 50);
            p.Rotate(Spine, -4f, 0, 4f * pump);
            p.Rotate(Head, -14f - 6f * pump, 0, 0);
            p.Rotate(LUL, 0, 0, -6); p.Rotate(RUL, 0, 0, 6);
        });

    /// <summary>Falling backwards, forwards, or to the knees and over.</summary>
    public static AnimationClip Death(int index) => index switch
    {
        0 => Keyed("FallBack", 1.1f, false,
            At(0f, ArmsDown),
            At(0.2f, Ease.InQuad, [Rot(Spine, -20), Rot(Head, -30), Rot(LUA, -60, 0, -40), Rot(RUA, -60, 0, 40), Rot(LUL, -10), Rot(RUL, -15), Rot(LLL, 20), Rot(RLL, 20)]),
            At(0.65f, Ease.OutBounce, [Move(Hips, 0, -0.72f, -0.4f, -90), Rot(Spine, -4), Rot(Head, -10, 20), Rot(LUA, -150, 0, -60), Rot(RUA, -120, 0, 70), Rot(LLA, -20), Rot(RLA, -30), Rot(LUL, -20, 0, -10), Rot(RUL, -8, 0, 12), Rot(LLL, 30), Rot(RLL, 8), Rot(LF, -40), Rot(RF, -40)]),
            At(1f, [Move(Hips, 0, -0.72f, -0.4f, -90), Rot(Spine, -4), Rot(Head, -10, 20), Rot(LUA, -150, 0, -60), Rot(RUA, -120, 0, 70), Rot(LLA, -20), Rot(RLA, -30), Rot(LUL, -20, 0, -10), Rot(RUL, -8, 0, 12), Rot(LLL, 30), Rot(RLL, 8), Rot(LF, -40), Rot(RF, -40)])),
        1 => Keyed("FallForward", 1.1f, false,
            At(0f, ArmsDown),
            At(0.25f, Ease.InQuad, [Rot(Spine, 25), Rot(Head, 20), Rot(LUA, 30, 0, -20), Rot(RUA, 30, 0, 20), Rot(LUL, -25), Rot(LLL, 40), Move(Hips, 0, -0.1f, 0.1f, 10)]),
            At(0.65f, Ease.OutBounce, [Move(Hips, 0, -0.74f, 0.45f, 90), Rot(Spine, 4), Rot(Head, -30, -40), Rot(LUA, -30, 0, -70), Rot(RUA, -160, 0, 50), Rot(LLA, -60), Rot(RLA, -20), Rot(LUL, 0, 0, -12), Rot(RUL, 8, 0, 10), Rot(LLL, 12), Rot(RLL, 28), Rot(LF, 40), Rot(RF, 40)]),
            At(1f, [Move(Hips, 0, -0.74f, 0.45f, 90), Rot(Spine, 4), Rot(Head, -30, -40), Rot(LUA, -30, 0, -70), Rot(RUA, -160, 0, 50), Rot(LLA, -60), Rot(RLA, -20), Rot(LUL, 0, 0, -12), Rot(RUL, 8, 0, 10), Rot(LLL, 12), Rot(RLL, 28), Rot(LF, 40), Rot(RF, 40)])),
        _ => Keyed("Crumple", 1.5f, false,
            At(0f, ArmsDown),
            At(0.35f, Ease.InQuad, [Move(Hips, 0, -0.38f, 0), Rot(LUL, -5, 0, -6), Rot(RUL, -5, 0, 6), Rot(LLL, 95), Rot(RLL, 95), Rot(LF, 40), Rot(RF, 40), Rot(Spine, 20), Rot(Head, 30), Rot(LUA, -20, 0, -10), Rot(RUA, -20, 0, 10), Rot(LLA, -40), Rot(RLA, -40)]),
            At(0.5f, [Move(Hips, 0, -0.38f, 0), Rot(LUL, -5, 0, -6), Rot(RUL, -5, 0, 6), Rot(LLL, 95), Rot(RLL, 95), Rot(LF, 40), Rot(RF, 40), Rot(Spine, 28), Rot(Head, 34), Rot(LUA, -10, 0, -10), Rot(RUA, -10, 0, 10), Rot(LLA, -30), Rot(RLA, -30)]),
            At(0.8f, Ease.OutBounce, [Move(Hips, -0.3f, -0.66f, 0, 0, 0, 84), Rot(LUL, -40, 0, -6), Rot(RUL, -30, 0, 6), Rot(LLL, 70), Rot(RLL, 80), Rot(Spine, 10, 0, -6), Rot(Head, 10, 0, -20), Rot(LUA, -60, 0, -20), Rot(RUA, -40, 0, 30), Rot(LLA, -50), Rot(RLA, -30)]),
            At(1f, [Move(Hips, -0.3f, -0.66f, 0, 0, 0, 84), Rot(LUL, -40, 0, -6), Rot(RUL, -30, 0, 6), Rot(LLL, 70), Rot(RLL, 80), Rot(Spine, 10, 0, -6), Rot(Head, 10, 0, -20), Rot(LUA, -60, 0, -20), Rot(RUA, -40, 0, 30), Rot(LLA, -50), Rot(RLA, -30)])),
    };

    // ---- stations -----------------------------------------------------------------------

    /// <summary>Left hand holds the pan out, the right stirs round in it.</summary>
    public static AnimationClip Cooking() => new("Cooking", 1.4f, true, (p, t) =>
    {
        float s = S(t), c = MathF.Cos(Tau * t);
        var pan = Rotation.Euler(0, 30, 0);
        Hold(p, true, new Vector3(-0.2f, 0.16f, 0.3f), ElbowOutLeft, pan);
        // The dish sits about 0.3 ahead of the left grip; stir round its middle.
        var dish = new Vector3(-0.2f, 0.16f, 0.3f) + Vector3.Transform(new Vector3(0, 0, 0.35f), pan);
        Reach(p, false, dish + new Vector3(0.07f * c, 0.17f, 0.07f * s), ElbowOutRight, Rotation.Euler(60, 0, 0));
        p.Rotate(Spine, 14, 4f * s, 0);
        p.Rotate(Head, 20, -8, 0);
        p.Rotate(Hips, 0, 0, 1.5f * s);
    });

    /// <summary>Rod back over the shoulder, then a flick forward to cast.</summary>
    public static AnimationClip FishingCast() => Keyed("FishingCast", 1.1f, false,
        At(0f, FishingArms(0f)),
        At(0.35f, Ease.InBack, [Rot(RUA, -150, 0, 20), Rot(RLA, -50), Rot(LUA, -40, 0, 20), Rot(LLA, -60, 40), Rot(Spine, -10, 20), Rot(Head, -6)]),
        At(0.55f, Ease.OutQuad, [Rot(RUA, -70, 0, 10), Rot(RLA, -10), Rot(LUA, -40, 0, 20), Rot(LLA, -60, 40), Rot(Spine, 14, -6), Rot(Head, 6)]),
        At(1f, FishingArms(0f)));

    static J[] FishingArms(float bob) =>
        [Rot(RUA, -50f + bob, 0, 8), Rot(RLA, -35), Rot(LUA, -40, 0, 20), Rot(LLA, -60, 40), Rot(Spine, 4), Rot(Head, 6), Rot(LUL, -10, 0, -6), Rot(RUL, 6, 0, 6), Rot(LLL, 10)];

    /// <summary>Waiting for a bite, the tip bobbing.</summary>
    public static AnimationClip FishingHold() => Keyed("FishingHold", 2.4f, true,
        At(0f, FishingArms(0f)), At(0.5f, FishingArms(-5f)), At(1f, FishingArms(0f)));

    /// <summary>A strike and fast reeling with the left hand.</summary>
    public static AnimationClip FishReeling() => new("FishReeling", 1.2f, true, (p, t) =>
    {
        float strike = t < 0.2f ? MathF.Sin(MathF.PI * t / 0.2f) : 0f;
        p.Rotate(RUA, -55f - 45f * strike, 0, 8);
        p.Rotate(RLA, -40f - 20f * strike);
        p.Rotate(LUA, -45f + 10f * S(t, 4), 10f * MathF.Cos(Tau * t * 4f), 20);
        p.Rotate(LLA, -70f + 15f * MathF.Cos(Tau * t * 4f), 40, 0);
        p.Rotate(Spine, -6f - 10f * strike, 0, 0);
        p.Rotate(Head, -4f, 0, 0);
        p.Rotate(LUL, -14, 0, -6); p.Rotate(RUL, 10, 0, 6); p.Rotate(LLL, 16);
    });

    /// <summary>Both hands on the spokes of a wheel in front of the chest, turning it a little one way and back.</summary>
    public static AnimationClip Helming() => new("Helming", 3f, true, (p, t) =>
    {
        float turn = 28f * Mathf.Deg2Rad * S(t);
        var hub = new Vector3(0f, 0.3f, 0.42f);
        const float r = 0.26f;
        float left = MathF.PI * 0.95f + turn, right = MathF.PI * 0.05f + turn;
        var grip = Rotation.Euler(-80, 0, 0);
        Hold(p, true, hub + new Vector3(r * MathF.Cos(left), r * MathF.Sin(left), 0f), ElbowOutLeft, grip);
        Hold(p, false, hub + new Vector3(r * MathF.Cos(right), r * MathF.Sin(right), 0f), ElbowOutRight, grip);
        p.Rotate(Spine, 6, 4f * S(t), 0);
        p.Rotate(Head, -4, 10f * S(t, 1, 0.2f), 0);
        p.Rotate(LUL, -6, 0, -8); p.Rotate(RUL, 6, 0, 8);
        p.Rotate(Hips, 0, 0, 1.5f * S(t));
    });

    /// <summary>Hanging from the rope with both hands, legs tucked, swinging.</summary>
    public static AnimationClip ClimbRope() => new("ClimbRope", 1.2f, true, (p, t) =>
    {
        float s = S(t);
        p.Rotate(LUA, -172, 0, 8); p.Rotate(RUA, -168, 0, -8);
        p.Rotate(LLA, -15); p.Rotate(RLA, -25);
        p.Rotate(LUL, -55f - 6f * s, 0, -4); p.Rotate(RUL, -40f + 6f * s, 0, 4);
        p.Rotate(LLL, 75); p.Rotate(RLL, 60);
        p.Rotate(Hips, 6f * s, 0, 0);
        p.Rotate(Head, -18, 0, 0);
    });

    /// <summary>In the crow's nest, telescope to the eye, sweeping the sea.</summary>
    public static AnimationClip Viewing() => new("Viewing", 6f, true, (p, t) =>
    {
        float look = S(t);
        // The whole upper body turns, so the eye and the telescope stay together.
        p.Rotate(Spine, -2, 24f * look, 0);
        p.Rotate(Hips, 0, 4f * look, 0);
        var aim = Rotation.Euler(4, 0, 0);
        var eyepiece = new Vector3(0.065f, 0.72f, 0.24f);
        Hold(p, false, eyepiece + Vector3.Transform(new Vector3(0, 0, 0.05f), aim), ElbowOutRight, aim);
        // The other hand steadies the far end.
        Reach(p, true, eyepiece + Vector3.Transform(new Vector3(0, 0, 0.3f), aim) + new Vector3(0, -0.02f, 0), ElbowOutLeft, Rotation.Euler(-70, 0, -90));
    });

    // ---- the torso layer ----------------------------------------------------------------

    /// <summary>Forearms out level, holding the stack against the chest, bobbing a little.</summary>
    public static AnimationClip CarryArms() => new("CarryArms", 0.8f, true, (p, t) =>
    {
        float bob = S(t);
        p.Rotate(Spine, -4, 0, 0);
        p.Rotate(LUA, -30f + 2f * bob, 0, -14);
        p.Rotate(RUA, -30f + 2f * bob, 0, 14);
        p.Rotate(LLA, -62f - 2f * bob, 14, 0);
        p.Rotate(RLA, -62f - 2f * bob, -14, 0);
        p.Rotate(LH, 20, 0, 0);
        p.Rotate(RH, 20, 0, 0);
    });

    /// <summary>Wind up, slash across, then a guard until the stance ends.</summary>
    public static AnimationClip SwordSwing()
    {
        J[] guard = [Rot(RUA, -45, 0, 14), Rot(RLA, -40), Rot(RH, 10), Rot(LUA, -20, 0, -25), Rot(LLA, -40), Rot(Spine, 6)];
        J[] windUp = [Rot(RUA, -165, -20, 30), Rot(RLA, -50), Rot(RH, -10), Rot(LUA, -50, 0, -25), Rot(LLA, -50), Rot(Spine, -6, 30), Rot(Head, 0, -10)];
        J[] slash = [Rot(RUA, -40, -50, 5), Rot(RLA, -10), Rot(RH, 20), Rot(LUA, 10, 0, -35), Rot(LLA, -30), Rot(Spine, 22, -35), Rot(Head, 6, 15)];
        return Keyed("SwordSwing", 0.8f, false,
            At(0f, guard),
            At(0.22f, Ease.InQuad, windUp),
            At(0.45f, Ease.OutQuad, slash),
            At(0.7f, guard),
            At(1f, guard));
    }
}

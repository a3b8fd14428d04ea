/*
 * Runs the captain's frame: Update publishes his position to the shaders, drops balls carried
 * outside a battle, switches between swimming and walking, and lastly moves balls if he is nearly
 * still. The trigger callbacks remember the ball source and cannon he stands at, and the pickup,
 * reload and storage steps work on those two fields and the shared stack. The two jump routines
 * move his transform themselves while the agent's position updates are off. They also set
 * onPlunder, which decides whether the swimming and landing logic applies at all.
 */
using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Tweens;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Ship;
using PhysicsQuery = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Player;

/// <summary>
/// The captain: the one character the player steers. He carries cannonballs in battles, loads
/// cannons and the magazine from them, throws them overboard when the fight is over, dives into
/// the sea at islands, swims, lands and climbs back aboard.
/// </summary>
public sealed class PlayerController : MonoSingleton<PlayerController>
{
    public static readonly int posID = ShaderGlobals.PlayerPosition;

    /// <summary>
    /// Above this agent speed Update skips pickup, reloading and storage; at exactly 1 they still
    /// run.
    /// </summary>
    public const float ExchangeSpeedLimit = 1f;
    public const float DropDuration = 0.85f;
    public const float DripDuration = 3.5f;
    public const float DiscardX = 12.5f;
    public const float DiscardY = -2f;

    [Designer] public GameObject? ballPrefab;
    [Designer] public Transform? meshCradle;
    [Designer] public ParticleSystem? splashEffect;
    [Designer] public AnimationCurve cannonballDropCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [Designer] public int islandMask;
    // From the balance (captain.json), set by the captain's prefab.
    [Designer] public float swimLimit;
    [Designer] public float seaJumpDuration;
    [Designer] public float shipJumpDuration;
    /// <summary>
    /// Weighs the starting height against the landing height, so it runs from 1 on deck down to 0
    /// at the landing point; the ship jump's vertical curve runs the other way.
    /// </summary>
    [Designer] public AnimationCurve seaJumpVerticalCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    [Designer] public AnimationCurve seaJumpHorizontalCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [Designer] public AnimationCurve shipJumpVerticalCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [Designer] public ParticleSystem? swimParticle;
    [Designer] public ParticleSystem? swimwveparticle;
    [Designer] public List<ParticleSystem> dropParticles = new();

    public AgentMover? mover;
    public NavMeshAgent? agent;
    public StackController? stackController;
    public CharacterAnimator? characterAnimator;
    public BaseBallSource? ballSource;
    public CannonShipPart? cannon;
    /// <summary>
    /// True from the end of a dive until the jump back aboard has ended.
    /// </summary>
    public bool onPlunder;
    /// <summary>
    /// Follows the ground ray only while onPlunder is true; aboard it keeps its last value.
    /// </summary>
    public bool onIsland;
    /// <summary>
    /// Seconds he has dripped since he last left the water; being in the water sets it back to 0.
    /// </summary>
    public float dropTimer;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same manager Start subscribed to, whatever the
    /// instance is by then.
    /// </summary>
    PlayerShipManager? subscribedShip;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        mover = GetComponent<AgentMover>();
        agent = GetComponent<NavMeshAgent>();
        characterAnimator = GetComponent<CharacterAnimator>();
        stackController = GetComponent<StackController>();
        // Off until placed, so it cannot fight the placement.
        if (agent != null) agent.enabled = false;
    }

    /// <summary>
    /// The inner call makes the iterator below, and the outer one is the inherited method that runs
    /// it; the argument tells them apart.
    /// </summary>
    protected override void Start() => StartRoutine(StartRoutine());

    IEnumerator StartRoutine()
    {
        subscribedShip = PlayerShipManager.instance;
        if (subscribedShip != null) subscribedShip.HarborEnteredEvent += OnHarborEnter;
        var spawn = subscribedShip?.activeShip?.playerSpawnPoint;
        if (spawn != null) transform.position = spawn.position;
        // The agent stays off for two more frames, then Warp starts it from wherever the transform
        // stands by that time.
        yield return null;
        yield return null;
        if (agent != null)
        {
            agent.enabled = true;
            agent.Warp(transform.position);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedShip != null) subscribedShip.HarborEnteredEvent -= OnHarborEnter;
    }

    void OnHarborEnter() => DiscardAllCannonballs(false);

    /// <summary>True when the collider's rigid body is the captain's.</summary>
    public static bool IsPlayer(Collider collider)
    {
        // False for a collider without a rigid body, and while there is no captain.
        var body = collider.attachedRigidbody;
        var captain = instance;
        return body != null && captain != null && body.gameObject == captain.gameObject;
    }

    /// <summary>
    /// Having no ship manager counts as no battle, so pickup is refused and carried balls are
    /// discarded.
    /// </summary>
    static bool IsBattling() => PlayerShipManager.instance?.IsBattling() ?? false;

    protected override void Update()
    {
        var p = transform.position;
        Shader.SetGlobalVector(posID, new Vector4(p, 0f));

        // Balls exist only during battles.
        if (!IsBattling() && stackController != null && !stackController.IsEmpty()) DiscardAllCannonballs(false);

        // Comes before the speed check, because entering and leaving the water must be noticed
        // while he moves.
        SwimAndWalkSwitching();

        if (agent != null && agent.velocity.Length() > ExchangeSpeedLimit) return;
        PickupBall();
        ReloadCannon();
        FillStorage();
    }

    /// <summary>
    /// Takes at most one ball per call, so a stack fills over several frames. The battle check
    /// matters: Update would destroy a ball picked up outside a battle on the next frame.
    /// </summary>
    void PickupBall()
    {
        var stack = stackController;
        if (ballSource == null || stack == null || stack.IsFull() || !ballSource.HasBalls() || !IsBattling() || ballPrefab == null) return;
        var ball = Instantiate(ballPrefab, ballSource.transform.position + new Vector3(0f, 5f, 0f), Quaternion.Identity);
        ball.SetActive(true);
        ballSource.RemoveBall();
        stack.Push(ball.transform);
        characterAnimator?.ToggleBallAnimation(true);
        // Full: he must step out and back in to take more.
        if (stack.IsFull()) ballSource = null;
        Haptics.Impact(HapticImpact.Medium);
    }

    /// <summary>
    /// Spends one ball on a cannon that is not yet ready. It needs no battle check of its own,
    /// since Update has already emptied the stack outside battles.
    /// </summary>
    void ReloadCannon()
    {
        var stack = stackController;
        if (stack == null || stack.IsEmpty() || cannon == null || cannon.readyToShoot) return;
        cannon.Reload();
        Destroy(stack.Pop().gameObject);
        characterAnimator?.ToggleBallAnimation(!stack.IsEmpty());
    }

    void FillStorage()
    {
        var stack = stackController;
        if (ballSource is not StorageBallSource storage || stack == null || stack.IsEmpty()) return;
        // The count rises by one per call, so the equality test stops it exactly at the maximum,
        // provided it starts no higher.
        if (storage.currentBallCount == storage.maxBallCount) return;
        storage.currentBallCount++;
        Destroy(stack.Pop().gameObject);
        characterAnimator?.ToggleBallAnimation(!stack.IsEmpty());
    }

    /// <summary>Empties the stack, throwing the balls overboard when animated.</summary>
    public void DiscardAllCannonballs(bool animateCannonballs)
    {
        var stack = stackController;
        if (stack != null)
        {
            // The balls go over the side he stands nearer to: at X = -3 they fly to -12.5, at X =
            // 0 to 12.5.
            float side = transform.position.X < 0f ? -DiscardX : DiscardX;
            var runner = (Behaviour?)GameManager.instance ?? this;
            while (!stack.IsEmpty())
            {
                var ball = stack.Pop();
                if (!animateCannonballs)
                {
                    Destroy(ball.gameObject);
                    continue;
                }
                var start = ball.position;
                // On the game manager, so the throw outlives the captain's own routines.
                runner.StartRoutine(CannonballDropRoutine(ball, start, new Vector3(side, DiscardY, start.Z)));
            }
        }
        characterAnimator?.ToggleBallAnimation(false);
    }

    /// <summary>
    /// X and Z move evenly while the curve shapes the fall: from X = 2 to 12.5, half the duration
    /// gives 7.25. The ball is destroyed at the end, so it needs no final placement.
    /// </summary>
    IEnumerator CannonballDropRoutine(Transform ball, Vector3 startPos, Vector3 endPos)
    {
        float elapsed = 0f;
        while (elapsed < DropDuration)
        {
            // Something else may destroy the ball between two frames; writing to it afterwards
            // must be avoided.
            if (!ball) yield break;
            float f = elapsed / DropDuration;
            float k = Mathf.Clamp01(f);
            float x = startPos.X + (endPos.X - startPos.X) * k;
            float z = startPos.Z + (endPos.Z - startPos.Z) * k;
            float y = startPos.Y + cannonballDropCurve.Evaluate(f) * (endPos.Y - startPos.Y);
            ball.position = new Vector3(x, y, z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (ball) Destroy(ball.gameObject);
    }

    /// <summary>
    /// Forgets the cannon even if he still stands at it; a new trigger entry is needed to set it
    /// again.
    /// </summary>
    public void ForceExitCannon() => cannon = null;

    public void ForceExitBallSource() => ballSource = null;

    /// <summary>
    /// Points from the captain to the given origin, flattened and not normalised: from (1, 2, 3) to
    /// (4, 9, 7) it gives (3, 0, 4), of length 5.
    /// </summary>
    public Vector3 GetProjectedDir(Vector3 origin)
    {
        var p = transform.position;
        return new Vector3(origin.X - p.X, 0f, origin.Z - p.Z);
    }

    /// <summary>
    /// The first source and the first cannon entered are held, and overlapping ones do not replace
    /// them. Their isActive is read at entry, so one activated while he is already inside needs a
    /// new entry.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        // A pile not yet bought holds no balls for him.
        if (ballSource == null && body.gameObject.GetComponent<BaseBallSource>() is { } source && source.isActive) ballSource = source;
        if (cannon == null && body.gameObject.GetComponent<CannonShipPart>() is { } c && c.gameObject.activeInHierarchy && c.isActive)
            cannon = c;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        // Leaving some other source must not clear the one he still stands at.
        if (ballSource != null && body.gameObject.GetComponent<BaseBallSource>() == ballSource) ballSource = null;
        if (cannon != null && body.gameObject.GetComponent<CannonShipPart>() == cannon) cannon = null;
    }

    void SwimAndWalkSwitching()
    {
        // Ground means that island geometry lies within swimLimit straight below him; otherwise he
        // counts as swimming.
        bool ground = PhysicsQuery.Raycast(transform.position, -Vector3.UnitY, out _, swimLimit, islandMask);
        if (onPlunder)
        {
            if (ground)
            {
                StopEffect(swimParticle, false);
                StopEffect(swimwveparticle, false);
                if (onIsland)
                {
                    // onIsland is updated further down, so dripping starts the frame after he
                    // lands. With frames of 0.5 s the effects play on seven frames, for timer
                    // values 0 to 3, and are stopped once it reaches 3.5.
                    if (dropTimer < DripDuration)
                    {
                        dropTimer += Time.deltaTime;
                        foreach (var d in dropParticles) PlayEffect(d);
                    }
                    else foreach (var d in dropParticles) StopEffect(d, false);
                }
            }
            else
            {
                dropTimer = 0f;
                // Swimming and treading water have one effect each. Setting off wipes the treading
                // particles at once, while slowing down lets the swimming ones fade out. A missing
                // animator counts as treading.
                if ((characterAnimator?.currentMotion ?? 0f) > 0.45f)
                {
                    PlayEffect(swimParticle);
                    StopEffect(swimwveparticle, true);
                }
                else
                {
                    StopEffect(swimParticle, false);
                    PlayEffect(swimwveparticle);
                }
            }
        }
        else
        {
            foreach (var d in dropParticles) StopEffect(d, false);
            StopEffect(swimParticle, false);
            StopEffect(swimwveparticle, false);
        }

        if (!onPlunder) return;
        // Acts only when the ground state changes, so the animator is told once per crossing and
        // not every frame.
        if (ground && !onIsland)
        {
            onIsland = true;
            characterAnimator?.ReturnToMovementAnimation();
        }
        else if (!ground && onIsland)
        {
            onIsland = false;
            characterAnimator?.SwitchToSwimming();
        }
    }

    // Playing an effect that already plays would restart it every frame.
    static void PlayEffect(ParticleSystem? effect)
    {
        if (effect != null && !effect.isEmitting) effect.Play(true);
    }

    static void StopEffect(ParticleSystem? effect, bool clear)
    {
        if (effect == null) return;
        if (clear)
        {
            // An effect that has stopped emitting can still have live particles, so clearing looks
            // at the particle count as well.
            if (effect.isPlaying || effect.particleCount > 0) effect.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        }
        else if (effect.isEmitting) effect.Stop(true);
    }

    /// <summary>Throws any carried balls overboard and dives to <paramref name="landingTarget"/>.</summary>
    public void JumpToSea(Vector3 landingTarget)
    {
        // Discarded before the dive starts, so the balls fly from where he stands on deck and the
        // side is chosen from there.
        DiscardAllCannonballs(true);
        StartRoutine(SeaJumpRoutine(landingTarget));
    }

    public void JumpToShip(Vector3 landingTarget) => StartRoutine(ShipJumpRoutine(landingTarget));

    /// <summary>
    /// The jump methods do not check this, and both routines write his position, so a caller must
    /// not start a jump while it is true.
    /// </summary>
    public bool isJumping { get; private set; }

    IEnumerator SeaJumpRoutine(Vector3 end)
    {
        isJumping = true;
        var visibility = ShipVisibilityManager.instance;
        // Stays blocked for the whole stay off the ship; the end of ShipJumpRoutine lifts it.
        if (visibility != null) visibility.block = true;
        // Keeps the agent from overwriting the positions this routine writes.
        if (agent != null) agent.updatePosition = false;
        characterAnimator?.StartWaterJumpAnimation();

        var start = transform.position;
        var last = start;
        float elapsed = 0f;
        bool splashed = false;
        while (elapsed < seaJumpDuration)
        {
            float f = elapsed / seaJumpDuration;
            // From height 4 to 0, a vertical curve value of 0.5 gives 2. Z takes the landing value
            // from the first frame, so the flight stays in one X-Y plane.
            var pos = new Vector3(
                start.X + (end.X - start.X) * seaJumpHorizontalCurve.Evaluate(f),
                end.Y + (start.Y - end.Y) * seaJumpVerticalCurve.Evaluate(f),
                end.Z);
            transform.position = pos;
            elapsed += Time.deltaTime;
            var move = pos - last;
            // A move this short gives no dependable direction, so he keeps his last pose.
            if (move.Length() > 0.01f && meshCradle != null)
            {
                // Head first: up along the flight, forward across it.
                var m = Vector3.Normalize(move);
                // Falling straight down, m = (0, -1, 0) gives a forward of (-1, 0, 0). A move
                // purely along Z gives zero, which the length check below rejects.
                var forward = Vector3.Cross(m, Vector3.UnitZ);
                if (forward.LengthSquared() > 1e-6f) meshCradle.rotation = Rotation.LookRotation(forward, m);
            }
            last = pos;
            // He stays below this height for the rest of the dive, so the flag keeps the splash
            // from replaying each frame.
            if (!splashed && pos.Y < 0.1f)
            {
                splashed = true;
                splashEffect?.Play(true);
            }
            yield return null;
        }

        // Eases the dive's tilt back to the body's own orientation over a quarter of a second,
        // from the pose it ended in.
        if (meshCradle != null)
        {
            var cradle = meshCradle;
            var from = cradle.localRotation;
            float t = 0f;
            Tween.To(() => t, v => { t = v; cradle.localRotation = Quaternion.Slerp(from, Quaternion.Identity, v); }, 1f, 0.25f).SetLink(this);
        }
        if (agent != null)
        {
            agent.updatePosition = true;
            // The loop ends before the curves are read at 1, so the warp puts him exactly on the
            // landing point.
            agent.Warp(end);
        }
        // Set only after landing: Update runs during the flight too, and would otherwise start the
        // swimming effects in mid-air.
        onPlunder = true;
        characterAnimator?.FinishWaterJumpAnimation();
        isJumping = false;
    }

    IEnumerator ShipJumpRoutine(Vector3 end)
    {
        isJumping = true;
        characterAnimator?.JumpToShipAnimation();
        if (agent != null) agent.updatePosition = false;
        var start = transform.position;
        float elapsed = 0f;
        while (elapsed < shipJumpDuration)
        {
            float f = elapsed / shipJumpDuration;
            // X reuses the sea jump's horizontal curve. The vertical curve weighs the landing
            // height here: from -1 to 3, a value of 0.5 gives 1.
            transform.position = new Vector3(
                start.X + (end.X - start.X) * seaJumpHorizontalCurve.Evaluate(f),
                start.Y + (end.Y - start.Y) * shipJumpVerticalCurve.Evaluate(f),
                end.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (agent != null)
        {
            agent.updatePosition = true;
            agent.Warp(end);
        }
        // From the next Update on, this stops the swimming and dripping effects and ends the
        // ground switching.
        onPlunder = false;
        var visibility = ShipVisibilityManager.instance;
        if (visibility != null) visibility.block = false;
        characterAnimator?.ReturnToMovementAnimation();
        isJumping = false;
    }
}

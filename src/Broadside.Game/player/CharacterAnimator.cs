/*
 * LateUpdate measures how far the character moved since the last frame, turns that into a smoothed
 * locomotion value, and eases the torso layer's weight toward its target. The action methods fire
 * animator triggers, some with a random variant index, and a few also set the torso target that
 * LateUpdate then follows. An attack raises that target, and the child's CrewAnimationEvents
 * lowers it again through OnAttackStanceFinished. Without an Animator among the children, the
 * triggers and parameters are simply skipped.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;

namespace Broadside.Game.Player;

/// <summary>
/// Drives a character's animation: the locomotion value from how fast it really moves, the torso
/// layer while carrying or attacking, and one trigger per action the game asks for.
/// </summary>
public sealed class CharacterAnimator : Behaviour
{
    const int TorsoLayer = A.TorsoLayer;

    /// <summary>The ball held in the hands, shown while carrying.</summary>
    [Designer] public GameObject? ball;
    /// <summary>Speed in units per second to locomotion (1 is a full run).</summary>
    [Designer] public float motionCoeff = 1f / 6f;
    /// <summary>Measure in the parent's frame, for characters riding something that moves.</summary>
    [Designer] public bool useLocal;

    /// <summary>
    /// Hashed once, as this parameter is written every frame.
    /// </summary>
    public static readonly int motionKey = Animator.StringToHash(A.Motion);

    public Animator? animator;
    public CrewAnimationEvents? events;
    public Vector3 lastPos;
    public float targetMotion;
    /// <summary>The smoothed locomotion value, 0..1.</summary>
    public float currentMotion;
    /// <summary>
    /// Callers set the target and LateUpdate moves the current weight. Carrying and attacking share
    /// the one target, so the latest call wins.
    /// </summary>
    public float currentTorsoLayerWeight, targetTorsoLayerWeight;

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>();
        targetMotion = currentMotion = 0f;
        events = GetComponentInChildren<CrewAnimationEvents>();
        if (events != null) events.AttackStanceFinishedEvent += OnAttackStanceFinished;
    }

    // Where it stands before its first frame, so appearing somewhere does not read as a sprint there.
    protected override void Start() => lastPos = Position();

    protected override void LateUpdate()
    {
        float frameTime = Time.deltaTime;
        var p = Position();
        // The floor keeps a frame of zero length from dividing by zero below.
        float dt = MathF.Max(frameTime, 0.001f);
        // At 3 units a second and the default coefficient of 1/6 this gives 0.5. It has no upper
        // limit, so a sudden jump in position can give a huge value.
        targetMotion = motionCoeff * Vector3.Distance(lastPos, p) / dt;
        // In a 0.02 second frame this closes a fifth of the gap, so from rest toward 0.5 it
        // reaches 0.1. The clamp on the share prevents overshoot in long frames.
        currentMotion += (targetMotion - currentMotion) * Math.Clamp(10f * dt, 0f, 1f);
        // Caps what a position jump leaves behind: the value falls back from 1, not from hundreds.
        currentMotion = Math.Clamp(currentMotion, 0f, 1f);
        animator?.SetFloat(motionKey, currentMotion);
        lastPos = p;

        // Uses the unfloored frame time, so the weight holds still while time is stopped. A 0.02
        // second frame closes 16 percent of the gap.
        currentTorsoLayerWeight += (targetTorsoLayerWeight - currentTorsoLayerWeight) * Math.Clamp(8f * frameTime, 0f, 1f);
        animator?.SetLayerWeight(TorsoLayer, currentTorsoLayerWeight);
    }

    /// <summary>
    /// In the parent's frame, someone standing on a moving deck measures no movement and so stays
    /// at rest.
    /// </summary>
    Vector3 Position() => useLocal ? transform.localPosition : transform.position;

    void Trigger(string trigger) => animator?.SetTrigger(trigger);

    void Index(string parameter, int count) => animator?.SetInteger(parameter, Rng.Range(0, count));

    public void ToggleBallAnimation(bool state)
    {
        // Putting the ball down fires no trigger; the carrying pose goes as the torso layer fades
        // out.
        targetTorsoLayerWeight = state ? 1f : 0f;
        if (ball != null) ball.SetActive(state);
        if (state) Trigger(A.Carry);
    }

    public void SetIdleAnimation(IdleAction.ActionType actionType)
    {
        // In battle, any idle asked for becomes the scared one. With no ship manager the ordinary
        // idles play.
        if (PlayerShipManager.instance?.IsBattling() == true)
        {
            Trigger(A.Scared);
            return;
        }
        switch (actionType)
        {
            case IdleAction.ActionType.Deck: Trigger(A.DeckIdle); Index(A.DeckIdleIndex, A.DeckIdleCount); break;
            case IdleAction.ActionType.Polishing: Trigger(A.Polishing); break;
            case IdleAction.ActionType.Sleeping: Trigger(A.Sleeping); Index(A.SleepIndex, A.SleepCount); break;
            case IdleAction.ActionType.Talking: Trigger(A.Talking); Index(A.TalkIndex, A.TalkCount); break;
            case IdleAction.ActionType.Dancing: Trigger(A.Dancing); Index(A.DanceIndex, A.DanceCount); break;
        }
    }

    public void TriggerDigAnimation() => Trigger(A.Dig);

    public void TriggerDeathAnimation()
    {
        Index(A.DeathIndex, A.DeathCount);
        Trigger(A.Death);
        // Fades out a carrying or attacking torso, which would otherwise stay layered over the
        // fall.
        targetTorsoLayerWeight = 0f;
    }

    /// <summary>
    /// This and the one-line triggers after it leave the torso target alone, so a carrying pose
    /// stays on over them.
    /// </summary>
    public void ReturnToMovementAnimation() => Trigger(A.ReturnToMovement);
    public void TriggerShootAnimation() => Trigger(A.Shoot);
    public void SetRepairAnimation() => Trigger(A.Repair);
    public void StartWaterJumpAnimation() => Trigger(A.WaterJumpStart);
    public void JumpToShipAnimation() => Trigger(A.JumpToShip);
    public void FinishWaterJumpAnimation() => Trigger(A.WaterJumpFinish);
    public void FishingAnimation() => Trigger(A.Fishing);
    public void FishReelAnimation() => Trigger(A.FishReeling);
    public void RopeClimbAnimation() => Trigger(A.ClimbRope);
    public void BirdEyeAnimation() => Trigger(A.Viewing);
    public void HelmingAnimation() => Trigger(A.Helming);
    public void CookingAnimation() => Trigger(A.Cooking);
    public void SwitchToSwimming() => Trigger(A.WaterMovement);

    public void AnimateAttack()
    {
        // Stays raised until the attack stance finishes or another call lowers it.
        targetTorsoLayerWeight = 1f;
        Trigger(A.Attack);
    }

    public void TriggerCheer()
    {
        Trigger(A.Victory);
        Index(A.VictoryIndex, A.VictoryCount);
    }

    public void OnAttackStanceFinished() => targetTorsoLayerWeight = 0f;
}

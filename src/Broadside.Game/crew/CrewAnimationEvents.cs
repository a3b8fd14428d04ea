using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Events = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations.Events;

namespace Broadside.Game.Crew;

/// <summary>
/// Sits on a character's animated model and turns its animation events (cannon fired, swing
/// started and ended, guard over, dig done) into events other components can subscribe to.
/// </summary>
public sealed class CrewAnimationEvents : Behaviour, IAnimationEventReceiver
{
    public event Action? CannonShotEvent;
    public event Action? AttackAnimationStartedEvent;
    public event Action? AttackAnimationFinishedEvent;
    public event Action? AttackStanceFinishedEvent;
    public event Action? DigCompleteEvent;

    public void CannonShootEvent() => CannonShotEvent?.Invoke();
    public void OnAttackStart() => AttackAnimationStartedEvent?.Invoke();
    public void OnAttackEnd() => AttackAnimationFinishedEvent?.Invoke();
    public void OnAttackStanceEnd() => AttackStanceFinishedEvent?.Invoke();
    public void DigComplete() => DigCompleteEvent?.Invoke();

    void IAnimationEventReceiver.OnAnimationEvent(AnimationEventInfo animationEvent)
    {
        switch (animationEvent.name)
        {
            case Events.CannonShot: CannonShootEvent(); break;
            case Events.AttackStarted: OnAttackStart(); break;
            case Events.AttackFinished: OnAttackEnd(); break;
            case Events.AttackStanceFinished: OnAttackStanceEnd(); break;
            case Events.DigComplete: DigComplete(); break;
        }
    }
}

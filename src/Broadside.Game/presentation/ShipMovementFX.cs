/*
 * Compares the player ship's movement state with isPlaying each frame and starts or stops the
 * particle systems only when the two disagree, so neither call is repeated while the state holds.
 */
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Presentation;

/// <summary>The ship's wake and bow spray, only while it is under way.</summary>
public sealed class ShipMovementFX : Behaviour
{
    [Designer] public Transform? FXContainer;
    public bool isPlaying;

    protected override void Update()
    {
        // Also false when there is no ship manager, which stops effects that were playing.
        bool voyaging = PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.Voyaging };
        if (voyaging && !isPlaying) ActivateParticles();
        else if (!voyaging && isPlaying) DeActivateParticles();
    }

    void ActivateParticles()
    {
        isPlaying = true;
        ForEach(p => p.Play(true));
    }

    void DeActivateParticles()
    {
        isPlaying = false;
        ForEach(p => p.Stop(true));
    }

    void ForEach(Action<ParticleSystem> action)
    {
        if (FXContainer == null) return;
        // Looks at direct children only and passes over those without a particle system.
        for (int i = 0; i < FXContainer.childCount; i++)
            if (FXContainer.GetChild(i).GetComponent<ParticleSystem>() is { } p) action(p);
    }
}

using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Ship;

/// <summary>Base of every encounter: how long the crossing to it takes.</summary>
public abstract class BaseVoyage : Behaviour
{
    public const float MinTravelTime = 10f;

    // Set from the voyage playlists (voyages.json) where the voyages are built.
    [Designer] public float travelTime;
    [Designer] public float travelRandomization;

    /// <summary>
    /// Called on a quiet frame of the crossing to this voyage, so the costly part of setting it up
    /// is not paid on the frame the ship arrives.
    /// </summary>
    public virtual void Prepare() { }

    /// <summary>A crossing time drawn around the designed one, never shorter than 10 seconds.</summary>
    public float GetTravelTime() =>
        MathF.Max(Rng.Range(travelTime - travelRandomization, travelTime + travelRandomization), MinTravelTime);
}

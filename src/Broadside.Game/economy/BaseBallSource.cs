using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Economy;

/// <summary>A place on deck where cannonballs are taken or stored; offered to gunners once the part is on the ship.</summary>
public abstract class BaseBallSource : BaseShipPart
{
    /// <summary>Where a crew member stands to take or deliver a ball.</summary>
    [Designer] public Transform? ballPickupLocation;

    protected override void PartEnabled() => Activate();
    protected override void PartLoaded() => Activate();

    public virtual bool HasBalls() => false;
    public virtual void RemoveBall() { }

    protected override void OnDisable() => CannonManager.instance?.RemoveBallSource(this);

    void Activate() => CannonManager.instance?.AddBallSource(this);
}

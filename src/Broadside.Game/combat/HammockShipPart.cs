using Broadside.Game.Crew;

namespace Broadside.Game.Combat;

/// <summary>A hammock: seen like any bought part, and once bought it is one more berth, so the crew may grow by one.</summary>
public sealed class HammockShipPart : DummyShipPart
{
    protected override void PartEnabled()
    {
        CrewManager.instance?.AddHammock(this);
        base.PartEnabled();
    }

    protected override void PartLoaded()
    {
        CrewManager.instance?.AddHammock(this);
        base.PartLoaded();
    }

    // A hammock of a ship put away is no berth on the ship in use.
    protected override void OnDisable() => CrewManager.instance?.RemoveHammock(this);

    protected override void OnEnable()
    {
        if (isActive) CrewManager.instance?.AddHammock(this);
    }
}

namespace Broadside.Game.Economy;

/// <summary>An endless pile of cannonballs.</summary>
public sealed class StackBallSource : BaseBallSource
{
    public override bool HasBalls() => true;
    public override void RemoveBall() { }
}

using Broadside.Engine.Scenes;

namespace Broadside.Game.Economy;

/// <summary>The captain's cannon magazine: a counted store that the crew fill but never draw from.</summary>
public sealed class StorageBallSource : BaseBallSource
{
    // The ship's magazine capacity, from the balance (ships.json), set by the ship's prefab.
    [Designer] public int maxBallCount;
    [Designer] public int currentBallCount;

    // Never offered to gunners as a source: balls only go into the magazine.
    public override bool HasBalls() => false;

    // Callers test the count first, so there is no floor here.
    public override void RemoveBall() => currentBallCount--;

    public bool AddBall()
    {
        if (currentBallCount == maxBallCount) return false;
        currentBallCount++;
        return true;
    }

    public bool IsFull() => currentBallCount >= maxBallCount;
}

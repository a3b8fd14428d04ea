using System.Numerics;
using Broadside.Engine;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>Where gunners find a cannon to man, an empty cannon to reload and the nearest pile of balls.</summary>
public sealed class CannonManager : MonoSingleton<CannonManager>
{
    public readonly List<CannonShipPart> leftUnmannedCannons = new();
    public readonly List<CannonShipPart> rightUnmannedCannons = new();
    public readonly List<CannonShipPart> emptyCannons = new();
    public readonly List<BaseBallSource> cannonballSources = new();
    public readonly List<BaseBallSource> availableCannonballSources = new();

    List<CannonShipPart> UnmannedListFor(CannonShipPart cannon) =>
        cannon.transform.position.X > 0f ? rightUnmannedCannons : leftUnmannedCannons;

    // Listed once at most: a cannon in a list twice could be handed to two gunners.
    public void AddUnmannedCannon(CannonShipPart cannon) => AddOnce(UnmannedListFor(cannon), cannon);
    public void RemoveUnmannedCannon(CannonShipPart cannon) => UnmannedListFor(cannon).Remove(cannon);

    public void AddEmptyCannon(CannonShipPart cannon) => AddOnce(emptyCannons, cannon);
    public void RemoveEmptyCannon(CannonShipPart cannon) => emptyCannons.Remove(cannon);

    public void AddBallSource(BaseBallSource source) => AddOnce(cannonballSources, source);
    public void RemoveBallSource(BaseBallSource source) => cannonballSources.Remove(source);

    static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>A random free cannon on the side of the running battle, taken off the list; none outside a battle.</summary>
    public CannonShipPart? RequestUnmannedCannon()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null || !ship.IsBattling() || ship.activeShipBattle == null) return null;
        var list = ship.activeShipBattle.side == Side.Right ? rightUnmannedCannons : leftUnmannedCannons;
        return VorlaUtilities.PopRandom(list);
    }

    public CannonShipPart? RequestEmptyCannon()
    {
        if (emptyCannons.Count == 0) return null;
        int index = Rng.Range(0, emptyCannons.Count);
        var cannon = emptyCannons[index];
        emptyCannons.RemoveAt(index);
        return cannon;
    }

    /// <summary>The nearest source that still has balls; on a tie the one registered first.</summary>
    public BaseBallSource? RequestBallSource(Vector3 position)
    {
        availableCannonballSources.Clear();
        foreach (var source in cannonballSources)
            if (source.HasBalls()) availableCannonballSources.Add(source);
        if (availableCannonballSources.Count == 0) return null;

        var best = availableCannonballSources[0];
        float bestDistance = Vector3.DistanceSquared(best.transform.position, position);
        for (int i = 1; i < availableCannonballSources.Count; i++)
        {
            var candidate = availableCannonballSources[i];
            float d = Vector3.DistanceSquared(candidate.transform.position, position);
            if (d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }
}

using Broadside.Game.Content.Prefabs.Ships;

namespace Broadside.Game.Content.Prefabs.Stations;

/// <summary>The stations the captain works himself, each at its slot of the ship's layout, and the lookout up the main mast.</summary>
internal static class DeckStations
{
    public static void Build(ShipLayout layout, StationBalance balance)
    {
        if (layout.helm != null) HelmStation.Build(layout.helm, balance.boostCoeff);
        if (layout.fishingSpot != null) FishingStation.Build(layout.fishingSpot, balance.fishingRate);
        if (layout.cookingSpot != null) CookingStation.Build(layout.cookingSpot, balance.cookingRate);
        CrowNestStation.Build(layout);
    }
}

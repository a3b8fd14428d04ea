using Broadside.Game.Core;

namespace Broadside.Game.Crew;

/// <summary>Hands kitchens to cooks, one cook to a kitchen.</summary>
public sealed class KitchenManager : MonoSingleton<KitchenManager>
{
    public readonly List<ChefKitchenController> allKitchens = new();
    public readonly List<ChefKitchenController> availableKitchens = new();

    public void AddKitchen(ChefKitchenController kitchen)
    {
        allKitchens.Add(kitchen);
        availableKitchens.Add(kitchen);
    }

    /// <summary>A kitchen of a ship put away: no cook is sent there, and it makes no room for one.</summary>
    public void RemoveKitchen(ChefKitchenController kitchen)
    {
        allKitchens.Remove(kitchen);
        availableKitchens.Remove(kitchen);
    }

    /// <summary>The last free kitchen whose shelf has room, taken off the free list; none when there is none.</summary>
    public ChefKitchenController? RequestKitchen()
    {
        for (int i = availableKitchens.Count - 1; i >= 0; i--)
        {
            var kitchen = availableKitchens[i];
            if (kitchen.IsFull()) continue;
            availableKitchens.RemoveAt(i);
            return kitchen;
        }
        return null;
    }

    public void ReturnKitchen(ChefKitchenController kitchen) => availableKitchens.Add(kitchen);

    /// <summary>Every kitchen, taken or not: the ship has room for one cook at each.</summary>
    public int GetAvailableKitchenCount() => allKitchens.Count;
}

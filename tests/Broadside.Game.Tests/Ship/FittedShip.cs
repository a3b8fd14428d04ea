using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;

namespace Broadside.Game.Tests.Ship;

/// <summary>
/// A save in which the player sails the given ship with every part of it bought: every cannon,
/// pile, station, hammock, kitchen and door. For battles and crews at their fullest.
/// </summary>
public static class FittedShip
{
    public static MemoryKeyValueStore Store(Game.Ship.ShipType type)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(SaveKeys.ActiveShip, (int)type);
        // The areas' names and prices come from the scene itself, so this follows the content.
        using (var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore()))
        {
            foreach (var ship in Game.Ship.PlayerShipManager.instance!.ships)
            {
                if (ship.shipType != type) continue;
                foreach (var area in ship.GetComponentsInChildren<UpgradeAreaController>(true))
                {
                    // An area on a ship that never woke still has its bare name.
                    string name = area.parentShip != null ? area.saveName : SaveKeys.AreaSaveName(type.ToString(), area.saveName);
                    store.SetInt(SaveKeys.AreaCurrentLevel(name), area.upgradeCosts.Length);
                    store.SetInt(SaveKeys.AreaResourceNeeded(name), 0);
                }
            }
        }
        return store;
    }
}

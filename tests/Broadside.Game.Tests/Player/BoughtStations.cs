using Broadside.Engine.Storage;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Player;

/// <summary>A save in which every ship's fishing and cooking spots are bought, for tests of the stations themselves.</summary>
static class BoughtStations
{
    public static MemoryKeyValueStore Store()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        foreach (var type in Enum.GetNames<ShipType>())
            foreach (string station in new[] { "fishing", "cooking" })
                store.SetInt(SaveKeys.AreaCurrentLevel(SaveKeys.AreaSaveName(type, station)), 1);
        return store;
    }
}

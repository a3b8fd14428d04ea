using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Tests.Crew;

/// <summary>Saves and scenes the crew tests start from.</summary>
static class CrewScenes
{
    /// <summary>A save on ship number <paramref name="ship"/> with these head counts stored.</summary>
    public static MemoryKeyValueStore Store(int ship = 0, params (CrewMemberType type, int count)[] crew)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, ship);
        foreach (var (type, count) in crew) store.SetInt(CrewManager.GetMemberCountSaveName(type), count);
        return store;
    }

    public static HeadlessHost Start(MemoryKeyValueStore store) => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);

    /// <summary>Started from <paramref name="store"/> and sailed into the harbor, settled half a second.</summary>
    public static (HeadlessHost host, ScriptedPlayer player) Docked(MemoryKeyValueStore store)
    {
        var host = Start(store);
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        int docked = 0;
        PlayerShipManager.instance!.HarborEnteredEvent += () => docked++;
        player.Until(() => docked > 0, 40f, "docking");
        player.Seconds(0.5f);
        return (host, player);
    }
}

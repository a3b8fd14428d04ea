using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Economy;

/// <summary>The harbor's trade against the real save file, looked at as a kill would leave it.</summary>
public sealed class TradeOnDiskTests : IDisposable
{
    static readonly string CoinKey = SaveKeys.ResourceCount(nameof(ResourceType.Doubloon));
    static readonly string GoodsKey = SaveKeys.ResourceCount(nameof(ResourceType.TradeGoods));

    readonly string root = Path.Combine(Path.GetTempPath(), "broadside-trade-" + Guid.NewGuid().ToString("N")[..8]);
    readonly KilledSave killed;

    public TradeOnDiskTests() => killed = new KilledSave(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    (int coins, int goods) KilledNow(string saveDir)
    {
        using var reopened = killed.Now(saveDir);
        return (reopened.GetInt(CoinKey, int.MinValue), reopened.GetInt(GoodsKey, int.MinValue));
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_trade_finds_both_sides_of_it_on_disk_or_neither()
    {
        string saveDir = Path.Combine(root, "save");
        var store = SqliteKeyValueStore.Open(saveDir);
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(CoinKey, 50);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        int cost, gain;
        try
        {
            int docked = 0;
            PlayerShipManager.instance!.HarborEnteredEvent += () => docked++;
            new ScriptedPlayer(host).Until(() => docked > 0, 40f, "docking");
            host.Step(0.5f);
            var trade = SceneObjectFinder.Find<TradeAreaController>();
            var coins = ResourceManager.instance!.GetController(ResourceType.Doubloon);
            var goods = ResourceManager.instance.GetController(ResourceType.TradeGoods);
            (cost, gain) = (trade.fromResource.value, trade.toResource.value);

            // Goods that just came in: their write has gone out, so a write of goods alone would have to wait.
            goods.AddResource(1);
            host.StepFrames(1);
            int c0 = coins.GetResource(), g0 = goods.GetResource();
            Assert.Equal((c0, g0), KilledNow(saveDir));

            trade.OnTapSwap();
            Assert.Equal(c0 - cost, coins.GetResource());
            var before = (c0, g0);
            var after = (c0 - cost, g0 + gain);
            // Until the icon lands (0.7 s), frame by frame: never the spend without what it bought.
            for (int frame = 0; frame < 40; frame++)
            {
                host.StepFrames(1);
                var onDisk = KilledNow(saveDir);
                Assert.True(onDisk == before || onDisk == after, $"frame {frame}: the disk holds {onDisk}, neither {before} nor {after}");
            }
            Assert.Equal(g0, goods.GetResource()); // the icon is still flying ...
            Assert.Equal(after, KilledNow(saveDir)); // ... and the goods are on disk all the same

            // Landing, and then closing, count the gain once.
            host.Step(1f);
            Assert.Equal(g0 + gain, goods.GetResource());
            Assert.Equal(after, KilledNow(saveDir));
        }
        finally
        {
            host.Dispose();
            store.Dispose();
        }
        using var reopened = SqliteKeyValueStore.Open(saveDir);
        Assert.Equal(50 - cost, reopened.GetInt(CoinKey));
        Assert.Equal(1 + gain, reopened.GetInt(GoodsKey));
    }
}

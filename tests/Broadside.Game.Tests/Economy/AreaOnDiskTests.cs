/*
 * Pays for one upgrade area frame by frame and checks after each frame that the saved purse and
 * the saved payment still add up to the starting 100 coins. The live store writes to a temporary
 * directory, KilledSave opens a copy of its files, and the sums are taken from that copy, not from
 * memory. The store is seeded before the host starts, so the scene comes up with the coins in the
 * purse.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Economy;

/// <summary>An upgrade area paid token by token, against the real save file as a kill would leave it.</summary>
public sealed class AreaOnDiskTests : IDisposable
{
    static readonly string CoinKey = SaveKeys.ResourceCount(nameof(ResourceType.Doubloon));

    /// <summary>
    /// The random suffix keeps runs from sharing a directory.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "broadside-area-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A directory that is missing or still in use raises an IOException, which is swallowed so
        // that cleanup does not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_deposit_finds_every_coin_either_in_the_purse_or_in_the_area()
    {
        string saveDir = Path.Combine(root, "save");
        var killed = new KilledSave(root);
        var store = SqliteKeyValueStore.Open(saveDir);
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(CoinKey, 100);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        try
        {
            host.Step(1f);
            var ship = PlayerShipManager.instance!.activeShip!;
            // The dearest thing on deck that coins buy, so the deposit spans several wallet writes.
            var area = ship.GetComponentsInChildren<UpgradeAreaController>(true)
                .Where(a => a.spendResourceType == ResourceType.Doubloon).MaxBy(a => a.GetCurrentCost())!;
            // Read before any payment, because the sums below need the full first price even after
            // the level has risen.
            int cost = area.GetCurrentCost();
            Assert.True(cost > UpgradeAreaController.MaxChunk, "the price takes several tokens");

            PlayerController.instance!.agent!.Warp(area.transform.position);
            for (int frame = 0; frame < 600 && !area.IsComplete(); frame++)
            {
                host.StepFrames(1);
                using var disk = killed.Now(saveDir);
                // A missing purse entry reads as int.MinValue, so the sum cannot come to 100 by
                // chance.
                int coins = disk.GetInt(CoinKey, int.MinValue);
                int level = disk.GetInt(SaveKeys.AreaCurrentLevel(area.saveName), 0);
                // Until the level rises, the paid part is the price less what is still needed, and
                // a missing entry means nothing is paid. A price of 50 with 30 still needed gives
                // 20 paid, so 80 coins must remain. Once the level has risen, the whole price
                // counts as paid.
                int paid = level > 0 ? cost : cost - disk.GetInt(SaveKeys.AreaResourceNeeded(area.saveName), cost);
                Assert.True(coins + paid == 100, $"frame {frame}: the disk holds {coins} coins and {paid} paid of {cost}");
            }
            Assert.True(area.IsComplete());
        }
        finally
        {
            // The host goes first because it runs on this store.
            host.Dispose();
            store.Dispose();
        }
    }
}

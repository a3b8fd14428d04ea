using System.Diagnostics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>
/// Frame cost of the real playing scene: docked in the harbor, and under way on a crossing; then on
/// a fresh galleon, with every one of its upgrade areas out on deck; then a schooner whose cabin
/// keeps tossing doubloons onto the deck.
/// </summary>
static class PlayingSceneBench
{
    public static void Run(int frames)
    {
        Sloop(frames);
        Galleon(frames);
        Cabins(frames);
    }

    public static void Cabins(int frames)
    {
        Cabin(frames, bought: false);
        Cabin(frames, bought: true);
    }

    /// <summary>
    /// A schooner docked with its cabin shut or open. An open one has tossed about thirty coins
    /// before the sample and tosses a few more during it.
    /// </summary>
    static void Cabin(int frames, bool bought)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, 1);
        store.SetInt(SaveKeys.AreaCurrentLevel("Schooner_quarters"), bought ? 1 : 0);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var quarters = PlayerShipManager.instance!.activeShip!.GetComponentInChildren<Broadside.Game.Player.CaptainsQuarters>()!;
        // A minute and a half of play warms the code up; the sample follows at once, while the cabin still tosses.
        host.Step(90f);
        int before = quarters.activeCoins;
        var (us, bytes, collections) = Program.FrameCost(host, frames, 0);
        Console.WriteLine($"  schooner docked, its cabin {(bought ? "open" : "shut")}: {us:0.0} us per frame, {bytes:0.0} bytes allocated per frame, " +
            $"{collections} gen0 collections over {frames} frames; coins on deck {before} before the sample, {quarters.activeCoins} after");
    }

    static void Galleon(int frames)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, 3);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        int areas = ship.activeShip!.GetComponentsInChildren<Broadside.Game.Economy.UpgradeAreaController>(true).Length;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        while (docked == 0) host.StepFrames(1);
        Sample(host, $"galleon docked, {areas} areas for sale", frames);
    }

    static void Sloop(int frames)
    {
        Console.WriteLine("Playing scene");
        var build = Stopwatch.StartNew();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        build.Stop();
        Console.WriteLine($"  scene build and first frame: {build.Elapsed.TotalMilliseconds:0} ms");
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        while (docked == 0) host.StepFrames(1);
        Sample(host, "docked at the harbor", frames);

        // Cast off and measure the crossing.
        ship.LeaveHarbor();
        VoyageManager.instance!.SailForVoyage();
        host.Step(1f);
        Sample(host, "under way on a crossing", frames);
    }

    static void Sample(HeadlessHost host, string label, int frames)
    {
        var (us, bytes, collections) = Program.FrameCost(host, frames, 500);
        Console.WriteLine($"  {label}: {us:0.0} us per frame, {bytes:0.0} bytes allocated per frame, {collections} gen0 collections over {frames} frames");
    }
}

using System.Diagnostics;
using System.Globalization;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>
/// Hours at sea without a trip home, in the real playing scene: from the harbor, island after
/// island, sailing on from each one two seconds after the ship has stopped. Reports whether every
/// island was reached, how long the approach to each took, how far the anchor ran out, the
/// re-bases and what the frames cost. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench -- sail [hours] [--no-rebase]
/// --no-rebase holds the re-base back, as the world was before it: sailing stops at the clamp.
/// </summary>
static class EndlessSailBench
{
    const float FrameTime = 1f / 60f;
    const float GiveUpAfter = 120f;

    public static int Run(string[] args)
    {
        double hours = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var h) ? h : 3.0;
        bool rebase = !args.Contains("--no-rebase");
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        var world = WorldTransform.instance!;
        var voyages = VoyageManager.instance!;
        if (!rebase) world.rebaseDistance = float.PositiveInfinity;

        int docked = 0, reached = 0, placed = 0, rebases = 0, stopped = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.VoyageAreaEnteredEvent += () => reached++;
        ship.PlunderEnteredEvent += () => stopped++;
        world.RebasedEvent += _ => rebases++;
        while (docked == 0) host.StepFrames(1);
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        sail.ForceSail();

        long frames = (long)(hours * 3600.0 / FrameTime);
        double placedAt = -1, stoppedAt = -1, worstApproach = 0, worstFrame = 0, worstRebaseFrame = 0;
        long rebaseBytes = 0, allocBefore = GC.GetAllocatedBytesForCurrentThread();
        float farthest = 0f;
        string? stuck = null;
        bool crossing = true, approaching = false;
        var clock = new Stopwatch();
        var total = Stopwatch.StartNew();
        long f = 0;
        for (; f < frames && stuck == null; f++)
        {
            int before = rebases;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.StepFrames(1, FrameTime);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (f > 600) worstFrame = Math.Max(worstFrame, ms);
            if (rebases != before)
            {
                worstRebaseFrame = Math.Max(worstRebaseFrame, ms);
                rebaseBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
            farthest = MathF.Max(farthest, MathF.Abs(world.positionTarget.localPosition.Z));
            double now = Time.timeAsDouble;

            // The crossing is over once its island is placed ahead: time the approach until the ship runs into it.
            if (crossing && voyages.activeSailRoutine == null)
            {
                crossing = false;
                approaching = true;
                placed++;
                placedAt = now;
            }
            if (approaching && reached == placed)
            {
                worstApproach = Math.Max(worstApproach, now - placedAt);
                approaching = false;
            }
            else if (approaching && now - placedAt > GiveUpAfter)
                stuck = $"island {placed} was placed ahead {GiveUpAfter:0} s ago and never reached (anchor z {world.positionTarget.localPosition.Z:0})";

            // Sail on two seconds after the ship has stopped at the island.
            if (stopped > 0 && stoppedAt < 0) stoppedAt = now;
            if (stoppedAt >= 0 && now - stoppedAt >= 2.0)
            {
                stopped = 0;
                stoppedAt = -1;
                sail.ForceSail();
                crossing = true;
            }
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        Console.WriteLine($"Endless sail, {(rebase ? "re-basing" : "no re-base")}: {f * FrameTime / 3600.0:0.00} h of game time, {f:N0} frames, no trip home");
        Console.WriteLine($"  {reached} islands reached of {placed} placed; slowest approach {worstApproach:0.0} s; " +
            $"{rebases} re-bases; anchor never beyond {farthest:0} units along z; docked {docked} time(s)");
        if (stuck != null) Console.WriteLine($"  STUCK after {Time.timeAsDouble / 3600.0:0.00} h: {stuck}");
        Console.WriteLine($"  {total.Elapsed.TotalMilliseconds * 1000 / f:0.0} us per frame on average, worst frame {worstFrame:0.00} ms, " +
            $"worst re-base frame {worstRebaseFrame:0.00} ms, {allocated / (double)f:0.0} bytes allocated per frame on average " +
            $"(island copies included), {rebaseBytes} bytes in all re-base frames");
        return stuck == null ? 0 : 1;
    }
}

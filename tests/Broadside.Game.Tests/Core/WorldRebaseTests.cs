using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Game.Tests.Core;

public class WorldRebaseTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"{what}: expected {expected}, got {actual}");

    static bool WholeRepeats(float shift) => MathF.Abs(shift / SeaSwell.RepeatLength - MathF.Round(shift / SeaSwell.RepeatLength)) < 1e-6f;

    [Fact]
    public void A_rebase_moves_nothing_in_the_scene_and_carries_the_children_of_a_group()
    {
        using var sea = new SeaFixture();
        var world = sea.world;
        var anchor = sea.Anchor;
        var harbor = new GameObject("Harbor", anchor).transform;
        harbor.localPosition = new Vector3(4f, 0f, 55f);
        var playlist = new GameObject("Playlist", anchor);
        playlist.AddComponent<WorldGroup>();
        playlist.transform.localPosition = new Vector3(0f, 0f, -2000f);
        var parked = new GameObject("Parked", playlist.transform).transform;
        var placed = new GameObject("Placed", playlist.transform).transform;
        // A group need not be square to the anchor: what it passes on is turned and scaled into its frame.
        var turned = new GameObject("Turned Group", anchor);
        turned.AddComponent<WorldGroup>();
        turned.transform.localRotation = Rotation.Euler(0f, 90f, 0f);
        turned.transform.localScale = new Vector3(2f, 2f, 0.5f);
        var inTurned = new GameObject("In Turned", turned.transform).transform;
        inTurned.localPosition = new Vector3(1f, 0f, 3f);

        world.SetRotation(Rotation.Euler(0f, 0f, 2f));
        world.rebaseDistance = 4096f;
        world.SetPosition(new Vector3(1.5f, 0f, -4096f));
        Assert.False(world.Rebase()); // at the threshold, not past it
        world.SetPosition(new Vector3(1.5f, 0f, -5000.37f));
        placed.PlaceTransformInFrontOf(sea.ship.transform);

        // The groups themselves are bare containers; what they hold is what must not move.
        var all = new[] { harbor, parked, placed, inTurned };
        var before = all.Select(t => t.position).ToArray();
        float ahead = placed.GetWorldLocalPosition().Z - sea.ship.transform.GetWorldLocalPosition().Z;
        float shift = 0f;
        world.RebasedEvent += s => shift = s;

        Assert.True(world.Rebase());
        for (int i = 0; i < all.Length; i++) Near(before[i], all[i].position, 1e-3f, all[i].name);
        Assert.True(shift != 0f && WholeRepeats(shift), $"shifted by {shift}");
        Assert.InRange(anchor.localPosition.Z, -SeaSwell.RepeatLength / 2f, SeaSwell.RepeatLength / 2f);
        Assert.Equal(1.5f, anchor.localPosition.X);
        // Groups keep their place in the anchor's frame; the others are carried.
        Assert.Equal(new Vector3(0f, 0f, -2000f), playlist.transform.localPosition);
        Assert.Equal(Vector3.Zero, turned.transform.localPosition);
        Assert.Equal(new Vector3(4f, 0f, 55f + shift), harbor.localPosition);
        Assert.Equal(ahead, placed.GetWorldLocalPosition().Z - sea.ship.transform.GetWorldLocalPosition().Z, 3);
        Assert.False(world.Rebase());
    }

    /// <summary>What a player could see of the world in one frame.</summary>
    readonly record struct Look(Vector3[] inSway, float ahead, Vector3 published, float wave, float waveUnshifted);

    [Fact]
    public void At_the_threshold_with_a_voyage_under_way_the_world_the_sea_and_the_shader_value_run_on_smoothly()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var world = WorldTransform.instance!;
        var voyages = VoyageManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;

        // Out far enough that whole repeats can be taken off, the re-base held back for now.
        world.rebaseDistance = float.MaxValue;
        world.SetPosition(new Vector3(0f, 0f, -5000f));
        HarborManager.instance!.PlaceHarborAtFront();
        player.TapToPlay();
        player.Until(() => docked == 1, 30f, "docking");
        ship.activeShip!.GetComponentInChildren<SailAreaController>()!.ForceSail();
        BaseVoyage? voyage = null;
        player.Until(() => (voyage = voyages.GetActiveVoyage()) is { gameObject.activeSelf: true } && voyages.activeSailRoutine == null,
            60f, "the island placed ahead");
        var parked = voyages.regularVoyages.First(v => v != voyage).transform;
        var watched = new[] { voyage!.transform, HarborManager.instance.transform, WaterPlaneController.instance!.transform, parked };

        // The sea at a fixed point off the bow, as the desktop draws it from the published anchor.
        var point = new Vector2(3f, 20f);
        float shifted = 0f, total = 0f;
        world.RebasedEvent += s => { shifted = s; total += s; };
        Look Sample()
        {
            var v = Shader.GetGlobalVector(WorldTransform.anchorPosID);
            var published = new Vector3(v.X, v.Y, v.Z);
            double t = Time.unscaledTimeAsDouble;
            return new Look(
                watched.Select(w => world.rotationTarget.InverseTransformPoint(w.position)).ToArray(),
                voyage.transform.GetWorldLocalPosition().Z - ship.transform.GetWorldLocalPosition().Z,
                published,
                SeaSwell.Height(point - new Vector2(published.X, published.Z), t),
                SeaSwell.Height(point - new Vector2(published.X, published.Z + total), t));
        }

        world.rebaseDistance = MathF.Abs(world.positionTarget.localPosition.Z) + 0.5f;
        var looks = new List<Look> { Sample() };
        for (int i = 0; i < 30 && shifted == 0f; i++)
        {
            host.StepFrames(1);
            looks.Add(Sample());
        }
        Assert.True(shifted != 0f && WholeRepeats(shifted), $"re-based by {shifted}");
        Assert.True(looks.Count >= 3, "re-based before the voyage was seen under way");
        Assert.InRange(world.positionTarget.localPosition.Z, -SeaSwell.RepeatLength / 2f, SeaSwell.RepeatLength / 2f);

        // The frame of the re-base moves everything as the frame before it did.
        var (a, b, c) = (looks[^3], looks[^2], looks[^1]);
        for (int i = 0; i < watched.Length; i++)
            Near(b.inSway[i] - a.inSway[i], c.inSway[i] - b.inSway[i], 1e-3f, watched[i].name);
        Assert.True(b.ahead - a.ahead < -0.1f, "the ship is not closing on the island");
        Assert.Equal(b.ahead - a.ahead, c.ahead - b.ahead, 3);
        // The shader value jumps by the whole repeats taken off the anchor, and the swell it draws does not.
        Near(b.published - a.published, c.published + new Vector3(0f, 0f, shifted) - b.published, 1e-3f, "published anchor");
        Assert.Equal(c.waveUnshifted, c.wave, 3);
        Assert.True(MathF.Abs(c.wave - b.wave) < 0.1f, $"the sea at a fixed point jumped from {b.wave} to {c.wave}");

        player.Until(() => plundered == 1, 15f, "reaching the island after the re-base");
    }

    /// <summary>
    /// Far out at sea (where the anchor once ran into its clamp within a few voyages) and never
    /// home: island after island, and the battles between them, are reached while the world
    /// re-bases again and again. The threshold is lowered so minutes of play re-base as often as hours would.
    /// </summary>
    [Fact]
    public void Far_out_and_never_home_every_island_is_reached_while_the_world_keeps_rebasing()
    {
        using var log = new LogCapture();
        var store = new MemoryKeyValueStore();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var world = WorldTransform.instance!;
        int docked = 0, plundered = 0, rebases = 0, won = 0;
        ship.ShipBattleWonEvent += () => won++;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        world.RebasedEvent += _ => rebases++;
        world.rebaseDistance = 700f;
        world.SetPosition(new Vector3(0f, 0f, -88000f));
        HarborManager.instance!.PlaceHarborAtFront();

        player.TapToPlay();
        player.Until(() => docked == 1, 30f, "docking far out");
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        float farthest = 0f;
        bool Track(bool done)
        {
            farthest = MathF.Max(farthest, MathF.Abs(world.positionTarget.localPosition.Z));
            return done;
        }

        const int Voyages = 20;
        for (int v = 0; v < Voyages; v++)
        {
            player.WalkTo(layout.sailArea!.position + new Vector3(-2.5f, 0f, 0f), 0.4f);
            player.WalkTo(layout.sailArea.position, 0.3f);
            player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
            player.Tap(sail.continueButton!);
            // Past the playlist's end the voyages are shuffled as the crossing starts: look after that.
            player.Seconds(0.5f);
            if (VoyageManager.instance!.GetActiveVoyage() is Broadside.Game.Combat.ShipBattleVoyage battle)
            {
                player.Until(() => Track(battle.activeEnemyShip is { enemyShoot: true }), 90f, $"the enemy of voyage {v + 1} alongside");
                // Alongside wherever the world has been carried to.
                var goal = ship.activeShip.GetApproachPoint(battle.side);
                Assert.InRange(MathF.Abs(battle.activeEnemyShip!.approachPoint!.position.Z - goal.Z), 0f, 0.5f);
                int before = won;
                while (!battle.dead) ship.DealDirectDamageToEnemyShip(5f);
                Assert.Equal(before + 1, won);
                // The victory panel covers the deck until its treasure is claimed; the claim offers the sail area again.
                player.Seconds(2.5f);
                player.Tap(Broadside.Game.Services.VictoryCanvasManager.instance!.regularClaimButton!);
                player.Seconds(2f);
                continue;
            }
            int islands = plundered;
            player.Until(() => Track(plundered == islands + 1), 90f, $"island {islands + 1}");
        }

        Assert.Equal(1, docked);
        Assert.True(rebases >= 8, $"only {rebases} re-bases");
        Assert.True(farthest < world.rebaseDistance + 1f, $"the anchor ran out to {farthest}");
        // Every island but the last has been left and counted.
        Assert.Equal((Voyages - 1) % VoyageManager.instance!.regularVoyages.Count, store.GetInt(VoyageManager.regularVoyageIndexKey, 0));
        Assert.Empty(log.Errors);
    }
}

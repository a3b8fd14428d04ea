using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Ship;

public class PlayThroughTests
{
    /// <summary>
    /// Minutes of play as a player would: sail from the harbor, and at each island dive in, swim
    /// ashore, swim back, climb aboard and sail on; at each battle sink the enemy once it is
    /// alongside and sail on; every few voyages, home to the harbor.
    /// </summary>
    [Fact]
    public void Voyage_after_voyage_the_loop_holds_and_nothing_logs_an_error()
    {
        using var log = new LogCapture();
        var store = new MemoryKeyValueStore();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0, won = 0;
        ship.ShipBattleWonEvent += () => won++;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;

        player.TapToPlay();
        player.Until(() => docked == 1, 30f, "docking");

        void Continue()
        {
            player.WalkTo(layout.sailArea!.position + new Vector3(-2.5f, 0f, 0f), 0.4f);
            player.WalkTo(layout.sailArea.position, 0.3f);
            player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
            player.Tap(sail.continueButton!);
        }

        const int Voyages = 5;
        for (int v = 0; v < Voyages; v++)
        {
            Continue();
            if (VoyageManager.instance!.GetActiveVoyage() is Broadside.Game.Combat.ShipBattleVoyage battle)
            {
                player.Until(() => battle.activeEnemyShip is { enemyShoot: true }, 90f, $"the enemy of voyage {v + 1} alongside");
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
            player.Until(() => plundered == islands + 1, 90f, $"island {islands + 1}");
            var plunder = ship.activePlunder!;
            int side = plunder.hasIslandOnLeft ? -1 : 1;
            player.WalkTo(layout.diveSpots.First(s => MathF.Sign(s.position.X) == side).position, 0.3f);
            player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the dive button");
            player.Tap(dive.button!);
            player.Until(() => player.Captain.onPlunder, 3f, "the dive");
            var land = plunder.clonedHolder!.GetComponent<IslandLayout>()!.treasureCrossPoints
                .Where(t => MathF.Sign(t.position.X) == side).OrderBy(t => MathF.Abs(t.position.X)).First();
            player.WalkTo(land.position, 1f, 40f, stopWhen: () => player.Captain.onIsland);
            player.WalkTo(ship.activeShip.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!.position, 0.4f, 40f);
            player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the climb button");
            player.Tap(dive.button!);
            player.Until(() => !player.Captain.onPlunder, 3f, "the climb");

            if (plundered == 2)
            {
                // Home for a while, then out again.
                player.WalkTo(layout.sailArea!.position, 0.3f);
                player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
                player.Tap(sail.harborButton!);
                player.Until(() => docked == 2, 40f, "docking at home");
            }
        }
        Continue();
        player.Seconds(1f);

        Assert.Equal(State.Voyaging, ship.movementState);
        Assert.Equal(Voyages, store.GetInt(VoyageManager.regularVoyageIndexKey, 0));
        Assert.Equal(2, VoyageManager.GetDay());   // five finished voyages make a day
        Assert.Empty(log.Errors);
        // Each visit's island copy is gone once the ship has sailed on.
        Assert.All(VoyageManager.instance!.regularVoyages.OfType<PlunderVoyage>(), p => Assert.Null(p.clonedHolder));
    }
}

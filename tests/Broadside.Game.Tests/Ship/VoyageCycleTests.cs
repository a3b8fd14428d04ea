/*
 * Plays whole voyages in the real scene: out of the harbor, across to an island, and then on or
 * back home. The first test does it by hand, with walks, taps, a dive and a climb, while the other
 * two call the sail controller directly to reach the island sooner. Ship events are counted by
 * handlers, and Until steps frames until a count or state is reached or its time limit fails the
 * test. Stored counters and the walkable area are checked once the ship has left the island.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Ship;

public class VoyageCycleTests
{
    [Fact]
    public void One_whole_cycle_from_the_harbor_to_an_island_and_on()
    {
        var store = new MemoryKeyValueStore();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int harborEntered = 0;
        float swayAtDock = -1f;
        ship.HarborEnteredEvent += () =>
        {
            harborEntered++;
            // Kept from inside the handler, since the roll has to have settled when docking is
            // announced and not merely some time later.
            swayAtDock = ship.swayCoeff;
        };

        // Start, and sail into the harbor.
        player.TapToPlay();
        Assert.True(Broadside.Game.Core.GameManager.instance!.isLevelActive);
        player.Until(() => harborEntered > 0, 30f, "docking");
        Assert.Equal(State.IdleAtHarbor, ship.movementState);
        Assert.True(swayAtDock < 0.01f);
        Assert.True(ship.GetDirectionToHarbor().Length() < 1e-3f);
        player.Seconds(2f);
        Assert.Equal(1, harborEntered);

        // Into the sail area; its panel opens, continue.
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        var panel = sail.playerAreaController!.canvas!;
        player.Seconds(1f);
        player.WalkTo(layout.sailArea!.position, 0.3f);
        // A tap goes to the screen behind while a panel is still fading in, so the test waits for
        // full opacity first.
        player.Until(() => panel.alpha >= 1f, 3f, "the sail panel");
        Assert.False(sail.harborButton!.gameObject.activeSelf);
        int left = 0;
        ship.HarborLeftEvent += () => left++;
        player.Tap(sail.continueButton!);
        player.Until(() => left == 1, 3f, "casting off");
        Assert.Equal(State.Voyaging, ship.movementState);

        // The crossing: the bar fills; a boost halves what is left.
        var bar = VoyageBarManager.instance!;
        var voyages = VoyageManager.instance!;
        // Held from the start of the crossing, to prove later that this very voyage becomes the
        // active plunder and is switched off after the ship has left.
        var voyage = voyages.GetActiveVoyage()!;
        player.Seconds(4f);
        float fill = bar.fillImage!.fillAmount;
        // A fill of 0.1 to 0.3 after four seconds means a crossing of roughly 13 to 40 seconds at
        // normal speed.
        Assert.InRange(fill, 0.1f, 0.3f);
        voyages.SetBoost(2f);
        player.Seconds(1f);
        float boosted = bar.fillImage.fillAmount - fill;
        // The fill divided by 4 is the normal gain per second, and the boost should double it.
        // With a fill of 0.2 that is 0.05 a second, so the boosted second should add about 0.1,
        // and 0.08 to 0.125 is accepted.
        Assert.InRange(boosted, 2f * (fill / 4f) * 0.8f, 2f * (fill / 4f) * 1.25f);
        voyages.SetBoost(1f);

        // The island: the ship stops with it alongside.
        int plunderEntered = 0;
        ship.PlunderEnteredEvent += () => plunderEntered++;
        player.Until(() => plunderEntered == 1, 60f, "reaching the island");
        Assert.Same(voyage, ship.activePlunder);
        var plunder = (PlunderVoyage)voyage;
        Assert.NotNull(plunder.clonedHolder);
        bool landLeft = plunder.hasIslandOnLeft;
        // Matches the sign of X, negative to port, so it can pick the dive spot, the landing point
        // and the sea spot on the land's side.
        int side = landLeft ? -1 : 1;

        // Dive from the deck on the land's side.
        var deckSpot = layout.diveSpots.First(s => MathF.Sign(s.position.X) == side);
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;
        player.WalkTo(deckSpot.position, 0.3f);
        player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the dive button");
        player.Tap(dive.button!);
        // The flag tells that the captain has left the deck for the sea around the island; being
        // on the island itself is a separate flag, still false here.
        player.Until(() => player.Captain.onPlunder, 3f, "the sea jump");
        Assert.False(player.Captain.onIsland);
        Assert.True(player.Captain.transform.position.Y < 0.5f);

        // Swim ashore and land.
        var cross = plunder.clonedHolder!.GetComponent<Broadside.Game.Content.Prefabs.World.IslandLayout>()!.treasureCrossPoints
            .OrderBy(t => MathF.Abs(t.position.X)).First(t => MathF.Sign(t.position.X) == side);
        // The walk ends as soon as he lands, but it also ends within 1 unit of the point without a
        // landing, which is why the flag is checked again below.
        player.WalkTo(cross.position, 1f, 40f, stopWhen: () => player.Captain.onIsland);
        Assert.True(player.Captain.onIsland);

        // Back into the water and up the hull.
        var seaSpot = ship.activeShip.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!;
        player.WalkTo(seaSpot.position, 0.4f, 40f);
        Assert.False(player.Captain.onIsland);
        player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the climb button");
        player.Tap(dive.button!);
        // The same button serves both ways, so the cleared flag and his height above the water
        // show that this tap took him up.
        player.Until(() => !player.Captain.onPlunder, 3f, "the climb back");
        Assert.True(player.Captain.transform.position.Y > 1.5f);

        // Sail on: the finished voyage is counted.
        player.WalkTo(layout.sailArea.position, 0.3f);
        player.Until(() => panel.alpha >= 1f, 3f, "the sail panel at the island");
        Assert.True(sail.harborButton.gameObject.activeSelf);
        player.Tap(sail.continueButton!);
        player.Seconds(0.5f);
        Assert.Equal(State.Voyaging, ship.movementState);
        // The store began empty, so both counters go from 0 to 1 when the ship leaves the island,
        // not when it arrives.
        Assert.Equal(1, store.GetInt(VoyageManager.regularVoyageIndexKey, 0));
        Assert.Equal(1, store.GetInt(VoyageManager.cumulativeSailsKey, 0));
        // The voyage object outlives the departure for a while and is switched off only later.
        player.Seconds(3f);
        Assert.False(voyage.gameObject.activeSelf);
    }
}

public class ReturnToHarborTests
{
    [Fact]
    public void From_an_island_the_ship_sails_home_docks_again_and_the_visit_counts()
    {
        var store = new MemoryKeyValueStore();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        player.TapToPlay();
        player.Until(() => docked == 1, 30f, "docking");
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        player.Seconds(2f);
        // Called without walking to the panel: the captain has not left the ship since docking, so
        // the order can take effect.
        sail.OnTapContinue();
        player.Until(() => plundered == 1, 90f, "the island");
        player.Seconds(1f);

        sail.OnTapReturnToHarbor();
        // Read without stepping a frame, so the state has to change within the call.
        Assert.Equal(State.Voyaging, ship.movementState);
        player.Until(() => docked == 2, 40f, "docking again");
        Assert.Equal(State.IdleAtHarbor, ship.movementState);
        Assert.True(ship.GetDirectionToHarbor().Length() < 1e-3f);
        // Turning back home completes the voyage just as sailing on does.
        Assert.Equal(1, store.GetInt(VoyageManager.regularVoyageIndexKey, 0));
        Assert.Contains(Broadside.Game.Services.Analytics.Sent, e => e == "returnToHarbor:regularVoyage:0");   // logged as the sail home starts, before the index moves on
    }
}

public class LeavingAnIslandTests
{
    [Fact]
    public void Sailing_on_from_an_island_takes_its_sea_and_shore_out_of_the_walkable_area_and_keeps_nothing_of_them()
    {
        // The schooner lies low enough over the sea for the sea to be baked with its deck.
        var store = new MemoryKeyValueStore();
        store.SetInt(Broadside.Game.Core.SaveDataDeleter.versionKey, 1);
        // Index 1 selects the second ship, and it has to be stored before the host loads the
        // scene.
        store.SetInt(PlayerShipManager.activeShipIndexKey, 1);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        // This test never taps to start playing; the ship sails into the harbor without it.
        player.Until(() => docked == 1, 40f, "docking");
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        player.Seconds(1f);
        sail.OnTapContinue();
        player.Until(() => plundered == 1, 90f, "the island");
        player.Seconds(0.5f);
        // The ship drops its active plunder on leaving, so the voyage and its surfaces are fetched
        // while it still lies at the island.
        var plunder = ship.activePlunder!;
        var sea = plunder.swimSurfaces[0].GetComponentInParent<Broadside.Engine.Navigation.NavSurface>(true)!;
        var shore = plunder.clonedHolder!.GetComponentInChildren<Broadside.Engine.Navigation.NavSurface>()!;
        // Both surfaces must hold data now, or the checks after the departure would prove nothing.
        Assert.True(sea.hasData && shore.hasData);

        // The same call that left the harbor now sails on from the island.
        sail.OnTapContinue();
        player.Seconds(5f);   // the copy has sunk and gone, the voyage is switched off
        Assert.False(sea.hasData);
        Assert.False(plunder.gameObject.activeSelf);
        // This counts the pieces of the whole walkable area, so the shore is covered too, although
        // its surface is not read again after its copy has gone.
        Assert.Equal(1, Broadside.Engine.Navigation.NavMesh.pieceCount);   // the deck alone
    }
}

/*
 * Plays the real game scene in a headless host, with a scripted captain, to check when an order to
 * sail takes effect and when the sail panel responds to him. Each test begins with Docked, which
 * returns once the harbor has been announced, and then owns the host and disposes it. The tests
 * walk the captain to a spot, step frames so the game can react, and read the outcome from the
 * ship, the sail area and the voyage bar.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Ship;

public class SailAreaTests
{
    /// <summary>
    /// Starting play steps 1.2 seconds and four more frames before the counter is hooked up, so the
    /// harbor has to be announced after that; otherwise Until fails the test at 30 seconds.
    /// </summary>
    static (HeadlessHost host, ScriptedPlayer player, PlayerShipManager ship, SailAreaController sail) Docked()
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        player.TapToPlay();
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        player.Until(() => docked > 0, 30f, "docking");
        player.Seconds(1f);
        return (host, player, ship, ship.activeShip!.GetComponentInChildren<SailAreaController>()!);
    }

    [Fact]
    public void The_ship_waits_at_the_quay_until_the_captain_is_back_aboard_and_only_then_the_crossing_starts()
    {
        var (host, player, ship, sail) = Docked();
        using var _ = host;
        var voyages = VoyageManager.instance!;
        var gangway = ship.activeShip!.boardingPoint!.position;

        // Ashore on the quay beyond the gangway when the order to sail is given.
        var quay = new Vector3(ship.activeShip.boardingLimit!.position.X + 3f, 2f, gangway.Z);
        // The spot is 3 units past the boarding limit and the walk may stop 0.5 short, so he ends
        // at least 2.5 units beyond the edge.
        player.WalkTo(quay, 0.5f, 20f);
        Assert.True(SailAreaController.IsAshore(player.Captain.transform.position));
        sail.OnTapContinue();
        player.Seconds(3f);
        Assert.Equal(State.IdleAtHarbor, ship.movementState);
        Assert.Equal(0f, VoyageBarManager.instance!.fillImage!.fillAmount);

        // No second order is given: the one from the quay is still pending, and stepping aboard is
        // what sets the ship off.
        player.WalkTo(ship.activeShip.playerSpawnPoint!.position, 0.5f, 20f);
        player.Seconds(0.5f);
        Assert.Equal(State.Voyaging, ship.movementState);
        player.Seconds(2f);
        Assert.True(VoyageBarManager.instance.fillImage.fillAmount > 0f);
        Assert.NotNull(voyages.activeSailRoutine);
    }

    [Fact]
    public void The_return_button_is_hidden_in_the_harbor_and_activating_under_the_captain_needs_a_fresh_step_in()
    {
        var (host, player, ship, sail) = Docked();
        using var _ = host;
        var spot = ship.activeShip!.GetComponent<ShipLayout>()!.sailArea!.position;
        player.WalkTo(spot, 0.3f);
        player.Seconds(0.5f);
        Assert.False(sail.harborButton!.gameObject.activeSelf);
        Assert.NotNull(sail.playerAreaController!.player);

        // Popped up again while he stands on it: closed until he steps out and back.
        sail.Activate();
        // He has not moved since the panel took him as its player, so an empty player here comes
        // from Activate alone.
        player.Seconds(1.5f);
        Assert.Null(sail.playerAreaController.player);
        Assert.Equal(0f, sail.playerAreaController.targetAlpha);
        // Ending within 0.4 of a point 3 units away leaves him at least 2.6 units from the middle
        // of the area, which counts as stepping out.
        player.WalkTo(spot + new Vector3(-3f, 0f, 0f), 0.4f);
        player.WalkTo(spot, 0.3f);
        player.Seconds(0.5f);
        Assert.NotNull(sail.playerAreaController.player);
    }

    [Fact]
    public void At_a_desk_the_space_key_presses_what_is_on_offer()
    {
        var (host, player, ship, sail) = Docked();
        using var _ = host;
        int left = 0;
        ship.HarborLeftEvent += () => left++;
        player.WalkTo(ship.activeShip!.GetComponent<ShipLayout>()!.sailArea!.position, 0.3f);
        player.Seconds(0.5f);
        Broadside.Engine.Input.Keyboard.Press(Broadside.Engine.Input.Key.Space);
        // The key is down for exactly one frame, and that single press has to give exactly one
        // departure.
        player.Frames(1);
        Broadside.Engine.Input.Keyboard.Release(Broadside.Engine.Input.Key.Space);
        player.Seconds(1f);
        Assert.Equal(1, left);
    }
}

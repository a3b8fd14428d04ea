/*
 * Plays one sea crossing from start to finish as a scripted player: dock, set sail, steer, meet
 * the encounter, fish, then cook. Each stage leaves the ship and captain where the next one needs
 * them, so the order matters. ScriptedPlayer walks and taps while the test reads the managers'
 * public state and the trade goods in the wallet. Steering time is checked against a pace measured
 * in the same run, and the payouts against the stations' own rates and amounts.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Player;

/// <summary>A crossing in the real scene spent at the stations: steering, then fishing, then cooking.</summary>
public class StationCrossingTests
{
    [Fact]
    public void The_captain_steers_the_crossing_shorter_then_fishes_and_cooks_and_the_goods_reach_the_wallet()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, BoughtStations.Store());
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var voyages = VoyageManager.instance!;
        var bar = VoyageBarManager.instance!;
        var handler = PlayerInteractionHandler.instance!;
        var canvases = InteractionCanvasManager.instance!;
        // Counted from before the first tap, so a docking or departure that happens early is not
        // missed.
        int docked = 0, left = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.HarborLeftEvent += () => left++;

        player.TapToPlay();
        player.Until(() => docked > 0, 30f, "docking");
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        player.Seconds(1f);
        player.WalkTo(layout.sailArea!.position, 0.3f);
        // The panel fades in; tapping waits until it is fully opaque.
        player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        player.Tap(sail.continueButton!);
        // The bar must already have moved, so that the pace measured next starts inside a running
        // crossing and not in the pause before it.
        player.Until(() => left == 1 && voyages.activeSailRoutine != null && bar.fillImage!.fillAmount > 0f, 5f, "the crossing");

        // Walking to the wheel at the plain pace gives the crossing's length.
        var helm = ship.activeShip.GetComponentInChildren<HelmController>()!;
        // Pace is fill gained over time spent walking. If the bar goes from 0.1 to 0.2 in 4
        // seconds, the rate is 0.025 a second, and the 0.8 left at the tap would take 32 seconds
        // without steering.
        float walkStart = Broadside.Engine.Time.time, fillStart = bar.fillImage!.fillAmount;
        var steer = canvases.GetInteraction(Type.Helm)!;
        player.WalkTo(helm.usePoint!.position, 0.3f);
        // Shown, interactable and fully opaque are separate conditions, and a tap is made only
        // when all three hold. The fishing and cooking buttons are awaited in the same way.
        player.Until(() => steer.isShown && steer.button!.interactable && steer.canvas!.alpha >= 1f, 2f, "the steer button");
        float plainRate = (bar.fillImage.fillAmount - fillStart) / (Broadside.Engine.Time.time - walkStart);
        float remainingAtTap = (1f - bar.fillImage.fillAmount) / plainRate;
        float tapTime = Broadside.Engine.Time.time;
        player.Tap(steer.button!);
        // Checked with no frame stepped by the test after the tap, so helming and boost must be
        // set by the time Tap returns.
        Assert.True(handler.helming);
        Assert.Equal(helm.boostCoeff, voyages.boost);
        Assert.True(bar.canSpawnWindlines);

        // Steering all the way: what was left takes 1/boost of the time.
        player.Until(() => voyages.activeSailRoutine == null, 60f, "the end of the crossing");
        float steered = Broadside.Engine.Time.time - tapTime;
        // Allows 15 percent either way, plus 0.2 seconds at the top. With 32 seconds left and a
        // boost of 2, 16 are expected and 13.6 to 18.6 accepted.
        Assert.InRange(steered, remainingAtTap / helm.boostCoeff * 0.85f, remainingAtTap / helm.boostCoeff * 1.15f + 0.2f);

        // The encounter ends the steering and the boost with it.
        player.Until(() => ship.movementState != PlayerShipManager.ShipMovementState.Voyaging, 30f, "the encounter");
        player.Frames(2);
        Assert.False(handler.helming);
        Assert.Equal(1f, voyages.boost);
        // The agent mover has to be on again, or the captain could not walk to the fishing point.
        Assert.True(handler.agentMover!.enabled);

        // Fishing pays at every catch.
        var goods = ResourceManager.instance!.GetController(ResourceController.ResourceType.TradeGoods);
        var fishing = ship.activeShip.GetComponentInChildren<FishingController>()!;
        var fish = canvases.GetInteraction(Type.Fishing)!;
        int before = goods.GetResource();
        player.WalkTo(fishing.fishingPoint!.position, 0.3f);
        player.Until(() => fish.isShown && fish.button!.interactable && fish.canvas!.alpha >= 1f, 2f, "the fish button");
        player.Tap(fish.button!);
        Assert.True(handler.fishing && handler.fishingRod!.activeSelf);
        // Two full rounds and one second more. The expected two catches hold only while
        // fishingRate is longer than that extra second.
        player.Seconds(2f * fishing.fishingRate + 1f);
        Assert.Equal(before + 2 * fishing.fishAmount, goods.GetResource());

        // Cooking pays a meal every round, from the moment he starts.
        var cooking = ship.activeShip.GetComponentInChildren<CookingController>()!;
        var cook = canvases.GetInteraction(Type.Cooking)!;
        player.WalkTo(cooking.playerUsePoint!.position, 0.3f);
        // Walking off is what ends fishing and puts the rod away; no button is tapped for it.
        Assert.False(handler.fishing);
        Assert.False(handler.fishingRod!.activeSelf);
        player.Until(() => cook.isShown && cook.button!.interactable && cook.canvas!.alpha >= 1f, 2f, "the cook button");
        // Read again here because the catches have already raised the total, and the meal must be
        // measured alone.
        before = goods.GetResource();
        player.Tap(cook.button!);
        Assert.True(handler.Cooking && cooking.fireEffect!.isEmitting);
        // One round plus a second gives exactly one meal, provided cookingRate is above one
        // second.
        player.Seconds(cooking.cookingRate + 1f);
        Assert.Equal(before + cooking.mealAmount, goods.GetResource());
    }
}

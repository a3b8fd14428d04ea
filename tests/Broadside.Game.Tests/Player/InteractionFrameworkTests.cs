/*
 * Drives the playing scene through a headless host and a scripted player to pin down how station
 * offers and continuous activities behave. Started boots the scene and taps into play; Canvas and
 * Station then reach a button controller or a station component through the live singletons, so
 * they work only after it has run. Some tests call an offer's Show and Hide directly, others start
 * an activity and end it by touch, key, cancel call or ship state. Game time advances through the
 * step calls of host and player, so the frame and second counts are part of what is checked.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Player;

/// <summary>The rules every station's button and every continuous activity share, in the real scene.</summary>
public class InteractionFrameworkTests
{
    /// <summary>The playing scene, started, on its way into the harbor (the ship is voyaging).</summary>
    static (HeadlessHost host, ScriptedPlayer player) Started()
    {
        // The caller owns the returned host. Each test binds it with a using declaration, so the
        // scene is torn down even when an assertion throws.
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, BoughtStations.Store());
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        player.Seconds(0.5f);
        return (host, player);
    }

    static InteractionCanvasController Canvas(Type type) => InteractionCanvasManager.instance!.GetInteraction(type)!;

    /// <summary>
    /// Searches below the active ship, so it must be called once that ship exists. A missing
    /// station comes back as null and fails at the first member access.
    /// </summary>
    static T Station<T>() where T : BaseArcadeInteraction => PlayerShipManager.instance!.activeShip!.GetComponentInChildren<T>()!;

    [Fact]
    public void A_greyed_out_button_ignores_taps_and_wakes_in_the_frame_its_test_turns_true()
    {
        var (host, player) = Started();
        using var _ = host;
        var c = Canvas(Type.Dig);
        int ran = 0, performed = 0;
        // The lambda passed to Show captures this variable itself, so changing it later changes
        // the answer of the button's test without another Show.
        bool allowed = false;
        c.InteractionPerformedEvent += _ => performed++;
        c.Show(() => ran++, () => allowed);
        player.Seconds(0.5f);
        Assert.True(c.canvas!.alpha >= 1f);
        Assert.False(c.button!.interactable);
        // The canvas is fully visible by now, so this tap fails to act because of the button's
        // state and not because of a fade in progress.
        player.Tap(c.button);
        Assert.Equal((0, 0), (ran, performed));

        // Show is not called again: the button has to re-read its test while stepping, and one
        // frame must be enough.
        allowed = true;
        player.Frames(1);
        Assert.True(c.button.interactable);
        player.Tap(c.button);
        Assert.Equal((1, 1), (ran, performed));

        // No test at all: shown, never tappable.
        c.Show(() => ran++, null);
        player.Frames(2);
        Assert.False(c.button.interactable);
    }

    [Fact]
    public void Hiding_a_hidden_offer_raises_nothing_and_offering_again_replaces_the_action_and_raises_again()
    {
        var (host, player) = Started();
        using var _ = host;
        var c = Canvas(Type.Dig);
        var events = new List<string>();
        c.InteractionShownEvent += _ => events.Add("shown");
        c.InteractionHiddenEvent += _ => events.Add("hidden");
        c.InteractionPerformedEvent += _ => events.Add("performed");

        c.Hide();
        Assert.Empty(events);
        string? ran = null;
        // No Hide stands between the two offers. Each Show still raises its own shown event, and
        // the tap below must run the second action and leave the first unused.
        c.Show(() => ran = "first", () => true);
        c.Show(() => { ran = "second"; c.Hide(); }, () => true);
        Assert.Equal(["shown", "shown"], events);
        player.Seconds(0.5f);
        player.Tap(c.button!);
        Assert.Equal("second", ran);
        // The action hides its own offer: hidden comes before performed.
        Assert.Equal(["shown", "shown", "hidden", "performed"], events);
        // The action has already hidden the offer, so this call must add no second hidden event
        // and the count stays at four.
        c.Hide();
        Assert.Equal(4, events.Count);
    }

    [Fact]
    public void A_failed_level_hides_every_offer()
    {
        var (host, player) = Started();
        using var _ = host;
        var shown = new[] { Canvas(Type.Helm), Canvas(Type.Fishing), Canvas(Type.Dig) };
        foreach (var c in shown) c.Show(() => { }, () => true);
        // Passing false ends the level as lost. The isShown flags must drop inside this call,
        // before a frame is stepped.
        GameManager.instance!.EndGame(false);
        Assert.All(InteractionCanvasManager.instance!.controllers, c => Assert.False(c.isShown));
        // The flag falls at once but the canvas fades, so the alpha is read only after half a
        // second, when it must be exactly zero.
        player.Seconds(0.5f);
        Assert.All(shown, c => Assert.Equal(0f, c.canvas!.alpha));
    }

    [Fact]
    public void A_touch_ends_fishing_at_its_start_and_the_same_touch_steers_the_captain()
    {
        var (host, player) = Started();
        using var _ = host;
        var handler = PlayerInteractionHandler.instance!;
        var fishing = Station<FishingController>();
        int cancels = 0;
        handler.CancelEvent += () => cancels++;

        // A touch while he only walks cancels nothing.
        player.Tap(new Vector2(540f, 1100f));
        Assert.Equal(0, cancels);

        fishing.Fishing();
        player.Seconds(1f);
        Assert.True(handler.fishing && fishing.fishing && handler.fishingRod!.activeSelf);
        // The station's own stick is put away while the captain holds his rod, and it must come
        // back after the cancel. Checking both catches a rod shown twice or not at all.
        Assert.False(fishing.fishStick!.activeSelf);
        Assert.False(handler.agentMover!.enabled);
        var badge = IdleIndicatorCanvas.instance!.indicators.Single(i => i.indicatorType == IdleIndicatorCanvas.IndicatorType.Fishing).image!;
        Assert.True(badge.color.a > 0.9f);
        var at = player.Captain.transform.position;

        host.Finger.Down(540f, 1100f);
        // Putting the finger down only queues input here. The cancel is raised while the next
        // frame is stepped, which is why the count is still zero.
        Assert.Equal(0, cancels);
        host.StepFrames(1);
        Assert.Equal(1, cancels);
        Assert.False(handler.fishing || fishing.fishing || handler.fishingRod!.activeSelf);
        Assert.True(handler.agentMover.enabled && handler.agent!.enabled);
        for (int i = 0; i < 60; i++)
        {
            // The finger climbs 10 pixels a frame and stops at 150: 1100 at i = 0, 1250 at i = 15,
            // then steady for the remaining 44 frames. It has not been lifted since the cancel, so
            // the movement comes from the same touch.
            host.Finger.MoveTo(540f, 1100f + MathF.Min(150f, 10f * i));
            host.StepFrames(1);
        }
        host.Finger.Up();
        host.StepFrames(1);
        Assert.True(Vector3.Distance(at, player.Captain.transform.position) > 1f, "the touch that ended fishing steers him");
        Assert.True(fishing.fishStick.activeSelf);
        // Dragging on and lifting the finger must not cancel again, so the one touch accounts for
        // exactly one event.
        Assert.Equal(1, cancels);
        player.Seconds(0.6f);
        Assert.True(badge.color.a < 0.01f);
    }

    [Fact]
    public void At_a_desk_space_takes_the_station_and_the_first_steering_key_lets_go_of_it()
    {
        var (host, player) = Started();
        using var _ = host;
        var handler = PlayerInteractionHandler.instance!;
        var cooking = Station<CookingController>();
        // The offer appears when he stands at the desk. Space is pressed only after the button has
        // faded in fully, so the key press meets a live offer.
        player.WalkTo(cooking.playerUsePoint!.position, 0.3f);
        player.Until(() => Canvas(Type.Cooking).canvas!.alpha >= 1f, 2f, "the cook button");
        // Keyboard state is static and outlives a host. It is cleared before use and again in the
        // finally block, so a failed assertion cannot leave a key held for a later test.
        Broadside.Engine.Input.Keyboard.Clear();
        try
        {
            Broadside.Engine.Input.Keyboard.Press(Broadside.Engine.Input.Key.Space);
            player.Frames(1);
            Broadside.Engine.Input.Keyboard.Release(Broadside.Engine.Input.Key.Space);
            player.Seconds(1f);
            Assert.True(handler.Cooking && cooking.cooking);
            var at = player.Captain.transform.position;
            // One held key does two jobs: it ends the cooking, and over the rest of the 0.6
            // seconds it must carry him more than half a unit from the desk.
            Broadside.Engine.Input.Keyboard.Press(Broadside.Engine.Input.Key.A);
            player.Seconds(0.6f);
            Broadside.Engine.Input.Keyboard.Release(Broadside.Engine.Input.Key.A);
            player.Frames(1);
            Assert.False(handler.Cooking || cooking.cooking);
            Assert.True(Vector3.Distance(at, player.Captain.transform.position) > 0.5f, "the key that let go walks him on");
        }
        finally { Broadside.Engine.Input.Keyboard.Clear(); }
    }

    /// <summary>
    /// The two ways to end the steering: "touch" puts a finger down, while the other value falls to
    /// the else branch below and moves the ship to Plundering.
    /// </summary>
    public static TheoryData<string> HelmEnds => new() { "touch", "encounter" };

    [Theory]
    [MemberData(nameof(HelmEnds))]
    public void The_boost_lasts_exactly_while_he_steers_and_is_back_to_one_within_a_frame_of_the_end(string end)
    {
        var (host, player) = Started();
        using var _ = host;
        var handler = PlayerInteractionHandler.instance!;
        var voyages = VoyageManager.instance!;
        var ship = PlayerShipManager.instance!;
        var helm = Station<HelmController>();
        player.SetSail();
        helm.Helming();
        player.Seconds(1f);
        Assert.True(handler.helming);
        Assert.Equal(helm.boostCoeff, voyages.boost);
        Assert.True(ship.windlines!.isEmitting);
        // The bar's "x2" badge shows through every group it has.
        var badge = VoyageBarManager.instance!.multiplierImage!;
        // The alphas are multiplied because nested fading works that way: with groups at 1 and 0.5
        // the product is 0.5, so one group left faded is enough to fail the check.
        Assert.Equal(1f, badge.GetComponents<Broadside.Engine.UI.CanvasGroup>().Aggregate(1f, (a, g) => a * g.alpha), 2);
        // The wheel turns with his hands.
        var turned = helm.HelmRudder!.rotation;
        player.Seconds(0.5f);
        Assert.NotEqual(turned, helm.HelmRudder.rotation);

        if (end == "touch") host.Finger.Down(540f, 1100f);
        else ship.SetState(State.Plundering);
        host.StepFrames(1);
        Assert.False(handler.helming);
        // The first frame ends the steering and the second is the allowance for the boost to
        // follow. Both endings get the same two frames.
        host.StepFrames(1);
        Assert.Equal(1f, voyages.boost);
        Assert.False(VoyageBarManager.instance!.canSpawnWindlines);
        Assert.False(ship.windlines.isEmitting);
        if (host.Finger.IsDown) host.Finger.Up();
    }

    [Fact]
    public void The_helm_is_offered_only_while_voyaging()
    {
        var (host, player) = Started();
        using var _ = host;
        var helm = Station<HelmController>();
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        // Subscribed while the ship is still on its way in, so the docking cannot happen before
        // the counter listens.
        ship.HarborEnteredEvent += () => docked++;
        player.Until(() => docked > 0, 30f, "docking");
        // He stands right at the helm, so distance cannot be the reason that no offer appears.
        player.WalkTo(helm.usePoint!.position, 0.3f);
        player.Seconds(0.5f);
        Assert.False(Canvas(Type.Helm).isShown);
        Assert.False(helm.square!.activeSelf);
        // Fishing works at the quay too.
        Assert.True(Station<FishingController>().square!.activeSelf);
    }

    [Fact]
    public void Fishing_cut_short_keeps_its_wait_toward_the_next_catch_and_pays_the_amount_current_then()
    {
        var (host, player) = Started();
        using var _ = host;
        var fishing = Station<FishingController>();
        var handler = PlayerInteractionHandler.instance!;
        var goods = Broadside.Game.Economy.ResourceManager.instance!.GetController(Broadside.Game.Economy.ResourceController.ResourceType.TradeGoods);
        int start = goods.GetResource();

        fishing.Fishing();
        // The wait stops one second short of a catch. The three idle seconds after the cancel must
        // not count, since rate - 1 + 3 would already pass the rate.
        player.Seconds(fishing.fishingRate - 1f);
        handler.CancelBehaviours();
        player.Seconds(3f);
        // Changed between the two halves of the same wait. The payout of 5 below shows that the
        // amount is read at the catch and not when fishing began.
        Broadside.Game.Economy.CaptainUpgradeManager.instance!.fishAmount = 5;
        fishing.Fishing();
        // The kept wait resumes at rate - 1, so 0.9 seconds bring it to about rate - 0.1. The next
        // 0.2 pass the rate and leave the timer near 0.1.
        player.Seconds(0.9f);
        Assert.InRange(fishing.waitingTimeStamp, fishing.fishingRate - 0.2f, fishing.fishingRate);
        player.Seconds(0.2f);
        Assert.True(fishing.waitingTimeStamp < 0.2f, "caught a second after the restart");
        // The goods are credited later than the timer wraps, so the wallet is read after another
        // second.
        player.Seconds(1f);
        Assert.Equal(start + 5, goods.GetResource());
    }

    [Fact]
    public void Cooking_starts_each_meal_afresh_and_a_battle_puts_the_fire_out()
    {
        var (host, player) = Started();
        using var _ = host;
        var cooking = Station<CookingController>();
        var handler = PlayerInteractionHandler.instance!;
        var goods = Broadside.Game.Economy.ResourceManager.instance!.GetController(Broadside.Game.Economy.ResourceController.ResourceType.TradeGoods);
        int start = goods.GetResource();

        cooking.Cooking();
        player.Seconds(cooking.cookingRate - 1f);
        handler.CancelBehaviours();
        cooking.Cooking();
        // A carried-over wait would stand at rate + 0.5 and would have paid. Starting afresh, the
        // timer reads about 1.5 and the wallet is unchanged.
        player.Seconds(1.5f);
        Assert.Equal(start, goods.GetResource());
        Assert.InRange(cooking.waitingTimeStamp, 1.4f, 1.6f);
        // Completes the rate counted from the restart and adds one second for the meal to reach
        // the wallet.
        player.Seconds(cooking.cookingRate - 1.5f + 1f);
        Assert.Equal(start + cooking.mealAmount, goods.GetResource());

        Assert.True(cooking.fireEffect!.isEmitting);
        // Nobody calls CancelBehaviours here: the change of ship state alone has to end the
        // cooking, stop the fire and withdraw the station.
        PlayerShipManager.instance!.SetState(State.ShipBattle);
        player.Frames(2);
        Assert.False(handler.Cooking || cooking.cooking);
        Assert.False(cooking.fireEffect.isEmitting);
        Assert.False(cooking.IsAvailable());
    }
}

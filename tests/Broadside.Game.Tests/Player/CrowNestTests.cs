/*
 * Plays the crow's nest in the full game, from the climb to the landing, mostly through the
 * buttons and taps a player uses. OnCrossing() brings the ship to sea, and Climb() walks the
 * captain to the nest and returns once he is seated. The tests then tap goods, leave them to sink,
 * or change the ship's state under him. OnCrossing() must come first, because Nest() looks for the
 * nest on the active ship.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Player;

/// <summary>The lookout in the real scene: up the rope, goods tapped off the sea, and down again however the view ends.</summary>
public class CrowNestTests
{
    /// <summary>
    /// Starts the playing scene from a save with the stations bought, then starts the level and
    /// sets sail. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, ScriptedPlayer player) OnCrossing()
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, BoughtStations.Store());
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        player.SetSail();
        // Long enough for anything the lookout does.
        VoyageManager.instance!.SetBoost(0.2f);
        return (host, player);
    }

    static CrowNestController Nest() => PlayerShipManager.instance!.activeShip!.GetComponentInChildren<CrowNestController>()!;

    static void Climb(ScriptedPlayer player)
    {
        var nest = Nest();
        var climb = InteractionCanvasManager.instance!.GetInteraction(Type.Viewing)!;
        player.WalkTo(nest.transform.position, 0.3f);
        // The button counts as ready only when it is shown, takes presses and has fully faded in;
        // a tap before that could be lost.
        player.Until(() => climb.isShown && climb.button!.interactable && climb.canvas!.alpha >= 1f, 2f, "the climb button");
        player.Tap(climb.button!);
        // Priority 99 on the nest camera is the sign that he is seated; it is back at 0 once the
        // view has ended.
        player.Until(() => nest.nestCam!.priority == 99, 5f, "the seat in the nest");
    }

    [Fact]
    public void Up_the_rope_a_tap_on_a_floating_good_pays_it_once_and_the_landing_tap_brings_him_down()
    {
        var (host, player) = OnCrossing();
        using var _ = host;
        var handler = PlayerInteractionHandler.instance!;
        var goods = ResourceManager.instance!.GetController(ResourceController.ResourceType.TradeGoods);
        Climb(player);
        var nest = Nest();
        Assert.True(handler.BirdViewing && handler.seaGoodsCollector!.currentState);
        Assert.True(Vector3.Distance(player.Captain.transform.position, nest.sittingPos!.position) < 0.05f);
        Assert.False(handler.agentMover!.enabled);

        // A good comes into view; a tap on it collects it.
        var spawner = CollectibleSpawner.instance!;
        var cam = Camera.main!;
        Vector2 Screen(NestCollectibleGoods g) { var s = cam.WorldToScreenPoint(g.transform.position); return new Vector2(s.X, s.Y); }
        // Keeps to goods well inside the screen. The open-sea tap further down, at y 1850, is more
        // than 150 pixels from where this accepts a good.
        bool InView(NestCollectibleGoods g) { var s = Screen(g); return s.X > 60 && s.X < 1020 && s.Y > 400 && s.Y < 1700; }
        NestCollectibleGoods? good = null;
        // The condition also stores what it finds, so the wait ends with good set to the first one
        // in view.
        player.Until(() => (good = spawner.afloat.Where(g => g && g.activeSelf).Select(g => g.GetComponentInChildren<NestCollectibleGoods>()!).FirstOrDefault(InView)) != null, 20f, "a good in view");
        int before = goods.GetResource();
        // A tap on open sea takes nothing.
        player.Tap(new Vector2(540f, 1850f));
        Assert.False(good!.isCollected);
        player.Tap(Screen(good));
        Assert.True(good.isCollected);
        // A second collect on the same good must pay nothing: the total checked below rises by
        // barrelAmount once.
        good.Collect();
        player.Until(() => !good.gameObject.activeInHierarchy, 0.5f, "the good taken off the sea");
        player.Seconds(1.5f);
        Assert.Equal(before + good.barrelAmount, goods.GetResource());

        // Down again.
        var land = InteractionCanvasManager.instance!.GetInteraction(Type.Landing)!;
        player.Until(() => land.isShown && land.button!.interactable && land.canvas!.alpha >= 1f, 3f, "the landing button");
        player.Tap(land.button!);
        Assert.False(handler.BirdViewing);
        // The view ends with the tap itself, while the mover is given back only after the way
        // down, hence the wait that follows.
        Assert.Equal(0, nest.nestCam!.priority);
        player.Until(() => handler.agentMover.enabled, 3f, "landing on deck");
        Assert.Empty(spawner.afloat);
        Assert.False(handler.seaGoodsCollector.currentState);
    }

    [Fact]
    public void Goods_left_alone_rise_float_and_sink_and_the_sunk_ones_float_again()
    {
        var (host, player) = OnCrossing();
        using var _ = host;
        Climb(player);
        var spawner = CollectibleSpawner.instance!;
        player.Until(() => spawner.afloat.Count > 0, 5f, "the first good");
        var first = spawner.afloat[0].GetComponentInChildren<NestCollectibleGoods>()!;
        player.Seconds(NestCollectibleGoods.RiseDuration + 0.1f);
        Assert.Equal(0f, first.transform.localPosition.Y, 2);
        // maxSinkRate serves here as a time: the wait allows that long and 5 seconds more.
        player.Until(() => !first.isAfloat, first.maxSinkRate + 5f, "the first good sinking");
        Assert.False(first.isCollected);
        // Time for many goods to come and go. The search that follows includes inactive objects,
        // so sunk goods are counted with those afloat.
        player.Seconds(40f);
        // Sunk goods are floated again rather than new ones made: a long watch keeps a handful.
        Assert.InRange(Broadside.Engine.Scenes.SceneObject.FindObjectsOfType<NestCollectibleGoods>(true).Length, 2, 12);
    }

    /// <summary>
    /// "seated" waits until the landing button is up, "climbing" interrupts the way up, and the
    /// third leaves after he sits down but before that button shows.
    /// </summary>
    public static TheoryData<string> Moments => new() { "seated", "climbing", "before the landing offer" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_the_course_brings_him_down_within_a_frame_and_the_nest_view_never_comes_back(string moment)
    {
        var (host, player) = OnCrossing();
        using var _ = host;
        var handler = PlayerInteractionHandler.instance!;
        var nest = Nest();
        var land = InteractionCanvasManager.instance!.GetInteraction(Type.Landing)!;
        var hands = BirdViewingHandController.instance!;
        if (moment == "climbing")
        {
            player.WalkTo(nest.transform.position, 0.3f);
            player.Until(() => InteractionCanvasManager.instance!.GetInteraction(Type.Viewing)!.isShown, 2f, "the climb offer");
            nest.Viewing();
            // Early, so the way down would end before the way up.
            player.Seconds(0.1f);
        }
        else
        {
            Climb(player);
            if (moment == "seated") player.Seconds(3.5f); // the first climb's hint is up
            Assert.Equal(moment == "seated", land.isShown);
        }

        PlayerShipManager.instance!.SetState(State.Plundering);
        player.Frames(1);
        Assert.False(handler.BirdViewing);
        // Gives anything the interrupted climb still had pending, such as raising the camera or
        // offering the landing, time to show itself in the checks below.
        player.Seconds(4f);
        Assert.Equal(0, nest.nestCam!.priority);
        Assert.False(land.isShown);
        Assert.True(handler.agentMover!.enabled && handler.agent!.enabled);
        Assert.False(hands.isActive);
        Assert.All(hands.hands, h => Assert.False(h.gameObject.activeSelf));
        Assert.Empty(CollectibleSpawner.instance!.afloat);
    }
}

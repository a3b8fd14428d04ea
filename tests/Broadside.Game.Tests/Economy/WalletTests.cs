/*
 * Checks the currency counters: how amounts change, when they reach the store, and how gains and
 * spends fly across the screen as icons. The nested Wallet builds a HUD with one
 * ResourceController per currency under a ResourceManager, records both change events, and exposes
 * the stored value, the shown text and the icon copies in use. Tests step the host by exact times,
 * because three clocks matter: a write window of 0.2 seconds, a colour flash of half a second, and
 * a gain flight landing between 0.65 and 0.75 seconds. The shown amount leaves out gains still in
 * flight, while the stored one includes them.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Presentation;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Tests.Economy;

public class WalletTests
{
    /// <summary>
    /// The store key of the doubloon amount, used both to seed a saved purse and to read back what
    /// was written.
    /// </summary>
    const string CoinKey = "v_Doubloon_count";
    static readonly Vector3 AheadOfCamera = new(0f, 0f, 10f); // the middle of the screen

    /// <summary>A screen canvas with one counter per currency under a manager, and a camera at the origin looking along +z.</summary>
    sealed class Wallet : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly MemoryKeyValueStore store = new();
        public readonly ResourceManager manager;
        public ResourceController coins => manager.GetController(ResourceType.Doubloon);
        /// <summary>
        /// Amounts seen by the immediate event and by the delayed one, in order. A burst of changes
        /// gives several entries in the first and a single one in the second.
        /// </summary>
        public readonly List<int> changes = new(), delayed = new();
        /// <summary>What the store held each time the delayed event was raised.</summary>
        public readonly List<int> storedAtDelayed = new();

        /// <summary>
        /// With storedCoins null the key is absent and startingCoins applies; otherwise the saved
        /// amount wins.
        /// </summary>
        public Wallet(int? storedCoins = null, int startingCoins = 20)
        {
            // Has to come before the counters are activated, since they read their amount once, at
            // creation.
            if (storedCoins is int s) store.SetInt(CoinKey, s);
            host = HeadlessHost.Start([new SceneDefinition("Harbor", _ => { })], store: store);
            new GameObject("Camera").AddComponent<Camera>();
            var canvas = UiFactory.Canvas("HUD");
            var holder = UiFactory.Rect("Wallet", canvas.transform, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
            // Keeps the counters asleep until their fields are set and the manager has been added
            // beside them.
            holder.gameObject.SetActive(false);
            Counter(holder.transform, ResourceType.Doubloon, Icons.Coin, new Vector2(150f, -60f), startingCoins);
            Counter(holder.transform, ResourceType.TradeGoods, Icons.Crate, new Vector2(450f, -60f), 0);
            manager = holder.gameObject.AddComponent<ResourceManager>();
            holder.gameObject.SetActive(true);
            // Subscribed after activation, so the lists leave out anything raised while the
            // counters load.
            coins.ResourceChangedEvent += r => changes.Add(r.resourceCount);
            coins.ResourceChangedDelayedEvent += r =>
            {
                delayed.Add(r.resourceCount);
                // The fallback is int.MinValue, so an event raised before the key existed would
                // not pass for a stored 0.
                storedAtDelayed.Add(store.GetInt(CoinKey, int.MinValue));
            };
        }

        static void Counter(Transform holder, ResourceType type, Sprite sprite, Vector2 at, int startingCount)
        {
            var pill = UiFactory.Rect(type + " Counter", holder, new Vector2(0f, 1f), at, new Vector2(260f, 80f));
            // The icon must be the first child of the pill, created before the count label,
            // because copies skips child 0 and looks for flying icons among the rest.
            var icon = UiFactory.Icon("Icon", pill.transform, sprite, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 70f);
            var gain = UiFactory.Label("Gain", icon.transform, "", 50f, Color.white);
            // Hidden on the icon itself; a flying copy shows its own label when the gain asks for
            // the amount to be displayed.
            gain.gameObject.SetActive(false);
            var controller = pill.gameObject.AddComponent<ResourceController>();
            controller.resourceType = type;
            controller.startingCount = startingCount;
            controller.resourceIcon = icon.rectTransform;
            controller.resourceCountText = UiFactory.Label("Count", pill.transform, "", 60f, Color.white);
        }

        public int stored => store.GetInt(CoinKey, int.MinValue);
        public string shown => coins.resourceCountText!.text;
        public Color textColor => coins.resourceCountText!.color;
        /// <summary>
        /// Copies are added here, next to the icon and the count label. The label is told apart by
        /// having no Image.
        /// </summary>
        public Transform iconParent => coins.resourceIcon!.transform.parent!;
        /// <summary>Flying copies of the coin icon in use (the icon itself is the first child; idle copies are kept, hidden, for reuse).</summary>
        public RectTransform[] copies => Enumerable.Range(1, iconParent.childCount - 1)
            .Select(i => iconParent.GetChild(i).GetComponent<RectTransform>()).OfType<RectTransform>()
            .Where(r => r != coins.resourceIcon && r.GetComponent<Image>() != null && r.GetComponent<FlyingIcon>() is not { idle: true }).ToArray();

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Screen position of the rectangle's local origin, in pixels, so that icons and world points
    /// can be compared in one space.
    /// </summary>
    static Vector2 ScreenOf(RectTransform rect) => rect.LocalToScreenPoint(Vector2.Zero);

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// No frame is stepped, so the write at creation has to be immediate. A stored -3 is kept, not
    /// raised to 0 or replaced by the starting count.
    /// </summary>
    [Theory]
    [InlineData(null, 20, 20)] // first run: the starting count, written at once
    [InlineData(7, 20, 7)]
    [InlineData(-3, 20, -3)]
    public void The_amount_is_read_once_at_creation_and_the_key_exists_from_then_on(int? stored, int starting, int expected)
    {
        using var w = new Wallet(stored, starting);
        Assert.Equal(expected, w.coins.GetResource());
        Assert.Equal(expected, w.stored);
        Assert.Equal(expected.ToString(), w.shown);
        Assert.Equal(0, w.manager.GetController(ResourceType.TradeGoods).GetResource());
    }

    /// <summary>
    /// A spend succeeds when the amount held is at least the amount asked, so 5 of 5 leaves 0 and 6
    /// of 5 is refused. A refusal raises neither event and leaves the text white; a spend of 0
    /// raises both and flashes red.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, 0)]
    [InlineData(5, 6, false, 5)]
    [InlineData(5, 0, true, 5)]  // nothing taken, but it still counts as a spend
    [InlineData(0, 1, false, 0)]
    public void A_spend_is_all_or_nothing_and_a_refused_one_leaves_no_trace(int held, int spend, bool ok, int after)
    {
        using var w = new Wallet(held);
        w.host.StepFrames(1);
        Assert.Equal(ok, w.coins.TrySpendResource(spend));
        Assert.Equal(after, w.coins.GetResource());
        Assert.Equal(after.ToString(), w.shown);
        Assert.Equal(ok ? [after] : Array.Empty<int>(), w.changes);
        Assert.Equal(ok ? Color.red : Color.white, w.textColor);
        w.host.StepFrames(1);
        Assert.Equal(ok ? 1 : 0, w.delayed.Count);
        Assert.Equal(after, w.stored);
    }

    /// <summary>
    /// Columns are the operation, its value, the amount after starting from 20, the text, and a
    /// flag that picks the add flash: true for green, false for red. Results may go below zero, as
    /// 20 - 25 = -5 does.
    /// </summary>
    public static TheoryData<string, int, int, string, bool> Changes => new()
    {
        { "add", 4, 24, "24", true },
        { "add", 0, 20, "20", false },
        { "add", -25, -5, "-5", false },
        { "set", -2, -2, "-2", true },
        { "modify", -30, -10, "-10", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Add_set_and_modify_take_any_value_and_only_add_flashes_green_or_red(string op, int value, int after, string text, bool white)
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        switch (op)
        {
            case "add": w.coins.AddResource(value); break;
            case "set": w.coins.SetResource(value); break;
            default: w.coins.ModifyResource(value); break;
        }
        Assert.Equal(after, w.coins.GetResource());
        Assert.Equal(text, w.shown);
        // Adding 0 flashes red, so green needs a gain above zero. Set and modify leave the colour
        // alone, and the flag is ignored for them.
        var expectedColor = op != "add" ? Color.white : white ? Color.green : Color.red;
        Assert.Equal(expectedColor, w.textColor);
        Assert.Equal([after], w.changes);
        // Long enough for both the flash and the write window to have run out.
        w.host.Step(0.6f);
        Assert.Equal(Color.white, w.textColor); // the flash fades back within half a second
        Assert.Equal(after, w.stored);
    }

    /// <summary>
    /// Traced: 21 is written on the first frame and opens the window. The burst goes 21 + 2 = 23,
    /// then 23 - 4 = 19; at 0.15 seconds the store still holds 21, and at 0.25 it gets 19. The
    /// value 23 reaches ResourceChangedEvent but not the store.
    /// </summary>
    [Fact]
    public void Changes_are_written_at_most_every_fifth_of_a_second_and_the_delayed_event_follows_the_write()
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddResource(1);
        w.host.StepFrames(1); // the first change goes out on the next frame
        Assert.Equal([21], w.delayed);
        Assert.Equal([21], w.storedAtDelayed);

        w.coins.AddResource(2);
        w.coins.TrySpendResource(4);
        w.host.Step(0.15f);
        Assert.Equal([21, 23, 19], w.changes);
        Assert.Equal(21, w.stored); // still inside the window
        Assert.Single(w.delayed);

        w.host.Step(0.1f);
        Assert.Equal([21, 19], w.delayed); // one write for the burst, with the final amount
        Assert.Equal([21, 19], w.storedAtDelayed);
        // With nothing waiting, a further second brings neither a write nor an event.
        w.host.Step(1f);
        Assert.Equal(2, w.delayed.Count);
    }

    /// <summary>
    /// PerformSave writes during the call and raises no delayed event, which is why 50 is absent
    /// from the list at the end. It also does not hold back the queued write, which goes out on the
    /// next frame.
    /// </summary>
    [Fact]
    public void SaveCurrency_queues_a_write_and_PerformSave_writes_at_once()
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.resourceCount = 50; // behind the controller's back, as a debug tool might
        w.coins.PerformSave();
        Assert.Equal(50, w.stored);
        w.coins.resourceCount = 60;
        w.coins.SaveCurrency();
        Assert.Equal(50, w.stored);
        w.host.StepFrames(1);
        Assert.Equal(60, w.stored);
        Assert.Equal([60], w.delayed);
    }

    /// <summary>
    /// The purse goes from 20 to 21, which is written, and then to 26, which waits. Each way of
    /// going away must flush that 26, since no later frame will write it.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("quit")]
    public void A_change_waiting_for_its_write_is_not_lost_when_the_counter_goes_away(string how)
    {
        // Without a using declaration, because disposing is part of the test; the store outlives
        // the host and can still be read afterwards.
        var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddResource(1);
        w.host.StepFrames(1); // committed: the next write must wait 0.2 s
        w.coins.AddResource(5);
        var counter = w.coins.gameObject;
        // The extra frame lets the destruction take effect. It is far shorter than the write
        // window, so the normal timer cannot be what saves the amount.
        if (how == "destroy") { SceneObject.Destroy(counter); w.host.StepFrames(1); }
        if (how == "deactivate") counter.SetActive(false);
        // For "quit" this is the sole step: shutting down the host must itself trigger the write.
        w.Dispose();
        Assert.Equal(26, w.stored);
    }

    /// <summary>
    /// The gains in flight are 7 + 2 x 3 = 13. Deactivation credits them at once, so the flights
    /// that finish afterwards must no longer carry any amount.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("quit")]
    public void A_gain_still_flying_when_the_counter_goes_away_is_kept_and_never_counted_twice(string how)
    {
        var w = new Wallet();
        // Cleans up if an assertion fails. On a passing run the host is disposed twice, by
        // w.Dispose and by this, so a second Dispose has to be harmless.
        using var _ = w.host;
        w.host.StepFrames(2);
        int before = w.coins.GetResource();
        w.coins.AddResource(7, Vector3.Zero, true);
        w.coins.AddScatteredResource(2, Vector3.Zero, 3);
        // Well before the landing, so the whole 13 is still in the air.
        w.host.Step(0.3f);   // mid-flight
        if (how == "deactivate")
        {
            w.coins.gameObject.SetActive(false);
            Assert.Equal(before + 13, w.coins.GetResource());
            w.coins.gameObject.SetActive(true);
            w.host.Step(2f);   // the icons land after all: already counted
            Assert.Equal(before + 13, w.coins.GetResource());
        }
        w.Dispose();
        Assert.Equal(before + 13, w.stored);
    }

    /// <summary>
    /// Columns are the amount held, the operation, its value and the amount after. Sums stop at the
    /// ends of int: int.MaxValue - 2 plus 6 would wrap to a negative purse, but gives int.MaxValue.
    /// A spend of -5 is accepted and acts as a gain, so it needs the same limit.
    /// </summary>
    public static TheoryData<int, string, int, int> Extremes => new()
    {
        { int.MaxValue, "add", 6, int.MaxValue },
        { int.MaxValue - 2, "fly", 6, int.MaxValue },
        { int.MaxValue, "modify", 1, int.MaxValue },
        { int.MaxValue, "spend", -5, int.MaxValue },
        { int.MinValue, "add", -1, int.MinValue },
        { int.MinValue + 1, "modify", -3, int.MinValue },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Amounts_at_the_ends_of_the_range_stay_there_instead_of_wrapping(int held, string op, int value, int after)
    {
        using var w = new Wallet(held);
        w.host.StepFrames(1);
        switch (op)
        {
            case "add": w.coins.AddResource(value); break;
            case "fly": w.coins.AddResource(value, AheadOfCamera, false); break;
            case "modify": w.coins.ModifyResource(value); break;
            default: Assert.True(w.coins.TrySpendResource(value)); break;
        }
        // Covers the flight of the "fly" case as well as the write that follows the change.
        w.host.Step(1f);
        Assert.Equal(after, w.coins.GetResource());
        Assert.Equal(after, w.stored);
        Assert.Equal(after.ToString(), w.shown);
    }

    /// <summary>
    /// Traced: 20 shown plus 7 + 6 in flight is stored as 33. The spend takes 5 from the visible
    /// 20, leaving 15, and 15 + 13 = 28 is stored. Each landing moves an amount from flying to
    /// shown, so the stored sum stays at 28.
    /// </summary>
    [Fact]
    public void The_store_holds_gains_still_flying_within_one_write_and_the_landing_adds_nothing_to_it()
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddResource(7, AheadOfCamera, true);
        w.coins.AddScatteredResource(2, AheadOfCamera, 3);
        w.host.StepFrames(1);
        Assert.Equal(20, w.coins.GetResource()); // nobody sees a gain before it lands ...
        Assert.Equal(33, w.stored);              // ... but a kill now keeps it
        Assert.Empty(w.changes);

        w.host.Step(0.2f);
        // Checked against the visible amount; what is still flying cannot be spent yet, although
        // it is already stored.
        Assert.True(w.coins.TrySpendResource(5)); // a spend while they fly is stored with them
        w.host.Step(0.25f);
        Assert.Equal(28, w.stored);
        w.host.Step(1.5f);
        Assert.Equal(28, w.coins.GetResource());
        Assert.Equal(28, w.stored);
    }

    /// <summary>
    /// Columns are the amount, whether to show it, and the label expected on the icon; null means
    /// the label stays hidden. A gain of 0 still flies and reads "+0".
    /// </summary>
    public static TheoryData<int, bool, string?> Gains => new()
    {
        { 5, true, "+5" },
        { 3, false, null },
        { 0, true, "+0" },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void An_animated_gain_flies_from_the_world_point_and_counts_only_when_it_lands(int amount, bool showAmount, string? label)
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddResource(amount, AheadOfCamera, showAmount);
        var copy = Assert.Single(w.copies);
        // The point straight ahead of the camera falls on the centre of a 1080 by 1920 screen.
        Near(new Vector2(540f, 960f), ScreenOf(copy));
        // The label may be hidden, so the search has to include inactive objects.
        var gain = copy.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.Equal(label != null, gain.isActiveAndEnabled);
        if (label != null) Assert.Equal(label, gain.text);

        // These two steps bracket the landing: nothing is credited at 0.65 seconds, and the amount
        // is there by 0.75.
        w.host.Step(0.65f);
        Assert.Equal(20, w.coins.GetResource());
        Assert.Empty(w.changes);
        w.host.Step(0.1f);
        Assert.Equal(20 + amount, w.coins.GetResource());
        Assert.Equal([20 + amount], w.changes);
        Assert.True(w.textColor is { r: < 0.5f, g: 1f, b: < 0.5f }, $"{w.textColor}"); // fading from green, whatever the amount
        Near(ScreenOf(w.coins.resourceIcon!), ScreenOf(copy));

        // About 2.15 seconds after the start the copy is idle again and no longer counts as in
        // use.
        w.host.Step(1.4f);
        Assert.Empty(w.copies);
    }

    /// <summary>
    /// Copies are pooled: once landed they stay as hidden children and are taken again. The child
    /// count recorded after the first two flights must therefore not grow later.
    /// </summary>
    [Fact]
    public void A_landed_icon_is_reused_as_if_new_for_the_next_gain_or_spend()
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddResource(5, AheadOfCamera, true);
        w.coins.AddResource(4, AheadOfCamera, true);
        var first = w.copies;
        Assert.Equal(2, first.Length);
        int children = w.iconParent.childCount;
        w.host.Step(2.1f);
        Assert.Empty(w.copies);
        Assert.Equal(29, w.coins.GetResource());

        // Two flights reuse both copies and build none: each starts small at its world point, unlabelled, on top.
        w.coins.AddResource(3, AheadOfCamera, false);
        var copy = Assert.Single(w.copies);
        Assert.Contains(copy, first);
        Assert.Same(copy.transform, w.iconParent.GetChild(w.iconParent.childCount - 1));
        Assert.Equal(Vector3.Zero, copy.transform.localScale);
        Near(new Vector2(540f, 960f), ScreenOf(copy));
        Assert.False(copy.GetComponentInChildren<Text>(includeInactive: true)!.isActiveAndEnabled);
        // A spend draws from the same pool as a gain, so both old copies are now busy. The
        // callback may be null.
        Assert.True(w.coins.TrySpendResource(2, w.coins.transform, null));
        Assert.Equal(2, w.copies.Length);
        Assert.Equal(children, w.iconParent.childCount);

        w.host.Step(0.75f);
        // 29 - 2 + 3 = 30: the spend was taken at the start and the gain added on landing.
        Assert.Equal(30, w.coins.GetResource());
        Assert.Equal(Vector3.Zero, copy.transform.localScale); // gone as it landed
        w.host.Step(1.5f);
        Assert.Empty(w.copies);
        Assert.Equal(children, w.iconParent.childCount);
    }

    /// <summary>
    /// Five icons of 2 raise the purse through 22, 24, 26, 28 and 30, with one change event each.
    /// Zero icons create no copy, raise no event and leave the purse at 20.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(0, 3)]
    public void A_scattered_burst_credits_each_icon_as_it_lands(int icons, int perIcon)
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        w.coins.AddScatteredResource(icons, AheadOfCamera, perIcon);
        Assert.Equal(icons, w.copies.Length);
        // Early enough for all icons to be spread out and none to have landed. Each must have left
        // the centre by at least a pixel, but by no more than 0.4 of the screen width, which is
        // 432 pixels.
        w.host.Step(0.3f);
        foreach (var copy in w.copies)
        {
            float spread = Vector2.Distance(new Vector2(540f, 960f), ScreenOf(copy));
            Assert.InRange(spread, 1f, 0.4f * 1080f);
        }
        Assert.Equal(20, w.coins.GetResource());
        w.host.Step(1.2f);
        Assert.Equal(20 + icons * perIcon, w.coins.GetResource());
        Assert.Equal(Enumerable.Range(1, icons).Select(i => 20 + i * perIcon), w.changes);
    }

    /// <summary>
    /// The 8 coins leave the purse at once, 20 to 12, while the icon takes between 0.45 and 0.6
    /// seconds to arrive. The callback records the icon's position during the call, so the copy
    /// must still be in use at that moment.
    /// </summary>
    [Fact]
    public void A_spend_flight_takes_the_amount_at_once_and_calls_back_on_the_moving_target_when_it_arrives()
    {
        using var w = new Wallet();
        w.host.StepFrames(1);
        var target = new GameObject("Upgrade Area").transform;
        target.position = AheadOfCamera;
        var arrived = new List<(Transform target, Vector2 at)>();
        Assert.True(w.coins.TrySpendResource(8, target, t => arrived.Add((t, ScreenOf(w.copies.Single())))));
        Assert.Equal(12, w.coins.GetResource());
        w.host.Step(0.3f);
        // Moved in mid-flight: the icon has to follow the target's current position, not the one
        // it had at the start.
        target.position = new Vector3(2f, 1f, 10f);
        w.host.Step(0.15f);
        Assert.Empty(arrived);
        w.host.Step(0.15f);
        var (who, at) = Assert.Single(arrived);
        Assert.Same(target, who);
        var cam = Camera.main!.WorldToScreenPoint(target.position);
        Near(new Vector2(cam.X, cam.Y), at);

        // 13 is more than the 12 left, so the spend is refused and its callback must not run, even
        // after a full second.
        Assert.False(w.coins.TrySpendResource(13, target, t => arrived.Add((t, default))));
        w.host.Step(1f);
        Assert.Single(arrived);
    }

    [Fact]
    public void The_manager_finds_each_currency_and_its_sprite_and_a_missing_one_is_an_error()
    {
        using var w = new Wallet();
        Assert.Same(w.manager, ResourceManager.instance);
        var goods = w.manager.GetController(ResourceType.TradeGoods);
        Assert.Equal(ResourceType.TradeGoods, goods.resourceType);
        Assert.Same(Icons.Coin, w.manager.GetResourceSprite(ResourceType.Doubloon));
        Assert.Same(Icons.Crate, w.manager.GetResourceSprite(ResourceType.TradeGoods));
        // A currency without a counter throws instead of returning null, so callers can use the
        // result without a check.
        Assert.Throws<KeyNotFoundException>(() => w.manager.GetController((ResourceType)7));
    }

    /// <summary>
    /// Runs the game's own scene list instead of the small fixture. The expected amounts are read
    /// from Balance.Current, so tuning the starting purse does not break this test.
    /// </summary>
    [Fact]
    public void The_playing_scene_starts_the_wallet_from_the_balance()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        host.StepFrames(1);
        var world = Balance.Current.world;
        var wallet = ResourceManager.instance!;
        Assert.Equal(world.startingDoubloons, wallet.GetController(ResourceType.Doubloon).GetResource());
        Assert.Equal(world.startingTradeGoods, wallet.GetController(ResourceType.TradeGoods).GetResource());
        Assert.Equal(world.startingDoubloons.ToString(), wallet.GetController(ResourceType.Doubloon).resourceCountText!.text);
    }
}


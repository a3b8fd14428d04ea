/*
 * Checks how upgrades are bought, either with doubloons or by watching an advert, against a
 * headless host and an in-memory store. A test builds a Board, which starts the host, creates the
 * wallet and then activates one UpgradeButton with its RewardedButton; the test presses either
 * button and compares level, label, purse, store and analytics. HeldAds sits behind the static
 * AdRequests.provider and keeps callbacks, so a test decides when an advert ends and with what
 * result. The last class drives ShipUpgradeTest, a separate counter with its own key and its own
 * end rule, over the same kind of wallet.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Presentation;
using Broadside.Game.Player;
using Broadside.Game.Services;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Tests.Economy;

/// <summary>An advert service that keeps each request until the test answers it.</summary>
sealed class HeldAds : IAdRequests, IDisposable
{
    /// <summary>
    /// Unanswered callbacks, oldest first. A locked button is shown to send no request by this list
    /// staying empty.
    /// </summary>
    public readonly List<AdResultDelegate?> pending = new();

    /// <summary>
    /// Installs itself in a static slot, so one instance serves the whole process until Dispose
    /// empties the slot again.
    /// </summary>
    public HeldAds() => AdRequests.provider = this;

    public void ShowAd(AdType adType, AdResultDelegate? callback) => pending.Add(callback);

    /// <summary>
    /// Answers the oldest request and throws if none is pending. The entry is removed before the
    /// callback runs, so a callback that asks for another advert adds to a list that no longer
    /// holds its own request.
    /// </summary>
    public void Answer(AdResult result)
    {
        var callback = pending[0];
        pending.RemoveAt(0);
        callback?.Invoke(result);
    }

    public void Dispose() => AdRequests.provider = null;
}

/// <summary>A wallet of both currencies without counters on screen, so every gain counts at once.</summary>
static class IconlessWallet
{
    /// <summary>
    /// Needs a running host, so callers start HeadlessHost first. Returns the doubloon controller;
    /// the manager and the other currency are reached through ResourceManager.instance.
    /// </summary>
    public static ResourceController Build(int coins)
    {
        var wallet = new GameObject("Wallet");
        // Kept inactive while it is put together, so that each counter has its type and starting
        // count, and the manager its counters, before activation at the end.
        wallet.SetActive(false);
        foreach (var t in Enum.GetValues<ResourceType>())
        {
            var c = new GameObject(t + " Counter", wallet.transform).AddComponent<ResourceController>();
            c.resourceType = t;
            // The starting count matters only where the store has no amount yet; the other
            // currency begins at 0.
            c.startingCount = t == ResourceType.Doubloon ? coins : 0;
        }
        wallet.AddComponent<ResourceManager>();
        wallet.SetActive(true);
        return ResourceManager.instance!.GetController(ResourceType.Doubloon);
    }
}

/// <summary>
/// The level doubles as the index of the next price: with costs [10, 20], level 0 shows 10, level 1
/// shows 20, and level 2, the length of the table, is the maximum.
/// </summary>
public class UpgradeButtonTests
{
    /// <summary>A doubloon wallet without icons (gains count at once) and one upgrade button with its advert alternative, inside a walk-in area.</summary>
    sealed class Board : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly MemoryKeyValueStore store;
        public readonly ResourceController coins;
        public readonly UpgradeButton upgrade;
        public readonly RewardedButton ad;
        public readonly PlayerAreaController area;
        /// <summary>
        /// Levels passed to UpgradeLeveledUpEvent, in order. The handler is added after activation,
        /// so loading a stored level leaves nothing here.
        /// </summary>
        public readonly List<int> raised = new();

        /// <summary>
        /// The order matters: the store must hold any saved level before the host starts, and the
        /// wallet must exist before the button is activated, because the button's look depends on
        /// the purse. Pass a filled store to begin at a later level.
        /// </summary>
        public Board(int[] costs, int coinsHeld, UpgradeType type = UpgradeType.Income, MemoryKeyValueStore? stored = null)
        {
            store = stored ?? new MemoryKeyValueStore();
            host = HeadlessHost.Start([new SceneDefinition("Board", _ => { })], store: store);
            coins = IconlessWallet.Build(coinsHeld);

            var root = new GameObject("Board Area");
            // Inactive until the fields below are set, so the button first wakes with its type,
            // costs, label and advert button in place.
            root.SetActive(false);
            area = root.AddComponent<PlayerAreaController>();
            var canvas = UiFactory.Canvas("Card");
            canvas.transform.SetParent(root.transform, false);
            var buy = UiFactory.Button("Buy", canvas.transform, "", null, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 120f));
            var price = UiFactory.Label("Price", buy.transform, "", 50f, Color.white);
            ad = UiFactory.Button("Ad", canvas.transform, "FREE", null, new Vector2(0.5f), new Vector2(0f, -200f), new Vector2(300f, 120f))
                .gameObject.AddComponent<RewardedButton>();
            upgrade = buy.gameObject.AddComponent<UpgradeButton>();
            upgrade.upgradeType = type;
            upgrade.resourceType = ResourceType.Doubloon;
            upgrade.costs = costs;
            upgrade.costText = price;
            upgrade.rewardedButton = ad;
            root.SetActive(true);
            upgrade.UpgradeLeveledUpEvent += raised.Add;
            host.StepFrames(1);
        }

        public string label => upgrade.costText!.text;
        /// <summary>
        /// Opacity of the price: 1 when the next level can be bought, 0.5 when the purse is too
        /// small or the level is at its maximum.
        /// </summary>
        public float alpha => upgrade.costText!.color.a;
        public bool live => upgrade.button!.interactable;
        public string key => UpgradeButton.GetSaveName(upgrade.upgradeType);

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Traced with 15 coins: the first purchase costs 10 and leaves 5, so the next price of 20 is
    /// dimmed. Adding 15 brings the purse to exactly 20, which is enough, so the comparison
    /// includes equality.
    /// </summary>
    [Fact]
    public void The_price_follows_the_purse_and_a_purchase_writes_the_level_and_the_purse_at_once()
    {
        using var board = new Board([10, 20], coinsHeld: 15);
        Assert.Equal(("10", 1f, true), (board.label, board.alpha, board.live));

        // The list is static and may hold entries from the set-up, so it is emptied to compare
        // just what the purchase sends.
        Analytics.Sent.Clear();
        board.upgrade.OnButtonPressed();
        // Nothing stepped: both are in the store already.
        Assert.Equal((1, 5), (board.store.GetInt("v_Incomelevel"), board.store.GetInt("v_Doubloon_count")));
        Assert.Equal(("20", 0.5f, false), (board.label, board.alpha, board.live));
        Assert.Equal([1], board.raised);
        Assert.Equal(["captainUpgraded:Income:1:doubloon", AttributionTokens.CaptainUpgradePaid[0]], Analytics.Sent);

        // Too poor, the press takes nothing; money arriving lights it up without a frame.
        board.upgrade.OnButtonPressed();
        Assert.Equal((1, 5), (board.upgrade.upgradeLevel, board.coins.GetResource()));
        board.coins.AddResource(15);
        Assert.Equal(("20", 1f, true), (board.label, board.alpha, board.live));
    }

    /// <summary>
    /// A saved level of 2 equals the length of the costs table. The purse of 100 would cover either
    /// price, so it is the level and not the money that stops the press.
    /// </summary>
    [Fact]
    public void At_the_maximum_the_button_reads_max_takes_nothing_and_its_advert_is_gone()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("v_Capacitylevel", 2);
        using var board = new Board([10, 20], coinsHeld: 100, UpgradeType.Capacity, store);
        Assert.Equal((2, "MAX", 0.5f, false), (board.upgrade.upgradeLevel, board.label, board.alpha, board.live));
        Assert.False(board.ad.gameObject.activeSelf);
        Assert.True(board.ad.isLocked);
        board.upgrade.OnButtonPressed();
        Assert.Equal((2, 100), (board.upgrade.upgradeLevel, board.coins.GetResource()));
    }

    /// <summary>
    /// Each upgrade type keeps its level under its own key. The purse is empty, so the paid route
    /// is closed and the level can rise only through the advert.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.Income, "v_Incomelevel")]
    [InlineData(UpgradeType.MoveSpeed, "v_MoveSpeedlevel")]
    [InlineData(UpgradeType.Capacity, "v_Capacitylevel")]
    public void A_watched_advert_raises_the_level_under_its_own_key_without_spending(UpgradeType type, string key)
    {
        using var ads = new HeldAds();
        using var board = new Board([10, 20], coinsHeld: 0, type);
        Assert.Equal(key, board.key);
        Assert.False(board.live);

        board.ad.OnTapButton();
        ads.Answer(AdResult.Fail);
        // The key is still absent, which shows two things: a failed advert stores nothing, and
        // loading at level 0 does not write the key either.
        Assert.False(board.store.HasKey(key));

        Analytics.Sent.Clear();
        board.ad.OnTapButton();
        ads.Answer(AdResult.Success);
        Assert.Equal((1, 1, 0), (board.store.GetInt(key), board.upgrade.GetUpgradeLevel(), board.coins.GetResource()));
        Assert.Equal([$"captainUpgraded:{type}:1:rewarded", AttributionTokens.CaptainUpgradeRewarded[(int)type]], Analytics.Sent);
        // The manager finds the button by its type and must report the same level as the button
        // itself.
        Assert.Equal(1, UpgradeManager.GetButtonLevel(type));
    }

    /// <summary>
    /// The advert is requested at level 0, then the 10 coins buy the single level before the answer
    /// comes. The maximum therefore has to be checked when the reward arrives, not just when the
    /// advert is requested.
    /// </summary>
    [Fact]
    public void A_late_advert_for_an_upgrade_already_bought_to_the_top_raises_nothing()
    {
        using var ads = new HeldAds();
        using var board = new Board([10], coinsHeld: 10);
        board.ad.OnTapButton();
        board.upgrade.OnButtonPressed();
        Analytics.Sent.Clear();
        ads.Answer(AdResult.Success);
        Assert.Equal((1, 1), (board.upgrade.upgradeLevel, board.store.GetInt("v_Incomelevel")));
        Assert.False(board.upgrade.DoUpgrade());
        Assert.Equal(1, board.store.GetInt("v_Incomelevel"));
        Assert.Equal([1], board.raised);
        Assert.Empty(Analytics.Sent);
    }

    /// <summary>
    /// With two prices the highest level is 2, so a stored 9 is cut down to 2; used as it is, it
    /// would index past the end of the costs.
    /// </summary>
    [Fact]
    public void A_level_stored_past_the_tables_loads_as_the_maximum()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("v_Incomelevel", 9);
        using var board = new Board([10, 20], coinsHeld: 0, stored: store);
        Assert.Equal((2, "MAX"), (board.upgrade.upgradeLevel, board.label));
    }

    /// <summary>
    /// The reason for the lock picks the sprite: Unavailable uses deactiveSprite and Max uses
    /// maxSprite. Locking leaves the object active even for Max, so hiding it at the top level is a
    /// separate step from Lock.
    /// </summary>
    [Fact]
    public void A_locked_advert_button_ignores_taps_and_a_second_lock_changes_only_its_look()
    {
        using var ads = new HeldAds();
        using var board = new Board([10], coinsHeld: 0);
        var look = board.ad.GetComponent<Image>()!;
        board.ad.maxSprite = Icons.Coin;
        board.ad.deactiveSprite = Icons.Crate;
        board.ad.Lock(RewardedButton.LockType.Unavailable);
        Assert.Same(Icons.Crate, look.sprite);
        board.ad.OnTapButton();
        Assert.Empty(ads.pending);
        board.ad.Lock(RewardedButton.LockType.Max);
        Assert.Same(Icons.Coin, look.sprite);
        Assert.True(board.ad.gameObject.activeSelf);
        Assert.False(board.ad.button!.interactable);
    }

    [Fact]
    public void Without_an_advert_service_a_request_succeeds_at_once()
    {
        // Clears the static slot so that the request takes the path without a provider.
        AdRequests.provider = null;
        // Starts as null, so a callback that was not run before ShowAd returned would fail the
        // comparison.
        AdResult? got = null;
        AdRequests.ShowAd(AdType.Rewarded, r => got = r);
        Assert.Equal(AdResult.Success, got);
    }
}

/// <summary>
/// ShipUpgradeTest counts differently from UpgradeButton: its index stops at the last entry of
/// costs, not one past it, and the first entry is the free price of the starting state.
/// </summary>
public class ShipUpgradeTestCounterTests
{
    [Fact]
    public void The_counter_shows_its_stored_price_counts_each_purchase_and_stops_at_the_end_of_its_list()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("_levelIndex", 1);
        using var host = HeadlessHost.Start([new SceneDefinition("Counter", _ => { })], store: store);
        var coins = IconlessWallet.Build(45);
        var root = new GameObject("Counter");
        root.SetActive(false);
        root.AddComponent<PlayerAreaController>();
        var canvas = UiFactory.Canvas("Card");
        canvas.transform.SetParent(root.transform, false);
        // The button is not assigned to the counter here; the component has to fill its own Button
        // before the assertions use it.
        UiFactory.Button("Upgrade", canvas.transform, "", null, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 120f));
        var counter = root.AddComponent<ShipUpgradeTest>();
        counter.resourceType = ResourceType.Doubloon;
        counter.costs = [0, 10, 30];
        counter.Counttext = UiFactory.Label("Count", canvas.transform, "", 40f, Color.white);
        root.SetActive(true);
        host.StepFrames(1);

        // Starting spends the free price and shows the stored level's.
        Assert.Equal(("10", 45, true), (counter.Counttext.text, coins.GetResource(), counter.Button!.interactable));
        // Goes through onClick to prove that the button is wired to the purchase. Index 1 costs
        // 10, so 45 becomes 35 and the label moves to costs[2], which is 30.
        counter.Button.onClick.Invoke();
        Assert.Equal((2, "30", 35, 2), (counter.levelIndex, counter.Counttext.text, coins.GetResource(), store.GetInt("_levelIndex")));
        // The button stays live because 35 covers the 30 shown, so it is the end of the list that
        // must refuse the next press.
        Assert.True(counter.Button.interactable);
        // The last entry reached: a press takes nothing.
        counter.UpgradeShip();
        Assert.Equal((2, 35), (counter.levelIndex, coins.GetResource()));
    }
}


/*
 * Checks the sale of ships at the harbor board: what each panel shows, when coins or an advert buy
 * a ship, what is saved, and how the new ship takes over. Harbor.Docked seeds the store, starts
 * the playing scene and waits until the ship has docked, and ShipCompletion.Set decides whether
 * the ship counts as complete. Some tests call the panel's handlers directly, where only the
 * outcome matters; others use ScriptedPlayer to walk, tap and press keys. Analytics.Sent is shared
 * static state, so tests that check it clear it just before the purchase.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Input;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Economy;

/// <summary>The one place the tests say whether a ship is complete; the upgrade areas decide it in play.</summary>
static class ShipCompletion
{
    /// <summary>
    /// A level equal to the number of prices means nothing is left to buy, so an area with three
    /// prices is complete at 3. Inactive areas are set too, because hidden ones would otherwise
    /// keep their old level. The panels are not refreshed by this; a change made while they are on
    /// show appears at their next refresh.
    /// </summary>
    public static void Set(ShipController ship, bool complete)
    {
        foreach (var area in ship.GetComponentsInChildren<UpgradeAreaController>(includeInactive: true))
            area.currentLevel = complete ? area.upgradeCosts.Length : 0;
    }
}

/// <summary>The playing scene, started on a given ship and purse, sailed into the harbor and docked.</summary>
static class Harbor
{
    /// <summary>Docked on ship number <paramref name="ship"/>, complete unless told otherwise (before the board first looks at it).</summary>
    public static HeadlessHost Docked(MemoryKeyValueStore store, int ship = 0, int? coins = null, bool complete = true)
    {
        store.SetInt(SaveDataDeleter.versionKey, 1);
        // The ship and the purse go into the store before the start, because the scene is built
        // from what it finds there.
        store.SetInt(PlayerShipManager.activeShipIndexKey, ship);
        // Null leaves the purse as the store has it, while 0 writes an empty one.
        if (coins is int c) store.SetInt(SaveKeys.ResourceCount(nameof(ResourceType.Doubloon)), c);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        ShipCompletion.Set(PlayerShipManager.instance!.activeShip!, complete);
        int docked = 0;
        // The manager exists only after the start, and the handler must be in place before time is
        // stepped, or the docking could pass uncounted.
        PlayerShipManager.instance!.HarborEnteredEvent += () => docked++;
        new ScriptedPlayer(host).Until(() => docked > 0, 40f, "docking");
        host.Step(0.5f);
        return host;
    }

    public static ResourceController Coins => ResourceManager.instance!.GetController(ResourceType.Doubloon);

    /// <summary>
    /// The enum value is the index, so the order of upgradeButtons has to follow the order of
    /// ShipType.
    /// </summary>
    public static ShipPanelBuyButton Panel(ShipType type) => ShipUpgradeController.instance!.upgradeButtons[(int)type];
}

public class ShipPurchaseTests
{
    enum Look { NotForSale, ForSale, Bought }

    /// <summary>
    /// Judges the panel by the picture it shows. A sprite that is neither the bought nor the
    /// for-sale one counts as NotForSale, so that result also covers a sprite nobody expected.
    /// </summary>
    static Look LookOf(ShipPanelBuyButton p)
    {
        var s = p.PanelImg!.sprite;
        return s == p.CompliteSprite ? Look.Bought : s == p.activeShipSprite ? Look.ForSale : Look.NotForSale;
    }

    /// <summary>
    /// True only when both buttons are active, so false means that at least one is hidden, not
    /// necessarily both.
    /// </summary>
    static bool ButtonsShown(ShipPanelBuyButton p) => p.buyButton!.gameObject.activeSelf && p.rwButton!.gameObject.activeSelf;

    [Fact]
    public void The_panel_of_the_ship_in_use_is_for_sale_only_when_the_ship_is_complete_and_its_button_follows_the_purse()
    {
        var store = new MemoryKeyValueStore();
        using var host = Harbor.Docked(store, coins: 10);
        var sloop = Harbor.Panel(ShipType.Sloop);
        // Guards the setup: if ten coins were enough, the checks for a greyed button would look at
        // the wrong state.
        Assert.True(sloop.cost > 10);
        // Complete and too poor: for sale, the buy button greyed and inert, the price faded, the advert offered.
        Assert.Equal(Look.ForSale, LookOf(sloop));
        Assert.True(ButtonsShown(sloop));
        Assert.Same(sloop.deactiveSprite, sloop.buyButton!.GetComponent<Broadside.Engine.UI.Image>()!.sprite);
        Assert.False(sloop.buyButton.interactable);
        Assert.Equal(0.5f, sloop.costText!.color.a, 3);
        Assert.True(sloop.costText.enabled);
        foreach (var later in new[] { ShipType.Schooner, ShipType.Brigantine, ShipType.Galleon })
        {
            var p = Harbor.Panel(later);
            Assert.Equal((Look.NotForSale, false, false), (LookOf(p), p.buyButton!.gameObject.activeSelf, p.costText!.enabled));
        }
        Assert.Equal(ShipUpgradeController.LockedText, Harbor.Panel(ShipType.Schooner).statusText!.text);
        Assert.Equal(ShipUpgradeController.LastShipText, Harbor.Panel(ShipType.Galleon).statusText!.text);

        // Not complete: nothing for sale, and the panel says what is missing.
        var ship = PlayerShipManager.instance!;
        ShipCompletion.Set(ship.activeShip!, false);
        // The single coin is here to make the panels refresh, since setting the levels does not do
        // so. It brings the purse to 11.
        Harbor.Coins.AddResource(1);
        Assert.Equal((Look.NotForSale, false), (LookOf(sloop), ButtonsShown(sloop)));
        Assert.Equal(ShipUpgradeController.IncompleteText, sloop.statusText!.text);
        // Calls the handler past the hidden buttons, to show that the handler itself refuses: the
        // purse stays at 11.
        sloop.OnTap();
        Assert.Equal(11, Harbor.Coins.GetResource());

        // Completing the ship alone changes nothing on show; the money arriving refreshes it and lights the button.
        ShipCompletion.Set(ship.activeShip!, true);
        host.Step(0.2f);
        Assert.Equal(Look.NotForSale, LookOf(sloop));
        // The purse goes from 11 to 11 plus the price, so the ship is now affordable as well as
        // complete.
        Harbor.Coins.AddResource(sloop.cost);
        host.Step(0.2f);
        Assert.Equal(Look.ForSale, LookOf(sloop));
        Assert.Same(sloop.activeSprite, sloop.buyButton.GetComponent<Broadside.Engine.UI.Image>()!.sprite);
        Assert.True(sloop.buyButton.interactable);
        Assert.Equal(1f, sloop.costText.color.a, 3);
    }

    /// <summary>
    /// With ship 2 in use, panels 0 and 1 must read as bought; with ship 3, panels 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_later_ship_shows_every_panel_before_it_bought(int index)
    {
        using var host = Harbor.Docked(new MemoryKeyValueStore(), index, coins: 100000);
        var panels = ShipUpgradeController.instance!.upgradeButtons;
        for (int i = 0; i < index; i++)
            Assert.Equal((Look.Bought, ShipUpgradeController.BoughtText, false), (LookOf(panels[i]), panels[i].statusText!.text, ButtonsShown(panels[i])));
        Assert.Equal(index, ShipUpgradeController.instance.levelIndex);
        // The brigantine's panel sells the galleon; the galleon's has nothing to sell, however complete it is.
        Assert.Equal(index < 3 ? Look.ForSale : Look.NotForSale, LookOf(panels[index]));
    }

    [Fact]
    public void The_last_ship_is_never_for_sale_by_any_way()
    {
        using var host = Harbor.Docked(new MemoryKeyValueStore(), 3, coins: 100000);
        var galleon = Harbor.Panel(ShipType.Galleon);
        var ship = PlayerShipManager.instance!;
        // The ship is complete and the purse is full, so neither can be the reason for the
        // refusals below.
        Assert.True(ship.activeShip!.IsShipComplete());
        Analytics.Sent.Clear();
        galleon.OnTap();
        // Reports a finished advert without showing one, so that both ways of buying are tried on
        // the last panel.
        galleon.RewardedButtonPressed(AdResult.Success);
        host.StepFrames(2);
        Assert.Equal(100000, Harbor.Coins.GetResource());
        Assert.False(galleon.completeShip);
        Assert.False(ship.isUpgrading);
        Assert.Empty(Analytics.Sent);
    }

    [Fact]
    public void A_purchase_writes_the_new_ship_and_the_spent_money_at_once_so_a_quit_during_the_show_keeps_both()
    {
        // The store and the price are declared outside the block because both are needed after the
        // first host is gone.
        var store = new MemoryKeyValueStore();
        int price;
        using (var host = Harbor.Docked(store, coins: 2000))
        {
            var sloop = Harbor.Panel(ShipType.Sloop);
            price = sloop.cost;
            Analytics.Sent.Clear();
            // The handler saves before it returns: with no frame stepped, the ship index is
            // already 1 and the purse 2000 less the price.
            sloop.OnTap();
            // Nothing stepped yet.
            Assert.Equal((1, 2000 - price), (store.GetInt(PlayerShipManager.activeShipIndexKey), store.GetInt("v_Doubloon_count")));
            Assert.Equal(["shipUnlocked:Sloop:doubloon"], Analytics.Sent);
            Assert.True(PlayerShipManager.instance!.isUpgrading);
            Assert.False(ShipUpgradeController.instance!.panelCradle!.activeSelf);
            host.Step(1.5f); // the old ship is fading out when the player quits
        }

        // Starts directly on the same store and not through Harbor.Docked, which would write the
        // ship index again and hide a lost purchase.
        using var again = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        again.StepFrames(5);
        var ship = PlayerShipManager.instance!;
        Assert.Equal(ShipType.Schooner, ship.activeShip!.shipType);
        Assert.Equal(2000 - price, Harbor.Coins.GetResource());
        Assert.Equal(Look.Bought, LookOf(Harbor.Panel(ShipType.Sloop)));
    }

    [Fact]
    public void A_watched_advert_buys_the_schooners_panel_and_names_it()
    {
        // An empty purse does not keep a complete ship's panel from being for sale, since the
        // advert can still buy it.
        using var host = Harbor.Docked(new MemoryKeyValueStore(), 1, coins: 0);
        var schooner = Harbor.Panel(ShipType.Schooner);
        Assert.Equal(Look.ForSale, LookOf(schooner));
        Analytics.Sent.Clear();
        // The advert is over and rewarded by the time this call returns, as the checks below run
        // without a stepped frame.
        schooner.rwButton!.OnTapButton();
        Assert.Equal(["shipUnlocked:Schooner:rewarded", AttributionTokens.ShipRewarded[(int)ShipType.Schooner]!], Analytics.Sent);
        Assert.Equal((Look.Bought, 0), (LookOf(schooner), Harbor.Coins.GetResource()));
        var ship = PlayerShipManager.instance!;
        // The panel reads as bought at once, but activeShip is checked only after the upgrade has
        // run its course.
        new ScriptedPlayer(host).Until(() => !ship.isUpgrading, 15f, "the upgrade");
        Assert.Equal(ShipType.Brigantine, ship.activeShip!.shipType);
    }

    [Fact]
    public void At_the_board_a_tap_buys_the_schooner_and_it_docks_in_the_sloops_place()
    {
        // Created before the host, so that errors logged while the scene starts are caught as
        // well.
        using var log = new LogCapture();
        var store = new MemoryKeyValueStore();
        using var host = Harbor.Docked(store, coins: 2000);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var sloopPanel = Harbor.Panel(ShipType.Sloop);
        // The panel sits inside the area the captain must stand in, so the area is found from the
        // panel and used as the place to walk to.
        var area = sloopPanel.GetComponentInParent<PlayerAreaController>()!;
        int changed = 0;
        ship.ActiveShipChangedEvent += _ => changed++;

        player.TapToPlay();
        player.WalkTo(area.transform.position, 0.4f, 40f);
        player.Seconds(0.6f);
        Assert.NotNull(area.player);
        // Checked before the tap, so that a button that is not ready fails here and not later as a
        // missing upgrade.
        Assert.True(sloopPanel.buyButton!.IsInteractable());
        player.Tap(sloopPanel.buyButton);
        Assert.True(ship.isUpgrading);
        player.Until(() => !ship.isUpgrading, 15f, "the upgrade");

        var schooner = ship.activeShip!;
        Assert.Equal((ShipType.Schooner, 1), (schooner.shipType, changed));
        // The old ship stays in the ships list and is only switched off.
        Assert.False(ship.ships[0].gameObject.activeSelf);
        // A direction of nearly zero length means that the new ship already lies at its docking
        // place.
        Assert.True(ship.GetDirectionToHarbor().Length() < 1e-3f);
        Assert.All(HarborBridgeController.instance!.bridges, b => Assert.Equal(b.shipType == ShipType.Schooner, b.isShown));
        Assert.True(ShipUpgradeController.instance!.panelCradle!.activeSelf);
        Assert.Equal(Look.Bought, LookOf(sloopPanel));
        Assert.Equal(2000 - sloopPanel.cost, Harbor.Coins.GetResource());
        // The captain has to be moved to the new ship's spawn point, because the deck he stood on
        // is now inactive.
        Assert.True(Vector3.Distance(PlayerController.instance!.transform.position, schooner.playerSpawnPoint!.position) < 0.5f);
        // The new ship comes bare, its own areas for sale.
        Assert.False(schooner.IsShipComplete());
        Assert.Contains(schooner.GetComponentsInChildren<UpgradeAreaController>(true), a => !a.hidden && a.GetLevel() == 0);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_space_key_buys_what_the_purse_allows_and_never_watches_an_advert()
    {
        // Declared before the host, so it is in place when the scene starts and is disposed after
        // the host.
        using var ads = new HeldAds();
        using var host = Harbor.Docked(new MemoryKeyValueStore(), coins: 0);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var sloop = Harbor.Panel(ShipType.Sloop);
        player.TapToPlay();
        player.WalkTo(sloop.GetComponentInParent<PlayerAreaController>()!.transform.position, 0.4f, 40f);
        player.Seconds(0.6f);

        // With no coins the advert is the only way left to buy, and the key must not take it.
        PressSpace(player);
        Assert.Empty(ads.pending);
        Assert.False(ship.isUpgrading);

        // Adds exactly the price, so a correct purchase leaves the purse at 0.
        Harbor.Coins.AddResource(sloop.cost);
        PressSpace(player);
        Assert.True(ship.isUpgrading);
        Assert.Equal(0, Harbor.Coins.GetResource());
    }

    /// <summary>
    /// Steps one frame with the key down and one with it up, so that each call is seen as a
    /// separate press and no key stays held afterwards.
    /// </summary>
    static void PressSpace(ScriptedPlayer player)
    {
        Keyboard.Press(Key.Space);
        player.Frames(1);
        Keyboard.Release(Key.Space);
        player.Frames(1);
    }
}

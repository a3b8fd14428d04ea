/*
 * Walks or waits near pickups in the playing scene and compares wallet balances before and after.
 * Deck boots the scene and taps into play, Place puts a pickup on the deck and switches it on, and
 * Wallet finds the balance to compare. Balances are read as differences from a starting value,
 * since the store may already hold some. Each walk is followed by a wait, because a pickup is not
 * paid at the moment of contact.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Tests.Ship;
using Kind = Broadside.Game.Player.TradeGoodsController.TradeGoodType;

namespace Broadside.Game.Tests.Player;

/// <summary>Walk-over pickups on the real deck: paid once, only while collecting is on, drawn to the captain when asked.</summary>
public class PickupTests
{
    static (HeadlessHost, ScriptedPlayer) Deck()
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, BoughtStations.Store());
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        player.Seconds(1f);
        return (host, player);
    }

    static ResourceController Wallet(ResourceController.ResourceType type) => ResourceManager.instance!.GetController(type);

    static T Place<T>(T pickup, Vector3 at) where T : BaseCollectable
    {
        // Positioned before it is switched on, so a pickup built inactive is never live at the
        // place where it was made.
        pickup.transform.position = at;
        pickup.gameObject.SetActive(true);
        return pickup;
    }

    [Fact]
    public void A_coin_pays_once_when_walked_over_and_not_at_all_while_collecting_is_off()
    {
        var (host, player) = Deck();
        using var _ = host;
        var coins = Wallet(ResourceController.ResourceType.Doubloon);
        int start = coins.GetResource();
        var at = player.Captain.transform.position + new Vector3(0f, 0f, 1.5f);
        var blocked = Place(Pickups.Doubloon(null, 2), at);
        blocked.ToggleCollecting(false);
        player.Frames(1);
        int raised = 0;
        blocked.CollectedEvent += _ => raised++;
        player.WalkTo(at, 0.2f);
        player.Seconds(1.5f);
        Assert.Equal((start, 0), (coins.GetResource(), raised));
        Assert.False(blocked.isCollected);

        // This coin lies 2.5 units from the blocked one, where he now stands. The blocked coin
        // stays on the deck and raises into the same counter, so the final count of 1 also covers
        // it.
        var coin = Place(Pickups.Doubloon(null, 2), at + new Vector3(0f, 0f, -2.5f));
        coin.CollectedEvent += _ => raised++;
        player.WalkTo(coin.transform.position, 0.2f);
        // Leaving and returning crosses the spot a second time. The coin must still pay 2 in total
        // and raise its event once.
        player.WalkTo(at, 0.2f);
        player.WalkTo(coin.transform.position, 0.2f);
        player.Seconds(1.5f);
        Assert.Equal((start + 2, 1), (coins.GetResource(), raised));
        // A destroyed object converts to false, so this checks that the coin is gone from the
        // scene.
        Assert.False(coin);
    }

    [Fact]
    public void A_coin_with_vacuum_flies_to_the_captain_and_a_meal_pays_the_meal_value_of_the_moment()
    {
        var (host, player) = Deck();
        using var _ = host;
        var coins = Wallet(ResourceController.ResourceType.Doubloon);
        var goods = Wallet(ResourceController.ResourceType.TradeGoods);
        int startCoins = coins.GetResource(), startGoods = goods.GetResource();

        // Three units away and one above him, and he does not walk. The payment can only come from
        // the coin travelling to him.
        var coin = Place(Pickups.Doubloon(null, 3), player.Captain.transform.position + new Vector3(0f, 1f, 3f));
        coin.ToggleVacuum(true);
        player.Seconds(2f);
        Assert.Equal(startCoins + 3, coins.GetResource());

        var cooking = PlayerShipManager().activeShip!.GetComponentInChildren<CookingController>()!;
        var meal = Place(Pickups.TradeGoods(null, Kind.Meal), player.Captain.transform.position + new Vector3(0f, 0f, -2f));
        // Set after the meal has been placed and before he reaches it, so a value stored at
        // creation would fail the check below.
        Broadside.Game.Economy.CaptainUpgradeManager.instance!.mealAmount = 7;
        player.WalkTo(meal.transform.position, 0.2f);
        player.Seconds(1.5f);
        Assert.Equal(startGoods + 7, goods.GetResource());
    }

    static Broadside.Game.Ship.PlayerShipManager PlayerShipManager() => Broadside.Game.Ship.PlayerShipManager.instance!;
}

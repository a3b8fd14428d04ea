/*
 * Tests the victory panel in the real playing scene, from showing a treasure to the doubloons
 * reaching the wallet. A scripted player starts the game, the test calls Show with a treasure, and
 * either the plain claim or the advert's result settles it. The payout flies to the wallet as
 * coins, so tests wait some seconds before reading the balance. Odd amounts are rounded down to an
 * even number, which the expected values reflect.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Tests.Services;

public class VictoryPanelTests
{
    /// <summary>The playing scene under way, its victory panel and doubloon wallet.</summary>
    static (HeadlessHost host, ScriptedPlayer player, VictoryCanvasManager panel, ResourceController wallet) Playing()
    {
        // A fresh store keeps saved progress out of the test. The panel and wallet are fetched
        // only after the scene has loaded, because their static instances come from it.
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        return (host, player, VictoryCanvasManager.instance!, ResourceManager.instance!.GetController(ResourceType.Doubloon));
    }

    [Fact]
    public void The_panel_offers_the_advert_first_and_the_plain_claim_two_seconds_later()
    {
        var (host, player, panel, _) = Playing();
        using var _h = host;
        var regular = panel.regularClaimButton!.gameObject;
        var rewarded = panel.rewardedButton!.gameObject;
        Assert.False(regular.activeSelf || rewarded.activeSelf);

        panel.Show(15);
        Assert.True(rewarded.activeSelf);
        Assert.False(regular.activeSelf);
        Assert.Equal("15 <sprite=0>", panel.countText!.text);
        Assert.Equal("Claim 15", panel.claimText!.text);
        Assert.Equal($"GET<br>X{panel.rwMultiplier} <sprite=0>", panel.rwText!.text);
        // The two waits add up to 2.1 seconds and so fall on either side of the two-second delay.
        player.Seconds(1.9f);
        Assert.False(regular.activeSelf);
        player.Seconds(0.2f);
        Assert.True(regular.activeSelf);
        Assert.True(panel.visibility!.isShown);
    }

    /// <summary>
    /// The multiplier applies before the rounding: 15 * 3 = 45 pays 44, not 14 * 3 = 42. A failed
    /// advert pays like the plain claim, 15 / 2 * 2 = 14, and a treasure of 1 pays nothing.
    /// </summary>
    [Theory]
    [InlineData(15, false, AdResult.Success, 14)]
    [InlineData(15, true, AdResult.Success, 44)]
    [InlineData(15, true, AdResult.Fail, 14)]
    [InlineData(1, false, AdResult.Success, 0)]
    public void A_claim_pays_once_whatever_comes_after_it(int treasure, bool advert, AdResult result, int paid)
    {
        var (host, player, panel, wallet) = Playing();
        using var _h = host;
        // Fixing the multiplier at 3 keeps the expected 44 independent of the scene's own setting.
        panel.rwMultiplier = 3;
        var sail = PlayerShipManager.instance!.activeShip!.GetComponentInChildren<SailAreaController>()!;
        int done = 0;
        panel.PanelDoneEvent += () => done++;
        int before = wallet.GetResource();

        panel.Show(treasure);
        // The plain claim button appears after two seconds, so it can be tapped by now.
        player.Seconds(2.5f);
        if (advert) panel.OnRewardedResult(result);
        else player.Tap(panel.regularClaimButton!);
        Assert.Equal(1, done);

        // A second tap, an advert answering late, the plain claim after the advert: none pays.
        panel.OnTapRegularClaim();
        panel.OnRewardedResult(AdResult.Success);
        panel.rewardedButton!.AfterRewarded(AdResult.Success);
        player.Seconds(3f);
        // The balance is read after the coins have had time to land, so a second payout would show
        // up here.
        Assert.Equal(before + paid, wallet.GetResource());
        Assert.Equal(1, done);
        Assert.False(panel.regularClaimButton!.gameObject.activeSelf || panel.rewardedButton.gameObject.activeSelf);
        Assert.False(panel.visibility!.isShown);
        // The sail area pops up to offer the next voyage or the way home.
        Assert.True(sail.transform.localScale.X > 0.99f);
    }

    [Fact]
    public void Tapping_the_advert_pays_the_multiplied_treasure_at_once()
    {
        var (host, player, panel, wallet) = Playing();
        using var _h = host;
        int before = wallet.GetResource();
        panel.Show(20);
        player.Seconds(1f);
        player.Tap(panel.rewardedButton!);
        player.Seconds(3f);
        // 20 is even, so rounding before or after multiplying gives the same sum.
        Assert.Equal(before + 20 / 2 * 2 * panel.rwMultiplier, wallet.GetResource());
    }

    [Theory]
    [InlineData(100000)]
    [InlineData(61)]
    public void A_large_treasure_flies_a_few_dozen_coins_that_carry_the_whole_of_it(int treasure)
    {
        var (host, player, panel, wallet) = Playing();
        using var _h = host;
        // What one coin in flight takes of the tweens.
        panel.Show(2);
        int tweens = TweenManager.Current.ActiveTweens;
        panel.OnTapRegularClaim();
        int perCoin = TweenManager.Current.ActiveTweens - tweens;
        // This coin must land before the balance is read below, or its value would be counted into
        // the large treasure.
        player.Seconds(3f);

        int before = wallet.GetResource();
        panel.Show(treasure);
        tweens = TweenManager.Current.ActiveTweens;
        panel.OnTapRegularClaim();
        // Dividing the newly started tweens by the cost of one coin gives the number of coins,
        // which must stay within MaxIcons even for 100000.
        int flying = (TweenManager.Current.ActiveTweens - tweens) / perCoin;
        Assert.InRange(flying, 1, VictoryCanvasManager.MaxIcons);
        player.Seconds(3f);
        // However few coins fly, their amounts must add up to the even part of the treasure, so 61
        // pays 60.
        Assert.Equal(before + treasure / 2 * 2, wallet.GetResource());
    }
}

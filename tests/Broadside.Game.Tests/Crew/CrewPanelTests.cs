/*
 * Works the crew board in the harbor scene: hiring, levelling by payment or advert, and hiding the
 * board during a sea battle. The tests fill the store, start the scene and call the buttons' tap
 * methods directly, then compare goods, store, analytics, crew and the button's look. Prices and
 * limits are read from the live objects where possible. Goods and levels go into the store before
 * the start, because the scene reads them from there; Analytics.Sent is shared, so it is cleared
 * just before a tap whose events are compared.
 */
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Services;
using Broadside.Game.Tests.Economy;
using Broadside.Game.Tests.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Crew;

public class CrewPanelTests
{
    static MemoryKeyValueStore WithGoods(MemoryKeyValueStore store, int goods)
    {
        store.SetInt(SaveKeys.ResourceCount(nameof(ResourceType.TradeGoods)), goods);
        return store;
    }

    /// <summary>
    /// Inactive buttons are searched too, since some are hidden on small ships. Single makes a
    /// missing or doubled button for a kind fail the test.
    /// </summary>
    static CrewPanelBuyButton Hire(CrewMemberType type) => SceneObject.FindObjectsOfType<CrewPanelBuyButton>(true).Single(b => b.memberType == type);
    static CrewPanelUpgradeButton Level(CrewMemberType type) => SceneObject.FindObjectsOfType<CrewPanelUpgradeButton>(true).Single(b => b.memberType == type);
    static ResourceController Goods => ResourceManager.instance!.GetController(ResourceType.TradeGoods);

    [Fact]
    public void On_a_sloop_the_board_hides_cooks_marks_full_kinds_and_a_hire_spends_goods_and_waits_at_the_tavern()
    {
        var store = WithGoods(CrewScenes.Store(0), 1000);
        var (host, player) = CrewScenes.Docked(store);
        using var _ = host;
        player.Seconds(0.5f);
        // The board opens on the crew's page.
        Assert.True(SceneObject.FindObjectOfType<UpgradePanelSwitcher>(true)!.crewPanel!.activeInHierarchy);
        Assert.False(Hire(CrewMemberType.Cook).gameObject.activeInHierarchy);
        Assert.False(Level(CrewMemberType.Cook).gameObject.activeInHierarchy);

        // A sloop takes no gunner and no first mate: full, price hidden, though the goods are there.
        foreach (var type in new[] { CrewMemberType.Gunner, CrewMemberType.FirstMate })
        {
            var full = Hire(type);
            Assert.Same(full.maxSprite, full.panelImage!.sprite);
            Assert.False(full.costText!.enabled);
            Assert.False(full.buyButton!.interactable);
        }
        var hire = Hire(CrewMemberType.Boatswain);
        Assert.Same(hire.activeSprite, hire.panelImage!.sprite);
        Assert.True(hire.buyButton!.interactable);

        // Drops what the start of the scene sent, so the comparison below covers the tap alone.
        Analytics.Sent.Clear();
        hire.OnTap();
        // The price is read after the tap, so this also relies on a hire leaving the button's cost
        // as it was.
        Assert.Equal(1000 - hire.cost, Goods.GetResource());
        Assert.Equal(["crewMemberRecruited:Boatswain", AttributionTokens.CrewRecruited[(int)CrewMemberType.Boatswain]], Analytics.Sent);
        Assert.Equal(1, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Boatswain)));
        player.Frames(2);
        // The new hand is looked at only after two frames, giving it time to wake and take its
        // state; goods, events and the stored count are checked straight after the tap.
        Assert.Equal(MemberState.AtTavern, CrewManager.instance!.boatswains.Single().currentState);
        // The one berth a sloop has for a boatswain is taken.
        Assert.Same(hire.maxSprite, hire.panelImage.sprite);
        Assert.False(hire.buyButton.interactable);
    }

    [Fact]
    public void A_blocked_hire_stays_blocked_whatever_the_purse_until_released_and_a_dear_one_greys_its_price()
    {
        var (host, player) = CrewScenes.Docked(WithGoods(CrewScenes.Store(1), 5));
        using var _ = host;
        player.Seconds(0.5f);
        var hire = Hire(CrewMemberType.Gunner);
        Assert.Same(hire.deactiveSprite, hire.panelImage!.sprite);
        // Too dear and full look different: with 5 goods the price stays visible at half opacity,
        // while a full kind hides it.
        Assert.Equal(0.5f, hire.costText!.color.a);
        Assert.True(hire.costText.enabled);

        // The block is set before the goods arrive, so the refresh that follows has every other
        // reason to open the button and must still leave it shut.
        hire.ForceState(false);
        Goods.SetResource(10000);
        hire.UpdateButtonStates();
        Assert.Same(hire.deactiveSprite, hire.panelImage.sprite);
        Assert.False(hire.buyButton!.interactable);
        // Releasing refreshes the button by itself; no further update call is made before the
        // checks.
        hire.ReleaseForcedState();
        Assert.Same(hire.activeSprite, hire.panelImage.sprite);
        Assert.True(hire.buyButton.interactable);
    }

    [Fact]
    public void A_paid_level_is_stored_told_to_every_hand_of_the_kind_and_the_top_level_locks_the_advert()
    {
        var store = WithGoods(CrewScenes.Store(1, (CrewMemberType.Gunner, 2), (CrewMemberType.Boatswain, 1)), 100000);
        store.SetInt(CrewPanelUpgradeButton.GetSaveNameForMemberType(CrewMemberType.Gunner), 2);
        var (host, player) = CrewScenes.Docked(store);
        using var _ = host;
        player.Seconds(0.5f);
        var crew = CrewManager.instance!;
        Assert.All(crew.gunners, g => Assert.Equal(1.4f, ((GunnerController)g).cannonDamage));
        var level = Level(CrewMemberType.Gunner);
        // The label is one ahead of the stored level: stored 2 reads Lv3, and after the purchase
        // stored 3 reads Lv4.
        Assert.Equal("Lv3", level.levelText!.text);

        Analytics.Sent.Clear();
        level.OnTap();
        Assert.Equal(3, store.GetInt("sv_Gunner_upgradeLevel"));
        Assert.Equal(["crewMemberUpgraded:Gunner:3:doubloon", AttributionTokens.CrewUpgradePaid[(int)CrewMemberType.Gunner]], Analytics.Sent);
        Assert.All(crew.gunners, g => Assert.Equal(1.6f, ((GunnerController)g).cannonDamage));
        // The boatswain still has the default delay, so the new level went to gunners only.
        Assert.Equal(5f, ((BoatswainController)crew.boatswains[0]).repairDelay);
        Assert.Equal("Lv4", level.levelText.text);

        // An advert's level, then to the top.
        level.OnTapRewardedButton(AdResult.Fail);
        // A failed advert grants nothing; the level stays at the 3 that was paid for.
        Assert.Equal(3, level.currentLevel);
        level.OnTapRewardedButton(AdResult.Success);
        // The level event is read second from the end because one more entry is sent after it.
        Assert.Equal((4, "crewMemberUpgraded:Gunner:4:rewarded"), (level.currentLevel, Analytics.Sent[^2]));
        while (level.currentLevel < level.costs.Length) level.OnTap();
        // There is one price per step, so the stored level ends equal to the number of prices and
        // the label one above it.
        Assert.Equal($"Lv{level.costs.Length + 1}", level.levelText.text);
        Assert.Same(level.maxSprite, level.panelImage!.sprite);
        Assert.False(level.costText!.enabled);
        Assert.True(level.rewardedUpgradeButton!.isLocked);
        using var ads = new HeldAds();
        level.rewardedUpgradeButton.OnTapButton();
        // Tapping the locked button must not even ask for an advert: nothing waits in the held
        // ones.
        Assert.Empty(ads.pending);
    }

    [Fact]
    public void The_board_closes_and_its_model_goes_for_a_sea_battle_and_both_come_back_after()
    {
        var host = CrewScenes.Start(CrewScenes.Store(1));
        using var _ = host;
        host.StepFrames(2);
        var hider = SceneObject.FindObjectOfType<CrewUpgradeAreaHider>()!;
        var area = hider.playerArea!;
        int exits = 0;
        // Counted from before the battle, so that exactly one exit can be required: the board
        // closes once and not on every frame.
        area.PlayerExitedEvent += () => exits++;
        var ship = Broadside.Game.Ship.PlayerShipManager.instance!;
        ship.activeShipBattle = new GameObject("Battle").AddComponent<Broadside.Game.Combat.ShipBattleVoyage>();
        ship.SetState(Broadside.Game.Ship.PlayerShipManager.ShipMovementState.ShipBattle);
        host.Step(2f);
        Assert.False(area.allowEntryTrigger);
        Assert.Equal((0f, 1), (area.targetAlpha, exits));
        Assert.False(hider.mesh!.activeSelf);
        // Coming back needs no time: entry and model are checked right after leaving, without a
        // step.
        ship.LeaveVoyageArea();
        Assert.True(area.allowEntryTrigger);
        Assert.True(hider.mesh.activeSelf);
    }
}

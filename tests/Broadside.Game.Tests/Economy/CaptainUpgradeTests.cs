/*
 * Checks that the captain's three upgrades, income, move speed and capacity, take effect from
 * stored levels, from direct button presses and from play at the harbor board. UpgradeManager
 * supplies the buttons with their levels and costs, while CaptainUpgradeManager holds the tables
 * that turn a level into a value on the captain. Stored levels are applied about a second after
 * start, so tests that need them step past that point first.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;

namespace Broadside.Game.Tests.Economy;

public class CaptainUpgradeTests
{
    /// <summary>
    /// Levels and coins must be in the store before the host starts. The caller disposes the host.
    /// </summary>
    static HeadlessHost Start(int income, int speed, int capacity, int coins = 0)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        // The keys are spelled out as literals, so these tests depend on the exact names used in
        // the save.
        store.SetInt("v_Incomelevel", income);
        store.SetInt("v_MoveSpeedlevel", speed);
        store.SetInt("v_Capacitylevel", capacity);
        store.SetInt("v_Doubloon_count", coins);
        return HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
    }

    /// <summary>
    /// The second number is the table row expected for the stored capacity: 0 and 1 both use row 1,
    /// and higher levels use their own row.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void The_stored_levels_reach_the_captain_a_second_after_start_with_capacity_level_0_counted_as_1(int capacity, int row)
    {
        // Income 2 and speed 3 differ, so a level applied to the wrong table would pick a
        // different row.
        using var host = Start(income: 2, speed: 3, capacity: capacity);
        var manager = CaptainUpgradeManager.instance!;
        var captain = PlayerController.instance!;
        var own = Balance.Current.captain;
        // The two steps bracket the delay: at 0.9 seconds nothing has been applied, at 1.1
        // everything has.
        host.Step(0.9f);
        // Until then he walks and carries as he was built, and goods pay nothing.
        Assert.Equal((own.movementSpeed, own.stackLimit, 0), (captain.mover!.movementSpeed, captain.stackController!.elementLimit, manager.fishAmount));

        host.Step(0.2f);
        Assert.Equal(manager.StackAmount[row], captain.stackController.elementLimit);
        Assert.Equal(row, manager.stackAmountLevel);
        Assert.Equal(manager.MoveSpeed[3], captain.mover.movementSpeed);
        // The speed has to reach both the mover and the navigation agent, which each keep their
        // own copy.
        Assert.Equal(manager.MoveSpeed[3], captain.agent!.speed);
        Assert.Equal((manager.fishes[2], manager.meals[2], manager.barrels[2]), (manager.fishAmount, manager.mealAmount, manager.barrelAmount));
    }

    [Fact]
    public void The_shipped_tables_raise_every_value_with_every_level_but_the_first_capacity_level()
    {
        using var host = Start(0, 0, 0);
        var manager = CaptainUpgradeManager.instance!;
        var board = UpgradeManager.instance!;
        // One entry per level from 0 to the button's maximum.
        Assert.Equal(board.GetButton(UpgradeType.MoveSpeed)!.maxLevel + 1, manager.MoveSpeed.Length);
        Assert.Equal(board.GetButton(UpgradeType.Capacity)!.maxLevel + 1, manager.StackAmount.Length);
        Assert.All(new[] { manager.fishes, manager.meals, manager.barrels }, t => Assert.Equal(board.GetButton(UpgradeType.Income)!.maxLevel + 1, t.Length));
        // Zipping a table with itself shifted by one pairs neighbours: 1, 2, 4 gives (1, 2) and
        // (2, 4). Each pair must rise strictly, so two equal levels fail.
        Assert.True(manager.MoveSpeed.Zip(manager.MoveSpeed.Skip(1)).All(p => p.First < p.Second));
        // Pairs begin at row 1, so rows 0 and 1 are not compared; a stored capacity of 0 is played
        // as 1 anyway.
        Assert.True(manager.StackAmount.Skip(1).Zip(manager.StackAmount.Skip(2)).All(p => p.First < p.Second));
        Assert.True(manager.fishes.Zip(manager.fishes.Skip(1)).All(p => p.First < p.Second));
    }

    [Fact]
    public void Each_upgrade_bought_on_the_board_applies_at_once()
    {
        // Capacity starts at 1, so its purchase leads to row 2, while income and speed go from 0
        // to row 1.
        using var host = Start(0, 0, 1, coins: 100000);
        // Going past the delayed start-up pass first means the values below come from the
        // purchases. No frame is stepped between a press and its check, so the effect must happen
        // within the press itself.
        host.Step(1.2f);
        var manager = CaptainUpgradeManager.instance!;
        var board = UpgradeManager.instance!;
        var captain = PlayerController.instance!;

        board.GetButton(UpgradeType.Income)!.OnButtonPressed();
        Assert.Equal((1, manager.fishes[1], manager.meals[1], manager.barrels[1]), (manager.incomeLevel, manager.fishAmount, manager.mealAmount, manager.barrelAmount));
        board.GetButton(UpgradeType.MoveSpeed)!.OnButtonPressed();
        Assert.Equal(manager.MoveSpeed[1], captain.mover!.movementSpeed);
        board.GetButton(UpgradeType.Capacity)!.OnButtonPressed();
        Assert.Equal(manager.StackAmount[2], captain.stackController!.elementLimit);
    }

    [Fact]
    public void At_the_board_the_card_opens_refreshed_a_tap_buys_and_the_space_key_buys_the_first_it_can()
    {
        using var host = Harbor.Docked(new MemoryKeyValueStore(), coins: 0);
        var player = new Broadside.Game.Tests.Ship.ScriptedPlayer(host);
        var board = UpgradeManager.instance!;
        var income = board.GetButton(UpgradeType.Income)!;
        var speed = board.GetButton(UpgradeType.MoveSpeed)!;
        var area = income.areaController!;
        // Money that arrived without the wallet saying so shows once the captain walks in.
        Harbor.Coins.resourceCount = income.costs[0] + speed.costs[0];
        Assert.False(income.button!.interactable);

        player.TapToPlay();
        player.WalkTo(area.transform.position, 0.4f, 40f);
        // Gives the card time to fade in before its opacity is checked.
        player.Seconds(0.6f);
        Assert.True(area.canvas!.alpha > 0.99f);
        // The board opens on its crew page; the captain's upgrades are one tab away.
        player.Tap(area.GetComponentInChildren<Broadside.Game.Crew.UpgradePanelSwitcher>()!.captainButton!);
        Assert.True(income.button.IsInteractable());
        player.Tap(income.button);
        Assert.Equal((1, speed.costs[0]), (income.upgradeLevel, Harbor.Coins.GetResource()));

        // Income is now too dear: the key passes it (and every advert) for the speed it can pay.
        Broadside.Engine.Input.Keyboard.Press(Broadside.Engine.Input.Key.Enter);
        player.Frames(1);
        Broadside.Engine.Input.Keyboard.Release(Broadside.Engine.Input.Key.Enter);
        player.Frames(1);
        Assert.Equal((1, 1, 0), (income.upgradeLevel, speed.upgradeLevel, Harbor.Coins.GetResource()));

        // Nothing affordable: the key neither turns the page nor starts an advert.
        var tabs = area.GetComponentInChildren<UpgradeTabs>()!;
        // Set up before the key press, so that an advert started by it would show up as pending.
        using var ads = new HeldAds();
        Broadside.Engine.Input.Keyboard.Press(Broadside.Engine.Input.Key.Space);
        player.Frames(1);
        Broadside.Engine.Input.Keyboard.Release(Broadside.Engine.Input.Key.Space);
        player.Frames(1);
        Assert.Equal(0, tabs.selected);
        Assert.Empty(ads.pending);
    }
}

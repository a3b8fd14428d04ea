/*
 * Checks how kitchens are handed to cooks and what a cook does with one, first on a bare manager
 * with hand-made kitchens, then in the full game on a brigantine. KitchenManager lends kitchens
 * out and takes them back, a cook holds one while working, and the kitchen's meal shelf decides
 * when he stops and starts. The two cooking tests share a helper that sails with one cook and
 * returns once he has a kitchen, which is before he has reached the stove.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Crew;

public class KitchenTests
{
    [Fact]
    public void Kitchens_go_out_last_first_skipping_full_ones_and_a_returned_one_is_the_next_out()
    {
        // An empty scene is enough here, as the manager and its kitchens are built by hand and
        // registered through AddKitchen.
        using var host = HeadlessHost.Start([new SceneDefinition("Galley", _ => { })]);
        var galley = new GameObject("Galley").AddComponent<KitchenManager>();
        var kitchens = new ChefKitchenController[3];
        for (int i = 0; i < kitchens.Length; i++)
        {
            var go = new GameObject("Kitchen " + i);
            go.SetActive(false);
            var shelf = go.AddComponent<StackController>();
            // A limit of two means the two meals pushed below fill the middle shelf.
            shelf.elementLimit = 2;
            kitchens[i] = go.AddComponent<ChefKitchenController>();
            kitchens[i].mealStack = shelf;
            galley.AddKitchen(kitchens[i]);
        }
        // The middle one is full: nobody is sent to it.
        kitchens[1].mealStack!.Push(new GameObject("Meal").transform);
        kitchens[1].mealStack!.Push(new GameObject("Meal").transform);

        // Kitchens were added as 0, 1, 2. The first request gives 2, the next passes over the full
        // 1 and gives 0, and the third gives null because only the full one is left.
        Assert.Same(kitchens[2], galley.RequestKitchen());
        Assert.Same(kitchens[0], galley.RequestKitchen());
        Assert.Null(galley.RequestKitchen());
        // The count is still 3 with two kitchens lent out and one full, so it does not fall as
        // kitchens are requested.
        Assert.Equal(3, galley.GetAvailableKitchenCount());
        galley.ReturnKitchen(kitchens[2]);
        Assert.Same(kitchens[2], galley.RequestKitchen());
    }

    [Fact]
    public void A_kitchen_on_a_ship_put_away_takes_no_cook_and_makes_no_room_for_one()
    {
        var store = FittedShip.Store(ShipType.Brigantine);
        using var host = CrewScenes.Start(store);
        host.StepFrames(2);
        var galley = KitchenManager.instance!;
        // Single also asserts that the brigantine has exactly one kitchen.
        var kitchen = galley.allKitchens.Single();
        Assert.True(CrewManager.instance!.IsMemberTypeAvailable(CrewMemberType.Cook));
        // Switching the ship's object off must empty both lists, and switching it on must bring
        // the same kitchen back just once, with no duplicate entry.
        PlayerShipManager.instance!.activeShip!.gameObject.SetActive(false);
        Assert.Empty(galley.allKitchens);
        Assert.Empty(galley.availableKitchens);
        PlayerShipManager.instance.activeShip.gameObject.SetActive(true);
        Assert.Equal([kitchen], galley.allKitchens);
        Assert.Equal([kitchen], galley.availableKitchens);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The cook has been given his kitchen
    /// but may still be walking to it, so tests wait for his agent to be disabled before they treat
    /// him as cooking.
    /// </summary>
    static (HeadlessHost host, ScriptedPlayer player, ChefController cook, ChefKitchenController kitchen) Cooking()
    {
        var store = FittedShip.Store(ShipType.Brigantine);
        store.SetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Cook), 1);
        var host = CrewScenes.Start(store);
        var player = new ScriptedPlayer(host);
        // The game opens on the way into the harbor: in, and out again with the crew aboard.
        player.TapToPlay();
        player.SetSail();
        var cook = (ChefController)CrewManager.instance!.chefs.Single();
        player.Until(() => cook.kitchenController != null, 20f, "the cook taking the kitchen");
        return (host, player, cook, cook.kitchenController!);
    }

    [Fact]
    public void A_cook_fills_the_shelf_one_meal_a_delay_then_idles_and_the_captain_takes_the_meals_as_goods_half_a_second_apart()
    {
        var (host, player, cook, kitchen) = Cooking();
        using var _ = host;
        // The navigation agent is switched off while the cook stands at the stove, which makes it
        // the sign that he has arrived.
        player.Until(() => !cook.agent!.enabled, 30f, "the cook at the stove");
        Assert.Equal(MemberState.Working, cook.currentState);
        player.Until(() => kitchen.fireEffect!.isPlaying, 1f, "the fire lit");
        // Timing starts when the fire is seen lit, not on arrival; the first meal is due ten
        // seconds later, within a tenth.
        float started = Broadside.Engine.Time.time;
        player.Until(() => kitchen.mealStack!.GetElementCount() == 1, 15f, "the first meal");
        Assert.InRange(Broadside.Engine.Time.time - started, 9.9f, 10.1f);
        // At ten seconds a meal the three still missing take about thirty, inside the forty
        // allowed.
        player.Until(() => kitchen.mealStack!.IsFull(), 40f, "a full shelf");
        Assert.Equal(4, kitchen.mealStack!.GetElementCount());
        player.Frames(2);
        Assert.Equal(MemberState.Idle, cook.currentState);
        Assert.True(cook.agent!.enabled);
        Assert.Null(cook.kitchenController);
        // Emission is tested rather than playing, since particles already released can outlive the
        // stop.
        Assert.False(kitchen.fireEffect!.isEmitting);

        var goods = ResourceManager.instance!.GetController(ResourceType.TradeGoods);
        int before = goods.GetResource();
        int meal = CaptainUpgradeManager.instance!.mealAmount;
        // A meal worth nothing would let the final sum hold without any goods being paid.
        Assert.True(meal > 0);
        // The point is given in the kitchen's own space, so it holds however the ship lies. The
        // walk ends once the kitchen reports the captain inside.
        player.WalkTo(kitchen.transform.TransformPoint(new Vector3(0.6f, 0f, -1.1f)), 0.3f, 40f, () => kitchen.playerInside);
        Assert.True(kitchen.playerInside);
        // The first meal goes almost on entry, 4 to 3, and the second about half a second later, 3
        // to 2. The last wait brings the total to some 2.6 seconds, enough for all four and far
        // too short for the returning cook to add another.
        player.Seconds(0.25f);
        Assert.Equal(3, kitchen.mealStack.GetElementCount());
        // The cook is back at it as soon as there is room.
        player.Frames(2);
        Assert.Same(kitchen, cook.kitchenController);
        player.Seconds(0.5f);
        Assert.Equal(2, kitchen.mealStack.GetElementCount());
        player.Seconds(1.8f);
        Assert.Equal(0, kitchen.mealStack.GetElementCount());
        // Four meals are paid at the captain's rate: at 5 goods a meal the store grows by 20.
        Assert.Equal(before + 4 * meal, goods.GetResource());
    }

    [Fact]
    public void A_cook_called_ashore_from_the_stove_walks_again_and_reaches_the_tavern()
    {
        var (host, player, cook, kitchen) = Cooking();
        using var _ = host;
        player.Until(() => !cook.agent!.enabled, 30f, "the cook at the stove");
        // The state is set directly, so the order ashore reaches the cook while he is still at the
        // stove.
        PlayerShipManager.instance!.SetState(PlayerShipManager.ShipMovementState.EnteringHarbor);
        player.Until(() => cook.currentState == MemberState.AtTavern, 60f, "docking");
        // Leaving must undo all that cooking set up: without the agent he could not walk, and a
        // kitchen not returned could not be lent again.
        Assert.True(cook.agent!.enabled);
        Assert.False(kitchen.fireEffect!.isEmitting);
        Assert.Contains(kitchen, KitchenManager.instance!.availableKitchens);
        var tavern = TavernController.instance!.gatherPoint!.position;
        player.Until(() => Vector3.Distance(cook.transform.position, tavern) < 1.5f, 60f, "the cook at the tavern");
    }
}

/*
 * Builds the playing scene from a balance of unusual numbers and checks that those numbers arrive
 * on the components that use them. Odd goes into PlayingScene.Build, the host steps two frames,
 * and the tests then read the managers through their static instances or search the scene. A
 * component that still shows a shipped or hard-coded number has been set from somewhere else,
 * during the build or in the first frames. One test covers the harbor's price boards, the other
 * the ships, captain, crew, voyages and wallet.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Content;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using static Broadside.Game.Economy.ResourceController;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Tests.Content;

/// <summary>
/// A number added to Odd should differ from the shipped one, or a component that ignores the
/// balance would pass unnoticed. Melee, areas and enemy cannons are taken from Balance.Current, so
/// nothing here tells their source apart.
/// </summary>
public class BalanceInSceneTests
{
    /// <summary>Every number unlike the shipped files and unlike any literal in code, so a second setter shows.</summary>
    static readonly Balance Odd = new()
    {
        world = new WorldBalance(travelSpeed: 13.5f, swayAngle: 4.25f, swaySpeed: 0.7f, startingDoubloons: 37, startingTradeGoods: 3,
            tradeDoubloons: 11, tradeGoods: 4),
        ships =
        [
            new(ShipType.Sloop, 75f, 3, 6),
            new(ShipType.Schooner, 150f, 6, 7),
            new(ShipType.Brigantine, 275f, 11, 8),
            new(ShipType.Galleon, 450f, 21, 9),
        ],
        melee = Balance.Current.melee,
        captain = new CaptainBalance(movementSpeed: 7.25f, stackLimit: 5, seaJumpDuration: 1.15f, shipJumpDuration: 0.65f, swimLimit: 2.5f),
        voyages = new VoyagePlaylists(
            [new(VoyageKind.Plunder, 2, 41f, 3f), new(VoyageKind.Plunder, 0, 43f, 5f)],
            Enum.GetValues<ShipType>().ToDictionary(t => t,
                t => (IReadOnlyList<VoyageBalance>)[new(VoyageKind.Plunder, (int)t % Balance.IslandLayouts, 17f + (int)t, 1.5f)])),
        upgrades = new UpgradeBalance(ResourceType.TradeGoods,
            new IncomeUpgradeBalance([13, 29], [2, 5, 8], [3, 6, 9], [4, 7, 11]),
            new SpeedUpgradeBalance([17, 31, 47], [7.75f, 8.5f, 9.25f]),
            new CapacityUpgradeBalance([19, 23, 41], [7, 9]),
            new Dictionary<ShipType, int> { [ShipType.Sloop] = 333, [ShipType.Schooner] = 777, [ShipType.Brigantine] = 1999 }),
        // The area prices have a scene test of their own.
        areas = Balance.Current.areas,
        enemyCannons = Balance.Current.enemyCannons,
        stations = new StationBalance(boostCoeff: 2.75f, fishingRate: 3.25f, cookingRate: 5.75f,
            travelTimeToNest: 1.35f, ropeJumpTravelTime: 0.95f, ropeLandingTime: 0.45f, minSpawn: 1.25f, maxSpawn: 2.75f,
            sinkVector: 0.85f, minSinkRate: 5.5f, maxSinkRate: 8.5f, touchDuration: 7.5f),
        crew = new CrewBalance(
            new Dictionary<CrewMemberType, int> { [CrewMemberType.FirstMate] = 211, [CrewMemberType.Gunner] = 67, [CrewMemberType.Boatswain] = 53, [CrewMemberType.Cook] = 149 },
            new Dictionary<CrewMemberType, IReadOnlyList<int>>
            {
                [CrewMemberType.FirstMate] = [71, 73], [CrewMemberType.Gunner] = [79, 83, 89],
                [CrewMemberType.Boatswain] = [97], [CrewMemberType.Cook] = [101, 103],
            },
            walkSpeed: 2.85f, mealGiveDelay: 0.35f, kitchenCapacity: 3),
        cannons = new CannonBalance(deckBallTravelTime: 1.35f, captainFireRate: 0.65f, captainBallHorizontalPower: 27.5f, captainBallVerticalPower: 2.25f),
        repair = new RepairBalance(cannonTargetRatio: 0.45f, repairTime: 2.25f),
        victory = new VictoryBalance(rwMultiplier: 4),
    };

    [Fact]
    public void The_harbor_boards_take_their_prices_and_tables_from_the_balance()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Playing", s => PlayingScene.Build(s, Odd))]);
        // The values are read after two frames and not straight after the build, so a component
        // that overwrites its number while starting up is caught as well.
        host.StepFrames(2);

        var board = UpgradeManager.instance!;
        Assert.Equal([13, 29], board.GetButton(UpgradeType.Income)!.costs);
        Assert.Equal([17, 31, 47], board.GetButton(UpgradeType.MoveSpeed)!.costs);
        Assert.Equal([19, 23, 41], board.GetButton(UpgradeType.Capacity)!.costs);
        // The one currency in the upgrade table applies to every button on the board.
        Assert.All(board.buttons, b => Assert.Equal(ResourceType.TradeGoods, b.resourceType));
        var captain = CaptainUpgradeManager.instance!;
        // Level 0 walks and carries as the captain's own numbers say; level 1 of capacity carries the same.
        Assert.Equal([7.25f, 7.75f, 8.5f, 9.25f], captain.MoveSpeed);
        // Three costs give four levels here too, but there are only two stack amounts: levels 0
        // and 1 both use the stackLimit of 5, and 7 and 9 fill levels 2 and 3.
        Assert.Equal([5, 5, 7, 9], captain.StackAmount);
        // The three tables are joined in the order fishes, meals, barrels, so values that landed
        // in the wrong table fail as well.
        Assert.Equal([2, 5, 8, 3, 6, 9, 4, 7, 11], captain.fishes.Concat(captain.meals).Concat(captain.barrels));
        // Odd has no price for the Galleon, and its button, last in enum order, shows a cost of 0.
        Assert.Equal([333, 777, 1999, 0], ShipUpgradeController.instance!.upgradeButtons.Select(p => p.cost));
        Assert.Equal(Enum.GetValues<ShipType>(), ShipUpgradeController.instance.upgradeButtons.Select(p => p.shipType));

        // Passing true also finds buttons on inactive panels. They are sorted by member type
        // because the comparison needs a fixed order, which is then that of the enum.
        var hires = SceneObject.FindObjectsOfType<CrewPanelBuyButton>(true).OrderBy(b => b.memberType).Select(b => (b.memberType, b.cost));
        Assert.Equal([(CrewMemberType.FirstMate, 211), (CrewMemberType.Gunner, 67), (CrewMemberType.Boatswain, 53), (CrewMemberType.Cook, 149)], hires);
        // Each price list is joined into one string, so lists of different lengths compare as
        // single values, one per crew type.
        var levels = SceneObject.FindObjectsOfType<CrewPanelUpgradeButton>(true).OrderBy(b => b.memberType).Select(b => string.Join(",", b.costs));
        Assert.Equal(["71,73", "79,83,89", "97", "101,103"], levels);
    }

    [Fact]
    public void The_playing_scene_takes_every_number_from_its_balance_and_nowhere_else()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Playing", s => PlayingScene.Build(s, Odd))]);
        host.StepFrames(2);

        var ship = PlayerShipManager.instance!;
        Assert.Equal((13.5f, 4.25f, 0.7f), (ship.travelSpeed, ship.swayAngle, ship.swaySpeed));
        // The first three values sit on the ship itself, but the magazine capacity is found on a
        // ball source among its children, inactive ones included.
        Assert.Equal(Odd.ships.Select(s => (s.type, s.health, s.crewCapacity, s.magazineCapacity)),
            ship.ships.Select(c => (c.shipType, c.health, c.crewCapacity, c.GetComponentInChildren<StorageBallSource>(true)!.maxBallCount)));

        var captain = PlayerController.instance!;
        Assert.Equal((2.5f, 1.15f, 0.65f), (captain.swimLimit, captain.seaJumpDuration, captain.shipJumpDuration));
        Assert.Equal(7.25f, captain.GetComponent<AgentMover>()!.movementSpeed);
        // The speed is held by both the mover and the navigation agent, and the two must agree.
        Assert.Equal(7.25f, captain.GetComponent<NavMeshAgent>()!.speed);
        Assert.Equal(5, captain.GetComponent<StackController>()!.elementLimit);

        var voyages = VoyageManager.instance!;
        Assert.Equal([(41f, 3f), (43f, 5f)], voyages.regularVoyages.Select(v => (v.travelTime, v.travelRandomization)));
        // The expected travel time is 17 plus the number of the ship type, so playlists handed to
        // the wrong ship would show. Single also fails unless a playlist holds exactly one voyage.
        Assert.All(voyages.mulliganPlaylists, p =>
            Assert.Equal((17f + (int)p.shipType, 1.5f), (p.playlistVoyages.Single().travelTime, p.playlistVoyages.Single().travelRandomization)));
        Assert.Equal(Enum.GetValues<ShipType>(), voyages.mulliganPlaylists.Select(p => p.shipType));

        // Every ship is checked, not just the active one, so the searches below include inactive
        // objects.
        Assert.All(ship.ships, s =>
        {
            Assert.Equal(2.75f, s.GetComponentInChildren<HelmController>(true)!.boostCoeff);
            var fishing = s.GetComponentInChildren<FishingController>(true)!;
            Assert.Equal(3.25f, fishing.fishingRate);
            var cooking = s.GetComponentInChildren<CookingController>(true)!;
            Assert.Equal(5.75f, cooking.cookingRate);
            var guns = s.GetComponentsInChildren<CannonShootingController>(true);
            // Assert.All passes on an empty array, so the count is checked first.
            Assert.Equal(2, guns.Length);
            // The fire rate belongs to the gun, while the two powers are read from the ball prefab
            // it shoots.
            Assert.All(guns, g => Assert.Equal((0.65f, 27.5f, 2.25f), (g.fireRate, g.BulletPrefab!.horizontalPower, g.BulletPrefab.verticalPower)));
            Assert.All(s.GetComponentsInChildren<Broadside.Game.Combat.CannonShipPart>(true),
                c => Assert.Equal(1.35f, c.cannonballPrefab!.travelTime));
        });

        var crew = CrewManager.instance!;
        // The prefabs are checked instead of crew in the scene, as the walking speed is already
        // set on them.
        Assert.All(new[] { crew.firstMatePrefab, crew.gunnerPrefab, crew.boatswainPrefab, crew.chefPrefab },
            m => Assert.Equal(2.85f, m!.GetComponent<NavMeshAgent>()!.speed));
        var kitchens = ship.ships.SelectMany(s => s.GetComponentsInChildren<ChefKitchenController>(true)).ToArray();
        // Three kitchens over four ships means the ships do not all have one, so the count is
        // fixed here and not tied to the ships.
        Assert.Equal(3, kitchens.Length);
        // The kitchen's capacity ends up as the element limit of its stack, not as a field of the
        // kitchen controller.
        Assert.All(kitchens, k => Assert.Equal((0.35f, 3), (k.giveDelay, k.GetComponent<StackController>()!.elementLimit)));
        Assert.Equal(0.45f, Broadside.Game.Combat.PlayerShipHealthManager.instance!.cannonTargetRatio);
        Assert.Equal(2.25f, captain.GetComponent<RepairController>()!.repairTime);
        Assert.Equal(4, Broadside.Game.Services.VictoryCanvasManager.instance!.rwMultiplier);

        var trade = SceneObject.FindObjectOfType<TradeAreaController>(true)!;
        // A trade gives 11 doubloons for 4 trade goods, so swapping the two sides would fail.
        Assert.Equal((11, 4), (trade.fromResource.value, trade.toResource.value));
        var wallet = ResourceManager.instance!;
        // The wallet must still hold exactly the starting amounts, so nothing may be earned or
        // spent in the first two frames.
        Assert.Equal((37, 3), (wallet.GetController(ResourceType.Doubloon).GetResource(), wallet.GetController(ResourceType.TradeGoods).GetResource()));
    }
}

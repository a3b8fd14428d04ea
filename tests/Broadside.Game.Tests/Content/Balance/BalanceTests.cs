/*
 * Checks that Balance loads the shipped numbers and refuses bad ones with a message naming the
 * file, the field and the problem. Good holds a small valid set of JSON texts by file name, and
 * Balance.Load reads them through a delegate, so no file on disk is touched by those tests. Each
 * failure case hands FailsToLoad one text edit, which is applied to a copy of the set before
 * loading and comparing the start of the message. The edits match the fixture character for
 * character, so reformatting Good also means changing the cases.
 */
using Broadside.Game.Content;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Content;

public class BalanceTests
{
    /// <summary>
    /// Runs on the real shipped data, so it breaks when a change to the balance files breaks one of
    /// these rules, even if the loader itself is unchanged.
    /// </summary>
    [Fact]
    public void The_shipped_balance_loads_with_every_ship_and_a_recovery_playlist_per_ship_type()
    {
        var b = Balance.Current;
        // Compares against the enum in order, so a missing, doubled or swapped ship fails, not
        // only a wrong count.
        Assert.Equal(Enum.GetValues<ShipType>(), b.ships.Select(s => s.type));
        // The lookup throws for a ship type without a playlist, and an empty playlist fails the
        // assertion.
        Assert.All(Enum.GetValues<ShipType>(), t => Assert.NotEmpty(b.voyages.mulligan[t]));
        Assert.NotEmpty(b.voyages.regular);
        // Pairs every ship with the next one and asks for strictly more health, so two neighbours
        // with equal health fail too.
        Assert.True(b.ships.Zip(b.ships.Skip(1)).All(p => p.First.health < p.Second.health));
    }

    /// <summary>
    /// Holds the same price for all eight kinds as one run of JSON members, which each ship in
    /// areas.json repeats. It must stay declared above Good: static fields are initialised in
    /// textual order, and Good would otherwise build areas.json from a null and leave a dangling
    /// comma.
    /// </summary>
    static readonly string AreaPrices = string.Join(",", new[] { "cannon", "ballPile", "fishing", "cooking", "hammock", "kitchen", "door", "quarters" }
        .Select(kind => $$"""
            "{{kind}}":{"currency":"TradeGoods","price":10,"step":5}
            """));

    /// <summary>
    /// Every file the loader asks for needs an entry, or the lookup throws KeyNotFoundException
    /// instead of a BalanceException. The numbers keep the relations the loader checks: two income
    /// costs go with three values per product, for levels 0 to 2; two speed costs go with two
    /// speeds, for levels 1 and 2; three capacity costs go with two stack amounts. The regular list
    /// has one plunder and one battle voyage, so the fields of both kinds can be spoiled.
    /// </summary>
    static readonly Dictionary<string, string> Good = new()
    {
        ["world.json"] = """{ "travelSpeed": 9, "swayAngle": 2, "swaySpeed": 1, "startingDoubloons": 20, "startingTradeGoods": 0, "tradeDoubloons": 10, "tradeGoods": 6 }""",
        ["ships.json"] = """{ "ships": [ {"type":"Sloop","health":60,"crewCapacity":2,"magazineCapacity":10}, {"type":"Schooner","health":120,"crewCapacity":5,"magazineCapacity":10}, {"type":"Brigantine","health":220,"crewCapacity":10,"magazineCapacity":10}, {"type":"Galleon","health":400,"crewCapacity":20,"magazineCapacity":10} ] }""",
        ["captain.json"] = """{ "movementSpeed": 6, "stackLimit": 4, "seaJumpDuration": 0.9, "shipJumpDuration": 0.8, "swimLimit": 3 }""",
        ["upgrades.json"] = """{ "captain": { "currency": "Doubloon", "income": { "costs": [10, 20], "fishes": [1, 2, 3], "meals": [2, 3, 4], "barrels": [3, 4, 5] }, "moveSpeed": { "costs": [10, 20], "speeds": [6.5, 7] }, "capacity": { "costs": [10, 20, 30], "stackAmounts": [5, 6] } }, "shipPrices": { "Sloop": 500, "Schooner": 1400, "Brigantine": 3800 } }""",
        ["voyages.json"] = """{ "regular": [ {"kind":"plunder","island":0,"travelTime":20,"travelRandomization":2,"crosses":2,"bandits":3}, {"kind":"battle","health":30,"treasure":200,"side":"Left","shipType":"Sloop","travelTime":22,"travelRandomization":2} ], "mulligan": { "Sloop": [ {"kind":"plunder","island":0,"travelTime":15,"travelRandomization":1,"crosses":2,"bandits":2} ], "Schooner": [ {"kind":"plunder","island":1,"travelTime":15,"travelRandomization":1,"crosses":2,"bandits":2} ], "Brigantine": [ {"kind":"plunder","island":2,"travelTime":15,"travelRandomization":1,"crosses":2,"bandits":2} ], "Galleon": [ {"kind":"plunder","island":0,"travelTime":15,"travelRandomization":1,"crosses":2,"bandits":2} ] } }""",
        ["areas.json"] = $$"""{ "fillCooldown": 0.4, "ships": [ {{string.Join(", ", Enum.GetNames<ShipType>().Select(t => $$"""{"type":"{{t}}",{{AreaPrices}}}"""))}} ] }""",
        ["crew.json"] = """{ "hire": { "FirstMate": 180, "Gunner": 60, "Boatswain": 45, "Cook": 120 }, "upgrades": { "FirstMate": [10, 20], "Gunner": [10, 20], "Boatswain": [10, 20], "Cook": [10, 20] }, "walkSpeed": 3, "mealGiveDelay": 0.5, "kitchenCapacity": 4 }""",
        ["enemies.json"] = """{ "cannons": { "Sloop": {"damage":2,"minCooldown":3,"maxCooldown":5}, "Schooner": {"damage":3,"minCooldown":3,"maxCooldown":5}, "Brigantine": {"damage":4,"minCooldown":3,"maxCooldown":5}, "Galleon": {"damage":5,"minCooldown":3,"maxCooldown":5} } }""",
        ["cannons.json"] = """{ "deckBallTravelTime": 1.1, "captainFireRate": 0.5, "captainBallHorizontalPower": 34, "captainBallVerticalPower": 3 }""",
        ["melee.json"] = """{ "captainHealth": 100, "captainSword": { "sensorCooldown": 0.6, "range": 1.8, "angleLimit": 120, "damage": 34 }, "banditHealth": 100, "banditSword": { "sensorCooldown": 1.4, "range": 1.5, "angleLimit": 90, "damage": 12 }, "playerFollowDistance": 9, "playerStopDistance": 1.3, "knockbackCoeff": 6, "banditSpeed": 3.6, "banditCoinValue": 2, "regularClaimCount": 100, "rewardedMultiplier": 3, "claimPanelHeight": 2.6 }""",
        ["stations.json"] = """{ "boostCoeff": 2, "fishingRate": 4, "cookingRate": 6, "travelTimeToNest": 0.9, "ropeJumpTravelTime": 0.8, "ropeLandingTime": 0.35, "minSpawn": 1.5, "maxSpawn": 3, "sinkVector": 0.6, "minSinkRate": 6, "maxSinkRate": 9, "touchDuration": 6 }""",
        ["repair.json"] = """{ "cannonTargetRatio": 0.3, "repairTime": 1.5 }""",
        ["victory.json"] = """{ "rwMultiplier": 3 }""",
    };

    /// <summary>
    /// Covers values that are absent, of the wrong type, out of range, or wrong only beside another
    /// field, such as a travelRandomization of 30 against a travelTime of 20. List positions in the
    /// messages count from zero, so regular[1] is the battle voyage. That voyage also shows that
    /// the known fields depend on the kind: island is accepted for plunder and refused for battle.
    /// An edit with an empty replacement removes the field, and for world.json it removes the
    /// closing brace.
    /// </summary>
    [Theory]
    [InlineData("world.json", "\"travelSpeed\": 9", "\"travelSpeed\": -1", "world.json: travelSpeed must be between 0.5 and 50 (was -1).")]
    [InlineData("world.json", "\"swaySpeed\": 1", "\"swaySpeed\": \"fast\"", "world.json: swaySpeed must be a number (was \"fast\").")]
    [InlineData("world.json", "\"startingDoubloons\": 20", "\"startingDoubloons\": -1", "world.json: startingDoubloons must be between 0 and 1000000 (was -1).")]
    [InlineData("world.json", "\"startingTradeGoods\": 0", "\"startingTradeGoods\": 2.5", "world.json: startingTradeGoods must be a whole number (was 2.5).")]
    [InlineData("captain.json", "\"stackLimit\": 4, ", "", "captain.json: stackLimit is missing.")]
    [InlineData("captain.json", "\"stackLimit\": 4", "\"stackLimit\": 4.5", "captain.json: stackLimit must be a whole number (was 4.5).")]
    [InlineData("ships.json", "\"type\":\"Schooner\"", "\"type\":\"Galleon\"", "ships.json: ships[1].type must be Schooner: the ships are listed in the order they are bought.")]
    [InlineData("ships.json", "\"type\":\"Sloop\"", "\"type\":\"Dinghy\"", "ships.json: ships[0].type must be one of Sloop, Schooner, Brigantine, Galleon (was \"Dinghy\").")]
    [InlineData("voyages.json", "\"island\":0,\"travelTime\":20", "\"island\":7,\"travelTime\":20", "voyages.json: regular[0].island must be between 0 and 2 (was 7).")]
    [InlineData("voyages.json", "\"travelRandomization\":2", "\"travelRandomization\":30", "voyages.json: regular[0].travelRandomization must not exceed travelTime (20).")]
    [InlineData("voyages.json", "\"Galleon\": [ {\"kind\":\"plunder\",\"island\":0,\"travelTime\":15,\"travelRandomization\":1,\"crosses\":2,\"bandits\":2} ]", "\"Galleon\": []", "voyages.json: mulligan.Galleon must hold at least one voyage.")]
    [InlineData("voyages.json", "\"crosses\":2,\"bandits\":3", "\"crosses\":2,\"bandits\":6", "voyages.json: regular[0].bandits must be between 2 and 5 (was 6).")]
    [InlineData("voyages.json", "\"crosses\":2,\"bandits\":3", "\"bandits\":3", "voyages.json: regular[0].crosses is missing.")]
    [InlineData("melee.json", "\"playerStopDistance\": 1.3", "\"playerStopDistance\": 12", "melee.json: playerStopDistance must be below playerFollowDistance (9).")]
    [InlineData("melee.json", "\"angleLimit\": 90", "\"angleLimit\": 5", "melee.json: banditSword.angleLimit must be between 10 and 360 (was 5).")]
    [InlineData("voyages.json", "\"side\":\"Left\"", "\"side\":\"Port\"", "voyages.json: regular[1].side must be one of Left, Right (was \"Port\").")]
    [InlineData("voyages.json", "\"health\":30,", "", "voyages.json: regular[1].health is missing.")]
    [InlineData("voyages.json", "\"health\":30,", "\"island\":1,\"health\":30,", "voyages.json: regular[1].island is not a known field")]
    [InlineData("enemies.json", "\"maxCooldown\":5} } }", "\"maxCooldown\":2} } }", "enemies.json: cannons.Galleon.maxCooldown must not be below minCooldown (3).")]
    [InlineData("world.json", "}", "", "world.json: is not valid JSON")]
    [InlineData("cannons.json", "\"captainFireRate\": 0.5", "\"captainFireRate\": 0", "cannons.json: captainFireRate must be between 0.05 and 10 (was 0).")]
    [InlineData("areas.json", "\"fillCooldown\": 0.4", "\"fillCooldown\": 9", "areas.json: fillCooldown must be between 0 and 5 (was 9).")]
    [InlineData("areas.json", "{\"type\":\"Sloop\",\"cannon\":{\"currency\":\"TradeGoods\",\"price\":10", "{\"type\":\"Sloop\",\"cannon\":{\"currency\":\"TradeGoods\",\"price\":0", "areas.json: ships[0].cannon.price must be between 1 and 1000000 (was 0).")]
    [InlineData("areas.json", "{\"type\":\"Sloop\",\"cannon\":{\"currency\":\"TradeGoods\"", "{\"type\":\"Sloop\",\"cannon\":{\"currency\":\"Pearls\"", "areas.json: ships[0].cannon.currency must be one of Doubloon, TradeGoods (was \"Pearls\").")]
    [InlineData("areas.json", "{\"type\":\"Schooner\",", "{\"type\":\"Galleon\",", "areas.json: ships[1].type must be Schooner: the ships are listed in the order they are bought.")]
    [InlineData("crew.json", "\"Cook\": 120", "\"Cook\": 0", "crew.json: hire.Cook must be between 1 and 100000000 (was 0).")]
    [InlineData("crew.json", "\"Gunner\": [10, 20]", "\"Gunner\": []", "crew.json: upgrades.Gunner must hold 1 to 20 prices (found 0).")]
    [InlineData("crew.json", "\"Boatswain\": 45, ", "", "crew.json: hire.Boatswain is missing.")]
    [InlineData("crew.json", "\"kitchenCapacity\": 4", "\"kitchenCapacity\": 0", "crew.json: kitchenCapacity must be between 1 and 20 (was 0).")]
    [InlineData("repair.json", "\"cannonTargetRatio\": 0.3", "\"cannonTargetRatio\": 1.5", "repair.json: cannonTargetRatio must be between 0 and 1 (was 1.5).")]
    [InlineData("repair.json", "\"repairTime\": 1.5", "\"repairTime\": 0", "repair.json: repairTime must be between 0.1 and 30 (was 0).")]
    [InlineData("victory.json", "\"rwMultiplier\": 3", "\"rwMultiplier\": 2.5", "victory.json: rwMultiplier must be a whole number (was 2.5).")]
    public void A_bad_value_stops_loading_with_the_file_the_field_and_the_problem(string file, string find, string replace, string message)
        => FailsToLoad(file, find, replace, message);

    /// <summary>
    /// The first two rows differ in whether the real field is still there. With travelSpeed
    /// present, the extra tarvelSpeed is reported as unknown; with travelSpeed gone, the missing
    /// field is reported and the unknown one is offered as a likely misspelling. Unknown names are
    /// also refused inside list items and in tables keyed by ship type, as Frigate shows.
    /// </summary>
    [Theory]
    [InlineData("world.json", "\"travelSpeed\": 9", "\"travelSpeed\": 9, \"tarvelSpeed\": 12", "world.json: tarvelSpeed is not a known field (the fields here are travelSpeed, swayAngle,")]
    [InlineData("world.json", "\"travelSpeed\": 9", "\"tarvelSpeed\": 9", "world.json: travelSpeed is missing (is tarvelSpeed a misspelling of it?).")]
    [InlineData("world.json", "\"swayAngle\": 2", "\"swayAngle\": 2, \"swayAngle\": 3", "world.json: swayAngle is given twice.")]
    [InlineData("ships.json", "\"magazineCapacity\":10}", "\"magazineCapacity\":10,\"colour\":\"red\"}", "ships.json: ships[0].colour is not a known field")]
    [InlineData("voyages.json", "\"mulligan\": {", "\"mulligan\": { \"Frigate\": [],", "voyages.json: mulligan.Frigate is not a known field")]
    [InlineData("captain.json", "{", "{ \"notes\": \"slower in the rain\",", "captain.json: notes is not a known field")]
    public void A_field_the_game_does_not_read_stops_loading_like_a_missing_one(string file, string find, string replace, string message)
        => FailsToLoad(file, find, replace, message);

    /// <summary>
    /// The length of each table follows from its number of costs. Two income costs need three
    /// values, since level 0 has one as well, while two speed costs need two speeds, as level 0 is
    /// not in that table. Values may not fall from one level to the next, so meals of 2, 4, 3 fail
    /// at index 2, where 3 comes after 4.
    /// </summary>
    [Theory]
    [InlineData("\"fishes\": [1, 2, 3]", "\"fishes\": [1, 2]", "upgrades.json: captain.income.fishes must hold one value per level from 0, 3 (found 2).")]
    [InlineData("\"costs\": [10, 20], \"fishes\"", "\"costs\": [0, 20], \"fishes\"", "upgrades.json: captain.income.costs[0] must be between 1 and 100000000 (was 0).")]
    [InlineData("\"meals\": [2, 3, 4]", "\"meals\": [2, 4, 3]", "upgrades.json: captain.income.meals[2] must not be below the level before it.")]
    [InlineData("\"speeds\": [6.5, 7]", "\"speeds\": [6.5, \"fast\"]", "upgrades.json: captain.moveSpeed.speeds[1] must be a number (was \"fast\").")]
    [InlineData("\"speeds\": [6.5, 7]", "\"speeds\": [6.5]", "upgrades.json: captain.moveSpeed.speeds must hold one speed per level from 1, 2 (found 1).")]
    [InlineData("\"costs\": [10, 20, 30], \"stackAmounts\": [5, 6]", "\"costs\": [10], \"stackAmounts\": []", "upgrades.json: captain.capacity.costs must hold at least 2 prices")]
    [InlineData("\"stackAmounts\": [5, 6]", "\"stackAmounts\": [5, 60]", "upgrades.json: captain.capacity.stackAmounts[1] must be between 1 and 50 (was 60).")]
    [InlineData(", \"Brigantine\": 3800", "", "upgrades.json: shipPrices.Brigantine is missing.")]
    [InlineData("\"currency\": \"Doubloon\"", "\"currency\": \"Pearls\"", "upgrades.json: captain.currency must be one of Doubloon, TradeGoods (was \"Pearls\").")]
    public void A_bad_upgrade_table_or_ship_price_stops_loading_with_its_place(string find, string replace, string message)
        => FailsToLoad("upgrades.json", find, replace, message);

    /// <summary>The good fixture with one edit in one file stops loading with a message that starts as given.</summary>
    static void FailsToLoad(string file, string find, string replace, string message)
    {
        // Works on a copy because Good is shared by all the tests in the class, and an edit made
        // in place would leak into the next case.
        var files = new Dictionary<string, string>(Good);
        // Replace returns the text unchanged when nothing matches. Without this check a stale
        // search text would show up as a load that failed to throw, which points at the loader
        // instead of at the test case.
        Assert.Contains(find, files[file]);
        // Replaces every match, not just the first. The travelRandomization edit, for example,
        // hits both regular voyages, and the expected message names regular[0] because the loader
        // reports that one first.
        files[file] = files[file].Replace(find, replace);
        // Only the edited file is bad, so the exception can be traced to the edit. Throws demands
        // exactly BalanceException, so a raw parsing or lookup error escaping the loader fails the
        // test.
        var e = Assert.Throws<BalanceException>(() => Balance.Load(f => files[f]));
        // Only the start is compared, which lets a case leave out the tail of a message, such as
        // the parser's detail after "is not valid JSON" or the full list of known fields.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Backs up the failure cases: the unedited set has to load, or an error there could come from
    /// the fixture and not from the edit.
    /// </summary>
    [Fact]
    public void The_good_fixture_loads()
    {
        var b = Balance.Load(f => Good[f]);
        // The 4 is the stackLimit in the fixture's captain.json, so this also shows that the value
        // was read from the given text.
        Assert.Equal(4, b.captain.stackLimit);
    }
}

using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Broadside.Game.Ship;

namespace Broadside.Game.Content;

/// <summary>A balance file with a wrong or missing value; the message names the file, the field and the problem.</summary>
public sealed class BalanceException(string message) : Exception(message);

/// <summary>
/// The starting amounts may be 0, but both amounts of a trade are at least 1, as Load checks.
/// </summary>
public sealed record WorldBalance(float travelSpeed, float swayAngle, float swaySpeed, int startingDoubloons, int startingTradeGoods,
    int tradeDoubloons, int tradeGoods);

/// <summary>
/// crewCapacity may be 0, while magazineCapacity and health are at least 1.
/// </summary>
public sealed record ShipBalance(ShipType type, float health, int crewCapacity, int magazineCapacity);

/// <summary>
/// Captain.Build copies these onto the captain's components; movementSpeed goes to both his agent
/// and his mover, so the two start out equal.
/// </summary>
public sealed record CaptainBalance(float movementSpeed, int stackLimit, float seaJumpDuration, float shipJumpDuration, float swimLimit);

/// <summary>The income upgrade: its prices and what a fish, a meal and a barrel pay at each level from 0.</summary>
public sealed record IncomeUpgradeBalance(IReadOnlyList<int> costs, IReadOnlyList<int> fishes, IReadOnlyList<int> meals, IReadOnlyList<int> barrels);

/// <summary>The speed upgrade: its prices and the speed at each level from 1 (level 0 is the captain's own speed).</summary>
public sealed record SpeedUpgradeBalance(IReadOnlyList<int> costs, IReadOnlyList<float> speeds);

/// <summary>The capacity upgrade: its prices and the stack at each level from 2 (levels 0 and 1 carry the captain's own limit).</summary>
public sealed record CapacityUpgradeBalance(IReadOnlyList<int> costs, IReadOnlyList<int> stackAmounts);

/// <summary>The harbor boards: the captain's upgrades and the price of moving on from each ship but the last.</summary>
public sealed record UpgradeBalance(Broadside.Game.Economy.ResourceController.ResourceType currency, IncomeUpgradeBalance income,
    SpeedUpgradeBalance moveSpeed, CapacityUpgradeBalance capacity, IReadOnlyDictionary<ShipType, int> shipPrices);

/// <summary>What the areas of one kind on a ship cost: the first <see cref="price"/>, each next one <see cref="step"/> more.</summary>
public sealed record AreaPrice(Broadside.Game.Economy.ResourceController.ResourceType currency, int price, int step)
{
    /// <summary>
    /// The index counts from 0: with price 50 and step 25, index 0 costs 50 and index 2 costs 50 +
    /// 2 * 25 = 100.
    /// </summary>
    public int For(int index) => price + index * step;
}

/// <summary>Prices of one ship's upgrade areas, by what they sell.</summary>
public sealed record ShipAreaBalance(ShipType type, AreaPrice cannon, AreaPrice ballPile, AreaPrice fishing, AreaPrice cooking,
    AreaPrice hammock, AreaPrice kitchen, AreaPrice door, AreaPrice quarters);

/// <summary>
/// ReadAreas makes sure that entry i of ships is ship type i, so the type's number works as an
/// index here too.
/// </summary>
public sealed record AreaBalance(float fillCooldown, IReadOnlyList<ShipAreaBalance> ships);

public enum VoyageKind { Plunder, Battle }

/// <summary>
/// The deck stations the captain works: the helm's speed-up, what fishing and cooking pay and how
/// often, and the lookout: the rope's timings, how often goods float past, how long they float
/// and what one is worth, and how long the captain sits idle before the tap is hinted again.
/// </summary>
public sealed record StationBalance(float boostCoeff, float fishingRate, float cookingRate,
    float travelTimeToNest, float ropeJumpTravelTime, float ropeLandingTime, float minSpawn, float maxSpawn,
    float sinkVector, float minSinkRate, float maxSinkRate, float touchDuration);

/// <summary>The crew: a price per kind to hire, the level prices per kind, the hands' pace and the kitchens' shelves.</summary>
public sealed record CrewBalance(IReadOnlyDictionary<Broadside.Game.Crew.CrewManager.CrewMemberType, int> hire,
    IReadOnlyDictionary<Broadside.Game.Crew.CrewManager.CrewMemberType, IReadOnlyList<int>> upgrades, float walkSpeed, float mealGiveDelay, int kitchenCapacity);

/// <summary>
/// The player ship's hit zones: how often an enemy shot aims at a cannon rather than the hull or
/// deck, and how long the captain stands in a zone to mend it.
/// </summary>
public sealed record RepairBalance(float cannonTargetRatio, float repairTime);

/// <summary>The victory panel: what the advert multiplies the treasure by.</summary>
public sealed record VictoryBalance(int rwMultiplier);

/// <summary>
/// The guns: how long a deck cannon's ball flies, how often the captain's cannon fires while its
/// magazine lasts, and the launch speeds (units a second, along and up the barrel) of its balls.
/// </summary>
public sealed record CannonBalance(float deckBallTravelTime, float captainFireRate, float captainBallHorizontalPower, float captainBallVerticalPower);

/// <summary>A voyage of a playlist; a battle carries its enemy in <see cref="battle"/>, an island voyage leaves it out.</summary>
public sealed record VoyageBalance(VoyageKind kind, int island, float travelTime, float travelRandomization, BattleBalance? battle = null)
{
    /// <summary>On a plunder: how many of the island's treasure crosses and bandit posts are in play.</summary>
    public int crosses { get; init; }
    public int bandits { get; init; }
}

/// <summary>One unit's sword: how often it swings, how far and how wide it senses, what a hit takes.</summary>
public sealed record SwordBalance(float sensorCooldown, float range, float angleLimit, float damage);

/// <summary>
/// The island fights and the treasure: the captain's and the bandits' health and swords, how
/// near the captain wakes a bandit and how hard a hit throws it back, and what a chest pays.
/// </summary>
public sealed record MeleeBalance(float captainHealth, SwordBalance captainSword, float banditHealth, SwordBalance banditSword,
    float playerFollowDistance, float playerStopDistance, float knockbackCoeff, float banditSpeed, int banditCoinValue,
    int regularClaimCount, int rewardedMultiplier, float claimPanelHeight);

/// <summary>A battle's enemy: its health, the doubloons it pays, the side it comes alongside and its ship type.</summary>
public sealed record BattleBalance(float health, int treasure, Broadside.Game.Combat.Side side, ShipType shipType);

/// <summary>The cannons of one enemy ship type: what a hit on the player ship costs and the range of the firing cycle.</summary>
public sealed record EnemyCannonBalance(float damage, float minCooldown, float maxCooldown);

/// <summary>
/// After loading, none of these lists is empty and mulligan has a key for every ShipType, so a
/// lookup by ship needs no fallback.
/// </summary>
public sealed record VoyagePlaylists(IReadOnlyList<VoyageBalance> regular, IReadOnlyDictionary<ShipType, IReadOnlyList<VoyageBalance>> mulligan);

/// <summary>
/// Every designer-set number of the game, read from the JSON files built into the game and
/// checked as they are read, so a bad value stops start-up with a message saying where it is.
/// </summary>
public sealed class Balance
{
    /// <summary>
    /// A voyage's island is an index from 0 to one less than this, so 3 layouts allow 0, 1 and 2.
    /// </summary>
    public const int IslandLayouts = 3;

    public required WorldBalance world { get; init; }
    public required IReadOnlyList<ShipBalance> ships { get; init; }
    public required CaptainBalance captain { get; init; }
    public required VoyagePlaylists voyages { get; init; }
    public required UpgradeBalance upgrades { get; init; }
    public required StationBalance stations { get; init; }
    public required CannonBalance cannons { get; init; }

    /// <summary>The numbers of one ship; the list holds every type, in order.</summary>
    public ShipBalance Ship(ShipType type) => ships[(int)type];

    public required AreaBalance areas { get; init; }
    public required CrewBalance crew { get; init; }
    public required RepairBalance repair { get; init; }
    public required VictoryBalance victory { get; init; }

    public required MeleeBalance melee { get; init; }

    /// <summary>Most treasure crosses and bandit posts an island layout holds.</summary>
    public const int MaxCrosses = 4, MaxBandits = 5;
    /// <summary>The enemy ships' cannons, one entry per ship type, in order.</summary>
    public required IReadOnlyList<EnemyCannonBalance> enemyCannons { get; init; }

    public EnemyCannonBalance EnemyCannons(ShipType type) => enemyCannons[(int)type];

    /// <summary>
    /// Assigned only after Load has returned, so a load that throws leaves it null and the next use
    /// of Current tries again.
    /// </summary>
    static Balance? loaded;

    /// <summary>The game's own balance, loaded once.</summary>
    public static Balance Current => loaded ??= Load(ReadEmbedded);

    /// <summary>Loads from <paramref name="readFile"/>, which returns a file's text by name (world.json ...).</summary>
    public static Balance Load(Func<string, string> readFile) => new()
    {
        world = Parse(readFile, "world.json", r => new WorldBalance(
            r.Number("travelSpeed", 0.5f, 50f), r.Number("swayAngle", 0f, 15f), r.Number("swaySpeed", 0f, 10f),
            r.Int("startingDoubloons", 0, 1000000), r.Int("startingTradeGoods", 0, 1000000),
            r.Int("tradeDoubloons", 1, 1000000), r.Int("tradeGoods", 1, 1000000))),
        ships = Parse(readFile, "ships.json", ReadShips),
        captain = Parse(readFile, "captain.json", r => new CaptainBalance(
            r.Number("movementSpeed", 0.5f, 30f), r.Int("stackLimit", 1, 50), r.Number("seaJumpDuration", 0.1f, 5f),
            r.Number("shipJumpDuration", 0.1f, 5f), r.Number("swimLimit", 0.1f, 20f))),
        voyages = Parse(readFile, "voyages.json", ReadVoyages),
        upgrades = Parse(readFile, "upgrades.json", ReadUpgrades),
        areas = Parse(readFile, "areas.json", ReadAreas),
        stations = Parse(readFile, "stations.json", ReadStations),
        crew = Parse(readFile, "crew.json", ReadCrew),
        cannons = Parse(readFile, "cannons.json", r => new CannonBalance(
            r.Number("deckBallTravelTime", 0.2f, 5f), r.Number("captainFireRate", 0.05f, 10f),
            r.Number("captainBallHorizontalPower", 1f, 200f), r.Number("captainBallVerticalPower", -50f, 100f))),
        repair = Parse(readFile, "repair.json", r => new RepairBalance(r.Number("cannonTargetRatio", 0f, 1f), r.Number("repairTime", 0.1f, 30f))),
        victory = Parse(readFile, "victory.json", r => new VictoryBalance(r.Int("rwMultiplier", 1, 100))),
        melee = Parse(readFile, "melee.json", ReadMelee),
        enemyCannons = Parse(readFile, "enemies.json", ReadEnemyCannons),
    };

    static CrewBalance ReadCrew(Reader r)
    {
        var kinds = Enum.GetValues<Broadside.Game.Crew.CrewManager.CrewMemberType>();
        var hire = new Dictionary<Broadside.Game.Crew.CrewManager.CrewMemberType, int>();
        var h = r.Object("hire");
        foreach (var kind in kinds) hire[kind] = h.Int(kind.ToString(), 1, 100000000);
        var upgrades = new Dictionary<Broadside.Game.Crew.CrewManager.CrewMemberType, IReadOnlyList<int>>();
        var u = r.Object("upgrades");
        foreach (var kind in kinds)
        {
            var costs = u.Ints(kind.ToString(), 1, 100000000);
            if (costs.Count == 0 || costs.Count > MaxUpgradeLevels) u.Fail(kind.ToString(), $"must hold 1 to {MaxUpgradeLevels} prices (found {costs.Count})");
            upgrades[kind] = costs;
        }
        return new CrewBalance(hire, upgrades, r.Number("walkSpeed", 0.5f, 20f), r.Number("mealGiveDelay", 0.05f, 10f), r.Int("kitchenCapacity", 1, 20));
    }

    static MeleeBalance ReadMelee(Reader r)
    {
        static SwordBalance Sword(Reader s) => new(s.Number("sensorCooldown", 0.5f, 10f), s.Number("range", 0.2f, 10f),
            s.Number("angleLimit", 10f, 360f), s.Number("damage", 0.1f, 10000f));
        var b = new MeleeBalance(r.Number("captainHealth", 1f, 100000f), Sword(r.Object("captainSword")),
            r.Number("banditHealth", 1f, 100000f), Sword(r.Object("banditSword")),
            r.Number("playerFollowDistance", 1f, 100f), r.Number("playerStopDistance", 0.2f, 20f),
            r.Number("knockbackCoeff", 0f, 50f), r.Number("banditSpeed", 0.5f, 30f), r.Int("banditCoinValue", 1, 10000),
            r.Int("regularClaimCount", 0, 1000000), r.Int("rewardedMultiplier", 1, 100), r.Number("claimPanelHeight", 0f, 20f));
        if (b.playerStopDistance >= b.playerFollowDistance)
            r.Fail("playerStopDistance", $"must be below playerFollowDistance ({b.playerFollowDistance.ToString(CultureInfo.InvariantCulture)})");
        return b;
    }

    /// <summary>
    /// The resource name is "balance/" plus the file name, letter case included, so the files must
    /// be embedded under exactly those names.
    /// </summary>
    static string ReadEmbedded(string file)
    {
        // An unknown resource name gives null rather than an exception, so the missing file is
        // turned into a BalanceException here.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("balance/" + file)
            ?? throw new BalanceException($"{file}: the file is missing from the game.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The order matters: the text is fetched, then parsed, then read, and only then checked for
    /// unread fields, because that check needs to know what the read function asked for.
    /// </summary>
    static T Parse<T>(Func<string, string> readFile, string file, Func<Reader, T> read)
    {
        string text;
        // A BalanceException already names its file and passes unchanged. Anything else that
        // readFile throws is wrapped, so that the message says which file failed.
        try { text = readFile(file); }
        catch (BalanceException) { throw; }
        catch (Exception e) { throw new BalanceException($"{file}: cannot be read ({e.Message})."); }
        JsonDocument doc;
        // Comments and trailing commas, which strict JSON rejects, are allowed in the balance
        // files.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new BalanceException($"{file}: is not valid JSON ({e.Message})."); }
        // JsonElements are views into the document and fail once it is disposed, so reading and
        // the final check both happen inside this block. The records hold plain values and outlive
        // it.
        using (doc)
        {
            var readers = new List<Reader>();
            var result = read(new Reader(file, "", doc.RootElement, readers));
            // A field nobody asked for is a misspelling or a leftover: either way its value would be ignored.
            foreach (var r in readers) r.CheckEveryFieldRead();
            return result;
        }
    }

    static IReadOnlyList<ShipBalance> ReadShips(Reader r)
    {
        var list = r.Array("ships", s => new ShipBalance(s.Enum<ShipType>("type"), s.Number("health", 1f, 100000f), s.Int("crewCapacity", 0, 100),
            s.Int("magazineCapacity", 1, 100)));
        var types = Enum.GetValues<ShipType>();
        // The count comes first, then the position of each entry. Together they rule out a
        // missing, repeated or misplaced ship: the first type listed again at index 1 fails as
        // ships[1].type. Ship() depends on this when it uses the type as an index.
        if (list.Count != types.Length) r.Fail("ships", $"must list the {types.Length} ships, one of each type (found {list.Count})");
        for (int i = 0; i < list.Count; i++)
            if (list[i].type != (ShipType)i) r.Fail($"ships[{i}].type", $"must be {(ShipType)i}: the ships are listed in the order they are bought");
        return list;
    }

    static AreaBalance ReadAreas(Reader r)
    {
        // The kind must be present as an object, since Object fails on a missing field. A step of
        // 0 is allowed and gives all areas of the kind the same price.
        static AreaPrice Price(Reader s, string kind)
        {
            var p = s.Object(kind);
            return new AreaPrice(p.Enum<Broadside.Game.Economy.ResourceController.ResourceType>("currency"),
                p.Int("price", 1, 1000000), p.Int("step", 0, 1000000));
        }
        float cooldown = r.Number("fillCooldown", 0f, 5f);
        var list = r.Array("ships", s => new ShipAreaBalance(s.Enum<ShipType>("type"), Price(s, "cannon"), Price(s, "ballPile"),
            Price(s, "fishing"), Price(s, "cooking"), Price(s, "hammock"), Price(s, "kitchen"), Price(s, "door"), Price(s, "quarters")));
        var types = Enum.GetValues<ShipType>();
        // The same rule as in ReadShips, so a ship's area prices can be found by its type's
        // number.
        if (list.Count != types.Length) r.Fail("ships", $"must list the {types.Length} ships, one of each type (found {list.Count})");
        for (int i = 0; i < list.Count; i++)
            if (list[i].type != (ShipType)i) r.Fail($"ships[{i}].type", $"must be {(ShipType)i}: the ships are listed in the order they are bought");
        return new AreaBalance(cooldown, list);
    }

    static StationBalance ReadStations(Reader r)
    {
        var b = new StationBalance(
            r.Number("boostCoeff", 1f, 10f), r.Number("fishingRate", 0.5f, 120f),
            r.Number("cookingRate", 0.5f, 120f),
            r.Number("travelTimeToNest", 0.1f, 10f), r.Number("ropeJumpTravelTime", 0.1f, 10f), r.Number("ropeLandingTime", 0.05f, 5f),
            r.Number("minSpawn", 0.2f, 60f), r.Number("maxSpawn", 0.2f, 60f), r.Number("sinkVector", 0.1f, 10f),
            r.Number("minSinkRate", 0.5f, 120f), r.Number("maxSinkRate", 0.5f, 120f),
            r.Number("touchDuration", 0.5f, 120f));
        // Both ends have passed their own limits by now, and equal ends are allowed. The number is
        // written with the invariant culture, so it reads 0.5 as in the file, even on a machine
        // that writes 0,5.
        if (b.maxSpawn < b.minSpawn) r.Fail("maxSpawn", $"must not be below minSpawn ({b.minSpawn.ToString(CultureInfo.InvariantCulture)})");
        if (b.maxSinkRate < b.minSinkRate) r.Fail("maxSinkRate", $"must not be below minSinkRate ({b.minSinkRate.ToString(CultureInfo.InvariantCulture)})");
        return b;
    }

    /// <summary>
    /// The mulligan lists are fields named after the ship types, spelt exactly as in the enum
    /// because JSON names are matched by case. A new ShipType therefore makes voyages.json fail
    /// until it has a list there.
    /// </summary>
    static VoyagePlaylists ReadVoyages(Reader r)
    {
        var regular = r.Array("regular", ReadVoyage);
        if (regular.Count == 0) r.Fail("regular", "must hold at least one voyage");
        var mulligan = new Dictionary<ShipType, IReadOnlyList<VoyageBalance>>();
        var m = r.Object("mulligan");
        foreach (var type in Enum.GetValues<ShipType>())
        {
            var list = m.Array(type.ToString(), ReadVoyage);
            // Failing through m instead of r puts "mulligan." before the ship's name in the
            // message.
            if (list.Count == 0) m.Fail(type.ToString(), "must hold at least one voyage");
            mulligan[type] = list;
        }
        return new VoyagePlaylists(regular, mulligan);
    }

    /// <summary>Most levels an upgrade may have: enough for any board, few enough to read.</summary>
    public const int MaxUpgradeLevels = 20;

    /// <summary>
    /// The number of prices decides how long the other lists must be, since n prices lead through
    /// levels 0 to n. With 3 prices, income needs 4 values (levels 0 to 3), speed needs 3 (levels 1
    /// to 3) and capacity needs 2 (levels 2 and 3).
    /// </summary>
    static UpgradeBalance ReadUpgrades(Reader r)
    {
        var c = r.Object("captain");
        var currency = c.Enum<Broadside.Game.Economy.ResourceController.ResourceType>("currency");

        var inc = c.Object("income");
        var incomeCosts = Costs(inc);
        // One more than the prices, because level 0 is held before anything is bought.
        int levels = incomeCosts.Count + 1;
        var income = new IncomeUpgradeBalance(incomeCosts, PerLevel(inc, "fishes", levels, "one value per level from 0"),
            PerLevel(inc, "meals", levels, "one value per level from 0"), PerLevel(inc, "barrels", levels, "one value per level from 0"));

        var sp = c.Object("moveSpeed");
        var speedCosts = Costs(sp);
        var speeds = sp.Numbers("speeds", 0.5f, 30f);
        // speeds[0] belongs to level 1, which the first price buys, so both lists share one index.
        if (speeds.Count != speedCosts.Count) sp.Fail("speeds", $"must hold one speed per level from 1, {speedCosts.Count} (found {speeds.Count})");
        for (int i = 1; i < speeds.Count; i++)
            if (speeds[i] < speeds[i - 1]) sp.Fail($"speeds[{i}]", "must not be below the level before it");

        var cap = c.Object("capacity");
        var capacityCosts = Costs(cap);
        // A single price would leave no level 2 and demand an empty stack list, so this check
        // comes before the list is read.
        if (capacityCosts.Count < 2) cap.Fail("costs", "must hold at least 2 prices: levels 0 and 1 carry the same");
        var stacks = PerLevel(cap, "stackAmounts", capacityCosts.Count - 1, "one stack per level from 2", 1, 50);

        var prices = new Dictionary<ShipType, int>();
        // A price given for the last ship is not asked for below, so Parse reports it as an
        // unknown field.
        var p = r.Object("shipPrices");
        var types = Enum.GetValues<ShipType>();
        // The last ship has nothing to move on to, so it has no price.
        for (int i = 0; i < types.Length - 1; i++) prices[types[i]] = p.Int(types[i].ToString(), 1, 100000000);
        return new UpgradeBalance(currency, income, new SpeedUpgradeBalance(speedCosts, speeds), new CapacityUpgradeBalance(capacityCosts, stacks), prices);

        // An empty list is refused, so each upgrade has at least one level to buy. The callers
        // derive other list lengths from this count.
        static IReadOnlyList<int> Costs(Reader u)
        {
            var costs = u.Ints("costs", 1, 100000000);
            if (costs.Count == 0 || costs.Count > MaxUpgradeLevels) u.Fail("costs", $"must hold 1 to {MaxUpgradeLevels} prices (found {costs.Count})");
            return costs;
        }

        // Equal neighbours pass, so a level may leave a value as it was: 5, 5, 7 is accepted,
        // while 5, 4 fails at index 1.
        static IReadOnlyList<int> PerLevel(Reader u, string field, int count, string what, int min = 0, int max = 1000000)
        {
            var values = u.Ints(field, min, max);
            if (values.Count != count) u.Fail(field, $"must hold {what}, {count} (found {values.Count})");
            for (int i = 1; i < values.Count; i++)
                if (values[i] < values[i - 1]) u.Fail($"{field}[{i}]", "must not be below the level before it");
            return values;
        }
    }

    static VoyageBalance ReadVoyage(Reader v)
    {
        var kind = v.Enum<VoyageKind>("kind");
        float travel = v.Number("travelTime", 1f, 600f);
        float spread = v.Number("travelRandomization", 0f, 600f);
        if (spread > travel) v.Fail("travelRandomization", $"must not exceed travelTime ({travel.ToString(CultureInfo.InvariantCulture)})");
        if (kind == VoyageKind.Plunder)
        {
            int island = v.Int("island", 0, IslandLayouts - 1);
            // Every island visit is a fight for treasure: at least two of each.
            int crosses = v.Int("crosses", 2, MaxCrosses), bandits = v.Int("bandits", 2, MaxBandits);
            return new VoyageBalance(kind, island, travel, spread) { crosses = crosses, bandits = bandits };
        }
        // A battle sails to no island; its enemy is given instead.
        var battle = new BattleBalance(v.Number("health", 1f, 100000f), v.Int("treasure", 0, 100000000),
            v.Enum<Broadside.Game.Combat.Side>("side"), v.Enum<ShipType>("shipType"));
        return new VoyageBalance(kind, 0, travel, spread, battle);
    }

    static IReadOnlyList<EnemyCannonBalance> ReadEnemyCannons(Reader r)
    {
        var list = new List<EnemyCannonBalance>();
        var ships = r.Object("cannons");
        foreach (var type in Enum.GetValues<ShipType>())
        {
            var c = ships.Object(type.ToString());
            var b = new EnemyCannonBalance(c.Number("damage", 0.1f, 10000f), c.Number("minCooldown", 0.5f, 60f), c.Number("maxCooldown", 0.5f, 60f));
            if (b.maxCooldown < b.minCooldown) c.Fail("maxCooldown", $"must not be below minCooldown ({b.minCooldown.ToString(CultureInfo.InvariantCulture)})");
            list.Add(b);
        }
        return list;
    }

    /// <summary>Reads fields of one JSON object and says exactly where a bad one is.</summary>
    sealed class Reader
    {
        /// <summary>
        /// path leads from the root to this object, for example ships[2].cannon, and is empty for
        /// the root itself.
        /// </summary>
        readonly string file, path;
        readonly JsonElement element;
        readonly List<Reader> all;
        /// <summary>
        /// The names asked for so far. Field fills it, and CheckEveryFieldRead holds the object's
        /// actual fields against it, letter case included.
        /// </summary>
        readonly HashSet<string> read = new(StringComparer.Ordinal);

        /// <param name="all">Every reader of the file, so each can be checked for fields it never read.</param>
        public Reader(string file, string path, JsonElement element, List<Reader> all)
        {
            (this.file, this.path, this.element, this.all) = (file, path, element, all);
            // Nested readers are given the same list, so registering here brings objects at any
            // depth under the final check.
            all.Add(this);
        }

        /// <summary>
        /// At the root "ships" stays as it is; inside ships[1], "health" becomes ships[1].health.
        /// </summary>
        string Where(string field) => path.Length == 0 ? field : path + "." + field;

        /// <summary>
        /// Call it only when reading is finished, since a field still to be read would be taken for
        /// an unknown one.
        /// </summary>
        public void CheckEveryFieldRead()
        {
            if (element.ValueKind != JsonValueKind.Object) return;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                // TryGetProperty returns the last of several fields with one name and so hides the
                // others; a repeated name is refused even if it is known.
                if (!seen.Add(property.Name)) Fail(property.Name, "is given twice");
                if (!read.Contains(property.Name))
                    Fail(property.Name, $"is not a known field (the fields here are {string.Join(", ", read)})");
            }
        }

        /// <summary>
        /// Always throws, but the void return type does not tell the compiler so, which is why some
        /// callers still need a return after it. The field may carry an index, such as speeds[1].
        /// </summary>
        public void Fail(string field, string problem) => throw new BalanceException($"{file}: {Where(field)} {problem}.");

        /// <summary>
        /// The typed reads all fetch their value here, which is what marks a name as known for the
        /// final check.
        /// </summary>
        JsonElement Field(string field)
        {
            // TryGetProperty throws an exception of its own on anything but an object, so the kind
            // is tested first. A world.json holding only [] gives "world.json: the file must be an
            // object."
            if (element.ValueKind != JsonValueKind.Object) throw new BalanceException($"{file}: {(path.Length == 0 ? "the file" : path)} must be an object.");
            read.Add(field);
            if (!element.TryGetProperty(field, out var value)) Fail(field, "is missing" + Misspelt(field));
            return value;
        }

        /// <summary>A hint when the object holds a field spelt almost like the missing one.</summary>
        string Misspelt(string field)
        {
            // Letter case is ignored here though the lookup respects it, so "Health" for "health"
            // is missing yet gets the hint at distance 0. The first field within 2 edits is named.
            foreach (var property in element.EnumerateObject())
                if (EditDistance(property.Name.ToLowerInvariant(), field.ToLowerInvariant()) <= 2)
                    return $" (is {Where(property.Name)} a misspelling of it?)";
            return "";
        }

        /// <summary>
        /// Counts the fewest single-letter insertions, deletions and replacements that turn a into
        /// b: "helth" to "health" is 1, and two swapped neighbours count as 2. One row is enough:
        /// after pass i, row[j] is the distance between the first i letters of a and the first j of
        /// b.
        /// </summary>
        static int EditDistance(string a, string b)
        {
            var row = new int[b.Length + 1];
            for (int j = 0; j <= b.Length; j++) row[j] = j;
            for (int i = 1; i <= a.Length; i++)
            {
                // Keeps the previous row's value at j - 1, which the inner loop has already
                // overwritten by the time it is needed.
                int diagonal = row[0];
                row[0] = i;
                for (int j = 1; j <= b.Length; j++)
                {
                    // Saved before row[j] is replaced, because it becomes the diagonal for the
                    // next j.
                    int above = row[j];
                    row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                    diagonal = above;
                }
            }
            return row[b.Length];
        }

        public float Number(string field, float min, float max)
        {
            var e = Field(field);
            // A number too large for a double, such as 1e400, can parse as infinity, so finiteness
            // is tested as well.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
                Fail(field, $"must be a number (was {e.GetRawText()})");
            // Narrowed to float before the range test, so a limit written in the file passes: 0.1
            // becomes the same float as the limit 0.1f, whereas the double 0.1 is slightly below
            // it and would be refused.
            var value = (float)e.GetDouble();
            if (value < min || value > max)
                Fail(field, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)} (was {e.GetRawText()})");
            return value;
        }

        public int Int(string field, int min, int max)
        {
            var e = Field(field);
            // TryGetInt32 refuses fractions such as 2.5 and numbers beyond 32 bits, so nothing is
            // rounded or wrapped.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int value)) { Fail(field, $"must be a whole number (was {e.GetRawText()})"); return 0; }
            if (value < min || value > max) Fail(field, $"must be between {min} and {max} (was {value})");
            return value;
        }

        public T Enum<T>(string field) where T : struct, System.Enum
        {
            var e = Field(field);
            // TryParse also takes digits in a string, so "0" would pass as the first value; the
            // int test refuses it and leaves only names, in any letter case. IsDefined refuses
            // combinations that match no declared value.
            if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), true, out var value) && System.Enum.IsDefined(value)
                && !int.TryParse(e.GetString(), out _))
                return value;
            Fail(field, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())} (was {e.GetRawText()})");
            return default;
        }

        public Reader Object(string field)
        {
            var e = Field(field);
            if (e.ValueKind != JsonValueKind.Object) Fail(field, "must be an object");
            // The child carries the longer path and the shared list, so its errors show the full
            // place and its unread fields are found too.
            return new Reader(file, Where(field), e, all);
        }

        /// <summary>A list of whole numbers, each within the range.</summary>
        public List<int> Ints(string field, int min, int max) => Values(field, (item, at) =>
        {
            // Thrown directly, because at is already the full path and Fail would put this
            // object's path in front of it again.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int value)) throw new BalanceException($"{file}: {at} must be a whole number (was {item.GetRawText()}).");
            if (value < min || value > max) throw new BalanceException($"{file}: {at} must be between {min} and {max} (was {value}).");
            return value;
        });

        /// <summary>A list of numbers, each within the range.</summary>
        public List<float> Numbers(string field, float min, float max) => Values(field, (item, at) =>
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d))
                throw new BalanceException($"{file}: {at} must be a number (was {item.GetRawText()}).");
            // Narrowed before the comparison for the same reason as in Number: values equal to a
            // limit must pass.
            float value = (float)d;
            if (value < min || value > max)
                throw new BalanceException($"{file}: {at} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)} (was {item.GetRawText()}).");
            return value;
        });

        /// <summary>
        /// Gives each item its full place, such as captain.income.costs[2]. An empty list is
        /// returned as it is; callers that need entries check the count themselves.
        /// </summary>
        List<T> Values<T>(string field, Func<JsonElement, string, T> read)
        {
            var e = Field(field);
            if (e.ValueKind != JsonValueKind.Array) Fail(field, "must be a list");
            var list = new List<T>();
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(read(item, $"{Where(field)}[{i++}]"));
            return list;
        }

        /// <summary>
        /// Each item gets its own Reader, so fields are tracked per item and a misspelling in one
        /// entry is reported with that entry's index.
        /// </summary>
        public List<T> Array<T>(string field, Func<Reader, T> read)
        {
            var e = Field(field);
            if (e.ValueKind != JsonValueKind.Array) Fail(field, "must be a list");
            var list = new List<T>();
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var at = $"{Where(field)}[{i++}]";
                if (item.ValueKind != JsonValueKind.Object) throw new BalanceException($"{file}: {at} must be an object.");
                list.Add(read(new Reader(file, at, item, all)));
            }
            return list;
        }
    }
}

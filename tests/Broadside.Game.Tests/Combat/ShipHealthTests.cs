/*
 * Checks how hits on a ship's zones drain health, break zones, get repaired and steer enemy aim,
 * through PlayerShipHealthManager and its repair targets. A test starts a headless host with Ship,
 * places zones with Surface or Cannon, then calls Battle, which steps a frame and builds the
 * target lists, so zones placed earlier count in the health shares. From there it drives
 * TakeDamage, RepairPart or the manager's request methods and reads back health, flags and lists.
 * The tests of the ship's own health use no zones and hit the manager directly.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Combat;

public class ShipHealthTests
{
    /// <summary>A ship hub and a health manager of <paramref name="health"/>, with no ship fitted.</summary>
    static (HeadlessHost host, PlayerShipHealthManager health) Ship(float health)
    {
        // The scene is empty because the tests place their own objects. The host goes back to the
        // caller, who must dispose of it.
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        new GameObject("Player Ship").AddComponent<PlayerShipManager>();
        var manager = new GameObject("Health").AddComponent<PlayerShipHealthManager>();
        // The maximum is set along with the current health because zone shares are cut from it
        // (100 over four zones gives 25 each) and repairs stop at it.
        manager.maxHealth = manager.currentHealth = health;
        return (host, manager);
    }

    /// <summary>A deck zone with three damage stages.</summary>
    static SurfaceRepairTarget Surface(float x = 1f, float y = 2f, Transform? ship = null, string name = "Zone")
    {
        var go = ship == null ? new GameObject(name) : new GameObject(name, ship);
        // The object stays inactive while it is put together, so the damage visual and its meshes
        // are in place when the zone is switched on.
        go.SetActive(false);
        go.transform.position = new Vector3(x, y, 0f);
        var visual = new GameObject("Damage", go.transform).AddComponent<VisualDamageController>();
        // The order matters, as the damage level is an index into this array: -1 is undamaged, 0
        // shows Light, 1 Heavy and 2 Smoke.
        visual.meshes = [new GameObject("Light", visual.transform), new GameObject("Heavy", visual.transform), new GameObject("Smoke", visual.transform)];
        var zone = go.AddComponent<SurfaceRepairTarget>();
        go.SetActive(true);
        return zone;
    }

    /// <summary>
    /// The zone sits on a child of the cannon's object, and both components exist before
    /// activation, so the zone can be tied to its cannon.
    /// </summary>
    static (CannonShipPart cannon, CannonRepairTarget zone) Cannon()
    {
        var go = new GameObject("Cannon");
        go.SetActive(false);
        var cannon = go.AddComponent<CannonShipPart>();
        var zone = new GameObject("Zone", go.transform).AddComponent<CannonRepairTarget>();
        go.SetActive(true);
        return (cannon, zone);
    }

    /// <summary>Zones registered and the battle's lists built.</summary>
    static void Battle(HeadlessHost host, PlayerShipHealthManager health)
    {
        // The frame has to run before the battle is entered, or the zones would not yet be known
        // when the lists and shares are made.
        host.StepFrames(1);
        health.OnShipBattleEntered();
    }

    /// <summary>
    /// With 100 health each of four zones has a share of 25. A hit of exactly 25 leaves the zone
    /// whole, while 25.5 breaks it and leaves the ship 74.5. TakeDamage returns whether the zone is
    /// broken.
    /// </summary>
    [Theory]
    [InlineData(25f, false, 75f)]
    [InlineData(25.5f, true, 74.5f)]
    [InlineData(10f, false, 90f)]
    public void Four_zones_share_the_health_and_a_zone_breaks_only_past_its_share(float damage, bool breaks, float left)
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var zones = new[] { Surface(), Surface(), Surface(), Surface() };
        Battle(host, health);
        Assert.Equal(4, health.surfaceRepairables);
        Assert.All(zones, z => Assert.Equal(25f, z.maxHealth));

        Assert.Equal(breaks, zones[0].TakeDamage(damage));
        Assert.True(zones[0].exposed);
        Assert.Equal(breaks, zones[0].broken);
        Assert.Equal(left, health.currentHealth);
        Assert.Equal([zones[0]], health.otherExposedRepairTargets);
        // Any hit exposes a zone for repair, but it stays a target for enemy fire until it breaks,
        // so an unbroken damaged zone is in both lists.
        Assert.Equal(!breaks, health.otherRepairTargets.Contains(zones[0]));
        // One stage for the hit, one more for breaking.
        Assert.Equal(breaks ? 1 : 0, zones[0].visualDamage!.level);
    }

    [Fact]
    public void A_broken_zone_still_shows_hits_but_costs_the_ship_nothing_and_is_never_aimed_at()
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var zones = new[] { Surface(), Surface() };
        Battle(host, health);
        // Two zones have 50 each, so 60 breaks this one. The ship loses the whole 60, not just the
        // share.
        Assert.True(zones[0].TakeDamage(60f));
        Assert.Equal(40f, health.currentHealth);

        Assert.True(zones[0].TakeDamage(5f));
        Assert.Equal(40f, health.currentHealth);
        // The soaked amount stays at 60, so a later repair cannot give back health the second hit
        // never took.
        Assert.Equal(60f, zones[0].damageSoaked);
        // The first hit reached level 1, one stage for the hit and one for breaking. The second
        // moves on to the last stage, and only the visuals change.
        Assert.Equal(2, zones[0].visualDamage!.level);
        Assert.True(zones[0].visualDamage!.meshes[2].activeSelf);
        Assert.False(zones[0].visualDamage!.meshes[0].activeSelf);
        // Twenty requests give a pick that may vary between calls many chances to land on the
        // broken zone.
        for (int i = 0; i < 20; i++) Assert.Same(zones[1], health.RequestIntactTargetForShooting());
    }

    [Fact]
    public void A_cannon_zone_takes_no_health_never_waits_for_repair_and_knocks_the_gunner_off()
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var (cannon, zone) = Cannon();
        int broken = 0;
        cannon.BrokenEvent += () => broken++;
        Battle(host, health);
        Assert.Same(cannon, zone.cannon);
        Assert.Equal([zone], health.cannonRepairTargets);

        // Each hit reports true and raises BrokenEvent again, because the zone keeps no broken
        // state that would swallow the second one.
        Assert.True(zone.TakeDamage(7f));
        Assert.True(zone.TakeDamage(7f));
        Assert.Equal(2, broken);
        Assert.Equal(100f, health.currentHealth);
        Assert.False(zone.exposed || zone.broken);
        Assert.Empty(health.cannonExposedRepairTargets);
        Assert.Same(zone, health.RequestIntactTargetForShooting());
    }

    /// <summary>
    /// The ratios 0 and 1 make the pick certain: surfaces at 0, cannons at 1. When only one kind of
    /// zone exists it is picked whatever the ratio says, as in the last two rows.
    /// </summary>
    [Theory]
    [InlineData(0f, true, true, false)]
    [InlineData(1f, true, true, true)]
    [InlineData(0f, false, true, true)]
    [InlineData(1f, true, false, false)]
    public void Enemy_fire_aims_by_the_cannon_ratio_or_at_whichever_kind_there_is(float ratio, bool surfaces, bool cannons, bool cannonPicked)
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        health.cannonTargetRatio = ratio;
        if (surfaces) Surface();
        if (cannons) Cannon();
        Battle(host, health);
        for (int i = 0; i < 20; i++) Assert.Equal(cannonPicked, health.RequestIntactTargetForShooting() is CannonRepairTarget);
    }

    /// <summary>
    /// The share is 25, so 30 breaks the zone and 20 only exposes it. In the last row 90 + 20 would
    /// be 110, which is held at 100.
    /// </summary>
    [Theory]
    [InlineData(30f, 70f, 100f)] // a broken zone gives back all it soaked
    [InlineData(20f, 50f, 70f)]
    [InlineData(20f, 90f, 100f)] // never above full health
    public void A_repair_gives_back_exactly_what_the_zone_soaked_and_never_more_than_full_health(float damage, float beforeRepair, float after)
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var zones = new[] { Surface(), Surface(), Surface(), Surface() };
        Battle(host, health);
        zones[0].TakeDamage(damage);
        Assert.Equal(100f - damage, health.currentHealth);
        // Other hits (or mends) since then move the health on.
        health.currentHealth = beforeRepair;

        zones[0].RepairPart();
        Assert.Equal(after, health.currentHealth);
        Assert.False(zones[0].exposed || zones[0].broken);
        Assert.Equal(0f, zones[0].damageSoaked);
        Assert.Equal(-1, zones[0].visualDamage!.level);
        Assert.Empty(health.otherExposedRepairTargets);
        Assert.Contains(zones[0], health.otherRepairTargets);

        // An intact zone has nothing to give back.
        zones[1].RepairPart();
        Assert.Equal(after, health.currentHealth);
    }

    /// <summary>
    /// Zero itself is still afloat: 10 - 10 leaves 0 and the ship lives, 10 - 10.5 leaves -0.5 and
    /// it is dead. Health is not clamped at zero, but an invulnerable ship stops at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, 0f, false)]
    [InlineData(false, 10.5f, -0.5f, true)]
    [InlineData(true, 10.5f, 1f, false)]
    public void Health_at_exactly_zero_floats_below_it_sinks_and_the_tutorial_keeps_one(bool invulnerable, float damage, float left, bool dead)
    {
        var (host, health) = Ship(10f);
        using var _ = host;
        health.invulnerable = invulnerable;
        health.TakeDamage(damage);
        Assert.Equal(left, health.currentHealth);
        Assert.Equal(dead, health.dead);
    }

    [Fact]
    public void A_ship_at_zero_sinks_on_the_next_hit_and_a_sunk_ship_takes_nothing_more()
    {
        var (host, health) = Ship(10f);
        using var _ = host;
        float y = health.transform.position.Y;
        health.TakeDamage(10f);
        Assert.False(health.dead);
        health.TakeDamage(0.01f);
        Assert.True(health.dead);
        float after = health.currentHealth;
        health.TakeDamage(5f);
        Assert.Equal(after, health.currentHealth);
        // The extra 0.2 carries the step past the end of the sinking, so the full depth has been
        // reached when the height is compared.
        host.Step(PlayerShipHealthManager.SinkDuration + 0.2f);
        Assert.Equal(y - PlayerShipHealthManager.SinkDepth, health.transform.position.Y, 3);
    }

    /// <summary>
    /// The limit lies at height 1.5, so zones at 2 are upper and zones at 0 are below deck.
    /// Negative x is port, which goes with Side.Left.
    /// </summary>
    [Theory]
    [InlineData(Side.Left, true, new[] { "upper port", "upper starboard", "lower port" })]
    [InlineData(Side.Right, true, new[] { "upper port", "upper starboard", "lower starboard" })]
    [InlineData(Side.Left, false, new[] { "upper port", "upper starboard" })]
    public void A_battle_aims_at_the_upper_zones_and_below_deck_only_on_its_side_once_the_hull_is_open(Side side, bool hullOpen, string[] aimed)
    {
        var (host, health) = Ship(10f);
        using var _ = host;
        var hub = PlayerShipManager.instance!;
        var shipGo = new GameObject("Sloop");
        var ship = shipGo.AddComponent<ShipController>();
        ship.health = 90f;
        ship.upperVisbilityLimit = new GameObject("Upper Limit", shipGo.transform).transform;
        ship.upperVisbilityLimit.position = new Vector3(0f, 1.5f, 0f);
        var door = new GameObject("Hull Door", shipGo.transform).AddComponent<Broadside.Game.Player.MiddleDoorController>();
        door.isOpen = hullOpen;
        ship.hullDoor = door;
        hub.activeShip = ship;
        hub.activeShipBattle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        hub.activeShipBattle.side = side;
        foreach (var (name, x, y) in new[] { ("upper port", -2f, 2f), ("upper starboard", 2f, 2f), ("lower port", -2f, 0f), ("lower starboard", 2f, 0f) })
            Surface(x, y, shipGo.transform, name);
        host.StepFrames(1);
        // The manager started with 10 and takes the active ship's 90 during the frame, which must
        // happen before the shares are cut.
        Assert.Equal(90f, health.maxHealth);
        health.OnShipBattleEntered();

        Assert.Equal(aimed.OrderBy(n => n), health.otherRepairTargets.Select(z => z.name).OrderBy(n => n));
        // The health is split among the aimed zones alone: 30 each for three, 45 each for two, not
        // 22.5 for all four.
        Assert.All(health.otherRepairTargets, z => Assert.Equal(90f / aimed.Length, z.maxHealth, 3));
    }

    [Fact]
    public void Boatswains_are_given_exposed_cannons_first_and_each_zone_once()
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var a = Surface();
        var b = Surface();
        Battle(host, health);
        a.TakeDamage(1f);
        b.TakeDamage(1f);
        var (_, cannonZone) = Cannon();
        host.StepFrames(1);
        // The cannon zone is reported by hand, since a hit on it does not put it in the exposed
        // list.
        health.PartExposed(cannonZone);

        Assert.Same(cannonZone, health.RequestTargetForRepairing());
        var first = health.RequestTargetForRepairing();
        var second = health.RequestTargetForRepairing();
        // Sets are compared because the order between the two surface zones is left open. Each
        // request takes its zone off the list, so the third one finds nothing and returns null.
        Assert.Equal(new HashSet<BaseRepairTarget> { a, b }, new HashSet<BaseRepairTarget> { first!, second! });
        Assert.Null(health.RequestTargetForRepairing());
        // Handed back when given up on.
        health.PartExposed(a);
        Assert.Same(a, health.RequestTargetForRepairing());
    }

    [Fact]
    public void Entering_the_harbor_mends_every_exposed_zone_and_the_full_health_returns()
    {
        var (host, health) = Ship(100f);
        using var _ = host;
        var zones = new[] { Surface(), Surface(), Surface(), Surface() };
        Battle(host, health);
        zones[0].TakeDamage(30f);
        zones[1].TakeDamage(5f);
        zones[2].TakeDamage(5f);
        // The hits cost 30 + 5 + 5 = 40. The first passes its share of 25, so both a broken zone
        // and merely exposed ones are mended below.
        Assert.Equal(60f, health.currentHealth);

        health.OnHarborEnter();
        Assert.Equal(100f, health.currentHealth);
        Assert.All(zones, z => Assert.False(z.exposed || z.broken));
        Assert.Empty(health.otherExposedRepairTargets);
        Assert.Equal(4, health.otherRepairTargets.Count);
    }
}

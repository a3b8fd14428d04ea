/*
 * Tests how an enemy ship's health is spread over its target zones, which zones it offers to
 * player fire, and when it sinks. Ship builds a small battle by hand in a headless host and
 * returns it with the zones keyed by name. Hits then go either through a zone, which passes damage
 * on to the battle, or straight to the battle through TakeDamageFromPlayer. The sinking test needs
 * cannons, a treasure count and a running fight, so it uses BattleFixture instead. Whoever calls
 * Ship owns the host and must dispose it.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Tests.Combat;

public class EnemyTargetTests
{
    /// <summary>An enemy ship of six zones around its lower limit at the origin, in this hierarchy order.</summary>
    static (HeadlessHost host, ShipBattleVoyage battle, EnemyTargetController controller, Dictionary<string, EnemyTarget> zones) Ship(Side side, float health)
    {
        var host = HeadlessHost.Start([new SceneDefinition("Battle", _ => { })]);
        var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        battle.side = side;
        battle.health = health;
        var root = new GameObject("Enemy", battle.transform);
        // Inactive while components are added and their fields set, so that whatever runs on
        // activation finds the lower limit and the six zones in place.
        root.SetActive(false);
        var ship = root.AddComponent<EnemyShipController>();
        ship.lowerLimit = new GameObject("Lower Limit", root.transform).transform;
        var controller = root.AddComponent<EnemyTargetController>();
        var zones = new Dictionary<string, EnemyTarget>();
        foreach (var (name, at, cannon) in new[]
        {
            ("upper left", new Vector3(-3f, 1f, 0f), false), ("upper right", new Vector3(3f, 1f, 0f), false),
            ("lower left", new Vector3(-3f, -1f, 0f), false), ("lower right", new Vector3(3f, -1f, 0f), false),
            ("cannon left", new Vector3(-2f, 1f, 2f), true), ("cannon right", new Vector3(2f, 1f, 2f), true),
        })
        {
            var go = new GameObject(name, root.transform);
            go.transform.localPosition = at;
            var t = go.AddComponent<EnemyTarget>();
            t.isCannonTarget = cannon;
            zones[name] = t;
        }
        root.SetActive(true);
        // Side and health were set on the battle above, before Init receives it; the target list
        // and zone shares that the tests read are ready once this returns.
        battle.enemyTargetController = controller;
        controller.Init(battle);
        return (host, battle, controller, zones);
    }

    [Theory]
    [InlineData(Side.Left, "left", "right")]
    [InlineData(Side.Right, "right", "left")]
    public void The_facing_side_offers_its_lower_zones_and_its_cannon_twice_and_zones_share_the_health(Side side, string near, string far)
    {
        // With Side.Left the list has six entries for five distinct zones: the left cannon stands
        // in it twice and the lower right zone is missing. Health is divided by the five zones,
        // not by the six entries.
        var (host, _, controller, zones) = Ship(side, 100f);
        using var _h = host;
        // Counts entries rather than asking for presence, because a zone's duplicates are what is
        // being tested.
        int Count(string name) => controller.validTargets.Count(t => t == zones[name]);

        Assert.Equal(1, Count("upper " + near));
        Assert.Equal(1, Count("upper " + far));
        Assert.Equal(1, Count("lower " + near));
        Assert.Equal(0, Count("lower " + far));
        Assert.Equal(2, Count("cannon " + near));
        Assert.Equal(1, Count("cannon " + far));
        // Five distinct zones count: 100 / 5 * 1.25 each; one hit of any size breaks a cannon.
        Assert.Equal(25f, zones["upper " + far].currentHealth, 4);
        Assert.Equal(25f, zones["lower " + near].currentHealth, 4);
        Assert.Equal(0f, zones["cannon " + near].currentHealth);
        Assert.Equal(0f, zones["cannon " + far].currentHealth);
    }

    [Fact]
    public void A_broken_zone_costs_the_enemy_nothing_more_while_a_captains_ball_always_does()
    {
        var (host, battle, controller, zones) = Ship(Side.Left, 100f);
        using var _h = host;
        // On a left-facing ship this is the far upper zone, with a share of 25. The first hit of
        // 20 leaves it 5, so it is not yet broken.
        var hull = zones["upper right"];

        Assert.False(hull.TakeDamage(20f));
        Assert.Equal(80f, battle.health, 4);
        Assert.True(hull.TakeDamage(20f)); // 25 - 40: broken, and the full hit still counts
        Assert.Equal(60f, battle.health, 4);
        Assert.DoesNotContain(hull, controller.validTargets);

        // A hit on a broken zone still returns true, but the battle's health stays at 60.
        Assert.True(hull.TakeDamage(30f));
        Assert.Equal(60f, battle.health, 4);

        // Skipping the zones takes the damage from the battle directly: 60 - 5 = 55.
        battle.TakeDamageFromPlayer(5f, skipTarget: true);
        Assert.Equal(55f, battle.health, 4);
    }

    [Fact]
    public void With_no_zone_left_player_fire_lands_on_the_enemy_itself()
    {
        var (host, battle, controller, _) = Ship(Side.Right, 50f);
        using var _h = host;
        // Emptying the list leaves nothing to pick, so although skipTarget is false the 7 comes
        // off the battle: 50 - 7 = 43.
        controller.validTargets.Clear();
        battle.TakeDamageFromPlayer(7f, skipTarget: false);
        Assert.Equal(43f, battle.health, 4);
    }

    [Fact]
    public void A_facing_cannon_keeps_one_entry_from_its_first_break_on()
    {
        var (host, _, controller, zones) = Ship(Side.Left, 100f);
        using var _h = host;
        var cannon = zones["cannon left"];
        // A cannon starts at 0 health, so even a hit of 0 breaks it. That removes one of its two
        // entries, and Repair does not bring the second back.
        Assert.True(cannon.TakeDamage(0f));
        Assert.Equal(1, controller.validTargets.Count(t => t == cannon));
        cannon.Repair();
        Assert.False(cannon.broken);
        Assert.Equal(1, controller.validTargets.Count(t => t == cannon));
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.5f, true)]
    public void The_enemy_sinks_only_below_zero(float damage, bool sinks)
    {
        // Health is 10, so damage of 10 leaves exactly 0 and the ship floats, while 10.5 leaves
        // -0.5 and sinks it.
        using var f = new BattleFixture(Side.Left, health: 10f);
        f.RunToFiring();
        int won = 0;
        // Counted rather than flagged, so that a second win raised by the later zero hit would
        // show.
        f.sea.ship.ShipBattleWonEvent += () => won++;
        float y = f.Enemy.transform.position.Y;

        f.battle.TakeDamage(damage);
        f.battle.TakeDamage(0f); // a zero once sunk changes nothing; afloat at 0 it stays afloat
        Assert.Equal(sinks, f.battle.dead);
        Assert.Equal(sinks ? 1 : 0, won);
        Assert.Equal(sinks, !f.Enemy.enemyShoot);
        Assert.Equal(sinks, f.Cannons.All(c => c.stopped));
        Assert.Equal(sinks ? 321 : 0, Broadside.Game.Services.VictoryCanvasManager.instance!.lastTreasure);

        // The extra tenth of a second carries the step past the end of the sinking. SinkDepth is
        // compared with the ship's height itself, not with a drop from y.
        f.sea.host.Step(ShipBattleVoyage.SinkDuration + 0.1f);
        if (sinks) Assert.Equal(ShipBattleVoyage.SinkDepth, f.Enemy.transform.position.Y, 2);
        else Assert.Equal(y, f.Enemy.transform.position.Y, 3);
    }
}

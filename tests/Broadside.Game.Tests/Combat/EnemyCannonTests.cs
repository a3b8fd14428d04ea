/*
 * Follows the enemy ship through a battle: its approach, which of its cannons fire and at what,
 * how a broken cannon and its gunner return, and what silences them for good. A BattleFixture sets
 * up the player ship, the battle and a target that counts the hits and damage it takes, and the
 * tests step its host through simulated time. RunToFiring skips ahead to the moment the enemy
 * shoots. Other tests read the voyage's ship type and treasure.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Combat;

public class EnemyCannonTests
{
    [Theory]
    [InlineData(Side.Left)]
    [InlineData(Side.Right)]
    public void Only_the_facing_cannons_fire_and_the_right_side_hides_the_sails_and_warns_once(Side side)
    {
        using var log = new LogCapture();
        using var f = new BattleFixture(side);
        f.sea.host.Step(3f);
        // After three seconds the enemy is there but still on her way, and she must hold her fire
        // until the approach is done.
        Assert.False(f.Enemy.enemyShoot);
        f.sea.host.Step(EnemyShipController.ApproachDuration + 0.2f);

        Assert.True(f.Enemy.enemyShoot);
        var cannons = f.Cannons.ToList();
        Assert.Equal(4, cannons.Count);
        foreach (var c in cannons)
        {
            // An enemy to the player's left shows her own right side, so the cannons with local X
            // of zero or more face him; on the right it is those below zero.
            bool facing = side == Side.Left ? c.transform.localPosition.X >= 0f : c.transform.localPosition.X < 0f;
            Assert.Equal(facing, c.OnSide(side));
            Assert.Equal(facing, c.IsFiring);
            Assert.Equal(facing, c.clonedGunner != null);
        }
        Assert.Equal(side == Side.Left, f.Enemy.sails!.activeSelf);
        Assert.Equal(side == Side.Right ? 1 : 0, log.Warnings.Count(w => w == EnemyShipController.RightSideWarning));
        // The facing barrels have turned onto the zone they fire at (seen from above: they lift to lob).
        f.sea.host.Step(1f);
        foreach (var c in cannons.Where(c => c.IsFiring))
        {
            var d = f.playerTarget.transform.position - c.front!.position;
            // Height is dropped before comparing, since a lobbing barrel points above its target.
            var toTarget = System.Numerics.Vector2.Normalize(new(d.X, d.Z));
            var aim = System.Numerics.Vector2.Normalize(new(c.front.right.X, c.front.right.Z));
            // A dot product of 0.98 allows about 11 degrees between barrel and target.
            Assert.True(System.Numerics.Vector2.Dot(aim, toTarget) > 0.98f, $"{c.name} aims {aim}, the zone lies {toTarget}");
        }
        Assert.True(f.playerTarget.hits > 0);
        // Ties damage to hits, so no hit may count without its damage and no damage may come from
        // elsewhere.
        Assert.Equal(f.playerTarget.hits * Broadside.Game.Content.Balance.Current.EnemyCannons(ShipType.Sloop).damage, f.playerTarget.taken, 3);
    }

    [Fact]
    public void The_enemy_comes_alongside_the_player_ships_approach_point_in_five_seconds()
    {
        using var f = new BattleFixture(Side.Left);
        f.sea.host.Step(3f);
        var enemy = f.Enemy;
        var start = enemy.transform.position;
        f.sea.host.Step(EnemyShipController.ApproachDuration * 0.5f);
        var half = enemy.transform.position;
        f.sea.host.Step(EnemyShipController.ApproachDuration * 0.5f + 0.2f);
        // Its approach point, on its right, lies at the player's approach point mirrored to port.
        var goal = f.sea.ship.activeShip!.GetApproachPoint(Side.Left);
        Assert.Equal(goal.X, enemy.approachPoint!.position.X, 1);
        Assert.Equal(goal.Z, enemy.approachPoint.position.Z, 1);
        // She comes in from the negative X side and must have moved on at each sample, with no
        // jump at the start or end.
        Assert.True(start.X < half.X && half.X < enemy.transform.position.X);
    }

    [Fact]
    public void A_cannon_hit_once_breaks_and_its_gunner_dies_then_two_seconds_after_the_last_hit_it_fires_again_with_its_gunner_re_armed()
    {
        using var f = new BattleFixture(Side.Left);
        f.RunToFiring();
        var cannon = f.Cannons.First(c => c.IsFiring);
        // Taken before the break, which clears clonedGunner, so that the returning figure can be
        // compared with it.
        var gunner = cannon.clonedGunner!;

        cannon.BreakFromFPSCannon();
        Assert.True(cannon.selfTarget!.broken);
        Assert.False(cannon.IsFiring);
        Assert.Null(cannon.clonedGunner);
        Assert.True(cannon.brokenMesh!.activeSelf);
        Assert.False(cannon.intactMesh!.activeSelf);

        // A hit on the broken cannon puts its return off.
        f.sea.host.Step(1.5f);
        // Restarts the two-second wait. At the check after the next step three seconds have passed
        // since the break but only 1.5 since this hit, so it is still broken; 0.6 more makes 2.1
        // and it is whole again.
        cannon.selfTarget.TakeDamage(3f);
        f.sea.host.Step(1.5f);
        Assert.True(cannon.selfTarget.broken);
        Assert.False(gunner.gameObject.activeSelf); // put away 3 s after he died

        f.sea.host.Step(0.6f);
        Assert.False(cannon.selfTarget.broken);
        Assert.True(cannon.intactMesh.activeSelf);
        Assert.True(cannon.IsFiring);
        // The same figure comes back as a fresh one: standing, animated, walking in from behind his post.
        Assert.Same(gunner, cannon.clonedGunner);
        Assert.True(gunner.gameObject.activeInHierarchy);
        Assert.False(gunner.isDead);
        Assert.False(gunner.exploder!.exploded);
        Assert.True(gunner.animator!.enabled);
        Assert.True(gunner.appearTween.IsActive());
        var post = cannon.originalGunner!.transform;
        // At least one unit from his post shows he is still walking in and was not simply put
        // there.
        Assert.InRange(Vector3.Distance(gunner.transform.localPosition, post.localPosition), 1f, EnemyGunnerController.WalkInDistance + 0.01f);
        Assert.Equal(post.localRotation, gunner.transform.localRotation);
        int hits = f.playerTarget.hits;
        // The longest wait for a first shot, plus a little, so a hit must have landed by now.
        f.sea.host.Step(EnemyCannonController.FirstShotMax + 0.05f);
        Assert.True(f.playerTarget.hits > hits);
    }

    [Fact]
    public void A_warm_broadside_allocates_nothing_a_frame()
    {
        // Health far beyond what the test can use up, so the battle cannot end while memory is
        // being measured.
        using var f = new BattleFixture(Side.Left, ShipType.Galleon, health: 1e6f);
        f.RunToFiring();
        // Every facing cannon has fired and reloaded a few times: its gunners and tweens are made.
        f.sea.host.Step(15f);
        int hits = f.playerTarget.hits;
        // Counts this thread's allocations only, so work elsewhere in the test run does not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.sea.host.Step(10f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty pass: zero bytes means something only if the guns went on
        // hitting during those ten seconds.
        Assert.True(f.playerTarget.hits > hits);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_cannon_broken_after_the_battle_ended_stays_silent_when_it_comes_back()
    {
        using var f = new BattleFixture(Side.Left, health: 5f);
        f.RunToFiring();
        var cannon = f.Cannons.First(c => c.IsFiring);
        // Six damage against five health ends the battle before the cannon is broken, which is the
        // order under test.
        f.battle.TakeDamageFromPlayer(6f, skipTarget: true);
        Assert.True(f.battle.dead);
        cannon.BreakFromFPSCannon();
        f.sea.host.Step(EnemyTarget.RepairDelay + 0.2f);
        // The cannon is mended on time as usual, but with the battle dead it gets no gunner and
        // does not fire.
        Assert.False(cannon.selfTarget!.broken);
        Assert.False(cannon.IsFiring);
        Assert.Null(cannon.clonedGunner);
    }

    [Fact]
    public void A_random_voyage_meets_at_least_the_players_ship_type_and_pays_1000_to_1499()
    {
        // The save is filled before the fixture starts, so the voyage is set up from these values.
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(VoyageManager.regularVoyageRandomizerKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, (int)ShipType.Brigantine);
        // The voyage asks for a Sloop while the player sails a Brigantine, so the enemy has to be
        // raised to match.
        using var f = new BattleFixture(Side.Right, ShipType.Sloop, shipCount: 4, store: store);
        f.sea.host.Step(3f);
        Assert.Equal(ShipType.Brigantine, f.battle.shipType);
        Assert.Equal(ShipType.Brigantine, f.Enemy.shipType);
        Assert.InRange(f.battle.treasure, 1000, 1499);
    }

    [Fact]
    public void A_playlist_voyage_keeps_its_own_ship_type_and_treasure()
    {
        using var f = new BattleFixture(Side.Right, ShipType.Schooner, shipCount: 4);
        f.sea.host.Step(3f);
        Assert.Equal(ShipType.Schooner, f.Enemy.shipType);
        // The fixture's own figure, well outside the 1000 to 1499 of a random voyage, so a reroll
        // would show.
        Assert.Equal(321, f.battle.treasure);
    }

    [Fact]
    public void When_the_level_fails_the_enemy_stops_firing_for_good_and_the_bars_go()
    {
        using var f = new BattleFixture(Side.Left);
        // Made before the firing starts, so that it is there to take up the battle when it begins.
        var bars = new GameObject("Battle Bars").AddComponent<BattleHPBarManager>();
        f.RunToFiring();
        Assert.Same(f.battle, bars.activeBattle);

        GameManager.instance!.EndGame(success: false);
        Assert.Null(bars.activeBattle);
        Assert.False(f.Enemy.enemyShoot);
        // Counted after the level has failed; ten more seconds, time for several broadsides, must
        // add nothing.
        int hits = f.playerTarget.hits;
        f.sea.host.Step(10f);
        Assert.Equal(hits, f.playerTarget.hits);
        Assert.All(f.Cannons, c => Assert.False(c.IsFiring));
        // The enemy is still afloat, so the silence comes from the failed level and not from her
        // sinking.
        Assert.False(f.battle.dead);
    }
}

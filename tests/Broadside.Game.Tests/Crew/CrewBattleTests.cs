/*
 * Plays sea battles in a running scene and watches what gunners, first mate, boatswains and cooks
 * do. AtSea fills a store, starts the host and halts the ship short of the harbor; Battle then
 * hangs a bare enemy on the ship and switches its state. From there the tests step time through
 * the scripted player, mostly with Until, which waits for a condition within a time limit. The
 * managers are reached through static instances, so each test disposes its host before the next
 * one starts its own.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using ShipState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Crew;

public class CrewBattleTests
{
    /// <summary>A fitted ship of the type with this crew, out at sea, every hand settled on deck.</summary>
    static (HeadlessHost host, ScriptedPlayer player) AtSea(ShipType type, params (CrewMemberType kind, int count)[] crew)
    {
        var store = FittedShip.Store(type);
        // Crew counts are written before the host starts, because the crew is restored from the
        // store at start.
        foreach (var (kind, count) in crew) store.SetInt(CrewManager.GetMemberCountSaveName(kind), count);
        return AtSea(store);
    }

    static (HeadlessHost host, ScriptedPlayer player) AtSea(MemoryKeyValueStore store)
    {
        var host = CrewScenes.Start(store);
        var player = new ScriptedPlayer(host);
        // Stopped where the game opens, short of the harbor: the crew stays aboard.
        PlayerShipManager.instance!.SetState(ShipState.Plundering);
        player.Seconds(2f);
        return (host, player);
    }

    /// <summary>An enemy alongside on <paramref name="side"/>: the ship is in a battle that is not yet won.</summary>
    static ShipBattleVoyage Battle(Side side)
    {
        var go = new GameObject("Battle");
        var battle = go.AddComponent<ShipBattleVoyage>();
        battle.side = side;
        var ship = PlayerShipManager.instance!;
        // The battle is attached before the state changes, so whatever reacts to ShipBattle
        // already finds its side.
        ship.activeShipBattle = battle;
        ship.SetState(ShipState.ShipBattle);
        return battle;
    }

    /// <summary>
    /// Sides are told apart by world X: above 0 is starboard, while 0 or less counts as port.
    /// Inactive cannons are left out of both lists.
    /// </summary>
    static List<CannonShipPart> Cannons(bool starboard) =>
        PlayerShipManager.instance!.activeShip!.GetComponentsInChildren<CannonShipPart>()
            .Where(c => c.isActive && (c.transform.position.X > 0f) == starboard).ToList();

    /// <summary>
    /// The magazine is found through the captain's own cannon on the starboard side; the
    /// null-forgiving marks make a ship without one fail here at once.
    /// </summary>
    static StorageBallSource StarboardMagazine() =>
        PlayerShipManager.instance!.activeShip!.GetComponent<Broadside.Game.Content.Prefabs.Ships.ShipLayout>()!.starboardCaptainCannon!
            .GetComponentInChildren<Broadside.Game.Player.CannonShootingController>()!.ballStorage!;

    [Fact]
    public void In_a_galleon_battle_gunners_man_fire_and_reload_the_battle_side_the_mate_feeds_the_magazine_and_afterwards_the_crew_goes_back_to_its_day()
    {
        var (host, player) = AtSea(ShipType.Galleon, (CrewMemberType.Gunner, 6), (CrewMemberType.FirstMate, 1),
            (CrewMemberType.Boatswain, 3), (CrewMemberType.Cook, 2));
        using var _ = host;
        var crew = CrewManager.instance!;
        var starboard = Cannons(true);
        Assert.Equal(4, starboard.Count);
        var magazine = StarboardMagazine();
        // Emptied so that the mate has a reason to work as soon as the battle begins.
        magazine.currentBallCount = 0;

        var battle = Battle(Side.Right);
        player.Seconds(1f);
        // Four cannons on the battle's side, four gunners at them; the others wait for one.
        Assert.Equal(4, crew.gunners.Count(g => ((GunnerController)g).cannonToUse != null));
        Assert.All(starboard, c => Assert.True(c.isOccupied));
        Assert.Equal(MemberState.Working, crew.firstMate!.currentState);

        // A loaded cannon looks the same before its first shot and after a reload. Only one seen
        // unready first may enter reloaded, so a cannon that never fired keeps the wait going
        // until it times out.
        var fired = new HashSet<CannonShipPart>();
        var reloaded = new HashSet<CannonShipPart>();
        player.Until(() =>
        {
            foreach (var c in starboard)
            {
                if (!c.readyToShoot) fired.Add(c);
                else if (fired.Contains(c)) reloaded.Add(c);
            }
            return reloaded.Count == starboard.Count && magazine.currentBallCount >= 2;
        }, 60f, "every battle-side cannon fired and loaded again, and two deliveries");
        // The enemy is to starboard, so no gunner may hold a port cannon, even though two of the
        // six have none.
        Assert.All(Cannons(false), c => Assert.False(c.isOccupied));

        // The enemy sinks: the gunners leave their cannons and, sailing on, reload what is empty.
        battle.dead = true;
        // Each finishes the shot or the load in hand, then lets go.
        player.Until(() => crew.gunners.TrueForAll(g => ((GunnerController)g).cannonToUse == null), 10f, "the gunners leaving their cannons");
        Assert.All(starboard, c => Assert.False(c.isOccupied));
        // Sailing on comes after the gunners have let go, so the reloading that follows belongs to
        // the ordinary day and not to the battle.
        PlayerShipManager.instance!.LeaveVoyageArea();
        player.Until(() => starboard.TrueForAll(c => c.readyToShoot), 40f, "the empty cannons reloaded");
        Assert.Empty(CannonManager.instance!.emptyCannons);

        // A disabled agent tells a cook standing at his stove from one still walking there, since
        // both are Working.
        player.Until(() => crew.chefs.TrueForAll(c => c.currentState == MemberState.Working && !c.agent!.enabled), 60f, "both cooks at their stoves");
        // Two distinct kitchens for two cooks means they did not share a stove.
        Assert.Equal(2, crew.chefs.Select(c => ((ChefController)c).kitchenController).Distinct().Count());
        // Idle hands settle at spots and move on now and then: each one is seen settled.
        var settled = new HashSet<BaseCrewMember>();
        player.Until(() =>
        {
            foreach (var m in crew.gunners.Concat(crew.boatswains))
                if (m.currentState == MemberState.Idle && m.idleAction != null && !m.agent!.enabled) settled.Add(m);
            return settled.Count == crew.gunners.Count + crew.boatswains.Count;
        }, 60f, "the idle hands at their spots");
        // Duplicates would show as a shorter distinct list: two hands on one idle spot must not
        // happen.
        var held = crew.allMembers.Where(m => m.idleAction != null).Select(m => m.idleAction).ToList();
        Assert.Equal(held.Count, held.Distinct().Count());
    }

    /// <summary>
    /// The two distances lie on either side of one unit from the cannon's use point: 0.9 is deadly,
    /// 1.5 is not.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.5f, false)]
    public void A_gunner_within_a_unit_of_a_breaking_cannon_dies_with_it_and_one_further_off_looks_for_other_work(float distance, bool dies)
    {
        var (host, player) = AtSea(ShipType.Schooner, (CrewMemberType.Gunner, 2));
        using var _ = host;
        var crew = CrewManager.instance!;
        Battle(Side.Left);
        player.Until(() => crew.gunners.Any(g => ((GunnerController)g).cannonToUse != null), 5f, "a gunner at a cannon");
        var gunner = (GunnerController)crew.gunners.First(g => ((GunnerController)g).cannonToUse != null);
        var cannon = gunner.cannonToUse!;
        var use = cannon.usePoint!.position;
        // Points from the cannon through its use point, flattened to the deck. Moving the gunner
        // along it from the use point makes his distance from that point exactly the given one.
        var away = Vector3.Normalize(new Vector3(use.X - cannon.transform.position.X, 0f, use.Z - cannon.transform.position.Z));
        // Agent and transform are both moved, so that neither still holds the old place when the
        // cannon breaks.
        gunner.agent!.Warp(use + away * distance);
        gunner.transform.position = use + away * distance;

        cannon.Break();
        // Either way the bond is cut on both ends within Break itself, with no frame stepped in
        // between.
        Assert.Null(gunner.cannonToUse);
        Assert.False(cannon.isOccupied);
        if (dies)
        {
            Assert.DoesNotContain(gunner, crew.gunners);
            Assert.DoesNotContain(gunner, crew.allMembers);
            // Two gunners were stored; the death is written down at once and leaves one.
            Assert.Equal(1, SaveStore.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Gunner)));
            Assert.False(gunner.enabled);
            Assert.False(gunner.animator!.enabled);
            // The body outlasts the death for a while: he is off the lists at once, but his object
            // is only required to be gone after 3.1 seconds.
            player.Seconds(3.1f);
            Assert.False(gunner.IsAlive());
        }
        else
        {
            Assert.Contains(gunner, crew.gunners);
            Assert.Equal(MemberState.Idle, gunner.currentState);
            Assert.True(gunner.enabled);
        }
    }

    [Fact]
    public void A_mate_of_level_two_brings_three_balls_and_a_magazine_one_short_of_full_takes_one()
    {
        var store = FittedShip.Store(ShipType.Schooner);
        store.SetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.FirstMate), 1);
        store.SetInt(CrewPanelUpgradeButton.GetSaveNameForMemberType(CrewMemberType.FirstMate), 2);
        var (host, player) = AtSea(store);
        using var _ = host;
        var mate = (FirstMateController)CrewManager.instance!.firstMate!;
        // One ball to begin with and one more for each level: 1 + 2 = 3.
        Assert.Equal(3, mate.reloadCount);
        var magazine = StarboardMagazine();
        // With room for one and three balls in a load, a delivery that ignored the limit would end
        // two over the maximum.
        magazine.currentBallCount = magazine.maxBallCount - 1;

        Battle(Side.Right);
        // Waiting for Working first matters: he starts out Idle, so the later wait for Idle would
        // otherwise pass before he had gone anywhere.
        player.Until(() => mate.currentState == MemberState.Working, 2f, "the mate setting off");
        Assert.Same(magazine, mate.targetFPSCannonStorage);
        player.Until(() => mate.currentState == MemberState.Idle, 40f, "the delivery");
        Assert.Equal(magazine.maxBallCount, magazine.currentBallCount);
        // Full now: nothing more to fetch.
        player.Seconds(1f);
        Assert.Equal(MemberState.Idle, mate.currentState);
    }

    [Fact]
    public void With_no_pile_to_take_a_ball_from_the_search_for_work_fails_and_the_cannon_stays_listed()
    {
        var (host, player) = AtSea(ShipType.Sloop, (CrewMemberType.Gunner, 1), (CrewMemberType.FirstMate, 1));
        using var _ = host;
        var cannons = CannonManager.instance!;
        // Copied first, because switching a pile off takes it from cannonballSources, and a list
        // may not change while it is being walked.
        foreach (var pile in cannons.cannonballSources.ToArray()) pile.gameObject.SetActive(false);
        Assert.Empty(cannons.cannonballSources);
        var gunner = (GunnerController)CrewManager.instance!.gunners.Single();
        var cannon = Cannons(true).Concat(Cannons(false)).First();
        // Both steps are needed for an empty cannon: its own flag, and its entry in the list where
        // gunners look for work.
        cannon.readyToShoot = false;
        cannons.AddEmptyCannon(cannon);

        player.Seconds(1f);
        Assert.Equal(MemberState.Idle, gunner.currentState);
        Assert.Null(gunner.cannonToReload);
        // A failed search must leave the entry in place, or the cannon would be forgotten once
        // piles are back.
        Assert.Contains(cannon, cannons.emptyCannons);

        // In a battle an empty cannon is left for the captain, and the mate stays put.
        Battle(cannon.transform.position.X > 0f ? Side.Right : Side.Left);
        player.Seconds(1f);
        Assert.Equal(MemberState.Idle, gunner.currentState);
        Assert.False(cannon.isOccupied);
        Assert.Equal(MemberState.Idle, CrewManager.instance!.firstMate!.currentState);
    }
}

/*
 * Checks who may join the crew, how it is restored and how its numbers are stored. The joining
 * rules run on Roster, a nearly empty scene with managers, one ship and sleeping members that are
 * merely counted; restoring, hiring and dying run in the real scene from CrewScenes. The manager
 * keeps each hand twice, in allMembers and under its kind, and mirrors the count of each kind in
 * the store. Tests of the real scene step a frame or two first, so that the stored crew is aboard
 * before they look.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Tests.Crew;

public class CrewRosterTests
{
    /// <summary>
    /// The least a crew member can be: it finds no work and ignores levels, so that only its kind
    /// and its place in the lists matter.
    /// </summary>
    sealed class Hand : BaseCrewMember
    {
        public override bool SearchForWork() => false;
        public override void WorkRoutine() { }
        public override void SetLevel(int level) { }
    }

    /// <summary>A crew manager over one ship of a type and capacity, with kitchens, and nothing else in the scene.</summary>
    sealed class Roster : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor's body, so the host is already up when
        /// the first game object is made there.
        /// </summary>
        readonly HeadlessHost host = HeadlessHost.Start([new SceneDefinition("Roster", _ => { })]);
        public readonly CrewManager crew;

        public Roster(ShipType type, int capacity, int kitchens = 0)
        {
            var managers = new GameObject("Managers");
            // Switched off while the components are added, so that no manager wakes before the
            // other two are attached.
            managers.SetActive(false);
            var ships = managers.AddComponent<PlayerShipManager>();
            crew = managers.AddComponent<CrewManager>();
            var galley = managers.AddComponent<KitchenManager>();
            managers.SetActive(true);
            // The ship sleeps and is handed over by hand, which leaves its type and capacity as
            // the only things the rules see of it.
            var ship = Sleeping("Ship").AddComponent<ShipController>();
            ship.shipType = type;
            ship.crewCapacity = capacity;
            ships.activeShip = ship;
            for (int i = 0; i < kitchens; i++) galley.AddKitchen(Sleeping("Kitchen").AddComponent<ChefKitchenController>());
        }

        static GameObject Sleeping(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }

        /// <summary>Listed members that never wake: the rules only count them.</summary>
        public void Add(CrewMemberType type, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var hand = Sleeping(type.ToString()).AddComponent<Hand>();
                hand.memberType = type;
                // Filled in directly, past AddCrewMember, so a case can start from a crew the
                // limits would have refused.
                crew.allMembers.Add(hand);
                // There is one place for a first mate, while the other kinds have lists. The cases
                // therefore ask for one mate at most.
                if (type == CrewMemberType.FirstMate) crew.firstMate = hand;
                else (type == CrewMemberType.Gunner ? crew.gunners : type == CrewMemberType.Boatswain ? crew.boatswains : crew.chefs).Add(hand);
            }
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The rows come in pairs around each limit. A schooner with 9 berths takes a fourth gunner but
    /// no fifth, although five berths are free, so the kind's limit decides. Cooks follow the
    /// kitchens: with one, the second cook is refused; with two, he is taken. On the last row the
    /// berths decide: 1 gunner + 1 boatswain fill a capacity of 2, though the gunners are far from
    /// their own limit.
    /// </summary>
    [Theory]
    // ship, capacity, hammocks, kitchens, kind asked, already aboard (first mates, gunners, boatswains, cooks), allowed
    [InlineData(ShipType.Sloop, 2, 0, 0, CrewMemberType.FirstMate, 0, 0, 0, 0, false)]
    [InlineData(ShipType.Sloop, 2, 0, 0, CrewMemberType.Gunner, 0, 0, 0, 0, false)]
    [InlineData(ShipType.Sloop, 2, 0, 0, CrewMemberType.Boatswain, 0, 0, 0, 0, true)]
    [InlineData(ShipType.Sloop, 2, 0, 0, CrewMemberType.Boatswain, 0, 0, 1, 0, false)]
    [InlineData(ShipType.Schooner, 5, 0, 0, CrewMemberType.FirstMate, 0, 0, 0, 0, true)]
    [InlineData(ShipType.Schooner, 5, 0, 0, CrewMemberType.FirstMate, 1, 0, 0, 0, false)]
    [InlineData(ShipType.Schooner, 9, 0, 0, CrewMemberType.Gunner, 0, 3, 0, 0, true)]
    [InlineData(ShipType.Schooner, 9, 0, 0, CrewMemberType.Gunner, 0, 4, 0, 0, false)]
    [InlineData(ShipType.Schooner, 9, 0, 0, CrewMemberType.Boatswain, 0, 0, 5, 0, false)]
    [InlineData(ShipType.Brigantine, 30, 0, 1, CrewMemberType.Gunner, 0, 10, 0, 0, true)]
    [InlineData(ShipType.Brigantine, 30, 0, 1, CrewMemberType.Gunner, 0, 11, 0, 0, false)]
    [InlineData(ShipType.Brigantine, 30, 0, 1, CrewMemberType.Boatswain, 0, 0, 7, 0, false)]
    [InlineData(ShipType.Brigantine, 30, 0, 1, CrewMemberType.Cook, 0, 0, 0, 0, true)]
    [InlineData(ShipType.Brigantine, 30, 0, 1, CrewMemberType.Cook, 0, 0, 0, 1, false)]
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Gunner, 1, 15, 0, 1, true)]
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Gunner, 0, 16, 0, 0, false)]
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Boatswain, 0, 0, 14, 0, true)]
    // Fifteen boatswains: the sixteenth is refused though the berths (22) are not full.
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Boatswain, 0, 0, 15, 0, false)]
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Cook, 0, 0, 0, 1, true)]
    // Every berth taken: nobody, of any kind.
    [InlineData(ShipType.Galleon, 20, 2, 2, CrewMemberType.Cook, 1, 15, 6, 0, false)]
    [InlineData(ShipType.Schooner, 2, 0, 0, CrewMemberType.Gunner, 0, 1, 1, 0, false)]
    public void Whether_one_more_hand_may_join_follows_the_ship_the_berths_and_the_kitchens(ShipType ship, int capacity, int hammocks, int kitchens,
        CrewMemberType asked, int mates, int gunners, int boatswains, int cooks, bool allowed)
    {
        using var roster = new Roster(ship, capacity, kitchens);
        // Hammocks add to the capacity, one berth each: 20 + 2 = 22 on the galleon rows.
        for (int i = 0; i < hammocks; i++)
        {
            var hammock = new GameObject("Hammock");
            hammock.SetActive(false);
            roster.crew.AddHammock(hammock.AddComponent<HammockShipPart>());
        }
        roster.Add(CrewMemberType.FirstMate, mates);
        roster.Add(CrewMemberType.Gunner, gunners);
        roster.Add(CrewMemberType.Boatswain, boatswains);
        roster.Add(CrewMemberType.Cook, cooks);
        Assert.Equal(allowed, roster.crew.IsMemberTypeAvailable(asked));
    }

    [Fact]
    public void A_hammock_registered_twice_is_one_berth_and_a_removed_one_none()
    {
        using var roster = new Roster(ShipType.Galleon, 20);
        var go = new GameObject("Hammock");
        go.SetActive(false);
        var hammock = go.AddComponent<HammockShipPart>();
        roster.crew.AddHammock(hammock);
        roster.crew.AddHammock(hammock);
        // 20 + 1 = 21; a list that took the same hammock twice would give 22.
        Assert.Equal(21, roster.crew.CalculateCrewMemberLimit());
        roster.crew.RemoveHammock(hammock);
        // One removal is enough even after two registrations, so no second entry was left behind.
        Assert.Equal(20, roster.crew.CalculateCrewMemberLimit());
    }

    [Fact]
    public void A_damaged_crew_count_is_read_as_the_most_any_ship_berths_not_a_figure_per_unit()
    {
        using var log = new LogCapture();
        // The figure still fits an int, so it is read without error; without a ceiling the start
        // would try to build two billion cooks.
        var store = CrewScenes.Store(0, (CrewMemberType.Cook, 2_000_000_000));
        using var host = CrewScenes.Start(store);
        host.StepFrames(2);
        var ships = PlayerShipManager.instance!.ships;
        // The ceiling is worked out here in the same terms, capacity plus hammocks of the best
        // ship. Hammocks that are switched off count too.
        int most = ships.Max(s => s.crewCapacity + s.GetComponentsInChildren<HammockShipPart>(true).Length);
        Assert.Equal(most, CrewManager.instance!.chefs.Count);
        // The store is corrected as well as the crew, so the damaged figure does not return at the
        // next start.
        Assert.Equal(most, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Cook), 0));
        Assert.Contains(log.Warnings, w => w.Contains(CrewManager.GetMemberCountSaveName(CrewMemberType.Cook)));
    }

    [Fact]
    public void A_stored_crew_comes_back_at_start_on_the_spawn_points_in_turn_even_past_the_ships_limits()
    {
        var store = CrewScenes.Store(0, (CrewMemberType.Gunner, 6), (CrewMemberType.Boatswain, 1));
        using var host = CrewScenes.Start(store);
        host.StepFrames(1);
        var crew = CrewManager.instance!;
        var points = PlayerShipManager.instance!.activeShip!.crewSpawnPointsParent!;
        Assert.Equal(4, points.childCount);
        // A sloop takes no gunner at all: restored hands ignore the limits.
        Assert.Equal((6, 1, 7), (crew.gunners.Count, crew.boatswains.Count, crew.allMembers.Count));
        // The order matters as well as the content: gunners are restored before boatswains, each
        // in the order of its own list.
        Assert.Equal(crew.allMembers, crew.gunners.Concat(crew.boatswains));
        // Each kind counts its own points from the first.
        var at = crew.gunners.Concat(crew.boatswains).Select(m => m.transform.position).ToArray();
        // Six gunners go round four points, so the fifth and sixth are back at 0 and 1; the
        // boatswain begins again at 0 instead of going on to 2.
        int[] expected = [0, 1, 2, 3, 0, 1, 0];
        for (int i = 0; i < at.Length; i++)
        {
            var point = points.GetChild(expected[i]).position;
            // Measured flat and with some slack, since a hand need not stand exactly on its point
            // after the first frame.
            Assert.True(Vector2.Distance(new(at[i].X, at[i].Z), new(point.X, point.Z)) < 0.6f, $"member {i} at {at[i]}, its point at {point}");
        }
        // Members 0 and 4 share the first point, 1 and 5 the second, so each pair must stand close
        // together.
        Assert.True(Vector3.Distance(at[0], at[4]) < 0.8f);
        Assert.True(Vector3.Distance(at[1], at[5]) < 0.8f);
    }

    [Fact]
    public void Hires_count_up_in_the_store_deaths_write_what_is_left_and_losing_the_ship_loses_the_whole_crew()
    {
        var store = CrewScenes.Store(1, (CrewMemberType.FirstMate, 1), (CrewMemberType.Gunner, 2));
        using var host = CrewScenes.Start(store);
        var crew = CrewManager.instance!;
        host.StepFrames(2);

        // Two were stored and one is hired: the count becomes 3 before any further frame is
        // stepped.
        Assert.True(crew.AddCrewMember(CrewMemberType.Gunner, Vector3.Zero));
        Assert.Equal(3, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Gunner)));
        // A second first mate is refused and counts nothing.
        Assert.False(crew.AddCrewMember(CrewMemberType.FirstMate, Vector3.Zero));
        Assert.Equal(1, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.FirstMate)));

        crew.CrewMemberDied(crew.gunners[0]);
        // Three less one. The mate's death further down also clears his single place, and his
        // count falls to 0.
        Assert.Equal(2, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.Gunner)));
        crew.CrewMemberDied(crew.firstMate!);
        Assert.Null(crew.firstMate);
        Assert.Equal(0, store.GetInt(CrewManager.GetMemberCountSaveName(CrewMemberType.FirstMate)));

        host.StepFrames(1);
        // A copy, because ending the game empties allMembers and the fate of these hands is
        // checked afterwards.
        var left = crew.allMembers.ToArray();
        GameManager.instance!.EndGame(false);
        Assert.Empty(crew.allMembers);
        // Every kind is set to 0, including those that had nobody aboard, so no one comes back at
        // the next start.
        Assert.All(Enum.GetValues<CrewMemberType>(), t => Assert.Equal(0, store.GetInt(CrewManager.GetMemberCountSaveName(t))));
        // The lists empty at once, but the objects linger; after 3.2 seconds they must be gone.
        host.Step(3.2f);
        Assert.All(left, m => Assert.False(m.IsAlive()));
    }
}

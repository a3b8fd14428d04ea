/*
 * Drives VoyageManager through a simulated sea and checks which encounter comes next, how long a
 * crossing takes, and what the key-value store holds afterwards. The nested Voyages fixture builds
 * a regular playlist R0, R1 and so on, plus recovery playlists such as MSloop0, and tests mostly
 * advance by calling SailOne, which steps frames until the ship is plundering. Progress lives in
 * the store rather than in the fixture, so handing one store to a second fixture stands for
 * restarting the game on the same save. Tests of damaged saves write their values before building
 * the fixture.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Ship;

public class VoyageTests
{
    sealed class Voyages : IDisposable
    {
        public readonly SeaFixture sea;
        public readonly VoyageManager manager;
        /// <summary>
        /// Pass a store in to keep progress across fixtures or to start from prepared values; with
        /// null, each fixture starts from an empty one.
        /// </summary>
        public readonly MemoryKeyValueStore store;

        public Voyages(int regular, int mulligan = 2, MemoryKeyValueStore? store = null)
        {
            this.store = store ?? new MemoryKeyValueStore();
            sea = new SeaFixture(2, this.store, travelSpeed: 35f);
            // The playlists hang in the moving world so their encounters sail past with it.
            var go = new GameObject("Voyages", sea.Anchor);
            // The root stays inactive while playlists and manager fields are filled in, so the
            // manager is activated only once its setup is complete.
            go.SetActive(false);
            var regularParent = new GameObject("Regular", go.transform);
            for (int i = 0; i < regular; i++) Voyage(regularParent.transform, "R" + i);
            manager = go.AddComponent<VoyageManager>();
            manager.regularPlaylistParent = regularParent.transform;
            // The galleon gets no recovery playlist, and one row of BadPositions depends on that.
            foreach (var type in new[] { ShipType.Sloop, ShipType.Schooner })
            {
                var parent = new GameObject("Mulligan " + type, go.transform);
                for (int i = 0; i < mulligan; i++) Voyage(parent.transform, $"M{type}{i}");
                manager.mulliganPlaylists.Add(new VoyageManager.MulliganPlaylist { shipType = type, voyagesParent = parent.transform });
            }
            go.SetActive(true);
            sea.host.StepFrames(2);
        }

        void Voyage(Transform parent, string name)
        {
            // Far astern until placed, so nothing touches the ship in the frame before they are switched off.
            var v = SeaFixture.Volume<PlunderVoyage>(parent, name, new Vector3(0f, 0f, -500f));
            // Ten seconds with no spread makes every crossing here the same known length, which
            // the bar test measures against.
            v.travelTime = 10f;
            v.travelRandomization = 0f;
        }

        /// <summary>Sails on from wherever the ship is and returns the encounter it reached.</summary>
        public string SailOne()
        {
            // After an earlier encounter the ship must leave it before sailing on; a ship already
            // voyaging skips this.
            if (sea.ship.movementState != State.Voyaging) sea.ship.LeaveVoyageArea();
            manager.SailForVoyage();
            // Gives up after 3600 frames, so a ship that never arrives fails the test instead of
            // hanging it.
            for (int i = 0; i < 60 * 60; i++)
            {
                sea.host.StepFrames(1);
                if (sea.ship.movementState != State.Plundering) continue;
                // As a player would: the ship stops before anyone can sail on.
                var reached = sea.ship.activePlunder!.name;
                sea.host.Step(2f);
                return reached;
            }
            throw new Xunit.Sdk.XunitException("The ship never reached an encounter.");
        }

        public void Dispose() => sea.Dispose();
    }

    [Fact]
    public void The_first_pass_follows_the_playlist_then_every_crossing_picks_at_random()
    {
        using var v = new Voyages(4);
        var first = Enumerable.Range(0, 4).Select(_ => v.SailOne()).ToList();
        Assert.Equal(["R0", "R1", "R2", "R3"], first);
        v.sea.ship.LeaveVoyageArea();
        v.sea.host.StepFrames(3);
        // The defaults differ from the expected values, so a key that was never written fails
        // here. After four voyages the index has wrapped to 0 and the randomizer flag is 1.
        Assert.Equal(0, v.store.GetInt(VoyageManager.regularVoyageIndexKey, -1));
        Assert.Equal(1, v.store.GetInt(VoyageManager.regularVoyageRandomizerKey, 0));

        // A fixed seed keeps the draws repeatable, so the comparison with playlist order below
        // cannot fail now and then by chance.
        Rng.InitState(7);
        var later = Enumerable.Range(0, 8).Select(_ => v.SailOne()).ToList();
        Assert.All(later, name => Assert.StartsWith("R", name));
        Assert.NotEqual(["R0", "R1", "R2", "R3", "R0", "R1", "R2", "R3"], later);
    }

    /// <summary>
    /// A design of 8 seconds with no spread is raised to exactly 10, while 30 with a spread of 5
    /// stays within 25 to 35.
    /// </summary>
    [Theory]
    [InlineData(8f, 0f, 10f, 10f)]
    [InlineData(30f, 5f, 25f, 35f)]
    public void Crossing_times_are_drawn_around_the_design_and_never_below_ten_seconds(float travel, float spread, float min, float max)
    {
        using var sea = new SeaFixture();
        var voyage = new GameObject("V").AddComponent<PlunderVoyage>();
        voyage.travelTime = travel;
        voyage.travelRandomization = spread;
        for (int i = 0; i < 200; i++) Assert.InRange(voyage.GetTravelTime(), min, max);
    }

    /// <summary>
    /// The encounter must be inactive 0.1 seconds before the expected time and active 0.1 seconds
    /// after it. A boost of 2 brings the ten-second crossing down to 5, so the ten-second minimum
    /// does not limit boosted crossings.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 5f)]
    public void The_bar_fills_over_the_crossing_and_a_boost_shortens_it(float boost, float seconds)
    {
        using var v = new Voyages(1);
        v.manager.SetBoost(boost);
        v.manager.SailForVoyage();
        var voyage = v.manager.regularVoyages[0];
        v.sea.host.Step(seconds - 0.1f);
        Assert.False(voyage.gameObject.activeSelf);
        v.sea.host.Step(0.2f);
        Assert.True(voyage.gameObject.activeSelf);
        Assert.Null(v.manager.activeSailRoutine);
    }

    [Fact]
    public void After_a_loss_the_ship_types_recovery_playlist_plays_once_and_the_failed_voyage_comes_again()
    {
        var store = new MemoryKeyValueStore();
        // Disposed at the end of its block, so the second fixture opens the store only after the
        // first is gone.
        using (var v = new Voyages(3, store: store))
        {
            Assert.Equal("R0", v.SailOne());
            Assert.Equal("R1", v.SailOne());
            // Sunk on the second voyage while sailing the schooner.
            VoyageManager.LogVoyageFail();
            v.manager.MarkForMulligan(ShipType.Schooner);
        }
        using (var v = new Voyages(3, store: store))
        {
            Assert.True(VoyageManager.IsMulliganActive());
            Assert.Equal("MSchooner0", v.SailOne());
            Assert.Equal("MSchooner1", v.SailOne());
            Assert.Equal("R1", v.SailOne());
            Assert.False(VoyageManager.IsMulliganActive());
        }
    }

    /// <summary>
    /// With three regular and two recovery voyages, an index of 99 lands on the last entry and -5
    /// on the first. An active flag of 7 counts as no recovery.
    /// </summary>
    public static TheoryData<string, int, bool, string> BadPositions => new()
    {
        // the stored key and its value, whether a recovery was under way (on the schooner), the voyage that comes
        { VoyageManager.regularVoyageIndexKey, 99, false, "R2" },
        { VoyageManager.regularVoyageIndexKey, -5, false, "R0" },
        { VoyageManager.mulliganVoyageIndexKey, 99, true, "MSchooner1" },
        { VoyageManager.mulliganPlaylistTypeKey, -5, true, "MSloop0" },
        { VoyageManager.mulliganPlaylistTypeKey, 99, true, "R0" }, // held to the galleon, which has no recovery here
        { VoyageManager.mulliganActiveKey, 7, false, "R0" },
    };

    [Theory]
    [MemberData(nameof(BadPositions))]
    public void A_stored_position_outside_its_playlist_is_repaired_with_one_warning_and_voyages_go_on(string key, int value, bool mulligan, string first)
    {
        var store = new MemoryKeyValueStore();
        if (mulligan)
        {
            store.SetInt(VoyageManager.mulliganActiveKey, 1);
            store.SetInt(VoyageManager.mulliganPlaylistTypeKey, (int)ShipType.Schooner);
        }
        // Written after the recovery setup, so a row testing the playlist type replaces the
        // schooner stored above.
        store.SetInt(key, value);
        // Capturing starts before the fixture is built, so warnings raised during its startup are
        // counted too.
        using var log = new LogCapture();
        using var v = new Voyages(3, store: store);
        Assert.Equal(first, v.SailOne());
        // A second voyage shows that sailing goes on and that the warning is not repeated.
        v.SailOne();
        Assert.Single(log.Warnings, w => w.Contains(key));
    }

    /// <summary>
    /// Each row makes one update. With 99 sails stored, day 5 turns to 6 and sails reset to 0; with
    /// -7, sails count from 0 and become 1; a day of -3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 4, int.MaxValue, 0)] // the last day lasts, rather than wrapping to a negative one
    [InlineData(-3, 0, 1, 1)]
    [InlineData(5, 99, 6, 0)]
    [InlineData(5, -7, 5, 1)]
    public void The_day_counter_keeps_within_its_range_whatever_the_save_held(int days, int sails, int daysAfter, int sailsAfter)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(VoyageManager.cumulativeDaysKey, days);
        store.SetInt(VoyageManager.cumulativeSailsKey, sails);
        using var v = new Voyages(2, store: store);
        v.manager.UpdateDayCounter();
        Assert.Equal(daysAfter, VoyageManager.GetDay());
        Assert.Equal(sailsAfter, store.GetInt(VoyageManager.cumulativeSailsKey));
    }

    [Fact]
    public void Every_fifth_finished_voyage_starts_a_new_day()
    {
        using var v = new Voyages(2);
        var days = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            // Read before the update, so the first entry is the starting day and the fifth update
            // first shows in the sixth entry.
            days.Add(VoyageManager.GetDay());
            v.manager.UpdateDayCounter();
        }
        Assert.Equal([1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3], days);
    }

    [Fact]
    public void Sailing_home_from_an_encounter_counts_it_as_finished_and_takes_seven_seconds_of_bar_time()
    {
        using var v = new Voyages(2);
        // Starts far astern, so finding it about 70 ahead at the end proves that arrival moved it.
        var harbor = v.sea.Harbor(-200f);
        Assert.Equal("R0", v.SailOne());
        v.sea.ship.LeaveVoyageArea();
        v.manager.SailForHarbor();
        v.sea.host.Step(6.9f);
        Assert.NotNull(v.manager.activeSailRoutine);
        // Leaving R0 has already moved the index on to 1, before the harbor is reached.
        Assert.Equal(1, v.store.GetInt(VoyageManager.regularVoyageIndexKey, 0));
        v.sea.host.Step(0.2f);
        Assert.Null(v.manager.activeSailRoutine);
        float ahead = harbor.transform.position.Z - v.sea.ship.transform.position.Z;
        Assert.InRange(ahead, 70f - 35f * 0.2f, 70.01f);   // placed 70 ahead, then sailed toward for part of the step
    }

}

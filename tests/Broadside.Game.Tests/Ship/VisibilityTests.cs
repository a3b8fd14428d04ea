/*
 * Checks which parts of a ship are shown as the captain moves between decks, goes ashore or is in
 * the water. VisibilityTests builds a two-level ship on SeaFixture and moves a bare captain by
 * setting his position, then asks the visibility manager or looks at parts that follow it.
 * ShipLevelVisibilityTests loads the real scene with a stored ship index and checks the deck
 * renderers. Parts need a frame after the captain moves before they show the new state.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Limit = Broadside.Game.Ship.BaseVisibilityController.VisibilityLimit;

namespace Broadside.Game.Tests.Ship;

public class VisibilityTests
{
    /// <summary>A two-level ship (decks at 2 and 0) with its boarding edge at x = 4, and a stand-in captain.</summary>
    sealed class TwoDecks : IDisposable
    {
        public readonly SeaFixture sea = new();
        public readonly ShipVisibilityManager manager;
        public readonly Transform captain;

        public TwoDecks()
        {
            var ship = sea.ship.activeShip!;
            // Each limit lies half a unit below its deck. At 2 the captain is above both limits,
            // and at 0 he is below the upper one (1.5) but above the lower one (-0.5).
            ship.upperVisbilityLimit = Point(ship.transform, "Upper", new Vector3(0f, 1.5f, 0f));
            ship.lowerVisibilityLimit = Point(ship.transform, "Lower", new Vector3(0f, -0.5f, 0f));
            // Replaces the edge at x = 3 that the fixture gave the first ship.
            ship.boardingLimit!.localPosition = new Vector3(4f, 2f, 0f);
            var c = new GameObject("Captain");
            c.SetActive(false);
            c.AddComponent<PlayerController>();
            c.SetActive(true);
            captain = c.transform;
            captain.position = new Vector3(0f, 2f, 0f);
            // Created after the limits and the captain are in place, then given two frames to take
            // them in.
            manager = new GameObject("Visibility").AddComponent<ShipVisibilityManager>();
            sea.host.StepFrames(2);
        }

        static Transform Point(Transform parent, string name, Vector3 p)
        {
            var t = new GameObject(name, parent).transform;
            t.localPosition = p;
            return t;
        }

        /// <summary>
        /// Sets the limit and the direction while the object is off, then steps one frame so the
        /// part has taken its first state when it is returned. The part is not placed on any deck:
        /// its limit decides, not its position.
        /// </summary>
        public T Part<T>(Limit limit, bool reverse) where T : BaseVisibilityController, new()
        {
            var go = new GameObject("Part");
            go.SetActive(false);
            var c = go.AddComponent<T>();
            c.targetVisibilityLimit = limit;
            c.reverse = reverse;
            go.SetActive(true);
            sea.host.StepFrames(1);
            return c;
        }

        public void Dispose() => sea.Dispose();
    }

    [Fact]
    public void Decks_follow_the_captain_down_a_level_and_a_reversed_part_does_the_opposite()
    {
        using var d = new TwoDecks();
        var roof = d.Part<SceneObjectVisibilityController>(Limit.Upper, reverse: false);
        var ceilingLamp = d.Part<SceneObjectVisibilityController>(Limit.Upper, reverse: true);
        Assert.True(roof.gameObject.activeSelf);
        Assert.False(ceilingLamp.gameObject.activeSelf);

        d.captain.position = new Vector3(0f, 0f, 0f);   // down on the gun deck
        d.sea.host.StepFrames(1);
        Assert.False(roof.gameObject.activeSelf);
        Assert.True(ceilingLamp.gameObject.activeSelf);
    }

    [Fact]
    public void Ashore_or_in_the_water_everything_shows_and_a_block_freezes_what_is_shown()
    {
        using var d = new TwoDecks();
        var roof = d.Part<SceneObjectVisibilityController>(Limit.Upper, reverse: false);
        // Set before the captain goes down, so the roof keeps its state from the upper deck for as
        // long as the block lasts.
        d.manager.block = true;
        d.captain.position = new Vector3(0f, 0f, 0f);
        d.sea.host.StepFrames(2);
        Assert.True(roof.gameObject.activeSelf);
        d.manager.block = false;
        d.sea.host.StepFrames(1);
        Assert.False(roof.gameObject.activeSelf);

        // Height -1 is below both limits and would hide both levels if he counted as aboard; x = 6
        // is past the edge at 4, and that takes precedence.
        d.captain.position = new Vector3(6f, -1f, 0f);   // past the gangway edge
        Assert.False(d.manager.IsPlayerBoarded());
        // The upper level was hidden a moment ago and no frame has been stepped since, so the
        // manager works out its answer when asked.
        Assert.True(d.manager.IsVisible(Limit.Upper));
        Assert.True(d.manager.IsVisible(Limit.Lower));
        Assert.True(d.manager.IsDynamicVisible(new Vector3(0f, -3f, 0f)));
    }

    /// <summary>
    /// With the captain at 0, a character at 0.3 is seen and one at 0.6 is not, although both are
    /// below the upper limit of 1.5. The cut therefore follows the captain's own height and not
    /// just the deck limit.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true)]     // both on the upper deck
    [InlineData(0f, 2f, false)]    // captain below, character on the upper deck
    [InlineData(0f, 0.3f, true)]   // below the upper deck and lower than his head room
    [InlineData(0f, 0.6f, false)]
    public void A_character_is_seen_on_the_captains_deck_or_below_him(float captainY, float characterY, bool visible)
    {
        using var d = new TwoDecks();
        d.captain.position = new Vector3(0f, captainY, 0f);
        d.sea.host.StepFrames(1);
        Assert.Equal(visible, d.manager.IsDynamicVisible(new Vector3(1f, characterY, 0f)));
    }
}

public class ShipLevelVisibilityTests
{
    /// <summary>
    /// The level counts down from the top deck at 0. Level 1 hides only the top deck, and level 2
    /// hides that and the one below it.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false, true)]   // brigantine, on the gun deck: the upper deck goes
    [InlineData(3, 2, false, false)]  // galleon, in the hold: both decks above go
    [InlineData(3, 1, false, true)]   // galleon, on the gun deck
    [InlineData(3, 0, true, true)]
    public void The_decks_above_the_captain_stop_drawing(int ship, int level, bool upperShown, bool middleShown)
    {
        var store = new Broadside.Engine.Storage.MemoryKeyValueStore();
        store.SetInt(Broadside.Game.Core.SaveDataDeleter.versionKey, 1);
        // The ship is chosen from the store while the scene loads, so the index has to be there
        // before the host starts.
        store.SetInt(PlayerShipManager.activeShipIndexKey, ship);
        using var host = Broadside.Engine.Hosting.HeadlessHost.Start(Broadside.Game.Content.Scenes.GameBuild.Scenes,
            Broadside.Game.Content.Scenes.GameBuild.PlayingIndex, store);
        host.StepFrames(5);
        var active = PlayerShipManager.instance!.activeShip!;
        var layout = active.GetComponent<Broadside.Game.Content.Prefabs.Ships.ShipLayout>()!;
        var captain = PlayerController.instance!;
        // With the agent off, nothing pulls the captain back to the walkable deck after his height
        // is set by hand.
        captain.agent!.enabled = false;
        captain.transform.position = new Vector3(0f, layout.levelHeights[level] + 0.05f, 0f);
        host.StepFrames(3);

        // Looks at the first renderer under the level that has a visibility controller, including
        // those on inactive objects, and throws if there is none. It reads the enabled flag, so a
        // hidden deck may still be active.
        static bool Shown(Transform level) =>
            level.GetComponentsInChildren<Broadside.Engine.Rendering.MeshRenderer>(true).First(r => r.GetComponent<RendererVisibilityController>() != null).enabled;
        Assert.Equal(upperShown, Shown(layout.levels[0]));
        // A ship with two levels has no middle deck, so the expected value in its row is not used.
        if (layout.levels.Count > 2) Assert.Equal(middleShown, Shown(layout.levels[1]));
    }
}

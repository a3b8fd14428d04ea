/*
 * Tests buying a ship part by standing in its upgrade area, from the first unit drawn to the level
 * saved. Each test builds a Deck, which assembles wallet, ship, area and captain in a headless
 * host, then moves the captain and steps frames. Goods leave the wallet when a token is sent, the
 * token lands some frames later, and the level rises once the whole price has landed. The tests
 * therefore compare wallet, units in flight, needed cost and store at chosen frames. The managers
 * are reached through static instances, so one deck is disposed before the next is built.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Tests.Economy;

public class UpgradeAreaTests
{
    /// <summary>
    /// A bare deck: the wallet (no icons, so gains count at once), the ship manager, one sloop with
    /// a part for sale at +z, and a captain with his mover, body and spender standing at the origin.
    /// </summary>
    sealed class Deck : IDisposable
    {
        /// <summary>
        /// Height 2 is the top of the floor built below: its centre at 1.85 plus half of its 0.3
        /// thickness.
        /// </summary>
        public static readonly Vector3 AreaAt = new(0f, 2f, 3f);

        public readonly HeadlessHost host;
        public readonly MemoryKeyValueStore store;
        public readonly PlayerShipManager ships;
        public readonly ShipController ship;
        public readonly ProbePart part;
        public readonly UpgradeAreaController area;
        public readonly ResourceSpender spender;
        public readonly NavMeshAgent agent;
        /// <summary>What each token sent carried, in order; the levels raised and loaded.</summary>
        public readonly List<int> sent = new(), upgrades = new(), loads = new();

        /// <summary>
        /// A store passed in carries one deck's save into the next, and a saved wallet count then
        /// wins over goods. With tokens false the captain gets a bare spender that has no token to
        /// send.
        /// </summary>
        public Deck(int goods = 100, int cost = 25, float cooldown = 0f, MemoryKeyValueStore? store = null,
            ShipType type = ShipType.Sloop, bool tokens = true)
        {
            this.store = store ?? new MemoryKeyValueStore();
            host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })], store: this.store);
            new GameObject("Game").AddComponent<GameManager>();
            new GameObject("Joystick").AddComponent<JoystickManager>();

            var wallet = new GameObject("Wallet");
            // Components wake when their object becomes active, so the counters get their type and
            // starting count while the wallet is off. The ship and the captain below are built the
            // same way.
            wallet.SetActive(false);
            foreach (var (t, start) in new[] { (ResourceType.Doubloon, 0), (ResourceType.TradeGoods, goods) })
            {
                var counter = new GameObject(t + " Counter", wallet.transform).AddComponent<ResourceController>();
                counter.resourceType = t;
                counter.startingCount = start;
            }
            wallet.AddComponent<ResourceManager>();
            wallet.SetActive(true);

            var hub = new GameObject("Player Ship");
            ships = hub.AddComponent<PlayerShipManager>();

            var surface = new GameObject("Deck Surface").AddComponent<NavSurface>();
            var floor = new GameObject("Floor", surface.transform);
            floor.transform.position = new Vector3(0f, 1.85f, 0f);
            floor.AddComponent<NavWalkable>().size = new Vector3(6f, 0.3f, 16f);
            // The mesh is built once the floor is in place and before the captain's agent wakes,
            // since the agent needs it to stand on.
            surface.BuildNavMesh();

            var shipGo = new GameObject(type.ToString(), hub.transform);
            shipGo.SetActive(false);
            ship = shipGo.AddComponent<ShipController>();
            ship.shipType = type;
            part = new GameObject("Part", shipGo.transform).AddComponent<ProbePart>();
            part.meshCradle = new GameObject("Mesh Cradle", part.transform).transform;
            var spot = new GameObject("Spot", shipGo.transform).transform;
            spot.position = AreaAt;
            area = UpgradeArea.Build(part.transform, spot, "part", ResourceType.TradeGoods, cost, cooldown);
            // Both listeners are attached before the ship wakes, because the area reports its
            // loaded level while starting up and a later listener would miss it.
            area.AreaUpgradedEvent += upgrades.Add;
            area.AreaLoadedEvent += loads.Add;
            shipGo.SetActive(true);

            var captain = new GameObject("Captain");
            captain.SetActive(false);
            captain.transform.position = new Vector3(0f, 2f, 0f);
            agent = captain.AddComponent<NavMeshAgent>();
            captain.AddComponent<AgentMover>();
            var body = captain.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            var capsule = captain.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0f, 0.9f, 0f);
            capsule.radius = 0.35f;
            capsule.height = 1.8f;
            spender = tokens ? ResourceTokens.AddSpender(captain) : captain.AddComponent<ResourceSpender>();
            captain.SetActive(true);
            agent.Warp(captain.transform.position);
            host.StepFrames(1);
            GameManager.instance!.StartGame();
            host.StepFrames(1);
        }

        public ResourceController goods => ResourceManager.instance!.GetController(ResourceType.TradeGoods);
        public int wallet => goods.GetResource();

        /// <summary>Puts the captain in the middle of the area, standing still.</summary>
        public void StepIn()
        {
            // Warping instead of walking leaves no movement to die down, so the captain counts as
            // standing still from the first frame.
            agent.Warp(AreaAt);
            host.StepFrames(1);
        }

        /// <summary>Steps frame by frame, noting the amount each new token carries.</summary>
        public void Watch(float seconds)
        {
            // Frames are counted at 60 a second, so 1.5 seconds makes 90 steps.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // Units in flight plus units already landed is all that was sent for this level. A
                // landing only moves units from one term to the other, so the sum grows only when
                // a new token leaves.
                int before = area.resourcesInFlight + (area.GetCurrentCost() - area.resourceNeeded);
                int level = area.currentLevel;
                host.StepFrames(1);
                // If the level rose in this frame, GetCurrentCost no longer speaks of the level
                // just paid, so that level's full price stands for the landed part. With a price
                // of 25, the last landing goes from 1 + 24 to 0 + 25, and no token is noted.
                int after = area.resourcesInFlight + (area.currentLevel > level ? area.upgradeCosts[level] : area.GetCurrentCost() - area.resourceNeeded);
                if (after > before) sent.Add(after - before);
            }
        }

        /// <summary>
        /// The key joins the ship type with the area name given to Build. A missing key yields
        /// int.MinValue, which cannot be mistaken for a saved 0.
        /// </summary>
        public int Stored(string suffix) => store.GetInt($"{ship.shipType}_part_{suffix}", int.MinValue);

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Notes which hook the area called, so a test can tell a part bought just now ("enabled") from
    /// one restored out of a save ("loaded").
    /// </summary>
    public sealed class ProbePart : BaseShipPart
    {
        public readonly List<string> calls = new();
        protected override void PartEnabled() => calls.Add("enabled");
        protected override void PartLoaded() => calls.Add("loaded");
    }

    [Fact]
    public void Standing_still_the_captain_pays_one_a_frame_at_first_and_never_more_than_the_level_needs()
    {
        using var deck = new Deck(goods: 100, cost: 25);
        Assert.False(deck.area.hidden);
        Assert.False(deck.part.meshCradle!.gameObject.activeSelf);
        Assert.Equal([0], deck.loads);

        deck.StepIn();
        // Sending 25 units takes 25 frames, about 0.42 seconds, which ends before the chunk grows.
        // The rest of the 90 frames lets the tokens land and would show any surplus one.
        deck.Watch(1.5f);
        // One unit a frame in the first half second; drawing stops as soon as the price is in the air.
        Assert.Equal(Enumerable.Repeat(1, 25), deck.sent);
        Assert.Equal(75, deck.wallet);
        Assert.Equal([1], deck.upgrades);
        Assert.Equal(["enabled"], deck.part.calls);
        Assert.True(deck.part.isActive && deck.part.meshCradle.gameObject.activeSelf);
        Assert.True(deck.area.hidden);
        Assert.True(deck.ship.IsShipComplete());
    }

    [Theory]
    // goods held, cost, seconds already stood there: the chunk has grown to 10 after 4.5 s
    [InlineData(100, 4, 5f, new[] { 4 }, 96)]    // at most what is still needed
    [InlineData(3, 25, 5f, new[] { 3 }, 0)]      // at most what the wallet holds
    [InlineData(100, 30, 5f, new[] { 10, 10, 10 }, 70)]
    [InlineData(100, 4, 0.6f, new[] { 2, 2 }, 96)] // two a token from half a second on
    [InlineData(0, 25, 5f, new int[0], 0)]       // nothing held: no token, no spend
    public void The_chunk_grows_to_ten_and_is_cut_to_the_wallet_and_the_price(int goods, int cost, float stood, int[] tokens, int left)
    {
        using var deck = new Deck(goods, cost);
        deck.StepIn();
        // Moving the entry time back gives the chunk size of a long stay without stepping the
        // frames in which goods would already be drawn.
        deck.area.playerEnterTimestamp -= stood;
        // One frame for each expected token, then 0.6 seconds for landing and for catching a token
        // too many. Three tokens make 0.05 + 0.6 seconds, or 39 frames.
        deck.Watch(1f / 60f * tokens.Length + 0.6f);
        Assert.Equal(tokens, deck.sent.ToArray());
        Assert.Equal(left, deck.wallet);
    }

    [Fact]
    public void A_deposit_starts_only_once_the_captain_stops_and_leaving_stops_new_chunks_while_flying_ones_land()
    {
        using var deck = new Deck(goods: 100, cost: 60, cooldown: 0.2f);
        var joystick = JoystickManager.instance!;
        // Walking through the area: nothing is drawn.
        deck.agent.Warp(Deck.AreaAt - new Vector3(0f, 0f, 2f));
        joystick.cameraRelativeDelta = Vector3.UnitZ;
        // The walk ends 1.5 units beyond the middle of the area, and the limit of 60 frames keeps
        // a stuck captain from looping forever.
        for (int f = 0; f < 60 && deck.agent.transform.position.Z < Deck.AreaAt.Z + 1.5f; f++)
        {
            deck.host.StepFrames(1);
            // A spender is set while the captain is inside, so this checks the frames in which a
            // deposit could have begun.
            if (deck.area.spender != null) Assert.Equal(0, deck.area.resourcesInFlight);
        }
        Assert.Equal(100, deck.wallet);

        // Stopping inside starts it after the cool-down.
        joystick.cameraRelativeDelta = Vector3.Zero;
        deck.agent.Warp(Deck.AreaAt);
        // 45 frames are 0.75 seconds, well over the 0.2 second cool-down.
        deck.host.StepFrames(45);
        Assert.True(deck.wallet < 100);

        // Once tokens fly, walking on inside keeps it going.
        joystick.cameraRelativeDelta = Vector3.UnitX * 0.15f;
        int before = deck.wallet;
        deck.host.StepFrames(10);
        Assert.True(deck.wallet < before, "tokens in flight keep the deposit going");

        // Out of the square: no new chunk, the flying ones still count.
        joystick.cameraRelativeDelta = Vector3.Zero;
        deck.agent.Warp(new Vector3(0f, 2f, -4f));
        // The area needs a frame to notice he is gone. The amount paid is read only after it, so
        // that any later change would be a new chunk.
        deck.host.StepFrames(1);
        int paid = 100 - deck.wallet;
        deck.host.Step(1f);
        Assert.Equal(paid, 100 - deck.wallet);
        Assert.Equal(60 - paid, deck.area.GetNeededCost());
        Assert.Equal(0, deck.area.resourcesInFlight);
        // Label and bar follow what has landed: with 45 of 60 paid they would show "15" and 0.75.
        Assert.Equal((60 - paid).ToString(), deck.area.costText!.text);
        Assert.Equal(paid / 60f, deck.area.progressImage!.fillAmount, 3);
    }

    [Fact]
    public void A_sea_battle_hides_the_area_at_once_its_tokens_still_land_and_it_comes_back_after()
    {
        using var deck = new Deck(goods: 100, cost: 50);
        deck.StepIn();
        deck.host.StepFrames(10);
        Assert.True(deck.area.resourcesInFlight > 0);

        // No frame is stepped before the checks below, so hiding and letting go of the spender
        // must happen inside the state change itself.
        deck.ships.SetState(PlayerShipManager.ShipMovementState.ShipBattle);
        Assert.True(deck.area.hidden);
        Assert.Null(deck.area.spender);
        int paid = 100 - deck.wallet;
        deck.host.Step(1f);
        Assert.Equal(paid, 100 - deck.wallet);
        Assert.Equal(50 - paid, deck.area.GetNeededCost());
        Assert.False(deck.area.visualCradle!.gameObject.activeSelf);

        // An island does not hide it; leaving the battle brings it back, growing in over half a second.
        deck.ships.LeaveVoyageArea();
        // The visuals are switched on at once, but the area still counts as hidden until it has
        // finished growing.
        Assert.True(deck.area.visualCradle.gameObject.activeSelf && deck.area.hidden);
        deck.host.Step(0.6f);
        Assert.False(deck.area.hidden);
        deck.ships.SetState(PlayerShipManager.ShipMovementState.Plundering);
        Assert.False(deck.area.hidden);
    }

    [Fact]
    public void Progress_is_kept_per_ship_and_a_bought_area_stays_folded_away_after_a_restart()
    {
        // One store serves the four decks below in turn. Disposing a deck plays the part of
        // quitting, and building the next one is the restart.
        var store = new MemoryKeyValueStore();
        using (var deck = new Deck(goods: 100, cost: 25, store: store))
        {
            deck.StepIn();
            deck.host.Step(2f);
            Assert.Equal((1, 0), (deck.Stored("currentLevel"), deck.Stored("resourceNeeded")));
        }
        // The sloop's purchase left 75 goods in the save, which would outrank the schooner's
        // starting count. Writing 10 makes the schooner run out before its price is met.
        store.SetInt(SaveKeys.ResourceCount(nameof(ResourceType.TradeGoods)), 10);
        using (var schooner = new Deck(goods: 10, cost: 25, store: store, type: ShipType.Schooner))
        {
            // The same area name on another ship is a record of its own.
            Assert.Equal(0, schooner.area.GetLevel());
            schooner.StepIn();
            schooner.host.Step(2f);
            // The 10 goods held are all paid in, so 25 - 10 = 15 remain and the level stays at 0.
            Assert.Equal((0, 15), (schooner.Stored("currentLevel"), schooner.Stored("resourceNeeded")));
        }
        using (var again = new Deck(goods: 0, cost: 25, store: store))
        {
            // A saved level comes back through the load event and the "loaded" hook only;
            // "enabled" is kept for the moment of purchase.
            Assert.Equal([1], again.loads);
            Assert.True(again.area.hidden);
            Assert.False(again.area.visualCradle!.gameObject.activeSelf);
            Assert.Equal(["loaded"], again.part.calls);
            Assert.True(again.part.meshCradle!.gameObject.activeSelf);
            // This call brings an unbought area back into view, so it must leave a bought one
            // folded away.
            again.ships.LeaveVoyageArea();
            Assert.True(again.area.hidden);
        }
        using (var schooner = new Deck(goods: 0, cost: 25, store: store, type: ShipType.Schooner))
        {
            Assert.Equal((0, 15), (schooner.area.GetLevel(), schooner.area.GetNeededCost()));
            Assert.Equal("15", schooner.area.costText!.text);
            Assert.Empty(schooner.part.calls);
        }
    }

    [Fact]
    public void What_is_in_the_air_is_on_disk_so_a_quit_mid_flight_loses_nothing()
    {
        var store = new MemoryKeyValueStore();
        int paidBeforeQuit;
        using (var deck = new Deck(goods: 100, cost: 40, store: store))
        {
            deck.StepIn();
            // At one unit a frame this sends roughly 27 of the 40, so the price is still open when
            // he leaves.
            deck.host.Step(0.45f);
            // Out of the square, with the last tokens still flying: the store already counts them in.
            deck.agent.Warp(new Vector3(0f, 2f, -4f));
            deck.host.Step(0.26f);
            Assert.True(deck.area.resourcesInFlight > 0);
            paidBeforeQuit = 100 - deck.wallet;
            // The store subtracts a unit when it is sent, while GetNeededCost does so when it
            // lands. With 27 sent and 5 of them still flying, the store would hold 13 and
            // GetNeededCost would give 18.
            Assert.Equal(40 - paidBeforeQuit, deck.Stored("resourceNeeded"));
            Assert.Equal(40 - paidBeforeQuit, deck.area.GetNeededCost() - deck.area.resourcesInFlight);
            // Quit now, mid-flight.
        }
        using (var again = new Deck(goods: 100, cost: 40, store: store))
        {
            // The 100 passed to this deck is ignored in favour of the saved count, so the goods
            // spent before the quit stay spent.
            Assert.Equal(100 - paidBeforeQuit, again.wallet);
            Assert.Equal(40 - paidBeforeQuit, again.area.GetNeededCost());
        }

        // The token that completes the price puts the purchase and the spend on disk the frame it is sent.
        using var last = new Deck(goods: 100, cost: 3);
        last.StepIn();
        // Three frames at one unit each cover the price of 3, and none of the tokens has had time
        // to land. Memory therefore still says level 0 while the store already says level 1.
        last.host.StepFrames(3);
        Assert.Equal(3, last.area.resourcesInFlight);
        Assert.Equal(0, last.area.GetLevel());
        Assert.Equal((1, 0), (last.Stored("currentLevel"), last.Stored("resourceNeeded")));
        Assert.Equal(97, last.store.GetInt(SaveKeys.ResourceCount(nameof(ResourceType.TradeGoods)), -1));
    }

    [Fact]
    public void A_currency_without_a_token_spends_nothing()
    {
        // The capture is opened before the deck so that it hears errors from the start, and it is
        // disposed after it.
        using var log = new LogCapture();
        using var deck = new Deck(goods: 100, cost: 25, tokens: false);
        // The refusal must come before the wallet is touched: no token means no goods taken.
        Assert.Null(deck.spender.RequestResource(ResourceType.TradeGoods, 10));
        deck.StepIn();
        deck.host.Step(1f);
        Assert.Equal(100, deck.wallet);
        Assert.Equal(25, deck.area.GetNeededCost());
        Assert.Contains(log.Errors, e => e.Contains("No token template for TradeGoods"));
    }

    [Fact]
    public void A_token_arcs_to_where_its_target_is_and_reports_its_amount_once()
    {
        using var deck = new Deck(goods: 10, cost: 25);
        // The wallet pays at the request, before the token moves at all. That empties it, so the
        // second request has nothing to carry and returns null.
        var token = deck.spender.RequestResource(ResourceType.TradeGoods, 10)!;
        Assert.Equal(10, token.carriedAmount);
        Assert.Equal(0, deck.wallet);
        Assert.Null(deck.spender.RequestResource(ResourceType.TradeGoods, 10));

        var target = new GameObject("Target").transform;
        target.position = new Vector3(0f, 2f, 4f);
        int landed = 0;
        token.ResourceLandedEvent += v => { landed++; Assert.Same(token, v); };
        token.MoveToUpgradeArea(target);
        var start = token.startPos;
        deck.host.Step(0.2f);
        // Well above the straight line half-way through.
        Assert.True(token.transform.position.Y > (start.Y + target.position.Y) * 0.5f + 1.5f);
        // The target moves in mid-flight, so the token can only end up on it by following its
        // position rather than the one it had at the start.
        target.position = new Vector3(2f, 2f, 6f);
        deck.host.Step(0.25f);
        Assert.Equal(1, landed);
        Assert.True(Vector3.Distance(token.transform.position, target.position) < 0.01f);
        deck.host.Step(1.2f);
        Assert.Equal(1, landed);
        // Put away for the next chunk, with nobody still listening to it.
        Assert.False(token.gameObject.activeSelf);
        // With 5 goods left, a request for 10 is cut to 5. The same token object must take on the
        // new amount and forget the old one.
        deck.goods.SetResource(5);
        var again = deck.spender.RequestResource(ResourceType.TradeGoods, 10)!;
        Assert.Same(token, again);
        Assert.Equal(5, again.carriedAmount);
        again.MoveToUpgradeArea(target);
        deck.host.Step(0.5f);
        // The count stays at 1 although the reused token has landed again, which shows that the
        // first flight's listener was dropped.
        Assert.Equal(1, landed);
    }
}

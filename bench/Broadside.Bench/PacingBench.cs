/*
 * Drives the playing scene headlessly with a scripted player, then prints a table of milestones,
 * purchases and failed steps. Run starts the host, binds the scene's singletons and repeats Turn,
 * which picks a routine for the harbor, a crossing, a battle or an island from the ship's movement
 * state. A step that cannot finish throws InvalidOperationException; Run logs it and calls
 * Recover, and the next Turn starts again from whatever state the ship is in. Progress lives in
 * static fields, filled by event handlers and by Mark and Bought, and read by Report at the end.
 * Bind has to run before a routine touches the ship or the wallets, and again after a restart.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using static Broadside.Game.Economy.ResourceController;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Bench;

/// <summary>
/// A first-time player, greedy and plausible, through the real playing scene at 60 frames a
/// second of game time: buys the cheapest deck area he can afford, works the stations on
/// crossings, fights battles with his deck cannons and his own cannon, plunders islands, and goes
/// home to spend at the harbor when he can afford something there. Prints when each milestone
/// came and how often he bought something. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench -- pacing [minutes]
/// </summary>
static class PacingBench
{
    /// <summary>
    /// Handed to the scripted player and used to turn frame counts into seconds, so waits written
    /// as 2 * Fps last two seconds of game time.
    /// </summary>
    const int Fps = 60;

    static HeadlessHost host = null!;
    static ScriptedPlayer player = null!;
    static PlayerShipManager ship = null!;
    static ResourceController doubloons = null!, goods = null!;
    /// <summary>
    /// Appended as play goes on, so it stays in time order; Report relies on that to measure the
    /// gaps between neighbours.
    /// </summary>
    static readonly List<(float at, string what)> purchases = new();
    /// <summary>
    /// Keyed by the exact label passed to Mark. Report looks up the same strings, so a label
    /// changed in one place only would print as "-".
    /// </summary>
    static readonly Dictionary<string, float> milestones = new();
    /// <summary>
    /// Collects the messages of failed turns from Run and of failed walks from Reach; only the
    /// former count toward the limit of 40.
    /// </summary>
    static readonly List<string> trouble = new();
    /// <summary>
    /// Areas he could not walk to, or that took no level in time. Cheapest and BuyAreas skip them
    /// until some area gains a level, which empties the set.
    /// </summary>
    static readonly HashSet<UpgradeAreaController> unreachable = new();
    static readonly HashSet<StackBallSource> farPiles = new();
    /// <summary>
    /// These outlive a RESTART, so they cover the whole run. An island is counted on arrival, while
    /// its milestone is marked only when Island gets through to its end.
    /// </summary>
    static int sunk, battlesWon, islands, crewHired;

    static readonly int[] CrewMarks = [1, 2, 5, 10, 20];

    /// <summary>
    /// Game time from the frame count, not the wall clock: 3600 frames give 60 seconds however fast
    /// the machine runs them.
    /// </summary>
    static float Now => Time.frameCount / (float)Fps;

    /// <summary>
    /// Minutes are game time. The clock is read only between turns, and one turn may take a whole
    /// crossing or battle, so play can run somewhat past the end.
    /// </summary>
    public static void Run(float minutes)
    {
        Console.WriteLine($"Pacing: a first-time player for {minutes} minutes of game time");
        host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        // Disposes the host when Run returns, which is after Report; the report still reads the
        // wallets, the crew and the ship from the live scene.
        using var _ = host;
        player = new ScriptedPlayer(host, Fps);
        Bind();
        player.TapToPlay();
        float end = minutes * 60f;
        int failures = 0;
        while (Now < end && failures < 40)
        {
            try
            {
                Turn();
            }
            catch (InvalidOperationException e)
            {
                // Caps the run: if the play is stuck where each turn fails, it ends after 40
                // failures and still prints its report.
                failures++;
                trouble.Add($"{Clock(Now)} {ship.movementState}: {e.Message}");
                Recover();
            }
        }
        Report(end);
    }

    /// <summary>Looks up the scene's singletons again; a RESTART builds them anew.</summary>
    static void Bind()
    {
        ship = PlayerShipManager.instance!;
        doubloons = ResourceManager.instance!.GetController(ResourceType.Doubloon);
        goods = ResourceManager.instance.GetController(ResourceType.TradeGoods);
        // Each call adds handlers, so Bind belongs only after the scene has been built anew;
        // calling it twice on the same singletons would count each battle and island twice.
        ship.ShipBattleWonEvent += () => { battlesWon++; Mark("first battle won"); };
        ship.PlunderEnteredEvent += () => islands++;
        ship.HarborLeftEvent += () => Mark("first voyage under way");
        GameManager.instance!.LevelFailedEvent += () => sunk++;
    }

    static void Mark(string what)
    {
        // The first time wins, so callers may mark the same milestone again without moving it.
        if (!milestones.ContainsKey(what)) milestones[what] = Now;
    }

    static void Bought(string what)
    {
        purchases.Add((Now, what));
        Mark("first purchase");
    }

    /// <summary>
    /// Looked up on each use because buying a ship replaces the active one; a layout kept across a
    /// purchase would belong to the old ship.
    /// </summary>
    static ShipLayout Layout => ship.activeShip!.GetComponent<ShipLayout>()!;
    static SailAreaController Sail => ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
    static InteractionCanvasController Canvas(Type t) => InteractionCanvasManager.instance!.GetInteraction(t)!;

    /// <summary>One step of the play, by where the ship is.</summary>
    static void Turn()
    {
        // Comes before the state switch so that a lost ship is restarted rather than played on in
        // whatever state it sank.
        if (FailShown())
        {
            Recover();
            return;
        }
        switch (ship.movementState)
        {
            case State.IdleAtHarbor:
                player.Seconds(1f);
                Harbor();
                BuyAreas();
                SetSail();
                break;
            case State.Voyaging:
                Crossing();
                break;
            case State.ShipBattle:
                Battle();
                break;
            case State.Plundering:
                Island();
                break;
            default:
                player.Seconds(0.5f);
                break;
        }
    }

    static bool FailShown() => SceneObject.FindObjectsOfType<CanvasManager>().FirstOrDefault() is { } c
        && c.failCanvasGroup is { } g && g.alpha > 0.5f;

    /// <summary>Out of a stuck step: RESTART if the ship sank, else let the game run on a little.</summary>
    static void Recover()
    {
        // The step that threw may have broken off with the finger still down, and a held touch
        // would carry over into the next one.
        host.Finger.Up();
        if (FailShown())
        {
            var canvas = SceneObject.FindObjectsOfType<CanvasManager>().First();
            canvas.OnTapRestart();
            // The scene needs time to be rebuilt before Bind looks up the singletons; binding at
            // once could catch the old ones.
            player.Seconds(4f);
            Bind();
            player.Seconds(1f);
            return;
        }
        player.Seconds(1f);
    }

    // ---- the harbor ----

    /// <summary>
    /// The harbor board and the deck, cheapest first in doubloons' worth: the next ship as soon as
    /// it is for sale, captain upgrades, crew hires and deck areas; goods bought at the trade stand
    /// when the cheapest thing wants goods he lacks.
    /// </summary>
    static void Harbor()
    {
        var trade = SceneObject.FindObjectsOfType<TradeAreaController>().FirstOrDefault();
        // Each pass makes at most one purchase from the price comparison. The bound stops the loop
        // when a purchase does not go through and the same offer keeps coming up as the cheapest.
        for (int guard = 0; guard < 40; guard++)
        {
            foreach (var shipButton in SceneObject.FindObjectsOfType<ShipPanelBuyButton>(true))
            {
                // Ships come before the price comparison: the one currently for sale is bought as
                // soon as the doubloons cover it, even if cheaper things are on offer.
                if (!shipButton.IsCurrent() || doubloons.GetResource() < shipButton.cost) continue;
                shipButton.OnTap();
                Bought($"ship {ship.activeShipIndex + 2}");
                player.Until(() => !ship.isUpgrading, 30f, "the new ship");
                player.Seconds(2f);
                // Read after the upgrade has finished, so shipType is that of the new ship. The
                // resulting text, such as "Schooner bought", is what Report looks up.
                Mark($"{ship.activeShip!.shipType} bought");
            }
            var (cost, currency, buy) = Cheapest(trade);
            if (buy == null) return;
            var wallet = Wallet(currency);
            if (wallet.GetResource() < cost)
            {
                // When the cheapest thing is out of reach he saves for it and leaves, rather than
                // buying something dearer that he could pay for in the other currency.
                if (currency != ResourceType.TradeGoods || trade == null) return;
                // Rounds up to whole swaps. With a cost of 25, 7 goods in hand and 10 goods a
                // swap, (25 - 7 + 10 - 1) / 10 gives 2; that brings him to 27 goods, where one
                // swap would leave him at 17.
                int swaps = (cost - goods.GetResource() + trade.toResource.value - 1) / trade.toResource.value;
                if (doubloons.GetResource() < swaps * trade.fromResource.value) return;
                for (int i = 0; i < swaps; i++) trade.OnTapSwap();
                player.Seconds(1.5f);
                Mark("first trade");
            }
            // For a deck area this walks him there and may throw. The exception leaves Harbor for
            // Run, and the next turn at the harbor compares prices again without that area.
            buy();
            player.Seconds(0.5f);
        }
    }

    /// <summary>The cheapest thing for sale, priced in doubloons' worth, and how to buy it.</summary>
    static (int cost, ResourceType currency, Action? buy) Cheapest(TradeAreaController? trade)
    {
        // Doubloons paid for one unit of goods. If a swap turns 50 doubloons into 10 goods this is
        // 5, and a hire costing 20 goods ranks as 100 doubloons. Without a stand, goods count one
        // for one.
        float goodsWorth = trade != null ? trade.fromResource.value / (float)trade.toResource.value : 1f;
        float best = float.MaxValue;
        (int, ResourceType, Action?) pick = (0, ResourceType.Doubloon, null);
        void Offer(int cost, ResourceType currency, Action buy)
        {
            float worth = currency == ResourceType.TradeGoods ? cost * goodsWorth : cost;
            // Strictly less, so on a tie the earlier offer stays: captain upgrades, then crew,
            // then deck areas. The price is kept in its own currency, since Harbor checks it
            // against that wallet.
            if (worth < best) { best = worth; pick = (cost, currency, buy); }
        }
        // Passing true includes inactive buttons, so the board need not be open. The costs are
        // indexed by the current level, which holds the price of the next one; a button at its
        // maximum level is left out before that lookup.
        foreach (var b in SceneObject.FindObjectsOfType<UpgradeButton>(true))
            if (b.GetUpgradeLevel() < b.maxLevel)
                Offer(b.costs[b.GetUpgradeLevel()], ResourceType.Doubloon, () => { b.OnButtonPressed(); Bought($"captain {b.upgradeType}"); });
        foreach (var c in SceneObject.FindObjectsOfType<CrewPanelBuyButton>(true))
            if (CrewManager.instance?.IsMemberTypeAvailable(c.memberType) == true && !CrewPanelBuyButton.IsHiddenOnShip(c.memberType))
                Offer(c.cost, ResourceType.TradeGoods, () =>
                {
                    // The tap itself does not say whether it hired anyone. Unchanged goods mean
                    // nothing was paid, so no hire and no purchase is recorded.
                    int before = goods.GetResource();
                    c.OnTap();
                    if (goods.GetResource() == before) return;
                    crewHired++;
                    Bought($"crew {c.memberType}");
                    int aboard = CrewManager.instance!.allMembers.Count;
                    // Marks each size reached so far; with 6 aboard that is 1, 2 and 5, and those
                    // already marked keep their earlier time.
                    foreach (int n in CrewMarks)
                        if (aboard >= n) Mark($"crew of {n} aboard");
                });
        foreach (var a in ship.activeShip!.GetComponentsInChildren<UpgradeAreaController>())
            if (!a.hidden && !a.IsComplete() && !unreachable.Contains(a))
                Offer(a.GetNeededCost(), a.spendResourceType, () => StandIn(a));
        return pick;
    }

    /// <summary>The cheapest deck area he can pay for, stood in until it takes its level; again while he can.</summary>
    static void BuyAreas()
    {
        // At most twelve areas a visit. The list is built afresh on each pass, because a purchase
        // changes the wallet and may change which areas are hidden or complete.
        for (int guard = 0; guard < 12; guard++)
        {
            var area = ship.activeShip!.GetComponentsInChildren<UpgradeAreaController>()
                .Where(a => !a.hidden && !a.IsComplete() && !unreachable.Contains(a) && Wallet(a.spendResourceType).GetResource() >= a.GetNeededCost())
                .OrderBy(a => a.GetNeededCost()).FirstOrDefault();
            if (area == null || !StandIn(area)) return;
        }
    }

    /// <summary>
    /// True if the area gained a level, false if the wallet ran empty first. It throws when he
    /// cannot get there or when neither happens within 20 seconds, and the area is then set aside.
    /// </summary>
    static bool StandIn(UpgradeAreaController area)
    {
        int level = area.currentLevel;
        var at = area.landingPos?.position ?? area.transform.position;
        try { player.WalkTo(at, 0.4f, 15f); }
        catch (InvalidOperationException e)
        {
            // Out of reach from where he stands: noted once, and left for the rest of the play.
            unreachable.Add(area);
            throw new InvalidOperationException($"The area {area.saveName} is out of reach: {e.Message}");
        }
        // An empty wallet also ends the wait, since standing there longer could pay nothing more
        // in.
        try { player.Until(() => area.currentLevel > level || Wallet(area.spendResourceType).GetResource() == 0, 20f, $"the area {area.saveName}"); }
        catch (InvalidOperationException)
        {
            unreachable.Add(area);
            throw;
        }
        if (area.currentLevel > level)
        {
            Bought($"area {area.saveName}");
            // A new door or deck may open the way to one he could not reach.
            unreachable.Clear();
            farPiles.Clear();
        }
        player.Seconds(0.5f);
        return area.currentLevel > level;
    }

    static ResourceController Wallet(ResourceType t) => t == ResourceType.Doubloon ? doubloons : goods;

    /// <summary>Home is worth the trip when the next ship, or a board purchase (with goods from the stand), is in reach.</summary>
    static bool HarborAffordable()
    {
        foreach (var b in SceneObject.FindObjectsOfType<ShipPanelBuyButton>(true))
            if (b.IsCurrent() && doubloons.GetResource() >= b.cost) return true;
        var trade = SceneObject.FindObjectsOfType<TradeAreaController>().FirstOrDefault();
        float goodsWorth = trade != null ? trade.fromResource.value / (float)trade.toResource.value : 1f;
        // Both wallets in doubloons, for things priced in goods: 100 doubloons and 10 goods at 5
        // each make 150, enough for a hire costing 25 goods (125). Ships and captain upgrades are
        // checked against doubloons alone, because he trades only doubloons for goods.
        float purse = doubloons.GetResource() + goods.GetResource() * goodsWorth;
        foreach (var b in SceneObject.FindObjectsOfType<UpgradeButton>(true))
            if (b.GetUpgradeLevel() < b.maxLevel && doubloons.GetResource() >= b.costs[b.GetUpgradeLevel()]) return true;
        foreach (var c in SceneObject.FindObjectsOfType<CrewPanelBuyButton>(true))
            if (CrewManager.instance?.IsMemberTypeAvailable(c.memberType) == true && !CrewPanelBuyButton.IsHiddenOnShip(c.memberType)
                && purse >= c.cost * goodsWorth) return true;
        // Goods-priced deck areas can only be paid for after a visit to the stand.
        foreach (var a in ship.activeShip!.GetComponentsInChildren<UpgradeAreaController>())
            if (!a.hidden && !a.IsComplete() && a.spendResourceType == ResourceType.TradeGoods
                && goods.GetResource() < a.GetNeededCost() && purse >= a.GetNeededCost() * goodsWorth) return true;
        return false;
    }

    static void SetSail()
    {
        var layout = Layout;
        var sail = Sail;
        // Taken before the wait, as the state may change during it. A ship that was not docked and
        // is found voyaging is already on its way, so there is nothing left to tap.
        bool docked = ship.movementState == State.IdleAtHarbor;
        player.Until(() => sail.transform.localScale.X > 0.99f || ship.movementState == State.Voyaging, 20f, "the sail area");
        if (ship.movementState == State.Voyaging && !docked) return;
        // Off the sail area and back on, so its panel opens afresh.
        try { player.WalkTo(layout.sailArea!.position + new Vector3(0f, 0f, 2.5f), 0.6f, 6f); }
        catch (InvalidOperationException) { }
        // Stepping off may fail without harm, so that failure is swallowed above; this walk has to
        // succeed, and its exception ends the turn.
        player.WalkTo(layout.sailArea!.position, 0.3f);
        player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f,
            $"the sail panel at {layout.sailArea.position} (the captain at {player.Captain.transform.position})");
        // Going home is weighed only away from the harbor. At the dock he has just done his
        // spending, so he always sails on.
        bool home = ship.movementState != State.IdleAtHarbor && HarborAffordable();
        player.Tap(home ? sail.harborButton! : sail.continueButton!);
        player.Seconds(1f);
    }

    // ---- a crossing ----

    static void Crossing()
    {
        BuyAreas();
        var voyages = VoyageManager.instance!;
        // No sail routine is running, so there is no crossing to work on; half a second passes and
        // the next turn looks at the state again.
        if (voyages.activeSailRoutine == null)
        {
            player.Seconds(0.5f);
            return;
        }
        // A ship may lack any of these stations, hence the null checks. A station whose button
        // never becomes tappable makes Try return false, and the next in line gets its turn.
        var handler = ship.activeShip!;
        var cooking = handler.GetComponentInChildren<CookingController>();
        var fishing = handler.GetComponentInChildren<FishingController>();
        var helm = handler.GetComponentInChildren<HelmController>();
        // Goods from the stove or the rod while they are bought; otherwise he steers, and the crossing is shorter.
        if (cooking != null && Try(cooking.playerUsePoint!.position, Type.Cooking)) { }
        else if (fishing != null && Try(fishing.fishingPoint!.position, Type.Fishing)) { }
        else if (helm != null) Try(helm.usePoint!.position, Type.Helm);
        // Two waits, because the routine can end while the state is still Voyaging: the first
        // covers the crossing, the second the change to the encounter. If the state has already
        // changed, both pass at once.
        player.Until(() => ship.movementState != State.Voyaging || voyages.activeSailRoutine == null, 120f, "the end of the crossing");
        player.Until(() => ship.movementState != State.Voyaging, 40f, "the encounter");
    }

    static bool Try(Vector3 at, Type type)
    {
        var c = Canvas(type);
        player.WalkTo(at, 0.3f, 10f);
        // Polls by hand for up to 120 frames instead of using Until, because a button that stays
        // away is an ordinary answer here and not a failure. The walk before it can still throw.
        for (int i = 0; i < 2 * Fps && !ScriptedPlayer.Tappable(c); i++) player.Frames(1);
        if (!ScriptedPlayer.Tappable(c)) return false;
        player.Tap(c.button!);
        return true;
    }

    // ---- a battle ----

    static void Battle()
    {
        if (VoyageManager.instance!.GetActiveVoyage() is not ShipBattleVoyage battle)
        {
            player.Seconds(0.5f);
            return;
        }
        var victory = VictoryCanvasManager.instance!;
        // A turn may begin with the enemy already sunk, for instance after a claim step failed;
        // the fight is then skipped and only the claim is left.
        if (!battle.dead)
        {
            player.Until(() => battle.activeEnemyShip is { enemyShoot: true } || battle.dead, 90f, "the enemy alongside");
            bool starboard = battle.side == Side.Right;
            var layout = Layout;
            var stack = player.Captain.stackController!;
            for (int round = 0; round < 40 && !battle.dead && !FailShown(); round++)
            {
                // The nearest active pile from where he stands now, chosen again each round
                // because he moves between the cannons.
                var pile = ship.activeShip!.GetComponentsInChildren<StackBallSource>().Where(p => p.isActive && !farPiles.Contains(p))
                    .OrderBy(p => (p.transform.position - player.Captain.transform.position).Length()).FirstOrDefault();
                if (pile != null && !stack.IsFull())
                {
                    // Filling his arms on the way ends the walk early and counts as arriving. A
                    // pile he cannot reach is set aside until a deck area is bought, and this
                    // round goes on without it.
                    if (!Reach(pile.transform.position, 0.6f, () => stack.IsFull()))
                    {
                        farPiles.Add(pile);
                        pile = null;
                    }
                    else player.Until(() => stack.IsFull() || battle.dead, 5f, "balls picked up");
                }
                // Every deck cannon on the battle side: FIRE, and it reloads from his arms.
                foreach (var slot in layout.Cannons(starboard))
                {
                    var cannon = slot.GetComponentInChildren<CannonShipPart>();
                    // A slot may have no cannon in it, and with empty arms he has nothing to
                    // reload with, so neither is worth the walk.
                    if (cannon == null || battle.dead || stack.IsEmpty()) continue;
                    var fire = Canvas(Type.Shoot);
                    if (!Reach(cannon.usePoint!.position, 0.3f)) continue;
                    for (int i = 0; i < 2 * Fps && !ScriptedPlayer.Tappable(fire); i++) player.Frames(1);
                    if (ScriptedPlayer.Tappable(fire)) player.Tap(fire.button!);
                    player.Seconds(0.5f);
                }
                if (battle.dead) break;
                // What is left in his arms goes to his own cannon, which he mans a while.
                var gun = (starboard ? layout.starboardCaptainCannon : layout.portCaptainCannon)?.GetComponentInChildren<CannonController>();
                if (gun?.shootingController?.ballStorage is { } magazine)
                {
                    if (!stack.IsEmpty()) Reach(magazine.transform.position, 0.5f, () => stack.IsEmpty());
                    // The magazine may hold balls from an earlier round, so he mans the gun
                    // whenever it is loaded, even if he brought none this time.
                    if (magazine.currentBallCount > 0 && Reach(gun.usePoint!.position, 0.3f))
                    {
                        var enter = Canvas(Type.CptCannonEnter);
                        for (int i = 0; i < 2 * Fps && !ScriptedPlayer.Tappable(enter); i++) player.Frames(1);
                        if (ScriptedPlayer.Tappable(enter))
                        {
                            player.Tap(enter.button!);
                            player.Until(() => battle.dead || magazine.currentBallCount == 0 || FailShown(), 20f, "the magazine to empty");
                            var leave = Canvas(Type.CptCannonLeave);
                            // He may be out of the cannon already, for example once the battle is
                            // over, so the leave button is tapped only while the gun is in use.
                            if (gun.inUse && ScriptedPlayer.Tappable(leave)) player.Tap(leave.button!);
                            player.Until(() => !gun.inUse || FailShown(), 4f, "leaving the cannon");
                        }
                    }
                }
                // With no pile to walk to, a round could pass in almost no game time and the forty
                // would be used up at once; the pause lets the battle move on.
                if (pile == null) player.Seconds(2f);
            }
        }
        // Leaves the sunk ship to the next Turn, which sees the fail screen and restarts.
        if (FailShown()) return;
        player.Until(() => battle.dead, 30f, "the enemy to sink");
        player.Until(() => victory.regularClaimButton!.gameObject.activeSelf, 6f, "the plain claim");
        player.Seconds(0.5f);
        player.Tap(victory.regularClaimButton!);
        player.Seconds(2f);
        player.Until(() => Sail.transform.localScale.X > 0.99f, 6f, "the sail area");
        BuyAreas();
        SetSail();
    }

    /// <summary>A walk that may fail (a crowded deck in a battle); false if he did not get there.</summary>
    static bool Reach(Vector3 at, float tolerance, Func<bool>? stopWhen = null)
    {
        // Turns the walk's exception into a result, so one blocked path costs eight seconds
        // instead of the whole battle turn. It is still logged.
        try
        {
            player.WalkTo(at, tolerance, 8f, stopWhen);
            return true;
        }
        catch (InvalidOperationException e)
        {
            trouble.Add($"{Clock(Now)} {ship.movementState}: {e.Message}");
            return false;
        }
    }

    // ---- an island ----

    static void Island()
    {
        var plunder = ship.activePlunder;
        if (plunder?.clonedHolder == null)
        {
            player.Seconds(0.5f);
            return;
        }
        BuyAreas();
        var layout = Layout;
        var dive = Canvas(Type.Dive);
        var dig = Canvas(Type.Dig);
        // Sides are signs of X, -1 for port and 1 for starboard, and are compared with the sign of
        // each spot's, bandit's and cross's X position.
        var sides = new List<int>();
        if (plunder.hasIslandOnLeft) sides.Add(-1);
        if (plunder.hasIslandOnRight) sides.Add(1);
        foreach (int side in sides)
        {
            // The island may be gone by the time the second side comes up.
            if (plunder.clonedHolder == null) break;
            player.WalkTo(layout.diveSpots.First(s => MathF.Sign(s.position.X) == side).position, 0.3f);
            player.Until(() => ScriptedPlayer.Tappable(dive), 3f, "the dive button");
            player.Tap(dive.button!);
            player.Until(() => player.Captain.onPlunder && !player.Captain.isJumping, 4f, "the dive");
            var holder = plunder.clonedHolder;
            // The cross point nearest the ship on this side: of X = -12 and X = -20 on port, the
            // one at -12. He heads for it only until he is ashore.
            var land = holder.GetComponent<IslandLayout>()!.treasureCrossPoints
                .Where(t => MathF.Sign(t.position.X) == side).OrderBy(t => MathF.Abs(t.position.X)).First();
            player.WalkTo(land.position, 1f, 40f, stopWhen: () => player.Captain.onIsland);
            var unit = player.Captain.GetComponent<PlayerUnit>()!;
            // The bandits first: toward each, and the sword does the rest.
            foreach (var bandit in holder.GetComponentsInChildren<BanditUnit>().Where(b => MathF.Sign(b.transform.position.X) == side))
            {
                // The list was taken before the fights, so each entry is checked again; once he is
                // no longer on the plunder, the rest are passed over.
                if (bandit == null || bandit.isDead || !player.Captain.onPlunder) continue;
                player.WalkTo(bandit.transform.position, 1.2f, 30f, stopWhen: () => bandit.isDead || !player.Captain.onPlunder);
                player.Until(() => bandit.isDead || !player.Captain.onPlunder, 20f, "the bandit to fall");
                player.Seconds(1.5f);
            }
            // Then every cross on this side: dig, and the plain claim.
            foreach (var cross in holder.GetComponentsInChildren<TreasureCrossController>().Where(c => MathF.Sign(c.transform.position.X) == side))
            {
                if (cross.treasureTaken || !player.Captain.onPlunder) continue;
                player.WalkTo(cross.transform.position, 0.4f, 30f);
                // The chest may already be out, in which case there is no digging left to do and
                // the tap below is skipped.
                player.Until(() => ScriptedPlayer.Tappable(dig) || cross.chestSpawned, 4f, "the dig button");
                if (!cross.chestSpawned) player.Tap(dig.button!);
                player.Until(() => cross.chestSpawned, 12f, "the chest");
                player.Until(() => cross.canvasVisibility!.isShown, 5f, "the claim panel");
                player.Tap(cross.regularButton!);
                player.Seconds(3f);
            }
            if (!player.Captain.onPlunder) continue; // fell, and woke on deck
            // The spot is found by name, "Port Sea Dive Spot" or "Starboard Sea Dive Spot", so
            // renaming it on a ship breaks the way back. The dive button doubles as the climb
            // button there.
            player.WalkTo(ship.activeShip!.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!.position, 0.4f, 50f);
            player.Until(() => ScriptedPlayer.Tappable(dive), 3f, "the climb button");
            player.Tap(dive.button!);
            player.Until(() => !player.Captain.onPlunder, 4f, "the climb");
        }
        // Also reached when he fell and woke on deck; only an exception in an earlier step keeps
        // it from being marked.
        Mark("first island plundered");
        BuyAreas();
        SetSail();
    }

    // ---- the table ----

    static void Report(float end)
    {
        Console.WriteLine();
        Console.WriteLine($"  {"milestone",-28} {"game time",9}");
        string[] order = ["first purchase", "first voyage under way", "first battle won", "first island plundered",
            "Schooner bought", "Brigantine bought", "Galleon bought"];
        foreach (string m in order)
            Console.WriteLine($"  {m,-28} {(milestones.TryGetValue(m, out float t) ? Clock(t) : "-"),9}");
        foreach (int n in CrewMarks)
            Console.WriteLine($"  {$"crew of {n} aboard",-28} {(milestones.TryGetValue($"crew of {n} aboard", out float t) ? Clock(t) : "-"),9}");
        Console.WriteLine();
        Console.Write("  purchases per 10 minutes:");
        // Windows include their start and not their end, so a purchase at exactly 10:00 falls in
        // the second. The last is a full ten minutes even if the run ends inside it.
        for (float from = 0f; from < end; from += 600f)
            Console.Write($" {purchases.Count(p => p.at >= from && p.at < from + 600f)}");
        Console.WriteLine();
        float longest = 0f, last = 0f;
        // Starts from zero, so the wait for the first purchase counts: buying at 40, 100 and 400
        // seconds gives gaps of 40, 60 and 300, printed as 5:00. The time after the last purchase
        // is not included.
        foreach (var (at, _) in purchases) { longest = Math.Max(longest, at - last); last = at; }
        Console.WriteLine($"  {purchases.Count} purchases, longest wait between two {Clock(longest)}; {battlesWon} battles won, {islands} islands");
        // Hired over the whole run less those aboard now: 12 hired and 9 aboard gives 3.
        Console.WriteLine($"  {crewHired} hands hired, {crewHired - CrewManager.instance!.allMembers.Count} of them lost (or left on a ship he sold on)");
        Console.WriteLine($"  ship sank: {(sunk > 0 ? $"yes, {sunk} times" : "never")}; at the end {doubloons.GetResource()} doubloons, {goods.GetResource()} goods, {ship.activeShip!.shipType}");
        if (trouble.Count > 0)
        {
            Console.WriteLine($"  {trouble.Count} steps gave up:");
            // Twelve lines at most, unless PACING_LOG is set; then the whole list is printed,
            // followed by each purchase with its time.
            foreach (string t in trouble.Take(Environment.GetEnvironmentVariable("PACING_LOG") != null ? trouble.Count : 12)) Console.WriteLine($"    {t}");
        }
        if (Environment.GetEnvironmentVariable("PACING_LOG") != null)
            foreach (var (at, what) in purchases) Console.WriteLine($"    {Clock(at)} {what}");
    }

    /// <summary>
    /// Fractions are cut off, not rounded, and minutes run on past sixty: 125.7 gives 2:05 and 3700
    /// gives 61:40.
    /// </summary>
    static string Clock(float seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";
}

using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Ship;

public class ClimbAboardTests
{
    /// <summary>
    /// On every ship: dive at the island, swim ashore (or walk right onto a treasure cross), swim
    /// back to the sea dive spot and climb. He must stand on the deck he dove from, and the deck
    /// spot he climbs into must offer the dive again at once, though the sea spot he has just
    /// left shares its button.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    public void The_sea_dive_spot_brings_the_swimmer_back_onto_the_deck_and_the_deck_spot_offers_the_dive_again(int shipIndex, bool walkOntoCross)
    {
        var store = new MemoryKeyValueStore();
        if (shipIndex > 0)
        {
            // A save past the first start, sailing that ship.
            store.SetInt(SaveDataDeleter.versionKey, 1);
            store.SetInt(PlayerShipManager.activeShipIndexKey, shipIndex);
        }
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        player.TapToPlay();
        player.Until(() => docked == 1, 40f, "docking");
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        player.Seconds(1f);
        ship.activeShip.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
        player.Until(() => plundered == 1, 90f, "the island");

        var plunder = ship.activePlunder!;
        int side = plunder.hasIslandOnLeft ? -1 : 1;
        var deckSpot = layout.diveSpots.First(s => MathF.Sign(s.position.X) == side);
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;
        bool Offered() => ScriptedPlayer.Tappable(dive);
        player.WalkTo(deckSpot.position, 0.3f);
        float deckY = player.Captain.transform.position.Y;
        player.Until(Offered, 2f, "the dive button");
        player.Tap(dive.button!);
        player.Until(() => player.Captain.onPlunder, 3f, "the dive");

        var cross = plunder.clonedHolder!.GetComponent<IslandLayout>()!.treasureCrossPoints
            .Where(t => MathF.Sign(t.position.X) == side).OrderBy(t => MathF.Abs(t.position.X)).First();
        if (walkOntoCross) player.WalkTo(cross.position, 0.3f, 40f);
        else player.WalkTo(cross.position, 1f, 40f, stopWhen: () => player.Captain.onIsland);
        Assert.True(player.Captain.onIsland);
        var seaSpot = ship.activeShip.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!;
        player.WalkTo(seaSpot.position, 0.4f, 40f);
        Assert.False(player.Captain.onIsland);
        player.Until(Offered, 2f, "the climb button");
        player.Tap(dive.button!);
        player.Until(() => !player.Captain.onPlunder && !player.Captain.isJumping, 3f, "the climb");

        var aboard = player.Captain.transform.position;
        Assert.InRange(aboard.Y, deckY - 0.05f, deckY + 0.05f);
        Assert.InRange(MathF.Abs(aboard.X - deckSpot.position.X), 0f, 1f);
        Assert.InRange(MathF.Abs(aboard.Z - deckSpot.position.Z), 0f, 1.1f);
        player.Until(Offered, 1f, "the dive offered where he climbed aboard");
        player.Tap(dive.button!);
        player.Until(() => player.Captain.onPlunder, 3f, "the second dive");
    }
}

/*
 * Checks the spot on deck where the captain throws his cannonballs overboard: it offers a drop
 * only when he arrives with balls, empties his whole stack on one tap, and is switched off while
 * the ship plunders. Carry fills his arms directly, and Stand puts him on or off the spot.
 */
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Combat;

public class DiscarderTests
{
    /// <summary>
    /// Pushes fresh balls straight onto his stack, so no pile is needed.
    /// </summary>
    static void Carry(ScriptedPlayer player, int balls)
    {
        var captain = player.Captain;
        for (int i = 0; i < balls; i++)
        {
            var ball = SceneObject.Instantiate(captain.ballPrefab!);
            ball.SetActive(true);
            captain.stackController!.Push(ball.transform);
        }
    }

    [Fact]
    public void The_discarder_offers_a_drop_only_to_a_captain_with_balls_and_throws_them_all_overboard()
    {
        using var deck = new BattleDeck();
        deck.Battle(Side.Right);
        var spot = deck.layout.cannonballDiscarder!.position;
        var drop = BattleDeck.Canvas(Type.CannonballDiscard);

        deck.Stand(spot);
        deck.player.Seconds(0.3f);
        Assert.False(drop.isShown);

        // Moved away and back, so he enters the spot anew with balls in his arms.
        deck.Stand(spot + new System.Numerics.Vector3(0f, 0f, 3f));
        Carry(deck.player, 3);
        deck.Stand(spot);
        deck.player.Until(() => ScriptedPlayer.Tappable(drop), 1f, "the drop button");
        deck.player.Tap(drop.button!);
        Assert.True(deck.player.Captain.stackController!.IsEmpty());
        deck.player.Frames(1);
        // Still offered while he stands there, but with nothing left to drop.
        Assert.True(drop.isShown);
        Assert.False(drop.button!.interactable);
    }

    [Fact]
    public void During_a_plunder_the_discarder_is_gone_until_the_ship_sails_on()
    {
        using var deck = new BattleDeck();
        var discarder = deck.layout.cannonballDiscarder!.GetComponentInChildren<CannonballDiscarder>()!;
        deck.ship.SetState(PlayerShipManager.ShipMovementState.Plundering);
        // Waits out the ship's stop before looking at the discarder.
        deck.player.Seconds(PlayerShipManager.StopDuration + 0.3f);
        Assert.False(discarder.colliderHolder!.activeSelf);

        // Balls in hand would bring up the offer in a battle, so its absence here is due to the
        // plunder alone.
        Carry(deck.player, 2);
        deck.Stand(discarder.transform.position);
        deck.player.Seconds(0.3f);
        Assert.False(BattleDeck.Canvas(Type.CannonballDiscard).isShown);

        deck.ship.LeaveVoyageArea();
        deck.player.Frames(2);
        Assert.True(discarder.colliderHolder.activeSelf);
    }
}

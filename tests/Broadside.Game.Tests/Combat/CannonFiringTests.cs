using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Combat;

public class CannonFiringTests
{
    [Fact]
    public void The_captains_tap_deals_one_and_a_half_pays_one_and_leaves_the_cannon_empty_and_listed()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var cannon = deck.DeckCannon(starboard: true);
        Assert.True(cannon.readyToShoot);
        int coins = deck.Doubloons;

        deck.Stand(cannon.usePoint!.position);
        var fire = BattleDeck.Canvas(Type.Shoot);
        deck.player.Until(() => ScriptedPlayer.Tappable(fire), 2f, "the fire button");
        deck.player.Tap(fire.button!);

        Assert.Equal(20f - 1.5f, battle.health, 3);
        Assert.Equal(coins + 1, deck.Doubloons);
        Assert.False(cannon.readyToShoot);
        Assert.Contains(cannon, CannonManager.instance!.emptyCannons);
        Assert.False(cannon.IsValidForPlayer());
        // The captain's shot lands at once: no ball is in the air.
        Assert.Null(SceneObject.FindObjectOfType<CannonballController>());

        deck.player.Seconds(0.6f);
        // Recoiled and back; the cover stands open over the empty barrel.
        Assert.Equal(0f, cannon.front!.localPosition.X, 2);
        Assert.Equal(120f, Broadside.Engine.Rotation.Angle(Quaternion.Identity, cannon.cover!.localRotation), 1);
    }

    [Theory]
    [InlineData(Side.Left, true, false, false)]   // a starboard cannon in a battle to port
    [InlineData(Side.Right, false, false, false)] // a port cannon in a battle to starboard
    [InlineData(Side.Right, true, false, true)]
    [InlineData(Side.Right, true, true, false)]   // offered, but a gunner holds it
    public void Fire_is_offered_only_at_the_cannons_facing_the_enemy_and_only_while_no_gunner_holds_them(
        Side side, bool starboard, bool occupied, bool tappable)
    {
        using var deck = new BattleDeck();
        deck.Battle(side);
        var cannon = deck.DeckCannon(starboard);
        if (occupied) cannon.CannonPicked();
        deck.Stand(cannon.usePoint!.position);
        deck.player.Seconds(0.5f);

        var fire = BattleDeck.Canvas(Type.Shoot);
        Assert.Equal((side == Side.Right) == starboard, fire.isShown);
        Assert.Equal(tappable, ScriptedPlayer.Tappable(fire));
        // The status test knows nothing of sides: a far cannon is simply never offered.
        Assert.Equal(!occupied, cannon.IsValidForPlayer());

        deck.Stand(Vector3.Zero with { Y = 2f });
        deck.player.Seconds(0.5f);
        Assert.False(fire.isShown);
    }

    [Theory]
    [InlineData(Side.Right)]
    [InlineData(Side.Left)]
    public void Stepping_out_of_the_far_sides_cannon_keeps_fire_offered_at_the_one_he_walks_to(Side side)
    {
        using var deck = new BattleDeck();
        deck.Battle(side);
        var near = deck.DeckCannon(starboard: side == Side.Right);
        var far = deck.DeckCannon(starboard: side != Side.Right);
        // Between the two guns he stands in both volumes; then on to the one facing the enemy.
        deck.Stand((near.usePoint!.position + far.usePoint!.position) * 0.5f);
        Assert.True(near.collisionSignaller!.IsPlayerInside() && far.collisionSignaller!.IsPlayerInside());
        deck.Stand(near.usePoint.position);
        deck.player.Seconds(0.3f);
        Assert.False(far.collisionSignaller.IsPlayerInside());
        var fire = BattleDeck.Canvas(Type.Shoot);
        Assert.True(ScriptedPlayer.Tappable(fire));
        deck.player.Tap(fire.button!);
        Assert.False(near.readyToShoot);
    }

    [Fact]
    public void A_crew_shot_with_nothing_to_aim_at_lands_on_the_ship_at_once_and_looks_for_a_target()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var cannon = deck.DeckCannon(starboard: true);
        int coins = deck.Doubloons;

        cannon.Shoot(2f, skipBall: false);
        Assert.Equal(18f, battle.health, 3);
        Assert.False(cannon.readyToShoot);
        Assert.Equal(coins, deck.Doubloons); // no ball landed, nothing earned
        Assert.Null(SceneObject.FindObjectOfType<CannonballController>());
        // Whatever the search found, the barrel turns to it (or rests when nothing is left).
        Assert.Same(cannon.enemyTarget?.transform, cannon.rotator!.target);

        // Empty now: a second pull of the lanyard does nothing.
        cannon.Shoot(2f, skipBall: false);
        Assert.Equal(18f, battle.health, 3);
    }

    public enum Fate { Intact, Broken, Gone }

    [Theory]
    [InlineData(Fate.Intact, 1)]
    [InlineData(Fate.Broken, 1)]
    [InlineData(Fate.Gone, 0)]
    public void A_crew_ball_pays_on_landing_only_if_its_target_is_still_there(Fate fate, int paid)
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var cannon = deck.DeckCannon(starboard: true);
        var zone = new GameObject("Hull Zone", battle.activeEnemyShip!.transform).AddComponent<EnemyTarget>();
        zone.transform.position = new Vector3(12f, 1.5f, 0f);
        // Health to spare: one ball does not break it.
        zone.SetHealth(100f);
        cannon.enemyTarget = zone;
        int coins = deck.Doubloons;

        cannon.Shoot(2f, skipBall: false);
        var ball = SceneObject.FindObjectOfType<CannonballController>()!;
        Assert.NotNull(ball);
        if (fate == Fate.Broken) zone.broken = true;
        if (fate == Fate.Gone) SceneObject.Destroy(battle.activeEnemyShip.gameObject);
        deck.player.Seconds(ball.travelTime + 0.2f);

        Assert.Equal(coins + paid, deck.Doubloons);
        // A zone still standing passes the whole hit on to the ship; a broken one or a sunk ship costs it nothing.
        Assert.Equal(fate == Fate.Intact ? 18f : 20f, battle.health, 3);
        // A broken zone sends the barrel after another; a sunk ship leaves nothing to aim at.
        if (fate == Fate.Broken) Assert.NotSame(zone, cannon.enemyTarget);
        if (fate == Fate.Gone) Assert.False(cannon.enemyTarget);
        if (fate == Fate.Intact) Assert.Same(zone, cannon.enemyTarget);
    }

    [Fact]
    public void A_landed_ball_lingers_hidden_for_its_effect_then_serves_the_next_shot()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var cannon = deck.DeckCannon(starboard: true);
        var zone = new GameObject("Hull Zone", battle.activeEnemyShip!.transform).AddComponent<EnemyTarget>();
        zone.transform.position = new Vector3(12f, 1.5f, 0f);
        // Health to spare: one ball does not break it.
        zone.SetHealth(100f);
        cannon.enemyTarget = zone;

        cannon.Shoot(1f, skipBall: false);
        var ball = SceneObject.FindObjectOfType<CannonballController>()!;
        deck.player.Seconds(ball.travelTime + 0.1f);
        Assert.False(ball.mesh!.gameObject.activeSelf);
        Assert.True(ball.gameObject.activeSelf);
        deck.player.Seconds(CannonballController.LingerDuration);
        Assert.False(ball.gameObject.activeSelf);

        cannon.Reload();
        cannon.Shoot(1f, skipBall: false);
        Assert.Same(ball, SceneObject.FindObjectOfType<CannonballController>());
        Assert.True(ball.mesh.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(2f, 0f, 0f)]  // fired down at the target: it arcs
    [InlineData(0f, 2f, 0f)]  // fired up: straight
    [InlineData(1f, 1f, 0f)]  // level counts as not higher: straight
    public void A_ball_arcs_only_when_fired_down_at_its_target(float fromY, float toY, float _)
    {
        var from = new Vector3(0f, fromY, 0f);
        var to = new Vector3(10f, toY, 4f);
        var mid = CannonballController.FlightPoint(from, to, 0.5f);
        float line = (fromY + toY) * 0.5f;
        float lift = fromY > toY ? CannonballController.ArcHeight * 0.5f : 0f;
        Assert.Equal(line + lift, mid.Y, 4);
        Assert.Equal(new Vector3(5f, mid.Y, 2f), mid);
        Assert.Equal(to, CannonballController.FlightPoint(from, to, 1f));
    }

    [Fact]
    public void A_barrel_swings_toward_a_point_above_its_target_and_back_to_rest_without_one()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var cannon = deck.DeckCannon(starboard: true);
        var rotator = cannon.rotator!;
        var rest = rotator.transform.rotation;
        var zone = new GameObject("Hull Zone", battle.activeEnemyShip!.transform);
        zone.transform.position = rotator.transform.position + new Vector3(8f, -3f, 6f);
        rotator.target = zone.transform;
        deck.player.Seconds(3f);
        var aimed = Vector3.Normalize(zone.transform.position + new Vector3(0f, 3f, 0f) - rotator.transform.position);
        Assert.True(Vector3.Dot(rotator.transform.forward, aimed) > 0.999f);

        cannon.CannonLeft();
        deck.player.Seconds(3f);
        Assert.True(Broadside.Engine.Rotation.Angle(rest, rotator.transform.rotation) < 0.5f);
    }
}

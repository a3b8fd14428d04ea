/*
 * Puts the captain's own cannon through a battle: when it is offered, how manning and leaving move
 * control between walking and aiming, how a drag lays it, how its magazine drains, and what its
 * balls do to hull, sea and rail. Tests that need him at the gun start a battle on a BattleDeck
 * and then call Man, which stands him at the use point, taps the enter button and waits for inUse.
 * The battle has to come first, because the gun is offered only on the battle side and only after
 * the enemy has fired. Tests of the balls skip manning and spawn them directly, so that direction
 * and target are exact.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Combat;

public class CaptainCannonTests
{
    /// <summary>Into the cannon's volume, a tap on the enter button, and the switch to its view.</summary>
    static CannonController Man(BattleDeck deck, bool starboard = true)
    {
        // Needs a battle already running on this same side with the enemy firing; without it the
        // enter button is not offered and the wait below cannot be met.
        var gun = deck.CaptainCannon(starboard);
        deck.Stand(gun.usePoint!.position);
        var enter = BattleDeck.Canvas(Type.CptCannonEnter);
        deck.player.Until(() => ScriptedPlayer.Tappable(enter), 2f, "the man-the-cannon button");
        deck.player.Tap(enter.button!);
        // Returning only once inUse is set lets callers check the manned state straight away.
        deck.player.Until(() => gun.inUse, 1.5f, "manning");
        return gun;
    }

    [Fact]
    public void Manning_switches_to_the_cannons_view_and_hands_the_finger_to_aiming_until_the_leave_tap()
    {
        using var deck = new BattleDeck();
        deck.Battle(Side.Right);
        var gun = Man(deck);
        var captain = deck.player.Captain;

        // The view changes hands by camera priority: raised while he mans the gun, back to 0 when
        // he leaves.
        Assert.Equal(CannonController.MannedCameraPriority, gun.CannonCam!.priority);
        // Walking is shut off at both ends, agent and joystick, so a finger on the screen aims the
        // gun and does not move the captain.
        Assert.False(captain.agent!.enabled);
        Assert.False(JoystickManager.instance!.isActive);
        Assert.True(Vector3.Distance(gun.usePoint!.position, captain.transform.position) < 0.05f);
        Assert.False(BattleDeck.Canvas(Type.CptCannonEnter).isShown);
        var leave = BattleDeck.Canvas(Type.CptCannonLeave);
        Assert.True(leave.isShown);
        Assert.True(MagazineCanvasManager.instance!.visibility!.targetAlpha > 0.5f);

        deck.player.Until(() => ScriptedPlayer.Tappable(leave), 1f, "the leave button");
        deck.player.Tap(leave.button!);
        // The camera lets go on the tap itself, while inUse, the agent and the joystick are
        // checked only after the switch has had its full duration plus a tenth of a second.
        Assert.Equal(0, gun.CannonCam.priority);
        deck.player.Seconds(CannonController.SwitchDuration + 0.1f);
        Assert.False(gun.inUse);
        Assert.True(captain.agent.enabled);
        Assert.True(JoystickManager.instance.isActive);
    }

    [Theory]
    [InlineData(Side.Right, true, true, true)]
    [InlineData(Side.Right, false, true, false)]  // a battle to starboard never offers the port gun
    [InlineData(Side.Left, false, true, true)]
    [InlineData(Side.Right, true, false, false)]  // the enemy has not opened fire yet
    public void The_cannon_is_offered_on_the_battle_side_once_the_enemy_has_opened_fire(Side side, bool starboard, bool enemyFired, bool offered)
    {
        using var deck = new BattleDeck();
        deck.Battle(side, enemyFired: enemyFired);
        deck.Stand(deck.CaptainCannon(starboard).usePoint!.position);
        // Long enough for the button to appear, so the rows that expect no offer do not pass
        // merely by looking too early.
        deck.player.Seconds(0.3f);
        Assert.Equal(offered, BattleDeck.Canvas(Type.CptCannonEnter).isShown);
    }

    /// <summary>
    /// Expected angles are drag times 90, then cut at the stops: 0.5 gives 45 and stops at 40, -0.9
    /// gives -81 and stops at -45, 0.3 gives 27 untouched, -0.8 gives -72 and stops at -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 40f, 0f)]    // half the screen width up from level stops at 40
    [InlineData(0f, -0.9f, -45f, 0f)]
    [InlineData(0.3f, 0f, 0f, 27f)]    // 90 degrees a screen width
    [InlineData(-0.8f, 0f, 0f, -45f)]
    public void A_drag_aims_the_cannon_within_its_stops(float across, float up, float elevation, float traverse)
    {
        using var deck = new BattleDeck();
        deck.Battle(Side.Right);
        var gun = Man(deck);
        // Both axes are scaled by the width, so an upward drag of 0.5 is also half a screen width
        // and turns the barrel as far as a sideways one would.
        float w = Screen.width;
        var start = new Vector2(w * 0.5f, Screen.height * 0.55f);
        deck.host.Finger.Down(start.X, start.Y);
        deck.player.Frames(2);
        // Ten equal moves, one a frame, so the aim has to add up across frames and not come from a
        // single jump.
        for (int i = 1; i <= 10; i++)
        {
            deck.host.Finger.MoveTo(start.X + across * w * i / 10f, start.Y + up * w * i / 10f);
            deck.player.Frames(1);
        }
        deck.host.Finger.Up();
        deck.player.Seconds(2f);

        Assert.Equal(elevation, gun.xRotation, 2);
        Assert.Equal(traverse, gun.yRotation, 2);
        // Dragging up raises the barrel; the shaft swings the way of the drag.
        var barrelForward = Vector3.Transform(Vector3.UnitZ, gun.cannonBarrel!.localRotation);
        // A unit forward vector raised by an angle has the sine of that angle as its height: about
        // 0.64 at 40 degrees, -0.71 at -45.
        Assert.Equal(MathF.Sin(elevation * MathF.PI / 180f), barrelForward.Y, 2);
        var shaftForward = Vector3.Transform(Vector3.UnitZ, gun.cannonShaft!.localRotation);
        // The same for the turn, read on X: 27 degrees gives about 0.45, positive for a drag to
        // the right.
        Assert.Equal(MathF.Sin(traverse * MathF.PI / 180f), shaftForward.X, 2);
    }

    [Fact]
    public void A_full_magazine_empties_in_about_five_seconds_and_an_empty_one_reads_zero_and_fires_nothing()
    {
        using var deck = new BattleDeck();
        // Ten balls at three damage each would sink an enemy of 20 health after seven and end the
        // firing early, hence the large figure.
        deck.Battle(Side.Right, health: 1000f);
        var gun = deck.CaptainCannon(starboard: true);
        var storage = gun.shootingController!.ballStorage!;
        Assert.Equal(0.5f, gun.shootingController.fireRate);
        Assert.Equal(10, storage.maxBallCount);
        // Filled before manning, because the gun starts firing on its own once he is at it.
        storage.currentBallCount = storage.maxBallCount;
        Man(deck);
        var hud = MagazineCanvasManager.instance!.magazineText!;

        deck.player.Seconds(4.6f);
        // At half a second a shot, 4.6 seconds is time for nine balls, and one or two are left
        // depending on when the first went off. The next 0.9 seconds pass the five-second mark and
        // take the last.
        Assert.InRange(storage.currentBallCount, 1, 2);
        deck.player.Seconds(0.9f);
        Assert.Equal(0, storage.currentBallCount);
        Assert.Equal("0/10", hud.text);

        // Time for four more shots: the count has to stop at zero and not run below it, on the
        // screen and on the gun's own counter alike.
        deck.player.Seconds(2f);
        Assert.Equal(0, storage.currentBallCount);
        Assert.Equal("0/10", hud.text);
        Assert.Equal("0/10", gun.shootingController.magazineCount!.text);
    }

    [Fact]
    public void The_battle_ending_while_manned_returns_the_captain_in_about_a_second_without_a_tap()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var gun = Man(deck);
        // Setting the flag is enough; the cannon notices it within two frames, with no leave tap.
        battle.dead = true;
        deck.player.Frames(2);
        Assert.Equal(0, gun.CannonCam!.priority);
        Assert.False(BattleDeck.Canvas(Type.CptCannonLeave).isShown);
        deck.player.Seconds(0.8f);
        // The view has already gone, but he is held at the gun until the switch is over: still in
        // use at about 0.8 seconds, free by about 1.2.
        Assert.True(gun.inUse);
        deck.player.Seconds(0.4f);
        Assert.False(gun.inUse);
        Assert.True(deck.player.Captain.agent!.enabled);
        Assert.True(JoystickManager.instance!.isActive);
        // With the battle over the gun is no longer on offer either.
        Assert.False(gun.isActive);
    }

    [Fact]
    public void A_ball_that_misses_splashes_into_the_sea_and_leaves_play_having_done_nothing()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        var gun = deck.CaptainCannon(starboard: true).shootingController!;
        int coins = deck.Doubloons;
        // Out past the rail, pointing down at the water.
        var ball = CaptainCannonBall.Spawn(gun.BulletPrefab!, new Vector3(8f, 2f, 0f), Rotation.Euler(60f, 90f, 0f));
        deck.player.Frames(1);
        // Alive after one frame, so its absence a second later comes from the sea and not from a
        // failed spawn.
        Assert.True(ball.gameObject.activeSelf);
        deck.player.Seconds(1f);
        Assert.False(ball.gameObject.activeSelf);
        Assert.Contains(SceneObject.FindObjectsOfType<PooledEffect>(), e => e.name.Contains("Splash"));
        Assert.Equal((20f, coins), (battle.health, deck.Doubloons));
        Assert.Empty(battle.activeEnemyShip!.GetComponentsInChildren<VisualDamageController>());
    }

    [Fact]
    public void A_ball_striking_something_outside_its_hit_layers_bounces_off_and_stays_in_play()
    {
        // An empty scene leaves only the ball, the wall and a battle to hurt, so nothing else can
        // stop the ball.
        using var host = Broadside.Engine.Hosting.HeadlessHost.Start([new SceneDefinition("Range", _ => { })]);
        var ship = new GameObject("Player Ship").AddComponent<PlayerShipManager>();
        var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        // The battle is made active by hand. Without one, unchanged health would prove nothing
        // about the hit layers.
        ship.activeShipBattle = battle;
        ship.movementState = PlayerShipManager.ShipMovementState.ShipBattle;
        var wall = new GameObject("Our Own Rail") { layer = Layers.Scenery };
        wall.transform.position = new Vector3(3f, 5f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 4f, 4f);
        var template = Broadside.Game.Content.Prefabs.Stations.CannonEffects.CaptainBall(20f, 0f);

        var ball = CaptainCannonBall.Spawn(template, new Vector3(0f, 5f, 0f), Rotation.Euler(0f, 90f, 0f));
        // The wall's near face is at X 2.75 and the ball flies at it along +X from 0, so an X
        // below 3 afterwards means it did not pass through.
        host.Step(0.5f);
        Assert.True(ball.gameObject.activeSelf);
        Assert.True(ball.transform.position.X < 3f, "it bounced back off the rail");
        Assert.Equal(20f, battle.health);
        Assert.Null(SceneObject.FindObjectOfType<VisualDamageController>());
    }

    [Fact]
    public void Sinking_while_manned_takes_the_view_off_the_cannon_so_the_fail_screen_shows()
    {
        using var log = new LogCapture();
        using var deck = new BattleDeck();
        deck.Battle(Side.Right);
        var gun = Man(deck);
        Broadside.Game.Core.GameManager.instance!.EndGame(false);
        deck.player.Frames(2);
        Assert.Equal(0, gun.CannonCam!.priority);
        // Unlike a won battle, which holds him for about a second, a failed level frees the gun
        // within two frames.
        Assert.False(gun.inUse);
        deck.player.Frames(2);
        Assert.False(gun.CannonCam.isLive);
        // Longer than the switch back takes, to show that no late step of leaving hands the
        // joystick back over the fail screen.
        deck.player.Seconds(1.5f);
        Assert.False(JoystickManager.instance!.isActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_ball_on_the_enemy_hull_deals_three_pays_one_and_scorches_one_mark_that_the_next_ball_near_it_grows()
    {
        using var deck = new BattleDeck();
        var battle = deck.Battle(Side.Right);
        // Parented to the enemy ship because the scorch mark is counted among that ship's children
        // at the end; the layer is what makes it a hit.
        var hull = new GameObject("Stand-in Hull", battle.activeEnemyShip!.transform) { layer = Layers.EnemyShip };
        hull.transform.position = new Vector3(14f, 2f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(1f, 6f, 12f);
        var gun = deck.CaptainCannon(starboard: true).shootingController!;
        int coins = deck.Doubloons;

        CaptainCannonBall? first = null;
        for (int shot = 0; shot < 2; shot++)
        {
            // Level, straight at the hull; the spent ball is the one thrown again.
            var ball = CaptainCannonBall.Spawn(gun.BulletPrefab!, new Vector3(6f, 3f, 0f), Rotation.Euler(0f, 90f, 0f));
            // The second spawn must hand back the very ball that was spent, which it can only do
            // once the first has left play.
            if (first != null) Assert.Same(first, ball);
            first = ball;
            Assert.NotNull(ball.indicator);
            deck.player.Seconds(1f);
            Assert.False(ball.gameObject.activeSelf);
        }

        // Two hits of three take 20 down to 14.
        Assert.Equal(20f - 2 * CaptainCannonBall.HitDamage, battle.health, 3);
        deck.player.Seconds(1f); // the doubloons fly to the counter first
        Assert.Equal(coins + 2, deck.Doubloons);
        // Both balls fly the same line and strike the same point, so the second finds the first
        // mark close by and adds none.
        Assert.Single(battle.activeEnemyShip.GetComponentsInChildren<VisualDamageController>());
    }
}

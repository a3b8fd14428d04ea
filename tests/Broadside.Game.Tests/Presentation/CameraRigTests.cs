/*
 * Checks which camera is live and where the game and orbit views place themselves, in the built
 * playing scene. Base views compete by priority through CameraManager, while GameCamController
 * eases its offset and OrbitCamController derives a position from slider values. Tests set state
 * or a target directly, step frames, then compare positions with values worked out by hand.
 * Priorities are read straight after the call, but positions need at least one frame.
 */
using Broadside.Game.Combat;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Presentation;
using static Broadside.Game.Presentation.CameraManager;

namespace Broadside.Game.Tests.Presentation;

public class CameraRigTests
{
    static HeadlessHost Playing() => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);

    [Fact]
    public void Setting_a_base_view_leaves_exactly_that_one_at_fifty()
    {
        using var host = Playing();
        var cams = CameraManager.instance!;
        cams.SetCam(CamType.Win);
        // Compares the whole array in order, so a view that kept its old priority fails the test
        // as surely as a missing one. Win stands at index 2, and the view for a lost game at index
        // 3.
        Assert.Equal([0, 0, BaseViewPriority, 0], cams.vcamArr.Select(v => v!.priority));

        host.StepFrames(1); // the manager listens from its first frame
        GameManager.instance!.StartGame();
        Assert.Equal(BaseViewPriority, cams.GetCam(CamType.Game)!.priority);
        GameManager.instance.EndGame(false);
        Assert.Equal([0, 0, 0, BaseViewPriority], cams.vcamArr.Select(v => v!.priority));
    }

    [Fact]
    public void The_game_view_glides_to_the_battle_side_and_back()
    {
        using var host = Playing();
        var rig = SceneObject.FindObjectOfType<GameCamController>()!;
        host.StepFrames(1);   // the ship sets out voyaging on its first frame
        var ship = Broadside.Game.Ship.PlayerShipManager.instance!;
        var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        // Battle and state are assigned directly, without a real encounter, so the camera must
        // read them each frame and not rely on an event.
        battle.side = Side.Right;
        ship.activeShipBattle = battle;
        ship.movementState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState.ShipBattle;
        host.StepFrames(60);
        // The share of the way covered from the resting offset to the right-hand one. Each frame
        // closes 2/60 of the remaining gap, which leaves about 0.131 after 60 frames and so gives
        // 0.869.
        var gone = (rig.currentOffset - rig.offset).Length() / (rig.rightOffset - rig.offset).Length();
        Assert.InRange(gone, 0.86f, 0.88f); // 1 - (1 - 2/60)^60
        battle.dead = true;   // the enemy sinks: the view glides back
        // At the same easing, 600 frames shrink the gap to around a billionth of its size, far
        // inside the tolerance.
        host.StepFrames(600);
        Assert.True(Vector3.Distance(rig.offset, rig.currentOffset) < 1e-3f);
    }

    [Fact]
    public void The_game_view_keeps_its_height_while_the_captain_is_under_water()
    {
        using var host = Playing();
        var rig = SceneObject.FindObjectOfType<GameCamController>()!;
        var captain = new GameObject("Captain").transform;
        // A bare object replaces the real captain as target, so nothing but the test moves it.
        rig.target = captain;

        // At a height of -2 the view stays at its plain offset, as if the target were at 0. At +3
        // below it rises by the full 3, so only depths under zero are cut off.
        captain.position = new Vector3(1, -2, 3);
        host.StepFrames(1);
        Assert.Equal(rig.offset.Y, rig.transform.GetWorldLocalPosition().Y, 3);

        captain.position = new Vector3(1, 3, 3);
        host.StepFrames(1);
        Assert.Equal(rig.offset.Y + 3f, rig.transform.GetWorldLocalPosition().Y, 3);
        Assert.Equal(captain.GetWorldLocalPosition().Z + rig.offset.Z, rig.transform.GetWorldLocalPosition().Z, 3);
    }

    [Fact]
    public void The_orbit_view_circles_at_the_slider_angles()
    {
        using var host = Playing();
        var orbit = OrbitCamController.instance!;
        var captain = new GameObject("Captain").transform;
        captain.position = new Vector3(2, 2, 0);
        orbit.target = captain;
        orbit.SetParameters(1f, 0.25f, 0.5f);
        orbit.Toggle(true);
        host.StepFrames(1);

        // Turns the offset back into distance, elevation and heading. Heading is measured from +Z
        // towards +X, so 90 degrees lies along +X; with length 50 and elevation 44 the offset is
        // about (35.97, 34.73, 0).
        var d = orbit.transform.position - captain.position;
        Assert.Equal(50f, d.Length(), 3);
        Assert.Equal(44f, MathF.Asin(d.Y / d.Length()) * Mathf.Rad2Deg, 2);
        Assert.Equal(90f, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 2);
        Assert.Same(orbit.vCam, SceneObject.FindObjectOfType<CameraBrain>()!.activeCamera);
        orbit.Toggle(false);
        // Priority drops within the call itself, so no frame is stepped first.
        Assert.Equal(0, orbit.vCam!.priority);
    }
}

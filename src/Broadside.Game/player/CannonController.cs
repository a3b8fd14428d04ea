using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>
/// The captain's swivel cannon: he mans it during a battle, drags to aim it in its own
/// first-person view, and leaves it with a tap or when the battle ends.
/// </summary>
public sealed class CannonController : Behaviour
{
    public const int MannedCameraPriority = 100;
    public const float SwitchDuration = 1f;
    public const float StepInDuration = 0.3f;
    public const float MinElevation = -45f, MaxElevation = 40f, MaxTraverse = 45f;
    const float TurnRate = 8f;

    public bool inUse;
    [Designer] public Transform? cannonShaft;
    [Designer] public Transform? cannonBarrel;
    [Designer] public Transform? usePoint;
    [Designer] public VirtualCamera? CannonCam;
    public CannonShootingController? shootingController;
    /// <summary>Degrees per width-normalised unit: a drag across the whole screen turns it 90 degrees.</summary>
    [Designer] public float sensitivity = 90f;
    public float xRotation;
    public float yRotation;
    /// <summary>A battle runs and the enemy has opened fire.</summary>
    public bool isActive;
    public InteractionCanvasController? interaction;
    public PlayerCollisionSignaller? collisionSignaller;
    public Quaternion shaftRot = Quaternion.Identity;
    public Quaternion barrelRot = Quaternion.Identity;

    InteractionCanvasController? enterCanvas, leaveCanvas;
    InputManager? input;
    GameManager? game;
    bool leaving, manning;
    // Made once, so offering the buttons allocates nothing.
    InteractionCanvasController.InteractionCallbackDelegate? enter, leave;
    InteractionCanvasController.InteractionStatusDelegate? validForPlayer, validForFps;
    InputManager.TouchDelegate? touchContinue;

    protected override void Start()
    {
        enter = SetCannonInUse;
        leave = ActivateCannonCanvas;
        validForPlayer = IsValidForPlayer;
        validForFps = IsValidForFPS;
        touchContinue = TouchContinueEvent;

        shootingController = GetComponent<CannonShootingController>();
        collisionSignaller = GetComponent<PlayerCollisionSignaller>() ?? GetComponentInParent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        input = InputManager.instance;
        if (input != null) input.TouchContinueEvent += touchContinue;
        var canvases = InteractionCanvasManager.instance;
        enterCanvas = canvases?.GetInteraction(InteractionCanvasManager.InteractionType.CptCannonEnter);
        leaveCanvas = canvases?.GetInteraction(InteractionCanvasManager.InteractionType.CptCannonLeave);
        interaction = enterCanvas;
        game = GameManager.instance;
        if (game != null) game.LevelFailedEvent += OnLevelFailed;
    }

    protected override void OnDestroy()
    {
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
        if (input != null && touchContinue != null) input.TouchContinueEvent -= touchContinue;
        if (game != null) game.LevelFailedEvent -= OnLevelFailed;
    }

    // The ship sank under him: the fail screen hides the leave button, so nothing would ever take
    // his view off the cannon. Off it at once; the joystick stays off with the level over.
    void OnLevelFailed()
    {
        if (!inUse && !manning && !leaving) return;
        StopAllRoutines();
        manning = leaving = inUse = false;
        if (CannonCam != null) CannonCam.priority = 0;
        MagazineCanvasManager.instance?.SetShown(false);
    }

    static bool IsBattling() => PlayerShipManager.instance?.IsBattling() ?? false;

    protected override void Update()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null || !ship.IsBattling()) isActive = false;
        // Once the enemy has opened fire the cannon stays ready for the rest of the battle.
        else if (ship.currentEnemyShip?.activeEnemyShip is { enemyShoot: true }) isActive = true;
    }

    protected override void LateUpdate()
    {
        float k = Math.Clamp(TurnRate * Time.deltaTime, 0f, 1f);
        if (cannonShaft != null) cannonShaft.localRotation = Quaternion.Slerp(cannonShaft.localRotation, shaftRot, k);
        if (cannonBarrel != null) cannonBarrel.localRotation = Quaternion.Slerp(cannonBarrel.localRotation, barrelRot, k);
    }

    /// <summary>True for a cannon on the side of the running battle.</summary>
    public bool OnBattleSide()
    {
        var battle = PlayerShipManager.instance?.activeShipBattle;
        if (battle == null) return false;
        return battle.side == Side.Left ? transform.position.X < 0f : transform.position.X >= 0f;
    }

    public void OnPlayerEnter()
    {
        if (!IsBattling() || !isActive || !OnBattleSide() || enterCanvas == null) return;
        interaction = enterCanvas;
        enterCanvas.Show(enter, validForPlayer);
    }

    public void OnPlayerExit() => interaction?.Hide();

    public bool IsValidForPlayer() => IsBattling() && isActive;

    /// <summary>While manned: the battle ending takes the captain off the cannon without a tap.</summary>
    public bool IsValidForFPS()
    {
        if (IsBattling()) return true;
        if (!leaving) StartRoutine(LeaveRoutine());
        return false;
    }

    public void SetCannonInUse()
    {
        if (leaving || inUse || manning) return;
        StartRoutine(ManRoutine());
    }

    public void ActivateCannonCanvas()
    {
        if (!leaving) StartRoutine(LeaveRoutine());
    }

    IEnumerator ManRoutine()
    {
        manning = true;
        var captain = PlayerController.instance;
        if (captain?.agent != null) captain.agent.enabled = false;
        JoystickManager.instance?.SetActive(false);
        if (CannonCam != null) CannonCam.priority = MannedCameraPriority;
        if (captain != null && usePoint != null)
        {
            Tween.Position(captain.transform, usePoint.position, StepInDuration);
            Tween.Rotation(captain.transform, usePoint.rotation, StepInDuration);
        }
        enterCanvas?.Hide();
        yield return new WaitForSeconds(SwitchDuration);
        interaction = leaveCanvas;
        leaveCanvas?.Show(leave, validForFps);
        inUse = true;
        manning = false;
        MagazineCanvasManager.instance?.SetShown(true);
    }

    IEnumerator LeaveRoutine()
    {
        leaving = true;
        interaction = leaveCanvas;
        leaveCanvas?.Hide();
        interaction = enterCanvas;
        enterCanvas?.Hide();
        if (CannonCam != null) CannonCam.priority = 0;
        MagazineCanvasManager.instance?.SetShown(false);
        yield return new WaitForSeconds(SwitchDuration);
        inUse = false;
        var captain = PlayerController.instance;
        if (captain?.agent != null)
        {
            captain.agent.enabled = true;
            captain.agent.Warp(captain.transform.position);
        }
        JoystickManager.instance?.SetActive(true);
        leaving = false;
    }

    /// <summary>A drag aims the cannon: up raises the barrel, sideways swings the shaft.</summary>
    public void TouchContinueEvent(InputManager.TouchData data)
    {
        if (!inUse) return;
        xRotation = Math.Clamp(xRotation + data.frameDelta.Y * sensitivity, MinElevation, MaxElevation);
        yRotation = Math.Clamp(yRotation + data.frameDelta.X * sensitivity, -MaxTraverse, MaxTraverse);
        shaftRot = Rotation.AngleAxis(yRotation, Vector3.UnitY);
        barrelRot = Rotation.AngleAxis(-xRotation, Vector3.UnitX);
    }
}

using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Physics;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;

namespace Broadside.Game.Ship;

/// <summary>
/// The hub: which ship is in use, where it is (at sea, at an encounter, entering or lying in the
/// harbor) and the world sliding past it. The ship never moves; sailing, stopping and docking all
/// move the world anchor.
/// </summary>
public sealed class PlayerShipManager : MonoSingleton<PlayerShipManager>
{
    public enum ShipMovementState { Voyaging = 0, EnteringHarbor = 1, IdleAtHarbor = 2, Plundering = 3, ShipBattle = 4 }

    public delegate void MovementDelegate();

    public const string activeShipIndexKey = SaveKeys.ActiveShip;
    public const float StopDuration = 1.5f;

    [Designer] public ParticleSystem? windlines;
    [Designer] public ShipController[] ships = [];
    // Set from the balance (world.json) by the ship's prefab; no default of their own to drift from it.
    [Designer] public float travelSpeed;
    [Designer] public float swayAngle;
    [Designer] public float swaySpeed;
    public float swayCoeff;

    public ShipController? activeShip;
    public int activeShipIndex;
    public ShipMovementState movementState;
    public ShipBattleVoyage? activeShipBattle;
    public PlunderVoyage? activePlunder;
    public MovementDelegate? ActiveMovementFunction;

    public event Action? VoyageAreaLeftEvent;
    public event Action? VoyageAreaEnteredEvent;
    public event Action? HarborEnteredEvent;
    public event Action? HarborLeftEvent;
    public event Action? PlunderEnteredEvent;
    public event Action? PlunderLeftEvent;
    public event Action? ShipBattleEnteredEvent;
    public event Action? ShipBattleLeftEvent;
    public event Action? ShipBattleWonEvent;
    public event Action<ShipController>? ActiveShipChangedEvent;

    public float targetSwayCoeff = 1f;
    public ShipBattleVoyage? currentEnemyShip;

    /// <summary>True while the upgrade to the next ship runs.</summary>
    public bool isUpgrading;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray() || ships.Length == 0) return;
        // A stored index outside the list cannot come from play; keep to the ships there are.
        activeShipIndex = StoredValues.ReadIndex(activeShipIndexKey, ships.Length);
        activeShip = ships[activeShipIndex];
        activeShip.gameObject.SetActive(true);
    }

    protected override void Start() => SetState(ShipMovementState.Voyaging);

    protected override void Update()
    {
        ActiveMovementFunction?.Invoke();
        swayCoeff += (targetSwayCoeff - swayCoeff) * Mathf.Clamp01(2f * Time.deltaTime);
        float roll = swayCoeff * swayAngle * MathF.Sin((float)Time.time * swaySpeed);
        WorldTransform.instance?.SetRotation(Rotation.Euler(0f, 0f, roll));
    }

    static void Translate(Vector3 delta) => WorldTransform.instance?.Translate(delta);

    void VoyagingMovement()
    {
        float v = travelSpeed * Time.deltaTime;
        var world = WorldTransform.instance;
        if (world == null) return;
        // Any sideways offset of the world is pulled back toward the lane.
        float x = Math.Clamp(world.positionTarget.position.X, -2f, 2f);
        world.Translate(new Vector3(-0.25f * x * v, 0f, -v));
    }

    void HarborEnterMovement()
    {
        var d = GetDirectionToHarbor();
        float step = travelSpeed * Time.deltaTime;
        float length = d.Length();
        if (length > step)
        {
            Translate(length > 1e-5f ? -(d / length) * step : Vector3.Zero);
            return;
        }
        SetState(ShipMovementState.IdleAtHarbor);
        // The last step closes exactly the remaining gap: docking never overshoots.
        Translate(-d);
    }

    public void SetState(ShipMovementState newState)
    {
        if (movementState == ShipMovementState.Voyaging) HideWindlines();
        movementState = newState;
        switch (newState)
        {
            case ShipMovementState.Voyaging:
                ActiveMovementFunction = VoyagingMovement;
                targetSwayCoeff = 1f;
                break;
            case ShipMovementState.EnteringHarbor:
                ActiveMovementFunction = HarborEnterMovement;
                targetSwayCoeff = 0f;
                break;
            case ShipMovementState.IdleAtHarbor:
                ActiveMovementFunction = null;
                targetSwayCoeff = 0f;
                activeShip?.sailVisual?.ShowHarborSequence();
                StartRoutine(SwayStopRoutine());
                break;
            case ShipMovementState.Plundering:
                ActiveMovementFunction = null;
                StartRoutine(ShipStopRoutine(() => PlunderEnteredEvent?.Invoke()));
                VoyageAreaEnteredEvent?.Invoke();
                break;
            case ShipMovementState.ShipBattle:
                ActiveMovementFunction = null;
                StartRoutine(ShipStopRoutine(() => ShipBattleEnteredEvent?.Invoke()));
                VoyageAreaEnteredEvent?.Invoke();
                break;
        }
    }

    IEnumerator ShipStopRoutine(Action completion)
    {
        float t = 0f;
        while (t < StopDuration)
        {
            float f = Mathf.Clamp01(t / StopDuration);
            Translate(new Vector3(0f, 0f, -Time.deltaTime * travelSpeed * (1f - f)));
            targetSwayCoeff = 1f - t / StopDuration;
            t += Time.deltaTime;
            yield return null;
        }
        targetSwayCoeff = 0f;
        swayCoeff = 0f;
        yield return null;
        completion();
    }

    IEnumerator SwayStopRoutine()
    {
        yield return new WaitUntil(() => swayCoeff < 0.01f);
        // What is left of the roll goes at once: the harbor lies exactly level, as at every
        // docking before, so its walkable area is the one baked then.
        swayCoeff = 0f;
        yield return null;
        // The roll has settled: line the anchors up once more before anyone walks ashore.
        var d = GetDirectionToHarbor();
        Translate(new Vector3(-d.X, 0f, -d.Z));
        yield return null;
        HarborEnteredEvent?.Invoke();
    }

    /// <summary>Ends the encounter under way; the ship sails on.</summary>
    public void LeaveVoyageArea()
    {
        VoyageAreaLeftEvent?.Invoke();
        if (movementState == ShipMovementState.Plundering) PlunderLeftEvent?.Invoke();
        if (movementState == ShipMovementState.ShipBattle) ShipBattleLeftEvent?.Invoke();
        SetState(ShipMovementState.Voyaging);
        activePlunder = null;
    }

    /// <summary>Boarding has ended: the sails go and the ship puts to sea.</summary>
    public void LeaveHarbor()
    {
        activeShip?.sailVisual?.AnimateSailVisibility(false);
        SetState(ShipMovementState.Voyaging);
        HarborLeftEvent?.Invoke();
    }

    public void ShipBattleFinished() => ShipBattleWonEvent?.Invoke();

    /// <summary>The captain's deck shot: lands on a random target of the enemy, or on its hull when none is left.</summary>
    public void DealDirectDamageToEnemyShip(float damage) => activeShipBattle?.TakeDamageFromPlayer(damage, false);

    public void ShowWindlines() => windlines?.Play(true);

    public void HideWindlines() => windlines?.Stop(true, ParticleStopBehavior.StopEmitting);

    /// <summary>True in a battle whose enemy still floats.</summary>
    public bool IsBattling() =>
        activeShipBattle != null && movementState == ShipMovementState.ShipBattle && !activeShipBattle.dead;

    public ShipBattleVoyage? GetActiveBattle() => activeShipBattle;

    public PlunderVoyage? GetActivePlunder() => activePlunder;

    /// <summary>True when the collider's rigid body belongs to the ship manager's object.</summary>
    public static bool IsPlayerShip(Collider collider)
    {
        var body = collider.attachedRigidbody;
        var manager = instance;
        return body != null && manager != null && body.gameObject == manager.gameObject;
    }

    /// <summary>From the ship's docking point to the harbor's, flat on the water.</summary>
    public Vector3 GetDirectionToHarbor()
    {
        var harbor = HarborManager.instance;
        if (harbor?.shipAnchorPoint == null || activeShip?.harborAnchorPoint == null) return Vector3.Zero;
        var d = harbor.shipAnchorPoint.position - activeShip.harborAnchorPoint.position;
        return new Vector3(d.X, 0f, d.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        var owner = body.gameObject;
        if (owner.GetComponent<HarborManager>() != null)
        {
            if (movementState == ShipMovementState.Voyaging) SetState(ShipMovementState.EnteringHarbor);
            return;
        }
        if (owner.GetComponent<PlunderVoyage>() is { } plunder)
        {
            if (movementState != ShipMovementState.Voyaging) return;
            SetState(ShipMovementState.Plundering);
            activePlunder = plunder;
            return;
        }
        if (owner.GetComponent<ShipBattleVoyage>() is { } battle && movementState == ShipMovementState.Voyaging)
        {
            SetState(ShipMovementState.ShipBattle);
            activeShipBattle = battle;
            currentEnemyShip = battle;
        }
    }

    /// <summary>Swaps in the next ship, with its show, while the ship lies in the harbor.</summary>
    public void UpgradeToNextShip()
    {
        if (isUpgrading || activeShip == null || activeShipIndex >= ships.Length - 1) return;
        StartRoutine(UpgradeRoutine());
    }

    IEnumerator UpgradeRoutine()
    {
        isUpgrading = true;
        // Stored now, with the money just spent: a quit during the show restarts on the ship paid for.
        SaveStore.SetInt(activeShipIndexKey, activeShipIndex + 1);
        var captain = PlayerController.instance;
        if (captain?.mover != null) captain.mover.enabled = false;
        ShipUpgradeController.instance?.TogglePanels(false);
        var oldShip = activeShip!;
        var oldVisual = oldShip.sailVisual;
        var oldCam = oldVisual?.previewCam;
        if (oldCam != null)
        {
            oldCam.priority = 99;
            // Detached so it outlives the old ship's deactivation.
            oldCam.transform.SetParent(null, true);
        }
        oldVisual?.AnimateSailVisibility(true);
        HarborBridgeController.instance?.RetractBridge();
        yield return new WaitForSeconds(1f);

        if (oldVisual != null) yield return oldVisual.ShipFade(false);

        oldShip.gameObject.SetActive(false);
        if (oldCam != null) oldCam.priority = 0;
        activeShipIndex++;
        activeShip = ships[activeShipIndex];
        var newVisual = activeShip.GetComponent<ShipSailVisualController>();
        if (newVisual != null) newVisual.startWithSails = true;
        activeShip.gameObject.SetActive(true);
        ActiveShipChangedEvent?.Invoke(activeShip);
        newVisual = activeShip.sailVisual;
        if (newVisual?.previewCam != null) newVisual.previewCam.priority = 99;
        if (newVisual != null) yield return newVisual.ShipFade(true);

        yield return new WaitForSeconds(1f);
        CanvasManager.instance?.FadeOutScreen(0.5f);
        yield return new WaitForSeconds(0.55f);

        var d = GetDirectionToHarbor();
        Translate(new Vector3(-d.X, 0f, -d.Z));
        WalkableAreaManager.instance?.Rebuild();
        if (newVisual?.previewCam != null) newVisual.previewCam.priority = 0;
        newVisual?.SetSailVisibility(false);
        if (captain?.agent != null && activeShip.playerSpawnPoint != null) captain.agent.Warp(activeShip.playerSpawnPoint.position);
        yield return new WaitForSeconds(1f);

        CanvasManager.instance?.FadeInScreen(0.5f);
        HarborBridgeController.instance?.ExtendBridge(activeShip.shipType);
        WalkableAreaManager.instance?.Rebuild();
        if (captain?.mover != null) captain.mover.enabled = true;
        if (oldCam != null) Destroy(oldCam.gameObject);
        isUpgrading = false;
        ShipUpgradeController.instance?.TogglePanels(true);
    }
}

using System.Collections;
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Services;
using PhysicsQuery = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Ship;

/// <summary>
/// The spot on deck where the player decides where the ship goes next: on to the next voyage or,
/// away from the harbor, back to it. From the harbor everyone boards before the ship casts off.
/// </summary>
public sealed class SailAreaController : Behaviour
{
    public const float BoardingMargin = 1.5f;
    // Waits hold no state, so one of each serves every routine.
    static readonly WaitForSeconds ArmingPoll = new(0.1f), BoardingPoll = new(0.2f);

    [Designer] public Button? harborButton;
    [Designer] public Button? continueButton;
    [Designer] public BoxCollider? trigger;
    public PlayerAreaController? playerAreaController;
    public readonly Collider[] overlaps = new Collider[8];
    PlayerShipManager? subscribed;
    VictoryCanvasManager? victoryPanel;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        if (trigger != null) trigger.enabled = false;
        playerAreaController = GetComponent<PlayerAreaController>();
        playerAreaController?.ToggleTriggerEntry(false);
        harborButton?.onClick.AddListener(OnTapReturnToHarbor);
        continueButton?.onClick.AddListener(OnTapContinue);
    }

    protected override void Start()
    {
        if (PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.IdleAtHarbor }) Activate();
        victoryPanel = VictoryCanvasManager.instance;
        if (victoryPanel != null) victoryPanel.PanelDoneEvent += OnVictoryPanelDone;
    }

    protected override void OnDestroy()
    {
        if (victoryPanel != null) victoryPanel.PanelDoneEvent -= OnVictoryPanelDone;
        victoryPanel = null;
    }

    // Only the area of the ship in use pops up; the others' ships are stowed away.
    void OnVictoryPanelDone()
    {
        if (isActiveAndEnabled) Activate();
    }

    protected override void OnEnable()
    {
        subscribed = GetComponentInParent<PlayerShipManager>() ?? PlayerShipManager.instance;
        if (subscribed == null) return;
        subscribed.HarborEnteredEvent += Activate;
        subscribed.PlunderEnteredEvent += Activate;
    }

    protected override void OnDisable()
    {
        var ship = PlayerShipManager.instance ?? subscribed;
        if (ship == null) return;
        ship.HarborEnteredEvent -= Activate;
        ship.PlunderEnteredEvent -= Activate;
    }

    /// <summary>Pops the area up; its panel opens once the captain steps in afresh.</summary>
    public void Activate()
    {
        playerAreaController?.ToggleTriggerEntry(false);
        if (trigger != null) trigger.enabled = false;
        Scale(0f, 1f, 0.1f);
        var gm = GameManager.instance;
        // On the game manager so hiding the area cannot cut the arming short.
        if (gm != null) gm.StartRoutine(TriggerEnablerRoutine());
        else StartRoutine(TriggerEnablerRoutine());
    }

    IEnumerator TriggerEnablerRoutine()
    {
        while (IsPlayerInside()) yield return ArmingPoll;
        yield return null;
        if (!this) yield break;
        playerAreaController?.ToggleTriggerEntry(true);
        if (trigger != null) trigger.enabled = true;
        bool atHarbor = PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.IdleAtHarbor };
        harborButton?.gameObject.SetActive(!atHarbor);
    }

    void Scale(float from, float to, float delay)
    {
        var t = transform;
        Tween.Kill(t);
        t.localScale = new Vector3(from);
        Tween.To(() => t.localScale.X, s => t.localScale = new Vector3(s), to, 0.5f).SetDelay(delay).SetTarget(t).SetLink(this);
    }

    public void Hide()
    {
        Scale(transform.localScale.X, 0f, 0f);
        playerAreaController?.ToggleTriggerEntry(false);
    }

    public bool IsPlayerInside()
    {
        if (trigger == null) return false;
        var t = trigger.transform;
        int n = PhysicsQuery.OverlapBoxNonAlloc(t.position, t.localScale * 0.5f, overlaps, t.rotation);
        for (int i = 0; i < n; i++)
            if (PlayerController.IsPlayer(overlaps[i])) return true;
        return false;
    }

    public void OnTapContinue()
    {
        Hide();
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        if (ship.movementState == PlayerShipManager.ShipMovementState.IdleAtHarbor) StartRoutine(BoardingRoutine());
        else ship.LeaveVoyageArea();
        VoyageManager.instance?.SailForVoyage();
    }

    public void ForceSail() => OnTapContinue();

    public void OnTapReturnToHarbor()
    {
        Hide();
        PlayerShipManager.instance?.LeaveVoyageArea();
        VoyageManager.instance?.SailForHarbor();
    }

    /// <summary>True when a scene position lies on the quay side of the gangway.</summary>
    public static bool IsAshore(Vector3 position)
    {
        var limit = PlayerShipManager.instance?.activeShip?.boardingLimit;
        return limit != null && position.X > limit.position.X - BoardingMargin;
    }

    static bool AnyCrewAshore()
    {
        var crew = CrewManager.instance;
        if (crew == null) return false;
        var members = crew.allMembers;
        for (int i = 0; i < members.Count; i++)
            if (members[i] && IsAshore(members[i].transform.position)) return true;
        return false;
    }

    IEnumerator BoardingRoutine()
    {
        // Everyone walks from the tavern to the gangway; the ship waits for the last of them.
        CrewManager.instance?.StartBoarding();
        CanvasManager.instance?.ToggleCrewImage(true);
        while (true)
        {
            var captain = PlayerController.instance;
            if (captain != null && IsAshore(captain.transform.position))
            {
                yield return BoardingPoll;
                continue;
            }
            if (AnyCrewAshore())
            {
                yield return BoardingPoll;
                continue;
            }
            break;
        }
        CanvasManager.instance?.ToggleCrewImage(false);
        CrewManager.instance?.EndBoarding();
        PlayerShipManager.instance?.LeaveHarbor();
    }
}

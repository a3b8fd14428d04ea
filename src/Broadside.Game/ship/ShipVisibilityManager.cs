/*
 * Works out from the captain's position which deck levels and characters should be shown. Each
 * frame Update rebuilds two horizontal planes from the active ship's limits, tests the captain
 * against them and raises an event when a level's state flips. A third, upright plane separates
 * deck from quay; it is set in Start and again when the active ship changes. The visibility
 * queries test these planes on demand rather than reading the stored flags, and answer true while
 * the captain is ashore.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;

namespace Broadside.Game.Ship;

/// <summary>
/// Hides the parts of the ship and the characters that would block the view of the captain:
/// below the upper deck, the upper deck goes; in the hold, the gun deck too.
/// </summary>
public sealed class ShipVisibilityManager : MonoSingleton<ShipVisibilityManager>
{
    public delegate void VisibilityChangedDelegate(bool visible);

    public const float BoardingMargin = 2f;
    public const float DynamicHeadroom = 0.5f;

    [Designer] public Transform? upperLimit;
    [Designer] public Transform? lowerLimit;
    public bool upperVisibility = true, lowerVisibility = true;
    /// <summary>While set, nothing changes what is shown (the captain's jumps, his death, the ship sinking).</summary>
    public bool block;
    /// <summary>
    /// Until Start fills it, boardingPlane is all zero and no point counts as above it, so the
    /// captain is not boarded and the queries answer visible.
    /// </summary>
    public Plane upperPlane, lowerPlane, boardingPlane;

    public event VisibilityChangedDelegate? UpperVisibilityChangedEvent;
    public event VisibilityChangedDelegate? LowerVisibilityChangedEvent;

    PlayerShipManager? subscribed;

    protected override void Awake()
    {
        base.Awake();
        upperPlane = Horizontal(upperLimit);
        lowerPlane = Horizontal(lowerLimit);
    }

    protected override void Start()
    {
        subscribed = PlayerShipManager.instance;
        if (subscribed == null) return;
        UpdateBoardingPlane(subscribed.activeShip);
        subscribed.ActiveShipChangedEvent += UpdateBoardingPlane;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.ActiveShipChangedEvent -= UpdateBoardingPlane;
    }

    // Normal up through the limit; with none, everything counts as above it.
    static Plane Horizontal(Transform? limit) => new(Vector3.UnitY, -(limit?.position.Y ?? float.NegativeInfinity));

    /// <summary>
    /// Signed distance from the plane: with a limit at Y 3, a point at Y 4 gives 1 and passes,
    /// while one exactly on the limit gives 0 and fails.
    /// </summary>
    static bool Above(Plane plane, Vector3 p) => Plane.DotCoordinate(plane, p) > 0f;

    void UpdateBoardingPlane(ShipController? ship)
    {
        var limit = ship?.boardingLimit;
        if (limit == null)
        {
            // No gangway edge: everyone is aboard.
            boardingPlane = new Plane(-Vector3.UnitX, float.PositiveInfinity);
            return;
        }
        float x = limit.position.X - BoardingMargin;
        // The normal points along minus X, so the test becomes x - p.X > 0: a limit at X 6 gives x
        // = 4, and the captain is aboard while his X is below 4.
        boardingPlane = new Plane(-Vector3.UnitX, x);
    }

    static Vector3 Captain => PlayerController.instance?.transform.position ?? Vector3.Zero;

    public bool IsPlayerBoarded() => PlayerController.instance != null && Above(boardingPlane, Captain);

    public bool IsVisible(BaseVisibilityController.VisibilityLimit limit)
    {
        if (!IsPlayerBoarded()) return true;
        return Above(limit == BaseVisibilityController.VisibilityLimit.Upper ? upperPlane : lowerPlane, Captain);
    }

    public bool IsDynamicVisible(Vector3 position)
    {
        if (!IsPlayerBoarded()) return true;
        if (Above(upperPlane, position)) return IsVisible(BaseVisibilityController.VisibilityLimit.Upper);
        // Below the upper deck, with the captain at Y 1, a character at 1.4 is shown and one at
        // 1.6 is hidden.
        return position.Y < Captain.Y + DynamicHeadroom;
    }

    public BaseVisibilityController.VisibilityLimit GetLimit(Vector3 position) =>
        Above(upperPlane, position) ? BaseVisibilityController.VisibilityLimit.Upper : BaseVisibilityController.VisibilityLimit.Lower;

    public void BlockVisibilityChanges(bool state) => block = state;

    protected override void Update()
    {
        // While blocked or ashore the flags keep their last values; a difference is reported on
        // the first frame that gets past this check.
        if (block || !IsPlayerBoarded()) return;
        var ship = PlayerShipManager.instance?.activeShip;
        if (ship != null)
        {
            // A ship without its own limit keeps the one already in use.
            upperLimit = ship.upperVisbilityLimit ?? upperLimit;
            lowerLimit = ship.lowerVisibilityLimit ?? lowerLimit;
        }
        upperPlane = Horizontal(upperLimit);
        lowerPlane = Horizontal(lowerLimit);
        var p = Captain;
        bool v = Above(upperPlane, p);
        if (v != upperVisibility)
        {
            // Stored before the event, so a handler that reads the flag sees the new state.
            upperVisibility = v;
            UpperVisibilityChangedEvent?.Invoke(v);
        }
        bool w = Above(lowerPlane, p);
        if (w != lowerVisibility)
        {
            lowerVisibility = w;
            LowerVisibilityChangedEvent?.Invoke(w);
        }
    }
}

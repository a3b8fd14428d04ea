/*
 * Draws a line between two anchors and lends its lower end to the captain's hand for one swing.
 * Start makes sure both points exist and places them; Update then sets them again each frame.
 * While RopeInUse is true the lower end tracks the hand, until ropeTimer reaches the handler's
 * RopeJumpTravelTime; otherwise it rests at endPos.
 */
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>The lookout's rope: while the captain swings on it, its lower end follows his hand.</summary>
public sealed class RopeController : Behaviour
{
    [Designer] public Transform? startPos;
    [Designer] public Transform? endPos;
    public LineRenderer? lr;
    public bool RopeInUse;
    public float ropeTimer;

    protected override void Awake() => lr = GetComponent<LineRenderer>();

    protected override void Start()
    {
        if (lr == null) return;
        // Indices 0 and 1 are written below, so the line needs at least two points.
        if (lr.positionCount < 2) lr.positionCount = 2;
        if (startPos != null) lr.SetPosition(0, startPos.position);
        if (endPos != null) lr.SetPosition(1, endPos.position);
    }

    public void SetRopePositionToHand() => RopeInUse = true;

    public void SetRopeDefaultPosition() => RopeInUse = false;

    protected override void Update()
    {
        if (lr == null) return;
        var handler = PlayerInteractionHandler.instance;
        if (startPos != null) lr.SetPosition(0, startPos.position);
        if (RopeInUse && handler != null)
        {
            if (ropeTimer < handler.RopeJumpTravelTime)
            {
                ropeTimer += Broadside.Engine.Time.deltaTime;
                if (handler.playerHand != null) lr.SetPosition(1, handler.playerHand.position);
                return;
            }
            // Time is up: the lower end keeps its last hand position for this frame, and the next
            // Update returns it to endPos.
            ropeTimer = 0f;
            RopeInUse = false;
            return;
        }
        if (endPos != null) lr.SetPosition(1, endPos.position);
    }
}

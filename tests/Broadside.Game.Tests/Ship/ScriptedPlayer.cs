using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Ship;

/// <summary>
/// Plays the real scene as a thumb would: drags the joystick toward a point, taps buttons.
/// The benches play with it too (the file is linked into them), measuring each frame it steps
/// through <see cref="AroundFrame"/>.
/// </summary>
sealed class ScriptedPlayer(HeadlessHost host, int framesPerSecond = 60)
{
    // Above the station buttons and the sail panel, below the voyage bar.
    static readonly Vector2 Thumb = new(540f, 1100f);
    const float Reach = 160f;

    readonly float frameTime = 1f / framesPerSecond;
    // The walk looks up its route a few times a second, whatever the frame rate.
    readonly int bendEvery = Math.Max(1, framesPerSecond / 3);
    Action? stepOne;

    /// <summary>
    /// When set, every frame the player steps is handed to it to run (the action steps exactly
    /// one frame), so a bench can time it or count what it allocates.
    /// </summary>
    public Action<Action>? AroundFrame { get; set; }

    /// <summary>How many frames the current walk has held the stick toward its target before this one; -1 outside a walk.</summary>
    public int StickFrame { get; private set; } = -1;

    public PlayerController Captain => PlayerController.instance!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Whole frames until at least <paramref name="s"/> seconds have passed, as the host counts them.</summary>
    public void Seconds(float s) => Frames(Math.Max((int)Math.Ceiling(s / (double)frameTime - 1e-4), 0));

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds * framesPerSecond; i++)
        {
            if (done()) return;
            Step();
        }
        if (!done()) throw GaveUp($"Gave up waiting: {what}.");
    }

    /// <summary>
    /// A station button a thumb can tap: offered, enabled and faded in far enough to take the
    /// touch; a tap while it is still fading in goes to the screen behind it.
    /// </summary>
    public static bool Tappable(InteractionCanvasController c) => c.isShown && c.button!.interactable && c.canvas!.blocksRaycasts;

    /// <summary>Waits out the screen's fade-in and taps the menu to start playing.</summary>
    /// <summary>Once docked: into the sail area, continue, and on until the crossing has begun.</summary>
    public void SetSail()
    {
        var ship = PlayerShipManager.instance!;
        Until(() => ship.movementState == PlayerShipManager.ShipMovementState.IdleAtHarbor, 30f, "docking");
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        Seconds(1f);
        WalkTo(ship.activeShip.GetComponent<ShipLayout>()!.sailArea!.position, 0.3f);
        Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        Tap(sail.continueButton!);
        Until(() => ship.movementState == PlayerShipManager.ShipMovementState.Voyaging && VoyageManager.instance!.activeSailRoutine != null,
            5f, "casting off");
    }

    public void TapToPlay()
    {
        Seconds(1.2f);
        Tap(Thumb);
    }

    /// <summary>A quick tap at a screen point (pixels, y up).</summary>
    public void Tap(Vector2 at)
    {
        host.Finger.Down(at.X, at.Y);
        Frames(2);
        host.Finger.Up();
        Frames(2);
    }

    public void Tap(Component ui)
    {
        var rect = ui.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        Tap((corners[0] + corners[2]) * 0.5f);
    }

    /// <summary>
    /// Holds the stick toward <paramref name="target"/> until the captain is within
    /// <paramref name="tolerance"/> of it (on the water plane), steering round what stands in the
    /// way as a player would: toward the next bend of the walkable route, looked up now and then.
    /// </summary>
    public void WalkTo(Vector3 target, float tolerance = 0.4f, float seconds = 20f, Func<bool>? stopWhen = null)
    {
        var cam = CameraManager.instance!.mainCam!.transform;
        bool down = false;
        var path = new NavMeshPath();
        var aim = target;
        try
        {
            for (int i = 0; i < seconds * framesPerSecond; i++)
            {
                var d = target - Captain.transform.position;
                d.Y = 0f;
                if (d.Length() < tolerance || (stopWhen?.Invoke() ?? false)) return;
                if (i % bendEvery == 0) aim = NextBend(path, target);
                d = aim - Captain.transform.position;
                d.Y = 0f;
                if (d.Length() < 0.05f) d = target - Captain.transform.position;
                d.Y = 0f;
                var f = Flat(cam.forward);
                var r = Flat(cam.right);
                var w = Vector3.Normalize(d);
                var drag = new Vector2(Vector3.Dot(w, r), Vector3.Dot(w, f)) * Reach * MathF.Min(1f, 0.4f + d.Length());
                if (!down)
                {
                    host.Finger.Down(Thumb.X, Thumb.Y);
                    down = true;
                    Step();
                }
                host.Finger.MoveTo(Thumb.X + drag.X, Thumb.Y + drag.Y);
                StickFrame = i;
                Step();
                StickFrame = -1;
            }
            throw GaveUp($"The captain never reached {target} (stopped at {Captain.transform.position}).");
        }
        finally
        {
            StickFrame = -1;
            if (down)
            {
                host.Finger.Up();
                Step();
            }
        }
    }

    void Step()
    {
        if (AroundFrame == null) host.StepFrames(1, frameTime);
        else AroundFrame(stepOne ??= () => host.StepFrames(1, frameTime));
    }

    Vector3 NextBend(NavMeshPath path, Vector3 target)
    {
        var from = Captain.transform.position;
        var to = NavMesh.SamplePosition(target, out var hit, 3f, NavMesh.AllAreas) ? hit.position : target;
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.cornerCount < 2) return target;
        for (int c = 1; c < path.cornerCount; c++)
        {
            var corner = path.GetCorner(c);
            var flat = corner - from;
            flat.Y = 0f;
            if (flat.Length() > 0.3f) return corner;
        }
        return target;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return Vector3.Normalize(v);
    }

    // The benches have no test framework to report to.
    static Exception GaveUp(string why) =>
#if BENCH
        new InvalidOperationException(why);
#else
        new Xunit.Sdk.XunitException(why);
#endif
}

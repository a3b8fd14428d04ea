using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// Tracks the one finger that steers, from the moment it touches the play surface until it is
/// lifted, and publishes its positions in width-normalised units (pixels divided by the screen
/// width on both axes) so a drag of the same length reads the same in any direction.
/// </summary>
public sealed class InputManager : MonoSingleton<InputManager>
{
    public enum TouchState { Start = 0, Continue = 1, End = 2, None = 3 }

    public readonly record struct TouchData(Vector3 initialPos, Vector3 currentPos, Vector3 absoluteDelta, Vector3 frameDelta);

    public delegate void TouchDelegate(TouchData data);

    [Designer] public float frameDeltaSmoothing;

    public event TouchDelegate? TouchStartEvent;
    public event TouchDelegate? TouchContinueEvent;
    public event TouchDelegate? TouchEndEvent;

    public TouchState touchState = TouchState.None;
    public Vector3 fingerScreenPos;
    public TouchData touchData;
    public Vector3 initialTouchPos;
    public Vector3 trailingTouchPos;
    int? activeFinger;

    TouchTracker? tracker;

    public bool HasFinger => activeFinger.HasValue;

    protected override void Awake()
    {
        base.Awake();
        tracker = Runtime.Current?.Touches;
        activeFinger = null;
        touchState = TouchState.None;
        touchData = default;
        initialTouchPos = trailingTouchPos = Vector3.Zero;
    }

    /// <summary>The play surface was pressed: take a finger unless one is already steering.</summary>
    public void OnPointerDown()
    {
        if (activeFinger.HasValue || tracker == null) return;
        // By index: the interface's enumerator would be boxed, every frame a finger is down.
        Touch? first = null;
        for (int i = 0; i < tracker.touchCount; i++)
        {
            var t = tracker.GetTouch(i);
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { first = t; break; }
        }
        if (first is not { } touch) return;

        activeFinger = touch.fingerId;
        touchState = TouchState.Start;
        fingerScreenPos = new Vector3(touch.position, 0f);
        initialTouchPos = Normalised(touch.position);
        trailingTouchPos = initialTouchPos;
        touchData = GenerateTouchData();
        TouchStartEvent?.Invoke(touchData);
    }

    /// <summary>A finger left the play surface: release it if it is the steering one.</summary>
    public void OnPointerUp()
    {
        if (!activeFinger.HasValue || tracker == null) return;
        for (int i = 0; i < tracker.touchCount; i++)
        {
            var t = tracker.GetTouch(i);
            if (!t.hasEnded || t.fingerId != activeFinger.Value) continue;
            touchData = GenerateTouchData();
            fingerScreenPos = new Vector3(t.position, 0f);
            activeFinger = null;
            touchState = TouchState.End;
            TouchEndEvent?.Invoke(touchData);
            return;
        }
    }

    public TouchData GenerateTouchData()
    {
        if (!TryGetFinger(out var touch)) return default;
        var c = Normalised(touch.position);
        return new TouchData(initialTouchPos, c, c - initialTouchPos, c - trailingTouchPos);
    }

    protected override void Update()
    {
        if (touchState == TouchState.End) { touchState = TouchState.None; return; }
        if (touchState == TouchState.None) return;
        if (touchState == TouchState.Start) touchState = TouchState.Continue;

        if (TryGetFinger(out var touch)) fingerScreenPos = new Vector3(touch.position, 0f);
        touchData = GenerateTouchData();
        TouchContinueEvent?.Invoke(touchData);

        trailingTouchPos = frameDeltaSmoothing > 0f
            ? VorlaUtilities.Decay(trailingTouchPos, touchData.currentPos, 1f / frameDeltaSmoothing, Time.deltaTime)
            : touchData.currentPos;
    }

    bool TryGetFinger(out Touch touch)
    {
        touch = default;
        if (!activeFinger.HasValue || tracker == null) return false;
        for (int i = 0; i < tracker.touchCount; i++)
        {
            var t = tracker.GetTouch(i);
            if (t.fingerId == activeFinger.Value) { touch = t; return true; }
        }
        return false;
    }

    static Vector3 Normalised(Vector2 pixels)
    {
        float w = Math.Max(1, Screen.width);
        return new Vector3(pixels.X / w, pixels.Y / w, 0f);
    }
}

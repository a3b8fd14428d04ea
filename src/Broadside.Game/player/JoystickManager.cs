/*
 * Turns a drag or the movement keys into screenDelta and cameraRelativeDelta. InputManager's
 * continue and end events drive the touch side, while Update reads the keys only when no touch is
 * in progress; both go through SetOutputs, where the designer curve is applied. Nothing steers
 * until LevelStartedEvent calls SetActive(true), and LevelEndedEvent zeroes the outputs again.
 * LateUpdate handles only the looks: the fade and the stick's return to rest. Drags are measured
 * in screen widths, the rectangles in canvas units, and SetScreenPosition and ScreenPosition
 * convert between pixels and canvas units.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Input;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Presentation;
using static Broadside.Game.Player.InputManager;

namespace Broadside.Game.Player;

/// <summary>
/// The floating joystick: its cradle jumps to where the finger first rests and the stick follows
/// up to a fixed range. Gives two steering vectors, on the screen and on the world's horizontal
/// plane relative to the camera. On a desktop the keyboard steers through the same outputs.
/// </summary>
public sealed class JoystickManager : MonoSingleton<JoystickManager>
{
    /// <summary>
    /// By default the first 0.08 of the range is a dead zone, then the output climbs to 1: an input
    /// of 0.54 gives 0.5.
    /// </summary>
    [Designer] public AnimationCurve inputCurve = new(smooth: false, new(0f, 0f), new(0.08f, 0f), new(1f, 1f));
    [Designer] public Vector3 screenRestPosition = new(0.5f, 0.18f, 0f);
    /// <summary>
    /// A share of the screen width, on both axes: 0.25 on a screen 1080 pixels wide is 270 pixels.
    /// </summary>
    [Designer] public float stickRange = 0.25f;
    [Designer] public bool fadeOutAtRelease = true;
    [Designer] public float fadeOutSmoothing = 12f;
    [Designer] public float stickResetSmoothing = 14f;
    [Designer] public RectTransform? cradle;
    [Designer] public RectTransform? stick;
    [Designer] public RectTransform? directionIndicator;
    public Vector2 screenDelta;
    public Vector3 cameraRelativeDelta;
    public CanvasGroup? canvas;
    public Vector3 absoluteStickRestPosition;
    public bool isActive;
    public Transform? mainCam;
    public float targetAlpha, currentAlpha;
    /// <summary>
    /// True while the next continue event should place the cradle instead of steering.
    /// </summary>
    public bool firstTouch;

    /// <summary>
    /// Remembers that the outputs came from the keys, so Update clears them once on release.
    /// </summary>
    bool keyboardSteering;

    protected override void Awake()
    {
        base.Awake();
        canvas = GetComponent<CanvasGroup>();
        if (canvas != null) canvas.alpha = 0f;
        screenDelta = Vector2.Zero;
        cameraRelativeDelta = Vector3.Zero;
        directionIndicator?.gameObject.SetActive(false);
        absoluteStickRestPosition = new Vector3(screenRestPosition.X * Screen.width, screenRestPosition.Y * Screen.height, 0f);
        SetScreenPosition(cradle, absoluteStickRestPosition);
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.LevelStartedEvent += OnLevelStarted;
            gm.LevelEndedEvent += OnLevelEnded;
        }
        // TouchStartEvent is not used: the first continue event after a press does the placing.
        var input = InputManager.instance;
        if (input != null)
        {
            input.TouchContinueEvent += OnTouchContinue;
            input.TouchEndEvent += OnTouchEnd;
        }
        mainCam = CameraManager.instance?.mainCam?.transform;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.LevelStartedEvent -= OnLevelStarted;
            gm.LevelEndedEvent -= OnLevelEnded;
        }
        var input = InputManager.instance;
        if (input != null)
        {
            input.TouchContinueEvent -= OnTouchContinue;
            input.TouchEndEvent -= OnTouchEnd;
        }
    }

    void OnLevelStarted() => SetActive(true);
    void OnLevelEnded() => SetActive(false);

    public void SetActive(bool active)
    {
        if (active == isActive) return;
        isActive = active;
        firstTouch = active;
        // With fadeOutAtRelease the joystick stays hidden until a finger lands; otherwise it shows
        // for as long as it is active.
        targetAlpha = active && !fadeOutAtRelease ? 1f : 0f;
        screenDelta = Vector2.Zero;
        cameraRelativeDelta = Vector3.Zero;
    }

    public void OnTouchContinue(TouchData data)
    {
        if (!isActive) return;
        keyboardSteering = false;
        if (firstTouch)
        {
            firstTouch = false;
            SetScreenPosition(cradle, InputManager.instance?.fingerScreenPos ?? Vector3.Zero);
            directionIndicator?.gameObject.SetActive(true);
            if (stick != null) stick.anchoredPosition = Vector2.Zero;
            if (fadeOutAtRelease) targetAlpha = 1f;
            // The placing event gives no steering; the drag counts from the next one.
            return;
        }

        var d = data.absoluteDelta;
        // A drag of no length has no direction, and the angle below would divide by zero.
        if (!(d.LengthSquared() > 0f))
        {
            screenDelta = Vector2.Zero;
            cameraRelativeDelta = Vector3.Zero;
            return;
        }
        if (d.Length() > stickRange) d = Vector3.Normalize(d) * stickRange;

        // Both axes were divided by the width, so multiplying by the width alone restores pixels.
        SetScreenPosition(stick, (data.initialPos + d) * Screen.width);
        if (directionIndicator != null)
        {
            var raw = data.absoluteDelta;
            // The angle is measured from straight up, and Acos cannot tell left from right, so the
            // sign comes from X: a drag to the right gives 90, turned into -90. The clamp keeps a
            // rounding error from making Acos return NaN.
            float angle = MathF.Acos(Math.Clamp(raw.Y / raw.Length(), -1f, 1f)) * Mathf.Rad2Deg;
            if (raw.X > 0f) angle = -angle;
            directionIndicator.transform.localRotation = Rotation.Euler(0f, 0f, angle);
        }

        // Dividing by the range brings the length to 0..1 for the curve: a drag of 0.1 with a
        // range of 0.25 becomes 0.4.
        SetOutputs(new Vector2(d.X / stickRange, d.Y / stickRange));
    }

    /// <summary>
    /// Unlike OnTouchContinue this runs even when inactive, so a finger lifted after the level has
    /// ended still hides the indicator and readies the next touch.
    /// </summary>
    public void OnTouchEnd(TouchData data)
    {
        screenDelta = Vector2.Zero;
        cameraRelativeDelta = Vector3.Zero;
        if (directionIndicator != null)
        {
            directionIndicator.transform.localRotation = Quaternion.Identity;
            directionIndicator.gameObject.SetActive(false);
        }
        if (fadeOutAtRelease) targetAlpha = 0f;
        firstTouch = true;
    }

    /// <summary>Shapes the length by the designer curve, keeping the direction; tiny inputs give nothing.</summary>
    public Vector3 ApplyInputCurve(Vector3 input)
    {
        float l = input.Length();
        return l > 0.001f ? input / l * inputCurve.Evaluate(l) : Vector3.Zero;
    }

    void SetOutputs(Vector2 raw)
    {
        // Flattening the camera axes keeps the push on the horizontal plane however far the camera
        // tilts. Without a camera, world Z and X stand in.
        var f = Flat(mainCam?.forward ?? Vector3.UnitZ);
        var r = Flat(mainCam?.right ?? Vector3.UnitX);
        var relative = f * raw.Y + r * raw.X;
        var shaped = ApplyInputCurve(new Vector3(raw, 0f));
        screenDelta = new Vector2(shaped.X, shaped.Y);
        cameraRelativeDelta = ApplyInputCurve(relative);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        // A vector that is almost vertical has no usable heading, so it yields zero rather than a
        // division by nearly nothing.
        return v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
    }

    // Keys steer only while no finger does, and never while a text field takes the typing.
    protected override void Update()
    {
        if (!isActive || Keyboard.textCaptured) return;
        var touch = InputManager.instance?.touchState ?? TouchState.None;
        if (touch != TouchState.None) return;
        // Opposite keys cancel out, so W with S counts as no key.
        var keys = Vector2.Zero;
        if (Keyboard.GetKey(Key.W) || Keyboard.GetKey(Key.UpArrow)) keys.Y += 1f;
        if (Keyboard.GetKey(Key.S) || Keyboard.GetKey(Key.DownArrow)) keys.Y -= 1f;
        if (Keyboard.GetKey(Key.D) || Keyboard.GetKey(Key.RightArrow)) keys.X += 1f;
        if (Keyboard.GetKey(Key.A) || Keyboard.GetKey(Key.LeftArrow)) keys.X -= 1f;
        if (keys != Vector2.Zero)
        {
            keyboardSteering = true;
            // Normalising keeps diagonals no faster than straight lines: W with D gives about 0.71
            // on each axis, length 1.
            SetOutputs(Vector2.Normalize(keys));
        }
        else if (keyboardSteering)
        {
            // Zeroed once, on the frame the keys are let go.
            keyboardSteering = false;
            screenDelta = Vector2.Zero;
            cameraRelativeDelta = Vector3.Zero;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        currentAlpha = VorlaUtilities.Decay(currentAlpha, targetAlpha, fadeOutSmoothing, dt);
        // Snapping the ends lets the fade finish at exactly 0 or 1.
        if (currentAlpha < 0.0001f) currentAlpha = 0f;
        else if (currentAlpha > 0.999f) currentAlpha = 1f;
        if (canvas != null) canvas.alpha = currentAlpha;

        // While a finger steers, the stick belongs to OnTouchContinue, and easing it here would
        // pull against the finger.
        if ((InputManager.instance?.touchState ?? TouchState.None) != TouchState.None) return;
        if (stick != null) stick.anchoredPosition = VorlaUtilities.Decay(new Vector3(stick.anchoredPosition, 0f), Vector3.Zero, stickResetSmoothing, dt).AsVector2();
        // The cradle drifts home only when it stays visible; a fading one remains where the finger
        // left it.
        if (!fadeOutAtRelease && cradle != null)
            SetScreenPosition(cradle, VorlaUtilities.Decay(ScreenPosition(cradle), absoluteStickRestPosition, stickResetSmoothing, dt));
    }

    // The joystick works in screen pixels; its rectangles sit on a canvas scaled from the reference layout.
    static float CanvasScale(RectTransform rect) =>
        rect.GetComponentInParent<Canvas>()?.rootCanvas.ScaleFactor(Screen.width, Screen.height) ?? 1f;

    void SetScreenPosition(RectTransform? rect, Vector3 pixels)
    {
        if (rect == null) return;
        float scale = CanvasScale(rect);
        // The stick is placed relative to the cradle, so the cradle must be moved first. With the
        // cradle at pixel 540, the stick wanted at 640 and a scale of 2, the stick's offset is 50
        // units.
        if (rect == stick && cradle != null)
        {
            var c = ScreenPosition(cradle);
            rect.anchoredPosition = new Vector2(pixels.X - c.X, pixels.Y - c.Y) / scale;
            return;
        }
        // Anchoring to the parent's lower left corner makes anchoredPosition count from the screen
        // origin, which ScreenPosition relies on when it reads the cradle back.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(pixels.X, pixels.Y) / scale;
    }

    static Vector3 ScreenPosition(RectTransform rect)
    {
        float scale = CanvasScale(rect);
        return new Vector3(rect.anchoredPosition * scale, 0f);
    }
}

/// <summary>
/// Drops Z, so a canvas position eased as a Vector3 can be stored as a Vector2 again.
/// </summary>
internal static class VectorShape
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

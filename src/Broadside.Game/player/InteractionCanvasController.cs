/*
 * Drives one button through an offer, a tap and a withdrawal. Show stores the callback and status
 * test, Hide clears them, and LateUpdate eases the canvas toward targetAlpha and repeats the
 * status test every frame. OnTap, wired to the button in Awake, runs the callback. Others can
 * follow along through the three events.
 */
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// One station button (dive, shoot, helm...). A station offers it with an action and a status
/// test; the button greys out while the test fails and the canvas fades with the offer.
/// </summary>
public sealed class InteractionCanvasController : Behaviour
{
    public delegate void InteractionCallbackDelegate();
    public delegate bool InteractionStatusDelegate();
    public delegate void InteractionEventsDelegate(InteractionCanvasController controller);

    public const float FadeLambda = 15f;

    [Designer] public CanvasGroup? canvas;
    [Designer] public InteractionCanvasManager.InteractionType interactionType;
    public bool isShown;
    public float targetAlpha;
    public Button? button;
    public InteractionStatusDelegate? interactionStatus;
    public InteractionCallbackDelegate? interactionCallback;

    public event InteractionEventsDelegate? InteractionPerformedEvent;
    public event InteractionEventsDelegate? InteractionHiddenEvent;
    public event InteractionEventsDelegate? InteractionShownEvent;

    protected override void Awake()
    {
        canvas ??= GetComponentInChildren<CanvasGroup>(true);
        targetAlpha = 0f;
        if (canvas != null)
        {
            canvas.alpha = 0f;
            canvas.interactable = false;
            canvas.blocksRaycasts = false;
        }
        button = GetComponentInChildren<Button>(true);
        button?.onClick.AddListener(OnTap);
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        // A failed level withdraws whatever is on offer; OnDestroy removes this handler again.
        if (gm != null) gm.LevelFailedEvent += Hide;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.LevelFailedEvent -= Hide;
    }

    /// <summary>Offers the button; a second offer replaces the first.</summary>
    public void Show(InteractionCallbackDelegate? callback, InteractionStatusDelegate? status)
    {
        // No event marks the replaced offer as hidden: InteractionShownEvent simply fires again.
        isShown = true;
        targetAlpha = 1f;
        interactionCallback = callback;
        interactionStatus = status;
        InteractionShownEvent?.Invoke(this);
    }

    public void Hide()
    {
        // Stations call this freely on exit, so a repeat call must not raise
        // InteractionHiddenEvent again.
        if (!isShown) return;
        isShown = false;
        targetAlpha = 0f;
        interactionCallback = null;
        interactionStatus = null;
        InteractionHiddenEvent?.Invoke(this);
    }

    public void OnTap()
    {
        if (!isShown) return;
        // The callback may itself call Hide, as the cooking and helm stations do, so
        // InteractionHiddenEvent can come before InteractionPerformedEvent and the stored callback
        // may be null afterwards.
        interactionCallback?.Invoke();
        InteractionPerformedEvent?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        if (canvas != null)
        {
            float a = VorlaUtilities.Decay(canvas.alpha, targetAlpha, FadeLambda, Time.deltaTime);
            // Easing only creeps toward its target, so the last hundredth is snapped; alpha then
            // settles at exactly 0 or 1.
            if (MathF.Abs(a - targetAlpha) < 0.01f) a = targetAlpha;
            canvas.alpha = a;
            // Touches are taken only at full opacity. A fading button lets them through to
            // whatever lies beneath, from the first frame it drops to 0.99 or lower.
            canvas.blocksRaycasts = canvas.interactable = a > 0.99f;
        }
        // An offer without a status test can never be tapped.
        if (button != null) button.interactable = isShown && interactionStatus != null && interactionStatus();
    }
}

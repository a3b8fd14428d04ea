/*
 * Fades a pop-up panel in and out as the captain enters and leaves a trigger volume. The callbacks
 * and the close button change the target alpha and the player field, and LateUpdate then moves the
 * canvas towards that target frame by frame. A set player means he counts as inside, so further
 * entries are ignored until an exit clears it.
 */
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// A volume with a pop-up panel that fades in while the captain stands in it. Closing the panel
/// keeps it closed until he has stepped out and back in.
/// </summary>
public sealed class PlayerAreaController : Behaviour
{
    public const float FadeLambda = 15f;

    [Designer] public CanvasGroup? canvas;
    public PlayerController? player;
    public float targetAlpha;
    [Designer] public bool allowEntryTrigger = true;

    public event Action? PlayerEnteredEvent;
    public event Action? PlayerExitedEvent;

    protected override void Awake()
    {
        canvas ??= GetComponentInChildren<CanvasGroup>(true);
        targetAlpha = 0f;
        if (canvas == null) return;
        canvas.alpha = 0f;
        canvas.interactable = false;
        canvas.blocksRaycasts = false;
    }

    public void ToggleTriggerEntry(bool state)
    {
        allowEntryTrigger = state;
        if (!state) DoPlayerExit();
    }

    public void OnTapClose() => DoPlayerExit();

    /// <summary>
    /// Clearing player while he still stands inside makes the later OnTriggerExit return early, so
    /// closing by hand does not raise a second exit event.
    /// </summary>
    public void DoPlayerExit()
    {
        player = null;
        targetAlpha = 0f;
        PlayerExitedEvent?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!allowEntryTrigger || player != null || !PlayerController.IsPlayer(other)) return;
        targetAlpha = 1f;
        player = PlayerController.instance;
        PlayerEnteredEvent?.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (player == null || !PlayerController.IsPlayer(other)) return;
        player = null;
        targetAlpha = 0f;
        PlayerExitedEvent?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (canvas == null) return;
        float a = VorlaUtilities.Decay(canvas.alpha, targetAlpha, FadeLambda, Time.deltaTime);
        // Snapping lets the fade end exactly on its target: 0.992 becomes 1 and takes touches,
        // while 0.985 stays as it is and takes none.
        if (MathF.Abs(a - targetAlpha) < 0.01f) a = targetAlpha;
        canvas.alpha = a;
        bool touchable = a > 0.99f;
        canvas.interactable = touchable;
        canvas.blocksRaycasts = touchable;
    }
}

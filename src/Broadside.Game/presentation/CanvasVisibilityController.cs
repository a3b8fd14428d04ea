using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>
/// A fading show/hide switch for a canvas group. The group takes touches only once it is
/// almost fully shown, so a half-faded panel never catches a tap meant for the game.
/// </summary>
public sealed class CanvasVisibilityController : Behaviour
{
    const float Lambda = 15f;
    const float Snap = 0.01f;
    const float TouchThreshold = 0.99f;

    [Designer] public bool startHidden;
    [Designer] public bool useUnscaledTime;
    public CanvasGroup? canvas;
    public float targetAlpha;

    protected override void Awake()
    {
        canvas = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        targetAlpha = startHidden ? 0f : 1f;
        if (canvas == null) return;
        canvas.alpha = targetAlpha;
        SetTakesTouches(!startHidden);
    }

    public void Show() => targetAlpha = 1f;

    public void Hide() => targetAlpha = 0f;

    public bool isShown => canvas != null && canvas.alpha > TouchThreshold;

    protected override void LateUpdate()
    {
        if (canvas == null) return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        float a = VorlaUtilities.Decay(canvas.alpha, targetAlpha, Lambda, dt);
        if (MathF.Abs(a - targetAlpha) < Snap) a = targetAlpha;
        canvas.alpha = a;
        SetTakesTouches(a > TouchThreshold);
    }

    void SetTakesTouches(bool takes)
    {
        canvas!.blocksRaycasts = takes;
        canvas.interactable = takes;
    }
}

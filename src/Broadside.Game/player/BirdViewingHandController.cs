/*
 * Start reads whether the tap has been learned (TutorialTouch) and hooks the climb event to match:
 * ShowHands before the lesson, ActiveteHands after it. ShowHands runs HandRoutine, which brings up
 * the pulsing hands, while ActiveteHands just lets Update count idle time until it calls ShowHands
 * itself. Collect hides the hands, saves the lesson as learned and restarts the idle count.
 * Leaving the nest, noticed by Update or by the landing canvas hiding, ends in DeactiveHands.
 */
using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// Two tapping hands that teach the tap on floating goods from the crow's nest: 3 seconds into
/// the first climb, and again whenever the player sits idle up there.
/// </summary>
public sealed class BirdViewingHandController : MonoSingleton<BirdViewingHandController>
{
    public const string TouchKey = SaveKeys.TutorialTouch;
    public const float FirstHintDelay = 3f, HandStagger = 0.1f, PulseDuration = 0.7f;

    [Designer] public RectTransform[] hands = [];
    public InteractionCanvasController? landingInteraction;
    public InteractionCanvasController? climbingInteraction;
    [Designer] public float touchDuration;
    public float touchTimer;
    public int TutorialTouch;
    public bool isActive;
    public bool handFlag;
    Routine? handRoutine;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        foreach (var h in hands) h.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        // A missing key, or any stored value but 1, counts as not learned.
        TutorialTouch = SaveStore.GetInt(TouchKey, 0) == 1 ? 1 : 0;
        var canvases = InteractionCanvasManager.instance;
        climbingInteraction = canvases?.GetInteraction(InteractionCanvasManager.InteractionType.Viewing);
        landingInteraction = canvases?.GetInteraction(InteractionCanvasManager.InteractionType.Landing);
        if (climbingInteraction != null)
        {
            if (TutorialTouch == 1) climbingInteraction.InteractionPerformedEvent += ActiveteHands;
            else climbingInteraction.InteractionPerformedEvent += ShowHands;
        }
        if (landingInteraction != null) landingInteraction.InteractionHiddenEvent += DeactiveHands;
    }

    /// <summary>
    /// Which climb handler is hooked depends on TutorialTouch, so both are removed; removing one
    /// that isn't hooked does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (climbingInteraction != null)
        {
            climbingInteraction.InteractionPerformedEvent -= ActiveteHands;
            climbingInteraction.InteractionPerformedEvent -= ShowHands;
        }
        if (landingInteraction != null) landingInteraction.InteractionHiddenEvent -= DeactiveHands;
    }

    public void ShowHands(InteractionCanvasController controller)
    {
        // Two routines at once would pulse the same hands twice over, so a running one is stopped
        // first.
        if (handRoutine != null) StopRoutine(handRoutine);
        handRoutine = StartRoutine(HandRoutine());
    }

    public void ActiveteHands(InteractionCanvasController controller) => isActive = true;

    public void DeactiveHands(InteractionCanvasController? controller)
    {
        isActive = false;
        touchTimer = 0f;
        if (handRoutine != null) StopRoutine(handRoutine);
        handRoutine = null;
        HideHands(controller);
    }

    public void HideHands(InteractionCanvasController? controller)
    {
        foreach (var h in hands)
        {
            // The pulses loop without end and have the hand as their target, so they are killed by
            // it here before it is hidden.
            Tween.Kill(h);
            h.gameObject.SetActive(false);
        }
    }

    IEnumerator HandRoutine()
    {
        if (TutorialTouch == 0)
        {
            if (climbingInteraction != null) climbingInteraction.InteractionPerformedEvent -= ShowHands;
            yield return new WaitForSeconds(FirstHintDelay);
        }
        else yield return null;
        // Set before the hands appear: once the routine has finished and handRoutine is null, this
        // flag is what still lets Update see him leave the nest and hide them.
        isActive = true;
        foreach (var h in hands)
        {
            h.gameObject.SetActive(true);
            var t = h.transform;
            t.localScale = new Vector3(0.9f);
            // Grows from 0.9 to 1.2 in 0.7 seconds and back in another 0.7; the stagger below
            // starts the next hand 0.1 seconds behind.
            Tween.To(() => t.localScale, s => t.localScale = s, new Vector3(1.2f), PulseDuration)
                .SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetTarget(h).SetLink(this);
            yield return new WaitForSeconds(HandStagger);
        }
        handRoutine = null;
    }

    protected override void Update()
    {
        // Off the nest by any way (a landing tap, or the ship leaving its course before landing was
        // even offered), the hint goes with him.
        if ((isActive || handRoutine != null) && PlayerInteractionHandler.instance is not { BirdViewing: true })
        {
            DeactiveHands(null);
            return;
        }
        if (!isActive || TutorialTouch != 1 || handFlag) return;
        // The frame that reaches touchDuration still returns, and the hands are asked for on the
        // next one. A duration of 0 asks at once.
        if (touchTimer < touchDuration)
        {
            touchTimer += Time.deltaTime;
            return;
        }
        // Without this flag Update would restart the routine on each later frame; Collect clears
        // it.
        handFlag = true;
        ShowHands(climbingInteraction!);
    }

    public void Collect()
    {
        HideHands(null);
        if (handRoutine != null) StopRoutine(handRoutine);
        handRoutine = null;
        // Tested before TutorialTouch becomes 1, so the swap to the idle-timer handler happens on
        // the first collection and isn't repeated, which would hook ActiveteHands again.
        if (TutorialTouch == 0 && climbingInteraction != null)
        {
            climbingInteraction.InteractionPerformedEvent -= ShowHands;
            climbingInteraction.InteractionPerformedEvent += ActiveteHands;
        }
        TutorialTouch = 1;
        SaveStore.SetInt(TouchKey, 1);
        touchTimer = 0f;
        handFlag = false;
    }
}

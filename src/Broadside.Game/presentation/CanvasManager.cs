/*
 * Runs the screen interface by fading alphas with tweens. Awake clears the four panels, fades the
 * screen in and shows the main menu; Start sets the caption and subscribes to the level events,
 * which each lead to ShowPanel. Screen fades go through FadeScreen, which runs a callback once
 * done, and the restart and continue taps use it to change stage behind a covered screen. Panels
 * and fader are tagged as tween targets, so a new fade replaces the running one.
 */
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>
/// The screen interface: four full-screen panels, one per phase of a level, cross-faded on the
/// level events; the full-screen fader; the level caption; the waiting-for-crew image.
/// </summary>
public sealed class CanvasManager : MonoSingleton<CanvasManager>
{
    public enum PanelType { MainMenu = 0, Game = 1, Success = 2, Fail = 3 }

    public const float PanelFade = 0.75f;

    [Designer] public CanvasGroup? mainMenuCanvasGroup;
    [Designer] public CanvasGroup? gameCanvasGroup;
    [Designer] public CanvasGroup? successCanvasGroup;
    [Designer] public CanvasGroup? failCanvasGroup;
    [Designer] public Image? waitForCrewImg;
    [Designer] public Image? screenFader;
    [Designer] public Text? levelText;
    public CanvasGroup?[] canvasArray = new CanvasGroup?[4];
    [Designer] public CanvasVisibilityController? canvasVisibility;

    Tweener? crewPulse;

    protected override void Awake()
    {
        base.Awake();
        // The order must match the PanelType numbers, because ShowPanel compares the index with
        // the enum value.
        canvasArray = [mainMenuCanvasGroup, gameCanvasGroup, successCanvasGroup, failCanvasGroup];
        foreach (var g in canvasArray)
        {
            if (g == null) continue;
            // Fades change only alpha, so a panel saved inactive in the scene would never appear
            // without this.
            g.gameObject.SetActive(true);
            g.alpha = 0f;
        }
        FadeInScreen(1f);
        ShowPanel(PanelType.MainMenu);

        // One event system per scene: a scene that brings its own keeps that one.
        var systems = FindObjectsOfType<EventSystem>();
        if (systems.Length > 1)
        {
            var mine = GetComponentInChildren<EventSystem>(includeInactive: true);
            if (mine != null) Destroy(mine.gameObject);
        }
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        // Without a game manager the caption reads LEVEL 1.
        if (levelText != null) levelText.text = "LEVEL " + (gm?.GetTotalStagePlayed() ?? 1);
        if (gm != null)
        {
            gm.LevelStartedEvent += OnLevelStarted;
            gm.LevelSuccessEvent += OnLevelSuccess;
            gm.LevelFailedEvent += OnLevelFailed;
        }
        ToggleCrewImage(false);
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.LevelStartedEvent -= OnLevelStarted;
        gm.LevelSuccessEvent -= OnLevelSuccess;
        gm.LevelFailedEvent -= OnLevelFailed;
    }

    void OnLevelStarted() => ShowPanel(PanelType.Game);
    void OnLevelSuccess() => ShowPanel(PanelType.Success);
    void OnLevelFailed() => ShowPanel(PanelType.Fail);

    /// <summary>Fades one panel in and the others out; only the shown one takes touches, at once.</summary>
    public void ShowPanel(PanelType panelId)
    {
        for (int i = 0; i < canvasArray.Length; i++)
        {
            var g = canvasArray[i];
            if (g == null) continue;
            bool shown = i == (int)panelId;
            g.blocksRaycasts = shown;
            g.interactable = shown;
            // Stops a fade still running on this panel, or two tweens would write its alpha. The
            // new one starts from the current alpha, so an interrupted fade continues without a
            // jump.
            Tween.Kill(g);
            Tween.To(() => g.alpha, a => g.alpha = a, shown ? 1f : 0f, PanelFade).SetTarget(g).SetLink(g);
        }
    }

    public void FadeOutScreen(float duration) => FadeOutScreen(null, duration);

    public void FadeOutScreen(Action? callback, float duration) => FadeScreen(0f, 1f, callback, duration);

    public void FadeInScreen(float duration) => FadeInScreen(null, duration);

    public void FadeInScreen(Action? callback, float duration) => FadeScreen(1f, 0f, callback, duration);

    /// <summary>
    /// Alpha is how much the fader covers: 0 to 1 hides the game, 1 to 0 reveals it. With no fader
    /// the callback runs at once, so a stage change still happens.
    /// </summary>
    void FadeScreen(float from, float to, Action? callback, float duration)
    {
        var fader = screenFader;
        if (fader == null) { callback?.Invoke(); return; }
        Tween.Kill(fader);
        fader.color = fader.color.WithAlpha(from);
        // Blocks taps for the whole fade, so a button underneath cannot be pressed twice.
        fader.raycastTarget = true;
        Tween.To(() => fader.color.a, a => fader.color = fader.color.WithAlpha(a), to, duration)
            .SetTarget(fader).SetLink(fader)
            .OnComplete(() =>
            {
                // An uncovered screen must not swallow taps.
                fader.raycastTarget = to > 0f;
                // Runs last, so a callback that starts another fade keeps the raycastTarget that
                // fade sets.
                callback?.Invoke();
            });
    }

    public void ToggleCrewImage(bool show)
    {
        if (show)
        {
            canvasVisibility?.Show();
            // A pulse already running is kept, so repeated calls do not stack tweens.
            if (waitForCrewImg != null && crewPulse == null)
            {
                var t = waitForCrewImg.transform;
                // A killed pulse can leave the image at an in-between scale; starting from 1 keeps
                // the swing between 1 and 1.1.
                t.localScale = System.Numerics.Vector3.One;
                crewPulse = Tween.To(() => t.localScale, s => t.localScale = s, new System.Numerics.Vector3(1.1f), 0.8f)
                    .SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetLink(waitForCrewImg);
            }
        }
        else
        {
            canvasVisibility?.Hide();
            crewPulse?.Kill();
            // Null marks the pulse as stopped, which lets the next show start a new one.
            crewPulse = null;
        }
    }

    /// <summary>True hides the whole interface, false shows it again (for clean captures).</summary>
    public void SetUIState(bool state)
    {
        // Takes the first group found, inactive ones included, and changes only its alpha; its
        // touch settings stay as they are.
        var group = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        if (group != null) group.alpha = state ? 0f : 1f;
    }

    public void OnTapRestart() => FadeOutScreen(() => GameManager.instance?.RestartStage(), 1f);

    public void OnTapContinue() => FadeOutScreen(() => GameManager.instance?.NextStage(), 1f);
}

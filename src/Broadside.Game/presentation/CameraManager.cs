/*
 * Chooses between four virtual cameras by priority and fires screen shakes. Awake gathers the
 * cameras into an array indexed by CamType, and Start subscribes to the game manager's level
 * events, whose handlers call SetCam. No handler here selects Menu, so that view is left to
 * callers or to the priorities set in the scene.
 */
using Broadside.Engine.Cameras;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>Owns the real camera and the four base views, switches them on the level events and shakes the screen.</summary>
public sealed class CameraManager : MonoSingleton<CameraManager>
{
    public enum CamType { Menu = 0, Game = 1, Win = 2, Fail = 3 }

    public const int BaseViewPriority = 50;

    [Designer] public Camera? mainCam;
    [Designer] public VirtualCamera? menuCam;
    [Designer] public VirtualCamera? gameCam;
    [Designer] public VirtualCamera? winCam;
    [Designer] public VirtualCamera? failCam;
    [Designer] public ParticleSystem? confetti;
    public VirtualCamera?[] vcamArr = new VirtualCamera?[4];
    public ImpulseSource? impulseSource;

    protected override void Awake()
    {
        base.Awake();
        // The order must match the CamType numbers, since SetCam and GetCam index by them.
        // Unassigned cameras stay as null entries.
        vcamArr = [menuCam, gameCam, winCam, failCam];
        impulseSource = GetComponentInChildren<ImpulseSource>(includeInactive: true);
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.LevelStartedEvent += OnLevelStarted;
        gm.LevelFailedEvent += OnLevelFailed;
        gm.LevelSuccessEvent += OnLevelSuccess;
    }

    protected override void OnDestroy()
    {
        // The game manager may already be gone at teardown; if it is still there, its events must
        // drop this object's handlers.
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.LevelStartedEvent -= OnLevelStarted;
        gm.LevelFailedEvent -= OnLevelFailed;
        gm.LevelSuccessEvent -= OnLevelSuccess;
    }

    void OnLevelStarted() => SetCam(CamType.Game);
    void OnLevelFailed() => SetCam(CamType.Fail);

    void OnLevelSuccess()
    {
        SetCam(CamType.Win);
        confetti?.Play(true);
    }

    public void SetCam(CamType camType)
    {
        // Win, for example, gives index 2 a priority of 50 and the other assigned cameras 0.
        for (int i = 0; i < vcamArr.Length; i++)
            if (vcamArr[i] != null) vcamArr[i]!.priority = i == (int)camType ? BaseViewPriority : 0;
    }

    public VirtualCamera? GetCam(CamType camType) => vcamArr[(int)camType];

    /// <summary>A screen shake: 0.75 for the ship's cannons, 0.5 for the enemy's.</summary>
    public void Shake(float force) => impulseSource?.GenerateImpulse(force);
}

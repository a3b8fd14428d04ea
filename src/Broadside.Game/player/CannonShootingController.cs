using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>
/// Fires the captain's cannon while he mans it, one ball every <see cref="fireRate"/> seconds
/// for as long as the magazine holds balls, and keeps the magazine's labels up to date.
/// </summary>
public sealed class CannonShootingController : Behaviour
{
    public const float RecoilKick = 0.75f;
    const float RecoilHalf = 0.2f;

    [Designer] public Transform? canvasCradle;
    [Designer] public Text? magazineCount;
    [Designer] public Transform? recoilTarget;
    [Designer] public CaptainCannonBall? BulletPrefab;
    [Designer] public Transform? spawnPos;
    // From the balance (ships.json), set by the cannon's prefab.
    [Designer] public float fireRate;
    public float fireTimeStamp;
    public StorageBallSource? ballStorage;
    public CannonController? cannon;
    public CanvasVisibilityController? canvasVisibility;

    Action? recoilReturn;

    protected override void Awake()
    {
        recoilReturn = RecoilReturn;
        var around = transform.parent != null ? transform.parent : transform;
        canvasVisibility = around.GetComponentInChildren<CanvasVisibilityController>(true);
        // A chest shared with the other side's gun is handed over by the builder.
        ballStorage ??= around.GetComponentInChildren<StorageBallSource>(true);
    }

    protected override void Start()
    {
        cannon = GetComponent<CannonController>();
        fireTimeStamp = 0f;
        MagazineCanvasManager.instance?.UpdateMagazineText(0, Capacity);
    }

    int Capacity => ballStorage?.maxBallCount ?? 0;

    protected override void LateUpdate()
    {
        var storage = ballStorage;
        if (storage != null && magazineCount != null) magazineCount.text = CountLabel.Of(storage.currentBallCount, storage.maxBallCount);
        var cam = CameraManager.instance?.mainCam;
        // Turned to face the camera, whichever way the ship and the view lie.
        if (canvasCradle != null && cam != null) canvasCradle.forward = -cam.transform.forward;

        bool manned = cannon != null && cannon.inUse;
        if (canvasVisibility != null)
        {
            if ((PlayerShipManager.instance?.IsBattling() ?? false) && !manned) canvasVisibility.Show();
            else canvasVisibility.Hide();
        }
        if (!manned || storage == null) return;

        var hud = MagazineCanvasManager.instance;
        if (storage.currentBallCount <= 0)
        {
            hud?.UpdateMagazineText(0, storage.maxBallCount);
            return;
        }
        Shoot();
        hud?.UpdateMagazineText(storage.currentBallCount, storage.maxBallCount);
    }

    public void Shoot()
    {
        fireTimeStamp += Time.deltaTime;
        if (fireTimeStamp <= fireRate) return;
        fireTimeStamp = 0f;
        if (BulletPrefab != null && spawnPos != null) CaptainCannonBall.Spawn(BulletPrefab, spawnPos.position, spawnPos.rotation);
        Haptics.Impact(HapticImpact.Medium);
        ballStorage!.RemoveBall();
        Recoil(RecoilKick);
    }

    void Recoil(float kick)
    {
        if (recoilTarget == null) return;
        Tween.Kill(recoilTarget);
        var p = recoilTarget.localPosition;
        recoilTarget.localPosition = p with { Z = 0f };
        Tween.LocalZ(recoilTarget, kick, RecoilHalf).OnComplete(recoilReturn);
    }

    void RecoilReturn()
    {
        if (recoilTarget != null) Tween.LocalZ(recoilTarget, 0f, RecoilHalf).SetEase(Ease.OutBounce);
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;

namespace Broadside.Game.Player;

/// <summary>
/// The captain's cabin: locked behind its blocker until the area among its children is bought,
/// then its doors swing open. The roofs lift while the captain is inside so the camera sees him.
/// </summary>
public sealed class CaptainsQuarters : Behaviour
{
    const float SwingDuration = 2f;

    [Designer] public Transform? leftDoor;
    [Designer] public Transform? rightDoor;
    [Designer] public GameObject? blocker;
    [Designer] public List<GameObject> roofs = new();
    public bool isActive;
    public PlayerCollisionSignaller? collisionSignaller;
    public UpgradeAreaController? upgradeArea;

    protected override void Awake()
    {
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        upgradeArea = GetComponentInChildren<UpgradeAreaController>();
        if (upgradeArea == null)
        {
            Activate();
            return;
        }
        upgradeArea.AreaLoadedEvent += OnLoaded;
        upgradeArea.AreaUpgradedEvent += OnUpgrade;
    }

    protected override void OnDestroy()
    {
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
        if (upgradeArea == null) return;
        upgradeArea.AreaLoadedEvent -= OnLoaded;
        upgradeArea.AreaUpgradedEvent -= OnUpgrade;
    }

    public void OnLoaded(int currentLevel)
    {
        if (currentLevel == 1) Activate();
    }

    public void OnUpgrade(int currentLevel) => Activate();

    public void Activate()
    {
        isActive = true;
        if (blocker != null) blocker.SetActive(false);
        Swing(leftDoor);
        Swing(rightDoor);
    }

    public void OnPlayerEnter()
    {
        foreach (var roof in roofs) roof.SetActive(false);
    }

    public void OnPlayerExit()
    {
        foreach (var roof in roofs) roof.SetActive(true);
    }

    static void Swing(Transform? leaf)
    {
        if (leaf == null) return;
        Tween.Kill(leaf);
        Tween.To(() => leaf.localRotation, q => leaf.localRotation = q, Quaternion.Identity, SwingDuration)
            .SetEase(Ease.OutBounce).SetTarget(leaf).SetLink(leaf);
    }
}

using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;
using Broadside.Game.Services;

namespace Broadside.Game.Player;

/// <summary>
/// A double door over a passage to a lower deck: shut (its obstacle blocking the way) until the
/// area among its children is bought, then open for good. Without an area it opens at once.
/// </summary>
public sealed class MiddleDoorController : Behaviour
{
    const float SwingDuration = 2f;
    static readonly Vector3 LeftOpen = new(0f, 0f, 155f), RightOpen = new(0f, 0f, -155f);

    [Designer] public Transform? leftDoor;
    [Designer] public Transform? rightDoor;
    [Designer] public GameObject? obstacle;
    [Designer] public string eventName = "";
    [Designer] public string attributionEventToken = "";
    public bool isOpen;
    public UpgradeAreaController? upgradeArea;

    protected override void Awake()
    {
        upgradeArea = GetComponentInChildren<UpgradeAreaController>();
        if (upgradeArea == null)
        {
            Open();
            return;
        }
        upgradeArea.AreaLoadedEvent += OnLoaded;
        upgradeArea.AreaUpgradedEvent += OnUpgrade;
    }

    protected override void OnDestroy()
    {
        if (upgradeArea == null) return;
        upgradeArea.AreaLoadedEvent -= OnLoaded;
        upgradeArea.AreaUpgradedEvent -= OnUpgrade;
    }

    /// <summary>A door bought in an earlier game opens as the scene loads.</summary>
    public void OnLoaded(int currentLevel)
    {
        if (currentLevel > 0) Open();
    }

    public void OnUpgrade(int currentLevel)
    {
        Open();
        if (eventName.Length > 0) Analytics.LogEvent(eventName);
        if (attributionEventToken.Length > 0) Analytics.LogAttributionEvent(attributionEventToken);
    }

    public void Open()
    {
        isOpen = true;
        Swing(leftDoor, LeftOpen);
        Swing(rightDoor, RightOpen);
        if (obstacle != null) obstacle.SetActive(false);
    }

    static void Swing(Transform? leaf, Vector3 euler)
    {
        if (leaf == null) return;
        Tween.Kill(leaf);
        Tween.To(() => leaf.localRotation, q => leaf.localRotation = q, Rotation.Euler(euler), SwingDuration)
            .SetEase(Ease.OutBounce).SetTarget(leaf).SetLink(leaf);
    }
}

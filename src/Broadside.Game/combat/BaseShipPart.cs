using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Economy;

namespace Broadside.Game.Combat;

/// <summary>
/// A piece of the ship (cannon, hammock, ball source, decoration). It is present once its upgrade
/// area reaches level 1; a part without an area is present from the start.
/// </summary>
public abstract class BaseShipPart : Behaviour
{
    const float PopDuration = 0.5f;

    [Designer] public Transform? meshCradle;
    /// <summary>The area among the children that sells the part, or none.</summary>
    public UpgradeAreaController? upgradeArea;
    /// <summary>True while the part is on the ship.</summary>
    public bool isActive;

    protected override void Awake()
    {
        upgradeArea = GetComponentInChildren<UpgradeAreaController>();
        if (upgradeArea == null) return;
        upgradeArea.AreaLoadedEvent += OnPartLoaded;
        upgradeArea.AreaUpgradedEvent += OnPartUpgraded;
        // Absent until the area says otherwise.
        if (meshCradle != null) meshCradle.gameObject.SetActive(false);
    }

    // A part with no area to wait for is there from the start.
    protected override void Start()
    {
        if (upgradeArea == null) OnPartLoaded(1);
    }

    protected override void OnDestroy()
    {
        if (upgradeArea == null) return;
        upgradeArea.AreaLoadedEvent -= OnPartLoaded;
        upgradeArea.AreaUpgradedEvent -= OnPartUpgraded;
    }

    /// <summary>Bought during play: appears with a pop.</summary>
    public virtual void OnPartUpgraded(int currentLevel)
    {
        if (currentLevel == 0) return;
        isActive = true;
        if (meshCradle != null)
        {
            var cradle = meshCradle;
            cradle.gameObject.SetActive(true);
            cradle.localScale = Vector3.Zero;
            Tween.To(() => cradle.localScale, s => cradle.localScale = s, Vector3.One, PopDuration)
                .SetEase(Ease.OutBack).SetLink(cradle);
        }
        PartEnabled();
    }

    /// <summary>Restored from the saved level at start-up: no animation.</summary>
    public virtual void OnPartLoaded(int currentLevel)
    {
        if (currentLevel <= 0)
        {
            isActive = false;
            return;
        }
        isActive = true;
        if (meshCradle != null) meshCradle.gameObject.SetActive(true);
        PartLoaded();
    }

    protected abstract void PartEnabled();
    protected abstract void PartLoaded();
}

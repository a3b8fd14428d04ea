using Broadside.Engine.Storage;
using Broadside.Game.Core;

namespace Broadside.Game.Economy;

/// <summary>The board's buttons by type, and the stored levels for whoever needs them before any button exists.</summary>
public sealed class UpgradeManager : MonoSingleton<UpgradeManager>
{
    public UpgradeButton[] buttons = [];

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        buttons = GetComponentsInChildren<UpgradeButton>(includeInactive: true);
    }

    public UpgradeButton? GetButton(UpgradeType upgradeType)
    {
        foreach (var b in buttons)
            if (b.upgradeType == upgradeType) return b;
        return null;
    }

    public static int GetButtonLevel(UpgradeType upgradeType) => SaveStore.GetInt(UpgradeButton.GetSaveName(upgradeType), 0);
}

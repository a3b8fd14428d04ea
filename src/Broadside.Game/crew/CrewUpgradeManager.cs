/*
 * Passes each registered button's upgrade on as one event carrying the kind and its new level, so
 * listeners need this manager and not the buttons.
 */
using Broadside.Game.Core;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Crew;

/// <summary>Tells every crew member when its kind gains a level.</summary>
public sealed class CrewUpgradeManager : MonoSingleton<CrewUpgradeManager>
{
    public delegate void CrewUpgradeEventDelegate(CrewMemberType memberType, int newLevel);

    public event CrewUpgradeEventDelegate? CrewMemberUpgraded;

    public void RegisterUpgradeButton(CrewPanelUpgradeButton upgradeButton) => upgradeButton.UpgradedEvent += OnUpgradePerformed;

    /// <summary>
    /// The button has raised and saved its level before this runs.
    /// </summary>
    public void OnUpgradePerformed(CrewPanelUpgradeButton upgradeButton) =>
        CrewMemberUpgraded?.Invoke(upgradeButton.memberType, upgradeButton.currentLevel);
}

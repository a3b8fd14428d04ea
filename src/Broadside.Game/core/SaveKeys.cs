namespace Broadside.Game.Core;

/// <summary>
/// Every key the game keeps in the store, in one place so none is misspelt twice. Owners expose
/// their keys as their own constants built from these; the texts are the save format and must
/// never change (enumeration names inside keys are case-exact).
/// </summary>
public static class SaveKeys
{
    // Game frame
    public const string Version = "sv_version";
    public const string CumulativeStages = "v_cumulativeStages";
    public const string RandomizeStages = "v_randomizeStages";
    public const string LastPlayedStage = "v_lastPlayedStage";

    // Ship and voyages
    public const string ActiveShip = "sv_activeShip";
    public const string VoyageIndex = "vm_voyageIndex";
    public const string IsRandom = "vm_isRandom";
    public const string MulliganActive = "vm_mulliganActive";
    public const string MulliganVoyageIndex = "vm_mulliganVoyageIndex";
    public const string MulliganPlaylistType = "vm_mulliganPlaylistType";
    public const string CumulativeDays = "vm_cumulativeDays";
    public const string CumulativeSails = "vm_cumulativeSails";

    // Economy: "v_Doubloon_count", "v_Incomelevel" (no separator before "level"), "Sloop_cannon_currentLevel".
    public static string ResourceCount(string resourceTypeName) => "v_" + resourceTypeName + "_count";
    public static string UpgradeLevel(string upgradeTypeName) => "v_" + upgradeTypeName + "level";
    public static string AreaSaveName(string shipTypeName, string areaSaveName) => shipTypeName + "_" + areaSaveName;
    public static string AreaCurrentLevel(string areaSaveName) => areaSaveName + "_currentLevel";
    public static string AreaResourceNeeded(string areaSaveName) => areaSaveName + "_resourceNeeded";
    public const string ShipUpgradeTestLevelIndex = "_levelIndex";

    // Crew: "sv_Gunner_count", "sv_Cook_upgradeLevel"
    public static string CrewCount(string crewTypeName) => "sv_" + crewTypeName + "_count";
    public static string CrewUpgradeLevel(string crewTypeName) => "sv_" + crewTypeName + "_upgradeLevel";

    // Tutorials and guidance
    public const string InitialTutorialDone = "sv_initialTutorialDone";
    public const string BattleTutorialDone = "sv_battleTutorialDone";
    public const string UpgradeTutorialQueued = "sv_upgradeTutorialQueued";
    public const string UpgradeTutorialDone = "sv_upgradeTutorialDone";
    public const string TutorialTouch = "sv_tutTouch";

    // Debug menus, with their defaults
    public const string DebugZoom = "dbg_zoom";
    public const float DebugZoomDefault = 0.3f;
    public const string DebugXAngle = "dbg_xAngle";
    public const float DebugXAngleDefault = 0.25f;
    public const string DebugYAngle = "dbg_yAngle";
    public const float DebugYAngleDefault = 0.25f;
    public const string DebugSkyboxColorKey = "dbg_skyboxColorKey";
    public const string DebugShipColorKey = "dbg_shipColorKey";
    public const string DebugSeaColorKey = "dbg_seaColorKey";
    public const string DebugCanvasHidden = "dbg_canvasHidden";
}

namespace Broadside.Game.Services;

/// <summary>The attribution service's event tokens: short, fixed, one per thing they mark.</summary>
public static class AttributionTokens
{
    public const string RegularVoyageStart = "rv_start";
    public const string MulliganVoyageStart = "mv_start";
    public const string RegularVoyageFinish = "rv_finish";
    public const string MulliganVoyageFinish = "mv_finish";
    public const string RegularVoyageFail = "rv_fail";
    public const string MulliganVoyageFail = "mv_fail";
    public const string ReturnToHarbor = "harbor_return";
    public const string UsedFishing = "used_fishing";
    public const string UsedCooking = "used_cooking";
    public const string UsedCrowsNest = "used_crows_nest";

    /// <summary>The captain's upgrades bought with currency and earned with an advertisement, indexed by upgrade type.</summary>
    public static readonly string[] CaptainUpgradePaid = ["cu_income", "cu_speed", "cu_capacity"];
    public static readonly string[] CaptainUpgradeRewarded = ["cu_income_rw", "cu_speed_rw", "cu_capacity_rw"];

    /// <summary>Ship purchases, indexed by the type of the panel bought (none for the first ship's).</summary>
    public static readonly string?[] ShipPaid = [null, "ship_schooner", "ship_brigantine", "ship_galleon"];
    public static readonly string?[] ShipRewarded = [null, "ship_schooner_rw", "ship_brigantine_rw", "ship_galleon_rw"];

    /// <summary>Crew hired, upgraded with trade goods and upgraded by an advertisement, indexed by crew kind.</summary>
    public static readonly string[] CrewRecruited = ["crew_first_mate", "crew_gunner", "crew_boatswain", "crew_cook"];
    public static readonly string[] CrewUpgradePaid = ["cr_first_mate", "cr_gunner", "cr_boatswain", "cr_cook"];
    public static readonly string[] CrewUpgradeRewarded = ["cr_first_mate_rw", "cr_gunner_rw", "cr_boatswain_rw", "cr_cook_rw"];

    /// <summary>Voyage milestones, for regular voyage indices 5, 10 ... 30.</summary>
    public static string VoyageMilestone(int index) => "voyage_" + index;
}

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

    /// <summary>Voyage milestones, for regular voyage indices 5, 10 ... 30.</summary>
    public static string VoyageMilestone(int index) => "voyage_" + index;
}

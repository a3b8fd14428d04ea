using Broadside.Engine.Logging;

namespace Broadside.Game.Services;

public enum AdType { Interstitial = 0, Rewarded = 1 }

public enum AdResult { Success = 0, Fail = 1 }

public delegate void AdResultDelegate(AdResult result);

/// <summary>What shows advertisements: answers every request exactly once through its callback.</summary>
public interface IAdRequests
{
    void ShowAd(AdType adType, AdResultDelegate? callback);
}

/// <summary>
/// Where the game asks for an advertisement. The ads manager plugs itself in as
/// <see cref="provider"/>; until one exists every request succeeds at once.
/// </summary>
public static class AdRequests
{
    public static IAdRequests? provider;

    public static void ShowAd(AdType adType, AdResultDelegate? callback)
    {
        if (provider == null)
        {
            Debug.Log("AdsIntegration | AdsManager instance is null, assuming success.");
            callback?.Invoke(AdResult.Success);
            return;
        }
        provider.ShowAd(adType, callback);
    }
}

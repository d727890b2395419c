using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// The game's one door to advertisements. A caller hands over a map from outcome (true success, false failure or no
/// ad) to an action; the helper keeps it as the one pending request, asks the ad manager for the ad and runs the
/// action of the outcome the manager reports. At most one action runs per request.
/// </summary>
public sealed class GameAdsHelper : PersistentSingleton<GameAdsHelper>
{
    private enum eAdKind
    {
        None,
        Interstitial,
        Rewarded,
    }

    /// <summary>The pending request, or null when nothing is pending.</summary>
    public Dictionary<bool, Action?>? CallbackDict;

    private eAdKind mPendingKind;
    private AdsManager? mSubscribed;

    /// <summary>Whether a request is waiting for its outcome.</summary>
    public bool IsPending => CallbackDict != null;

    /// <summary>Start the ad manager and listen to its outcomes. A second call does not subscribe twice.</summary>
    public void Init()
    {
        var ads = AdsManager.Instance;
        if (ads == null)
        {
            return;
        }
        ads.AdsInitialize();
        if (mSubscribed == ads)
        {
            return;
        }
        mSubscribed = ads;
        ads.OnInterstitialHidden += OnInterstitialSuccess;
        ads.OnRewardVideoHidden += OnRewardedSuccess;
        ads.OnRewardVideoAdReceivedReward += OnRewardedSuccess;
        ads.OnInterstitialLoadFailed += OnInterstitialFailure;
        ads.OnInterstitialDisplayFailed += OnInterstitialFailure;
        ads.OnRewardVideoLoadFailed += OnRewardedFailure;
        ads.OnRewardVideoDisplayFailed += OnRewardedFailure;
        ads.OnBannerLoadFailed += OnBannerFailure;
    }

    public void OnInterstitialAd(Dictionary<bool, Action?>? callbackDict) => Request(eAdKind.Interstitial, callbackDict);

    public void OnRewardedAd(Dictionary<bool, Action?>? callbackDict) => Request(eAdKind.Rewarded, callbackDict);

    private void Request(eAdKind kind, Dictionary<bool, Action?>? callbackDict)
    {
        // A request still pending is replaced and never resolved.
        CallbackDict = callbackDict;
        mPendingKind = kind;

        OrvelInterstitialAdsController.Instance?.SetLastAdsViewDateTimeToNow();

        var ads = AdsManager.Instance;
        bool ready = ads != null && (kind == eAdKind.Interstitial ? ads.IsInterstitialReady() : ads.IsRewardedAdReady());
        if (ready)
        {
            SetIndicator(true);
            if (kind == eAdKind.Interstitial)
            {
                ads!.ShowInterstitial();
            }
            else
            {
                ads!.ShowRewardedAd();
            }
            return;
        }

        if (callbackDict != null && callbackDict.TryGetValue(false, out var failure) && failure != null)
        {
            CallbackDict = null;
            mPendingKind = eAdKind.None;
            failure();
        }
    }

    /// <summary>Resolve the pending request with the outcome: run its action (if any), forget it, hide the indicator.</summary>
    public void OnAdsResult(bool isSuccess)
    {
        var dict = CallbackDict;
        CallbackDict = null;
        mPendingKind = eAdKind.None;
        // Hidden first: an action that asks for another ad shows the indicator again for that one.
        SetIndicator(false);
        if (dict != null && dict.TryGetValue(isSuccess, out var action) && action != null)
        {
            action();
        }
    }

    // An outcome of one ad kind resolves only a request of that kind: an interstitial reload failing while a rewarded
    // ad is on screen must not turn the player's watched ad into a failure.
    private void OnKindResult(eAdKind kind, bool isSuccess)
    {
        if (CallbackDict != null && mPendingKind != kind)
        {
            return;
        }
        OnAdsResult(isSuccess);
    }

    private void OnInterstitialSuccess() => OnKindResult(eAdKind.Interstitial, true);
    private void OnRewardedSuccess() => OnKindResult(eAdKind.Rewarded, true);
    private void OnInterstitialFailure() => OnKindResult(eAdKind.Interstitial, false);
    private void OnRewardedFailure() => OnKindResult(eAdKind.Rewarded, false);
    private void OnBannerFailure() => OnKindResult(eAdKind.None, false);

    private static void SetIndicator(bool onoff) => GameUIManager.Instance?.SetIndicator(onoff);

    protected override void OnDestroy()
    {
        if (mSubscribed != null)
        {
            var ads = mSubscribed;
            ads.OnInterstitialHidden -= OnInterstitialSuccess;
            ads.OnRewardVideoHidden -= OnRewardedSuccess;
            ads.OnRewardVideoAdReceivedReward -= OnRewardedSuccess;
            ads.OnInterstitialLoadFailed -= OnInterstitialFailure;
            ads.OnInterstitialDisplayFailed -= OnInterstitialFailure;
            ads.OnRewardVideoLoadFailed -= OnRewardedFailure;
            ads.OnRewardVideoDisplayFailed -= OnRewardedFailure;
            ads.OnBannerLoadFailed -= OnBannerFailure;
            mSubscribed = null;
        }
        base.OnDestroy();
    }
}

using Engine;

namespace OrvelLab;

/// <summary>Why an ad failed to load or to show. Written to the log by name.</summary>
public enum AdErrorCode
{
    Unspecified = 0,
    NoFill = 1,
    NetworkError = 2,
    Timeout = 3,
    InternalError = 4,
    DisplayFailed = 5,
    NotLoaded = 6,
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>What the mediation reports once it is up.</summary>
public sealed record AdSdkConfiguration(string NetworkName, bool IsTestMode);

/// <summary>The reward an ad grants (the game ignores label and amount).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The outcome callbacks of one ad kind. The mediation raises them on the main thread; banners use only loaded,
/// load failed, clicked, expanded, collapsed and revenue paid.
/// </summary>
public sealed class AdUnitCallbacks
{
    public event Action<string>? Loaded;
    public event Action<string, AdErrorCode>? LoadFailed;
    public event Action<string>? Displayed;
    public event Action<string, AdErrorCode>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string>? RevenuePaid;
    public event Action<string, AdReward>? ReceivedReward;
    public event Action<string>? Expanded;
    public event Action<string>? Collapsed;

    public void RaiseLoaded(string id) => Loaded?.Invoke(id);
    public void RaiseLoadFailed(string id, AdErrorCode code) => LoadFailed?.Invoke(id, code);
    public void RaiseDisplayed(string id) => Displayed?.Invoke(id);
    public void RaiseDisplayFailed(string id, AdErrorCode code) => DisplayFailed?.Invoke(id, code);
    public void RaiseClicked(string id) => Clicked?.Invoke(id);
    public void RaiseHidden(string id) => Hidden?.Invoke(id);
    public void RaiseRevenuePaid(string id) => RevenuePaid?.Invoke(id);
    public void RaiseReceivedReward(string id, AdReward reward) => ReceivedReward?.Invoke(id, reward);
    public void RaiseExpanded(string id) => Expanded?.Invoke(id);
    public void RaiseCollapsed(string id) => Collapsed?.Invoke(id);
}

/// <summary>
/// The ad-mediation service: interstitial, rewarded and banner ads by ad unit id. A scene gets one through
/// <c>scene.SetService&lt;IAdMediation&gt;(...)</c>; without one the game runs with no ads.
/// </summary>
public interface IAdMediation
{
    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Start the service; <paramref name="onInitialized"/> runs once it is up.</summary>
    void Initialize(Action<AdSdkConfiguration> onInitialized);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    AdUnitCallbacks Interstitial { get; }
    AdUnitCallbacks Rewarded { get; }
    AdUnitCallbacks Banner { get; }
}

/// <summary>The mediation of a build without ads: it never comes up, so every readiness check says no.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public bool IsInitialized => false;
    public AdUnitCallbacks Interstitial { get; } = new();
    public AdUnitCallbacks Rewarded { get; } = new();
    public AdUnitCallbacks Banner { get; } = new();

    public void SetSdkKey(string sdkKey) { }
    public void Initialize(Action<AdSdkConfiguration> onInitialized) => Log.Info("No ad mediation in this build; ads are off.");
    public void LoadInterstitial(string adUnitId) { }
    public bool IsInterstitialReady(string adUnitId) => false;
    public void ShowInterstitial(string adUnitId) { }
    public void LoadRewardedAd(string adUnitId) { }
    public bool IsRewardedAdReady(string adUnitId) => false;
    public void ShowRewardedAd(string adUnitId) { }
    public void CreateBanner(string adUnitId, BannerPosition position) { }
    public void SetBannerBackgroundColor(string adUnitId, Color color) { }
    public void ShowBanner(string adUnitId) { }
    public void HideBanner(string adUnitId) { }
}

/*
 * Plays the part of an advert SDK without a network: it logs requests as text and answers from
 * flags the test sets. Initialize keeps the game's callback, and CompleteInitialize marks the
 * service ready and runs it, either at once or when the test chooses. Loading and showing raise no
 * events themselves; a test does that through the Interstitial, Rewarded and Banner callback
 * objects.
 */
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

/// <summary>An ad mediation driven by the test: it records every call and raises the callbacks it is told to.</summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    private Action<AdSdkConfiguration>? _onInit;

    public bool IsInitialized { get; private set; }
    public AdUnitCallbacks Interstitial { get; } = new();
    public AdUnitCallbacks Rewarded { get; } = new();
    public AdUnitCallbacks Banner { get; } = new();

    /// <summary>Initialise at once when asked (otherwise the test calls <see cref="CompleteInitialize"/>).</summary>
    public bool InitializeAtOnce { get; set; } = true;
    public bool InterstitialReady { get; set; }
    public bool RewardedReady { get; set; }

    /// <summary>Every call made to the mediation, in order ("load interstitial Interstitial_Android", …).</summary>
    public List<string> Calls { get; } = new();
    public string? SdkKey { get; private set; }

    /// <summary>
    /// Matches the whole text, so the unit name must be included: "load interstitial" alone does
    /// not count "load interstitial Interstitial_Android".
    /// </summary>
    public int Count(string call)
    {
        int n = 0;
        foreach (var c in Calls)
        {
            if (c == call)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The key is kept apart and not logged in Calls, and neither are the two ready checks.
    /// </summary>
    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void Initialize(Action<AdSdkConfiguration> onInitialized)
    {
        Calls.Add("initialize");
        _onInit = onInitialized;
        if (InitializeAtOnce)
        {
            CompleteInitialize();
        }
    }

    public void CompleteInitialize()
    {
        // The flag is set before the callback runs, so code in the callback already sees an
        // initialised service. Before Initialize there is no callback, and only the flag changes.
        IsInitialized = true;
        _onInit?.Invoke(new AdSdkConfiguration("scripted", true));
    }

    public void LoadInterstitial(string adUnitId) => Calls.Add("load interstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    public void ShowInterstitial(string adUnitId)
    {
        Calls.Add("show interstitial " + adUnitId);
        // Showing uses up the advert, so a test must set the flag again before the next one can be
        // ready.
        InterstitialReady = false;
    }

    public void LoadRewardedAd(string adUnitId) => Calls.Add("load rewarded " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId)
    {
        Calls.Add("show rewarded " + adUnitId);
        RewardedReady = false;
    }

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"create banner {adUnitId} {position}");
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add($"banner colour {adUnitId}");
    public void ShowBanner(string adUnitId) => Calls.Add("show banner " + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("hide banner " + adUnitId);
}

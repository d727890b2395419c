/*
 * Drives every ad kind through one `IAdMediation`, and the game follows it through parameterless
 * events. `AdsInitialize` starts the SDK. Its completion callback reads the unit ids from
 * `kGameSetting` and sets up each kind whose `kIs...Active` flag is on, so the settings and flags
 * must be in place before that callback runs. Mediation callbacks then come back to the private
 * `On...Event` handlers, which log, raise the matching public event and, for interstitial and
 * rewarded ads, request the next load. Repeated rewarded failures are bounded by a timer that
 * `OnUpdate` advances. The show and readiness methods treat an empty unit id as a kind that is not
 * set up.
 */
using Engine;

namespace OrvelLab;

/// <summary>
/// Carries no arguments, so a listener learns that something happened but not the ad unit, error
/// code or reward; error codes appear only in the log.
/// </summary>
public delegate void OnAdEvent();

/// <summary>
/// The one wrapper around the ad mediation: starts it, keeps one interstitial and one rewarded ad loaded, reloads after
/// shows and failures, creates the banner, and turns every callback into a log line and one of its own events.
/// </summary>
public sealed class AdsManager : LabSceneSingleton<AdsManager>
{
    /// <summary>
    /// Seconds to wait before a reload. It applies after load failures as well as show failures,
    /// and to both interstitial and rewarded ads.
    /// </summary>
    public const float SHOW_FAILED_RETRY_DELAY = 0.1f;
    /// <summary>
    /// Seconds a rewarded failing streak may last before reloads stop. Interstitial reloads do not
    /// consult it.
    /// </summary>
    public const float SHOW_FAILED_RETRY_LIMIT = 30.0f;

    private const string SdkInitializedLine = "Ad mediation SDK initialized";
    private const string SdkNotReadyLine = "Ad mediation SDK is not ready.";
    /// <summary>
    /// The Korean text asks the reader to check that interstitial ads are enabled. It is logged
    /// when the unit id is empty, and the two lines below do the same for rewarded video and
    /// banner.
    /// </summary>
    private const string InterstitialNotEnabledLine = "전면 광고를 활성화 했는지 확인 하세요.";
    private const string RewardedNotEnabledLine = "리워드 비디오 광고를 활성화 했는지 확인 하세요.";
    private const string BannerNotEnabledLine = "배너 광고를 활성화 했는지 확인 하세요.";

    private string mediationSdkKey = "";
    private string interstitialAdUnitId = "";
    private string rewardedAdUnitId = "";
    private string bannerAdUnitId = "";
    /// <summary>
    /// Records the last show or hide request made through this class, not whether a banner has
    /// actually loaded.
    /// </summary>
    private bool mIsBannerShowing;

    public event OnAdEvent? OnInterstitialClicked;
    public event OnAdEvent? OnInterstitialDisplayed;
    public event OnAdEvent? OnInterstitialDisplayFailed;
    public event OnAdEvent? OnInterstitialLoaded;
    public event OnAdEvent? OnInterstitialHidden;
    public event OnAdEvent? OnInterstitialLoadFailed;
    public event OnAdEvent? OnInterstitialAdRevenuePaid;
    /// <summary>
    /// Raised by `ShowInterstitial` itself when no ad is loaded; it does not come from a mediation
    /// callback.
    /// </summary>
    public event OnAdEvent? OnInterstitialNotReady;
    public event OnAdEvent? OnRewardVideoClicked;
    public event OnAdEvent? OnRewardVideoDisplayed;
    public event OnAdEvent? OnRewardVideoDisplayFailed;
    public event OnAdEvent? OnRewardVideoLoaded;
    public event OnAdEvent? OnRewardVideoHidden;
    public event OnAdEvent? OnRewardVideoLoadFailed;
    public event OnAdEvent? OnRewardVideoAdRevenuePaid;
    public event OnAdEvent? OnRewardVideoAdReceivedReward;
    public event OnAdEvent? OnRewardVideoNotReady;
    /// <summary>
    /// Raised instead of scheduling another reload, once a failing streak has outlasted
    /// `SHOW_FAILED_RETRY_LIMIT`.
    /// </summary>
    public event OnAdEvent? OnRewardVideoTryAgainFailed;
    public event OnAdEvent? OnBannerClicked;
    public event OnAdEvent? OnBannerLoaded;
    public event OnAdEvent? OnBannerLoadFailed;
    public event OnAdEvent? OnBannerAdExpanded;
    public event OnAdEvent? OnBannerAdCollapsed;
    public event OnAdEvent? OnBannerResultAdRevenuePaid;

    /// <summary>
    /// Source of the unit ids, read once the SDK reports it is up. A value assigned after that is
    /// not picked up by this code.
    /// </summary>
    public GameSetting? kGameSetting;
    /// <summary>
    /// These three flags choose which ad kinds are set up. They are read only in
    /// `OnSdkInitialized`, so changing one later neither starts nor stops a kind.
    /// </summary>
    public bool kIsInterstitialActive;
    public bool kIsRewardVideoActive;
    public bool kIsBannerActive;

    /// <summary>
    /// True from a rewarded failure until the next successful rewarded load; while true, `OnUpdate`
    /// keeps the streak timer running.
    /// </summary>
    private bool mIsRewardVideoFailedTryAgain;
    private float mRewardVideoFailedTime;

    private IAdMediation? mMediation;

    /// <summary>The mediation service of the scene (no ads when the scene has none).</summary>
    public IAdMediation Mediation
    {
        // Looked up on first use and then kept, so a service registered with the scene later is
        // not noticed. With the `NoAdMediation` fallback the initialized callback never runs and
        // the unit ids stay empty.
        get => mMediation ??= GameObject.Scene?.GetService<IAdMediation>() ?? new NoAdMediation();
        // Handlers are attached to the callbacks of whichever mediation is current during set-up,
        // so a replacement belongs before `AdsInitialize`.
        set => mMediation = value;
    }

    /// <summary>The SDK key; a deployment value, never written to the log.</summary>
    public string MediationSdkKey
    {
        get => mediationSdkKey;
        set => mediationSdkKey = value ?? "";
    }

    public string InterstitialAdUnitId => interstitialAdUnitId;
    public string RewardedAdUnitId => rewardedAdUnitId;
    public string BannerAdUnitId => bannerAdUnitId;

    /// <summary>A rewarded failing streak is running (tests and diagnostics read it).</summary>
    public bool IsRewardVideoFailedTryAgain => mIsRewardVideoFailedTryAgain;
    public float RewardVideoFailedTime => mRewardVideoFailedTime;

    // ---- start-up -------------------------------------------------------------------------------

    public void AdsInitialize()
    {
        var sdk = Mediation;
        // `GameAdsHelper.Init` calls this on each run. Returning here once the SDK is up keeps
        // `OnSdkInitialized` from attaching the handlers a second time.
        if (sdk.IsInitialized)
        {
            return;
        }
        // The key is handed over before `Initialize`, so the service has it when it starts.
        sdk.SetSdkKey(mediationSdkKey);
        sdk.Initialize(OnSdkInitialized);
    }

    /// <summary>
    /// The one place where unit ids are assigned, so a non-empty id implies that the SDK has
    /// reported in.
    /// </summary>
    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info(SdkInitializedLine);
        var info = kGameSetting?.SharedInfo;
        // Logged as an error only if some kind is switched on. Set-up still continues, with each
        // id falling back to an empty string.
        if (info == null && (kIsInterstitialActive || kIsRewardVideoActive || kIsBannerActive))
        {
            Log.Error("AdsManager has no GameSetting: every ad placement is empty.");
        }
        if (kIsInterstitialActive)
        {
            interstitialAdUnitId = Placement(info?.mediation_PlacementID_AOS_Interstitial, "mediation_PlacementID_AOS_Interstitial");
            InitializeInterstitialAds();
        }
        if (kIsRewardVideoActive)
        {
            rewardedAdUnitId = Placement(info?.mediation_PlacementID_AOS_Reward, "mediation_PlacementID_AOS_Reward");
            InitializeRewardedAds();
        }
        if (kIsBannerActive)
        {
            bannerAdUnitId = Placement(info?.mediation_PlacementID_AOS_Banner, "mediation_PlacementID_AOS_Banner");
            InitializeBannerAds();
        }
    }

    /// <summary>
    /// Turns a missing setting into an empty string plus a log line. `field` serves only to name
    /// the setting in that line.
    /// </summary>
    private static string Placement(string? value, string field)
    {
        if (string.IsNullOrEmpty(value))
        {
            Log.Info($"GameSetting: {field} is not set.");
            return "";
        }
        return value;
    }

    /// <summary>
    /// Every call adds the handlers again, and a doubled handler would raise each event and
    /// schedule each reload twice, so run it once per mediation. The load comes last so that its
    /// outcome finds the handlers attached.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        var cb = Mediation.Interstitial;
        cb.Clicked += OnInterstitialClickedEvent;
        cb.Displayed += OnInterstitialDisplayedEvent;
        cb.DisplayFailed += OnInterstitialDisplayFailedEvent;
        cb.Hidden += OnInterstitialHiddenEvent;
        cb.Loaded += OnInterstitialLoadedEvent;
        cb.LoadFailed += OnInterstitialLoadFailedEvent;
        cb.RevenuePaid += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        var cb = Mediation.Rewarded;
        cb.Loaded += OnRewardedAdLoadedEvent;
        cb.LoadFailed += OnRewardedAdLoadFailedEvent;
        cb.DisplayFailed += OnRewardedAdDisplayFailedEvent;
        cb.Displayed += OnRewardedAdDisplayedEvent;
        cb.Clicked += OnRewardedAdClickedEvent;
        cb.Hidden += OnRewardedAdHiddenEvent;
        cb.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        cb.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    /// <summary>
    /// Creates the banner and gives it an opaque black background, but does not show it; that waits
    /// for `ShowBanner`. As with the other kinds, handlers are attached before the mediation is
    /// asked for anything.
    /// </summary>
    public void InitializeBannerAds()
    {
        var cb = Mediation.Banner;
        cb.Loaded += OnBannerAdLoadedEvent;
        cb.LoadFailed += OnBannerAdLoadFailedEvent;
        cb.Clicked += OnBannerAdClickedEvent;
        cb.RevenuePaid += OnBannerAdRevenuePaidEvent;
        cb.Expanded += OnBannerAdExpandedEvent;
        cb.Collapsed += OnBannerAdCollapsedEvent;
        Mediation.CreateBanner(bannerAdUnitId, BannerPosition.TopCenter);
        Mediation.SetBannerBackgroundColor(bannerAdUnitId, new Color(0f, 0f, 0f, 1f));
    }

    private void LoadInterstitial()
    {
        Log.Info("Loading...");
        Mediation.LoadInterstitial(interstitialAdUnitId);
    }

    private void LoadRewardedAd()
    {
        Log.Info("Load Rewarded Ad");
        Mediation.LoadRewardedAd(rewardedAdUnitId);
    }

    // ---- readiness and show ---------------------------------------------------------------------

    public bool IsInterstitialReady()
    {
        if (!Mediation.IsInitialized)
        {
            Log.Info(SdkNotReadyLine);
            return false;
        }
        if (string.IsNullOrEmpty(interstitialAdUnitId))
        {
            Log.Info(InterstitialNotEnabledLine);
            return false;
        }
        if (Mediation.IsInterstitialReady(interstitialAdUnitId))
        {
            return true;
        }
        Log.Info("전면 광고가 준비되지 않았습니다.");
        return false;
    }

    /// <summary>
    /// With an empty unit id this returns without raising any event, so a caller waiting for an
    /// outcome should check `IsInterstitialReady` first, as `GameAdsHelper` does.
    /// </summary>
    public void ShowInterstitial()
    {
        if (string.IsNullOrEmpty(interstitialAdUnitId))
        {
            Log.Info(InterstitialNotEnabledLine);
            return;
        }
        if (Mediation.IsInterstitialReady(interstitialAdUnitId))
        {
            Log.Info("ShowInterstitial");
            Mediation.ShowInterstitial(interstitialAdUnitId);
        }
        else
        {
            Log.Info("Ad not ready");
            OnInterstitialNotReady?.Invoke();
        }
    }

    public bool IsRewardedAdReady()
    {
        if (!Mediation.IsInitialized)
        {
            Log.Info(SdkNotReadyLine);
            return false;
        }
        if (string.IsNullOrEmpty(rewardedAdUnitId))
        {
            Log.Info(RewardedNotEnabledLine);
            return false;
        }
        if (Mediation.IsRewardedAdReady(rewardedAdUnitId))
        {
            return true;
        }
        Log.Info("리워드 비디오 광고가 준비되지 않았습니다.");
        return false;
    }

    /// <summary>
    /// Follows the same rule as `ShowInterstitial`: an empty unit id produces only a log line,
    /// while an ad that is not loaded raises `OnRewardVideoNotReady`.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (string.IsNullOrEmpty(rewardedAdUnitId))
        {
            Log.Info(RewardedNotEnabledLine);
            return;
        }
        if (Mediation.IsRewardedAdReady(rewardedAdUnitId))
        {
            Log.Info("Show Rewarded Ad");
            Mediation.ShowRewardedAd(rewardedAdUnitId);
        }
        else
        {
            OnRewardVideoNotReady?.Invoke();
            Log.Info("Ad not ready");
        }
    }

    /// <summary>
    /// Checks only that the SDK is up and a unit id exists. Unlike the other two readiness checks,
    /// it does not ask the mediation whether an ad has loaded.
    /// </summary>
    public bool IsBannerReady()
    {
        if (!Mediation.IsInitialized)
        {
            Log.Info(SdkNotReadyLine);
            return false;
        }
        if (string.IsNullOrEmpty(bannerAdUnitId))
        {
            Log.Info(BannerNotEnabledLine);
            return false;
        }
        return true;
    }

    public void ShowBanner()
    {
        if (string.IsNullOrEmpty(bannerAdUnitId))
        {
            Log.Info(BannerNotEnabledLine);
            return;
        }
        // Repeated calls stop here, so the mediation receives one show request until `HideBanner`
        // resets the flag.
        if (!mIsBannerShowing)
        {
            Log.Info("Show Banner");
            Mediation.ShowBanner(bannerAdUnitId);
            mIsBannerShowing = true;
        }
    }

    public void HideBanner()
    {
        if (string.IsNullOrEmpty(bannerAdUnitId))
        {
            Log.Info(BannerNotEnabledLine);
            return;
        }
        if (mIsBannerShowing)
        {
            Log.Info("Hide Banner");
            Mediation.HideBanner(bannerAdUnitId);
            mIsBannerShowing = false;
        }
    }

    // ---- failure timer --------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Real time: the retry window must not stretch when the game slows or stops its clock.
        if (mIsRewardVideoFailedTryAgain)
        {
            mRewardVideoFailedTime += Time.UnscaledDeltaTime;
        }
        else
        {
            // Outside a streak the timer is held at zero, so a new streak starts counting from its
            // own first failure.
            mRewardVideoFailedTime = 0f;
        }
    }

    /// <summary>
    /// Shared by load and display failures. For example, a first failure sees 0 s and reloads after
    /// 0.1 s; if failures continue, one arriving at 12 s or exactly 30 s still reloads, but one at
    /// 30.2 s raises `OnRewardVideoTryAgainFailed` instead. The limit is tested only when a failure
    /// arrives, so it does not cut off a load in progress.
    /// </summary>
    private void RetryRewardedAfterFailure()
    {
        float elapsed = mRewardVideoFailedTime;
        mIsRewardVideoFailedTryAgain = true;
        if (elapsed <= SHOW_FAILED_RETRY_LIMIT)
        {
            // The manager is passed as an argument so the static lambda captures nothing.
            Invoke(static (AdsManager m) => m.LoadRewardedAd(), this, SHOW_FAILED_RETRY_DELAY);
        }
        else
        {
            OnRewardVideoTryAgainFailed?.Invoke();
        }
    }

    /// <summary>
    /// Has no time limit: each further load failure schedules another reload, unlike the rewarded
    /// path.
    /// </summary>
    private void ReloadInterstitialLater() =>
        Invoke(static (AdsManager m) => m.LoadInterstitial(), this, SHOW_FAILED_RETRY_DELAY);

    // ---- interstitial callbacks -----------------------------------------------------------------

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        Log.Info("Interstitial loaded");
        OnInterstitialLoaded?.Invoke();
    }

    private void OnInterstitialClickedEvent(string adUnitId)
    {
        Log.Info("Interstitial Click");
        OnInterstitialClicked?.Invoke();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId)
    {
        Log.Info("Interstitial Display");
        OnInterstitialDisplayed?.Invoke();
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        Log.Info("Interstitial failed to load with error code: " + errorCode);
        // Listeners run before the reload is scheduled, so they see the failure before any new
        // load begins.
        OnInterstitialLoadFailed?.Invoke();
        ReloadInterstitialLater();
    }

    private void OnInterstitialDisplayFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        Log.Info(string.Format("Interstitial failed to display with error code: {0}", errorCode));
        OnInterstitialDisplayFailed?.Invoke();
        ReloadInterstitialLater();
    }

    private void OnInterstitialHiddenEvent(string adUnitId)
    {
        Log.Info("Interstitial dismissed");
        // The next ad is requested before listeners hear of the dismissal; the rewarded handler
        // uses the opposite order.
        LoadInterstitial();
        OnInterstitialHidden?.Invoke();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId)
    {
        Log.Info("Interstitial revenue paid");
        OnInterstitialAdRevenuePaid?.Invoke();
    }

    // ---- rewarded callbacks ---------------------------------------------------------------------

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad loaded");
        // Ends the failing streak; the timer itself returns to zero on the next `OnUpdate`.
        mIsRewardVideoFailedTryAgain = false;
        OnRewardVideoLoaded?.Invoke();
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        Log.Info(string.Format("Rewarded ad failed to load with error code: {0}", errorCode));
        OnRewardVideoLoadFailed?.Invoke();
        RetryRewardedAfterFailure();
    }

    private void OnRewardedAdDisplayFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        Log.Info(string.Format("Rewarded ad failed to display with error code: {0}", errorCode));
        OnRewardVideoDisplayFailed?.Invoke();
        RetryRewardedAfterFailure();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad displayed");
        OnRewardVideoDisplayed?.Invoke();
    }

    private void OnRewardedAdClickedEvent(string adUnitId)
    {
        Log.Info("Rewarded ad clicked");
        OnRewardVideoClicked?.Invoke();
    }

    private void OnRewardedAdHiddenEvent(string adUnitId)
    {
        Log.Info("Rewarded ad dismissed");
        // Listeners run first, so code reacting to the dismissal executes before the next rewarded
        // load is requested.
        OnRewardVideoHidden?.Invoke();
        LoadRewardedAd();
    }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId)
    {
        Log.Info("Rewarded ad revenue paid");
        OnRewardVideoAdRevenuePaid?.Invoke();
    }

    /// <summary>
    /// The reward's label and amount are dropped here, so listeners must decide for themselves what
    /// to grant.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Log.Info("Rewarded ad received reward");
        OnRewardVideoAdReceivedReward?.Invoke();
    }

    // ---- banner callbacks -----------------------------------------------------------------------

    private void OnBannerAdLoadedEvent(string adUnitId)
    {
        Log.Info("Banner ad loaded");
        OnBannerLoaded?.Invoke();
    }

    /// <summary>
    /// Only reports the failure; no reload is scheduled from here, unlike for the other two kinds.
    /// </summary>
    private void OnBannerAdLoadFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        Log.Info(string.Format("Banner ad failed to load with error code: {0}", errorCode));
        OnBannerLoadFailed?.Invoke();
    }

    private void OnBannerAdClickedEvent(string adUnitId)
    {
        Log.Info("Banner ad clicked");
        OnBannerClicked?.Invoke();
    }

    private void OnBannerAdExpandedEvent(string adUnitId)
    {
        Log.Info("Banner ad Expanded");
        OnBannerAdExpanded?.Invoke();
    }

    private void OnBannerAdCollapsedEvent(string adUnitId)
    {
        Log.Info("Banner ad Collapsed");
        OnBannerAdCollapsed?.Invoke();
    }

    private void OnBannerAdRevenuePaidEvent(string adUnitId)
    {
        Log.Info("Banner ad revenue paid");
        OnBannerResultAdRevenuePaid?.Invoke();
    }
}

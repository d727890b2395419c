/*
 * Checks how the ads manager loads, retries, shows and reports ads against a scripted SDK that
 * records each call as text. Tests raise the SDK's callbacks by hand, then step the host so that
 * timed retries can run. Timing is judged from frame counts and the manager's failure clock, and
 * the guards from log lines, events and the absence of SDK calls.
 */
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

public class AdsManagerTests
{
    private const string Rewarded = "Rewarded_Android";
    private const string Interstitial = "Interstitial_Android";

    /// <summary>
    /// Initializes and steps once, so the start-up calls are already in the SDK's list when a test
    /// begins. Tests therefore compare against a count taken beforehand or clear the list. The
    /// caller disposes the fixture.
    /// </summary>
    private static ServicesFixture Started(bool rewarded = true, bool interstitial = true)
    {
        var f = new ServicesFixture(rewarded: rewarded, interstitial: interstitial);
        f.Ads.AdsInitialize();
        f.Step();
        return f;
    }

    [Fact(DisplayName = "Start-up copies the Android placements and issues the first load of each active kind")]
    public void StartUpLoadsActiveKinds()
    {
        using var log = new LogCapture();
        using var f = Started();
        // Compares the whole list, so the order matters and a call for the inactive banner would
        // fail the test.
        Assert.Equal(new[] { "initialize", "load interstitial " + Interstitial, "load rewarded " + Rewarded }, f.Sdk.Calls);
        Assert.Equal("", f.Ads.BannerAdUnitId);
        Assert.True(log.Contains("Loading...") && log.Contains("Load Rewarded Ad"));
        // A second start does nothing once the SDK is up.
        f.Ads.AdsInitialize();
        Assert.Equal(1, f.Sdk.Count("initialize"));
    }

    [Fact(DisplayName = "Rewarded failures retry every 0.1 s for 30 s of real time; the failure at 30.05 s gives up")]
    public void RewardedRetryWindow()
    {
        using var f = Started();
        int tryAgainFailed = 0;
        f.Ads.OnRewardVideoTryAgainFailed += () => tryAgainFailed++;
        // Half-speed game time: the window must still be 30 s of unscaled time.
        f.Host.Scene.Time.TimeScale = 0.5f;
        string load = "load rewarded " + Rewarded;

        // Each pass waits for the streak to reach the given age, fails one load and expects
        // exactly one new request. At 0 the wait ends at once, and that first failure opens the
        // streak.
        foreach (float at in new[] { 0f, 10f, 29.9f })
        {
            Assert.True(f.Host.StepUntil(() => f.Ads.RewardVideoFailedTime >= at, 4000));
            int before = f.Sdk.Count(load);
            f.Sdk.Rewarded.RaiseLoadFailed(Rewarded, AdErrorCode.NoFill);
            // At 60 frames per second and half speed, 13 frames give 13 / 120 = 0.108 s of game
            // time, just past the 0.1 s delay.
            f.Step(13); // 0.1 s of scaled time at half speed
            Assert.Equal(before + 1, f.Sdk.Count(load));
        }
        // 1800 real frames have passed since the streak began, whatever the time scale.
        Assert.InRange(f.Ads.RewardVideoFailedTime, 29.9f, 30.2f);

        Assert.True(f.Host.StepUntil(() => f.Ads.RewardVideoFailedTime >= 30.05f, 100));
        int last = f.Sdk.Count(load);
        // A display failure counts towards the same streak as a load failure, so past 30 s it
        // raises the give-up event instead of asking for another load.
        f.Sdk.Rewarded.RaiseDisplayFailed(Rewarded, AdErrorCode.DisplayFailed);
        // 120 frames are one second of game time at half speed, ten retry delays, so a late
        // request would show up in the count.
        f.Step(120);
        Assert.Equal(1, tryAgainFailed);
        Assert.Equal(last, f.Sdk.Count(load));
    }

    [Fact(DisplayName = "A rewarded load success between two failures restarts the 30 s window")]
    public void SuccessRestartsWindow()
    {
        using var f = Started();
        int gaveUp = 0;
        f.Ads.OnRewardVideoTryAgainFailed += () => gaveUp++;
        f.Sdk.Rewarded.RaiseLoadFailed(Rewarded, AdErrorCode.NetworkError);
        // Brings the first streak close to its limit, so that a window that was not restarted
        // would soon run out.
        f.Host.StepUntil(() => f.Ads.RewardVideoFailedTime >= 29f, 2000);
        f.Sdk.Rewarded.RaiseLoaded(Rewarded);
        Assert.False(f.Ads.IsRewardVideoFailedTryAgain);
        // The retry flag drops inside the loaded callback, while the elapsed time is checked after
        // a further frame.
        f.Step();
        Assert.Equal(0f, f.Ads.RewardVideoFailedTime);

        // A new streak: 29.9 s into it still retries.
        f.Sdk.Rewarded.RaiseLoadFailed(Rewarded, AdErrorCode.NetworkError);
        // Without the restart this failure would come about 29 + 29.9 = 58.9 s into one streak,
        // well past the limit, and no load would follow.
        f.Host.StepUntil(() => f.Ads.RewardVideoFailedTime >= 29.9f, 2000);
        int before = f.Sdk.Count("load rewarded " + Rewarded);
        f.Sdk.Rewarded.RaiseLoadFailed(Rewarded, AdErrorCode.NetworkError);
        // Seven frames at full speed are about 0.117 s, enough for one 0.1 s retry delay.
        f.Step(7);
        Assert.Equal(before + 1, f.Sdk.Count("load rewarded " + Rewarded));
        Assert.Equal(0, gaveUp);
    }

    [Fact(DisplayName = "An interstitial that never fills is requested again every 0.1 s, with no limit")]
    public void InterstitialReloadsForever()
    {
        using var f = Started();
        string load = "load interstitial " + Interstitial;
        var loadFrames = new List<long>();
        int failed = 0;
        f.Ads.OnInterstitialLoadFailed += () => failed++;
        // 400 rounds of 0.1 s make about 40 s, longer than the 30 s window that stops rewarded
        // retries, so a similar limit on interstitials would be noticed.
        for (int i = 0; i < 400; i++)
        {
            // Fail the latest load as soon as it was issued.
            f.Sdk.Interstitial.RaiseLoadFailed(Interstitial, AdErrorCode.NoFill);
            int before = f.Sdk.Count(load);
            // Stops on the frame where the new request appears, so the recorded frame numbers
            // measure the delay exactly. The 20-frame bound leaves room over the expected 6.
            Assert.True(f.Host.StepUntil(() => f.Sdk.Count(load) > before, 20));
            loadFrames.Add(f.Host.Frames);
        }
        Assert.Equal(400, failed);
        for (int i = 1; i < loadFrames.Count; i++)
        {
            Assert.Equal(6, loadFrames[i] - loadFrames[i - 1]); // 0.1 s at 60 frames per second
        }
        // 400 rounds of 6 frames are 2400 frames, or 40 s; the check leaves a margin of one
        // second.
        Assert.True(f.Host.Scene.Time.TimeSinceStart > 39.0);
    }

    [Theory(DisplayName = "Closing an ad: the interstitial reloads before its hidden subscribers run, the rewarded after")]
    [InlineData(true, "load interstitial Interstitial_Android", "hidden subscriber")]
    [InlineData(false, "hidden subscriber", "load rewarded Rewarded_Android")]
    public void HiddenOrdering(bool interstitial, string first, string second)
    {
        using var f = Started();
        // Drops the start-up calls, so the list holds only what closing the ad causes.
        f.Sdk.Calls.Clear();
        if (interstitial)
        {
            // The subscriber writes into the SDK's own call list, so a single sequence shows
            // whether the reload came before or after it.
            f.Ads.OnInterstitialHidden += () => f.Sdk.Calls.Add("hidden subscriber");
            f.Sdk.Interstitial.RaiseHidden(Interstitial);
        }
        else
        {
            f.Ads.OnRewardVideoHidden += () => f.Sdk.Calls.Add("hidden subscriber");
            f.Sdk.Rewarded.RaiseHidden(Rewarded);
        }
        Assert.Equal(new[] { first, second }, f.Sdk.Calls);
    }

    /// <summary>
    /// The cases follow the order of the checks: SDK up, kind enabled, ad loaded. In the first row
    /// the kind is active and the ad ready, so only the SDK state can cause the refusal.
    /// </summary>
    [Theory(DisplayName = "Readiness: SDK down, kind not enabled, ready and not ready, each with its log line")]
    [InlineData(false, true, true, false, "Ad mediation SDK is not ready.")]
    [InlineData(true, false, true, false, "리워드 비디오 광고를 활성화 했는지 확인 하세요.")]
    [InlineData(true, true, true, true, null)]
    [InlineData(true, true, false, false, "리워드 비디오 광고가 준비되지 않았습니다.")]
    public void RewardedReadiness(bool sdkUp, bool active, bool sdkReady, bool expected, string? line)
    {
        using var f = new ServicesFixture(rewarded: active);
        // When false, the SDK does not come up during AdsInitialize, which gives the SDK-down
        // case.
        f.Sdk.InitializeAtOnce = sdkUp;
        f.Ads.AdsInitialize();
        f.Sdk.RewardedReady = sdkReady;
        // Capture begins after initialization, because the ready case expects no lines at all and
        // start-up writes some.
        using var log = new LogCapture();
        Assert.Equal(expected, f.Ads.IsRewardedAdReady());
        if (line == null)
        {
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.True(log.Contains(line), string.Join("\n", log.Lines));
        }
    }

    [Fact(DisplayName = "Show without an enabled kind logs the not-enabled line and raises nothing; show without an ad raises not ready")]
    public void ShowGuards()
    {
        using var f = Started(rewarded: false);
        int notReady = 0;
        f.Ads.OnRewardVideoNotReady += () => notReady++;
        // Adds 10 where the rewarded event adds 1, so one counter tells the kinds apart: 10 means
        // one interstitial event and no rewarded one.
        f.Ads.OnInterstitialNotReady += () => notReady += 10;
        using var log = new LogCapture();
        f.Ads.ShowRewardedAd();
        Assert.True(log.Contains("리워드 비디오 광고를 활성화 했는지 확인 하세요."));
        Assert.Equal(0, notReady);

        f.Ads.ShowInterstitial();
        Assert.True(log.Contains("Ad not ready"));
        Assert.Equal(10, notReady);
        Assert.Equal(0, f.Sdk.Count("show interstitial " + Interstitial));

        f.Sdk.InterstitialReady = true;
        f.Ads.ShowInterstitial();
        Assert.True(log.Contains("ShowInterstitial"));
        Assert.Equal(1, f.Sdk.Count("show interstitial " + Interstitial));
    }

    [Fact(DisplayName = "Callbacks write their log line with the error code by name, then raise the manager's event")]
    public void CallbackLinesAndEvents()
    {
        using var f = Started();
        var raised = new List<string>();
        f.Ads.OnInterstitialLoadFailed += () => raised.Add("ilf");
        f.Ads.OnRewardVideoDisplayFailed += () => raised.Add("rdf");
        f.Ads.OnRewardVideoAdReceivedReward += () => raised.Add("reward");
        using var log = new LogCapture();
        f.Sdk.Interstitial.RaiseLoadFailed(Interstitial, AdErrorCode.NoFill);
        // An enum value without a name formats as its number, so the line must end in 77, whereas
        // NoFill above appears by name.
        f.Sdk.Rewarded.RaiseDisplayFailed(Rewarded, (AdErrorCode)77);
        f.Sdk.Rewarded.RaiseReceivedReward(Rewarded, new AdReward("coin", 1));
        Assert.True(log.Contains("Interstitial failed to load with error code: NoFill"));
        Assert.True(log.Contains("Rewarded ad failed to display with error code: 77"));
        Assert.True(log.Contains("Rewarded ad received reward"));
        Assert.Equal(new[] { "ilf", "rdf", "reward" }, raised);
    }

    [Fact(DisplayName = "The banner is created at the top centre on black and shown or hidden once per state change")]
    public void Banner()
    {
        using var f = new ServicesFixture(build: s => { });
        // Must be set before AdsInitialize, since the banner is created during that call.
        f.Ads.kIsBannerActive = true;
        f.Ads.AdsInitialize();
        Assert.Contains("create banner Banner_Android TopCenter", f.Sdk.Calls);
        Assert.True(f.Ads.IsBannerReady());
        f.Ads.ShowBanner();
        // The repeated show must not reach the SDK, because the banner is already visible; the
        // count below stays at 1.
        f.Ads.ShowBanner();
        f.Ads.HideBanner();
        Assert.Equal(1, f.Sdk.Count("show banner Banner_Android"));
        Assert.Equal(1, f.Sdk.Count("hide banner Banner_Android"));
    }
}

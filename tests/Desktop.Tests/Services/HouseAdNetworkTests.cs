/*
 * Plays the house network's rewarded and interstitial ads in a headless host and checks loading,
 * countdowns, closing, rewards and failures. HouseAdScene wires the network, the ad manager, the
 * helper and one game button into a scene. Tests request ads through the helper, move simulated
 * time with Seconds, press with Tap or by setting the host's pointer, and read the outcome from
 * the Success and Failure counters, the manager's events or the log. The later tests check where
 * the close button lies and how ad options and settings are read.
 */
using System.Numerics;
using Desktop.Services;
using Engine;
using Engine.UI;
using OrvelLab;
using Orvel28;

namespace Desktop.Tests.Services;

/// <summary>The ad manager and the ad helper over the real house network, in a headless scene.</summary>
internal sealed class HouseAdScene : IDisposable
{
    /// <summary>
    /// The default window of 540 by 960 is the one that CloseButtonCentre and the fixed tap
    /// positions in the tests assume; a test that passes another size must pass it to
    /// CloseButtonCentre too.
    /// </summary>
    public HouseAdScene(HouseAdConfig config, int seed = 7, int width = 540, int height = 960)
    {
        Host = new GameHost(new MemoryPreferenceStore(), seed, width, height);
        Host.Build(s =>
        {
            UiEventSystem.Get(s);
            Network = HouseAdNetwork.Install(s, config);
            Ads = s.CreateObject("AdsManager").AddComponent<AdsManager>();
            Ads.kGameSetting = new GameSetting();
            Ads.kIsInterstitialActive = true;
            Ads.kIsRewardVideoActive = true;
            Helper = s.CreateObject("GameAdsHelper").AddComponent<GameAdsHelper>();
            var canvas = Canvas.Create("Game UI");
            // The button is stretched over the whole canvas, so a tap that no ad takes lands on
            // it. InterstitialCloseRules relies on this to tell whether the ad swallowed a press.
            var button = s.CreateObject("Button", canvas.Transform, new RectTransform());
            button.AddComponent<Image>();
            ((RectTransform)button.Transform).Stretch();
            GameButton = button.AddComponent<Button>();
        });
        // Called after Build has returned, when the network, the manager and the helper all exist.
        Helper.Init();
    }

    public GameHost Host { get; }
    public HouseAdNetwork Network { get; private set; } = null!;
    public AdsManager Ads { get; private set; } = null!;
    public GameAdsHelper Helper { get; private set; } = null!;
    public Button GameButton { get; private set; } = null!;
    public int Success;
    public int Failure;

    /// <summary>
    /// The key is the outcome of the request. Tests compare both counters at once, so a wrong
    /// outcome and a callback that runs twice both show up.
    /// </summary>
    public Dictionary<bool, Action?> Both() => new() { [true] = () => Success++, [false] = () => Failure++ };

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Press and release the pointer at a pixel over two frames.</summary>
    public void Tap(Vector2 at)
    {
        // The press and the release each need a frame of their own for the host to see the change.
        // The pointer is left released at the same spot.
        Host.Pointer = new PointerSnapshot(true, at);
        Host.Step();
        Host.Pointer = new PointerSnapshot(false, at);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class HouseAdNetworkTests
{
    /// <summary>
    /// In the default window the button is 60 px wide at (450, 30), three quarters of its 720 by
    /// 1280 size, so the centre is (480, 60).
    /// </summary>
    private static Vector2 CloseButtonCentre(int w = 540, int h = 960)
    {
        var r = HouseAdOverlay.CloseButtonPixels(w, h);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact(DisplayName = "A loaded rewarded ad shows the overlay, grants its reward after 5 s and closes on the close button")]
    public void RewardAfterCountdown()
    {
        // Every request is filled and loading takes 2 s, so the ad is not ready at 0.5 s but is at
        // 2.5 s.
        using var f = new HouseAdScene(new HouseAdConfig(1f, 2f));
        f.Seconds(0.5f);
        Assert.False(f.Ads.IsRewardedAdReady()); // still loading
        f.Seconds(2f);
        Assert.True(f.Ads.IsRewardedAdReady());

        f.Helper.OnRewardedAd(f.Both());
        f.Host.Step();
        var o = f.Network.Overlay;
        Assert.Equal(HouseAdKind.Rewarded, o.Kind);
        // A rewarded ad can be closed from the start, at the cost of the reward; an interstitial
        // has to run 3 s first.
        Assert.True(o.CanClose);
        Assert.True(AdOverlayState.IsShowing);
        // The renderer sees the ad through the view the network registered.
        Assert.True(f.Host.Scene.GetService<Desktop.Rendering.IFullScreenAdView>()?.IsShowing);
        f.Seconds(4.9f);
        Assert.False(o.RewardGranted);
        f.Seconds(0.2f);
        Assert.True(o.RewardGranted);
        // Success is counted when the reward is granted, with the ad still on screen. The same
        // check after closing shows that it is not counted again.
        Assert.Equal((1, 0), (f.Success, f.Failure));

        f.Tap(CloseButtonCentre());
        Assert.False(o.IsShowing);
        Assert.False(AdOverlayState.IsShowing);
        Assert.False(f.Host.Scene.GetService<Desktop.Rendering.IFullScreenAdView>()?.IsShowing);
        Assert.Equal((1, 0), (f.Success, f.Failure));
        // The next rewarded ad is on its way.
        f.Seconds(2.1f);
        Assert.True(f.Ads.IsRewardedAdReady());
    }

    [Fact(DisplayName = "A rewarded ad closed early grants no reward and still counts as success")]
    public void EarlyClose()
    {
        int rewards = 0;
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f));
        // Counts the manager's reward event apart from the helper's outcome, because here the two
        // differ: no reward, yet one success.
        f.Ads.OnRewardVideoAdReceivedReward += () => rewards++;
        f.Seconds(0.1f);
        f.Helper.OnRewardedAd(f.Both());
        // One second is past the 0.6 s in which presses are ignored and well short of the 5 s
        // reward.
        f.Seconds(1f);
        f.Tap(CloseButtonCentre());
        Assert.False(f.Network.IsShowing);
        Assert.Equal(0, rewards);
        Assert.Equal((1, 0), (f.Success, f.Failure));
    }

    [Fact(DisplayName = "An interstitial closes only after 3 s, by the close button or Escape, and swallows the pointer meanwhile")]
    public void InterstitialCloseRules()
    {
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f));
        int gameClicks = 0;
        f.GameButton.OnClick.AddListener(() => gameClicks++);
        f.Seconds(0.1f);
        // An interstitial may be requested without callbacks; its end is read from IsPending
        // instead.
        f.Helper.OnInterstitialAd(null);
        f.Host.Step();
        Assert.Equal(HouseAdKind.Interstitial, f.Network.Overlay.Kind);

        f.Tap(CloseButtonCentre());
        // The back key travels in the pointer snapshot, so the snapshot is reset afterwards or the
        // key would stay down in later frames.
        f.Host.Pointer = new PointerSnapshot(false, Vector2.Zero, BackKey: true);
        f.Host.Step();
        f.Host.Pointer = default;
        Assert.True(f.Network.IsShowing);
        Assert.False(f.Network.Overlay.CanClose);
        // The close button lies over the stretched game button, so a tap that leaked through the
        // ad would have been counted here.
        Assert.Equal(0, gameClicks);

        f.Seconds(3f);
        Assert.True(f.Network.Overlay.CanClose);
        f.Host.Pointer = new PointerSnapshot(false, Vector2.Zero, BackKey: true);
        f.Host.Step();
        Assert.False(f.Network.IsShowing);
        Assert.False(f.Helper.IsPending);

        // With the ad gone the interface takes the pointer again.
        f.Host.Pointer = default;
        f.Tap(new Vector2(270, 480));
        Assert.Equal(1, gameClicks);
    }

    /// <summary>
    /// The ways of pressing too early, used as theory data. Three finish inside the guard;
    /// CloseHeldAcrossTheGuard presses inside it and releases after it.
    /// </summary>
    public enum GuardPress
    {
        CloseAtOnce,
        AdAtOnce,
        CloseHeldAcrossTheGuard,
        BackKeyAtOnce,
    }

    [Theory(DisplayName = "A rewarded ad ignores presses in its first 0.6 s: they neither close nor click it")]
    [InlineData(GuardPress.CloseAtOnce)]
    [InlineData(GuardPress.AdAtOnce)]
    [InlineData(GuardPress.CloseHeldAcrossTheGuard)]
    [InlineData(GuardPress.BackKeyAtOnce)]
    public void PressGuard(GuardPress press)
    {
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f));
        int clicks = 0;
        f.Ads.OnRewardVideoClicked += () => clicks++;
        f.Seconds(0.1f);
        f.Helper.OnRewardedAd(f.Both());
        f.Host.Step();
        var o = f.Network.Overlay;
        // The ad could already be closed, so if it stays open after the press, the guard is the
        // reason and not a countdown.
        Assert.True(o.IsShowing && o.CanClose);
        switch (press)
        {
            case GuardPress.CloseAtOnce:
                f.Seconds(0.3f);
                f.Tap(CloseButtonCentre());
                break;
            case GuardPress.AdAtOnce:
                // A point on the ad away from the close button; the same tap counts as an ad click
                // once the guard has passed.
                f.Tap(new Vector2(270, 700));
                break;
            case GuardPress.CloseHeldAcrossTheGuard:
                // Pressed at about 0.4 s and released at about 0.8 s. The release comes after the
                // guard, but the press began inside it, so it must not close the ad.
                f.Seconds(0.4f);
                f.Host.Pointer = new PointerSnapshot(true, CloseButtonCentre());
                f.Seconds(0.4f);
                f.Host.Pointer = new PointerSnapshot(false, CloseButtonCentre());
                f.Host.Step();
                break;
            case GuardPress.BackKeyAtOnce:
                f.Host.Pointer = new PointerSnapshot(false, Vector2.Zero, BackKey: true);
                f.Host.Step();
                f.Host.Pointer = default;
                f.Host.Step();
                break;
        }
        Assert.True(o.IsShowing);
        Assert.Equal(0, clicks);
        Assert.Equal((0, 0), (f.Success, f.Failure));

        // Once the guard is over the same presses act.
        f.Seconds(0.7f);
        // Every case is now past 0.6 s. The longest has run about 1.5 s, still short of the 5 s
        // reward, so the success counted below comes from closing.
        f.Tap(new Vector2(270, 700));
        Assert.Equal(1, clicks);
        f.Tap(CloseButtonCentre());
        Assert.False(o.IsShowing);
        Assert.Equal((1, 0), (f.Success, f.Failure));
    }

    [Fact(DisplayName = "With fill 0 no ad is ever ready and a rewarded request fails at once")]
    public void NoFill()
    {
        // Created before the scene so that it also catches what is logged while the ads first
        // load.
        using var log = new LogCapture();
        using var f = new HouseAdScene(new HouseAdConfig(0f, 0.5f));
        f.Seconds(3f);
        Assert.True(log.Contains("Rewarded ad failed to load with error code: NoFill"));
        f.Helper.OnRewardedAd(f.Both());
        // No frame is stepped between the request and this check: the failure callback runs inside
        // the call.
        Assert.Equal((0, 1), (f.Success, f.Failure));
        Assert.False(f.Network.IsShowing);
    }

    [Fact(DisplayName = "The load failure mode reports network errors and the manager keeps retrying")]
    public void LoadFailure()
    {
        using var log = new LogCapture();
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f, HouseAdFailure.Load));
        f.Seconds(1f);
        // Loading takes no time here, so five failures within one second mean that the manager
        // retried by itself at least four times.
        Assert.True(log.Count("Interstitial failed to load with error code: NetworkError") >= 5);
        Assert.False(f.Ads.IsInterstitialReady());
    }

    [Fact(DisplayName = "The show failure mode loads ads but fails to display them: the request resolves as failure")]
    public void ShowFailure()
    {
        using var log = new LogCapture();
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f, HouseAdFailure.Show));
        f.Seconds(0.1f);
        // In this mode the ad reports itself ready, so the failure appears only when it is shown,
        // and the helper must still resolve the request.
        Assert.True(f.Ads.IsRewardedAdReady());
        f.Helper.OnRewardedAd(f.Both());
        f.Host.Step();
        Assert.False(f.Network.IsShowing);
        Assert.Equal((0, 1), (f.Success, f.Failure));
        Assert.True(log.Contains("Rewarded ad failed to display with error code: DisplayFailed"));
    }

    [Fact(DisplayName = "Auto-close ends a shown ad after its countdown, reward first")]
    public void AutoClose()
    {
        var order = new List<string>();
        using var f = new HouseAdScene(new HouseAdConfig(1f, 0f));
        f.Network.AutoClose = true;
        f.Ads.OnRewardVideoAdReceivedReward += () => order.Add("reward");
        f.Ads.OnRewardVideoHidden += () => order.Add("hidden");
        f.Seconds(0.1f);
        f.Helper.OnRewardedAd(f.Both());
        // Just past the 5 s countdown. No press is sent, so only AutoClose can end the ad.
        f.Seconds(5.1f);
        Assert.False(f.Network.IsShowing);
        Assert.Equal(new[] { "reward", "hidden" }, order);
        Assert.Equal((1, 0), (f.Success, f.Failure));
    }

    [Fact(DisplayName = "The same seed gives the same fill outcomes")]
    public void SeededFill()
    {
        // Each call builds a new scene with seed 42, so the second run starts the random sequence
        // afresh instead of continuing the first one's.
        static string Run()
        {
            using var log = new LogCapture();
            using var f = new HouseAdScene(new HouseAdConfig(0.5f, 0f), seed: 42);
            f.Seconds(3f);
            var lines = new List<string>();
            foreach (var (_, m) in log.Lines)
            {
                // Keeps only the messages about the two ad types, so other log lines cannot affect
                // the comparison.
                if (m.StartsWith("Interstitial", StringComparison.Ordinal) || m.StartsWith("Rewarded", StringComparison.Ordinal))
                {
                    lines.Add(m);
                }
            }
            return string.Join("\n", lines);
        }
        string a = Run();
        // Without this, two runs that logged nothing, or only failures, would also compare equal.
        Assert.Contains("loaded", a);
        Assert.Equal(a, Run());
    }

    /// <summary>
    /// The rows fit a 720 by 1280 area with an 80 px button at (600, 40), scaled by the smaller of
    /// the two window ratios and centred. At 360 by 640 the scale is 0.5, giving (300, 20) and 40
    /// px. At 1440 by 1280 the scale is 1 and the left bar moves x to 360 + 600 = 960; at 720 by
    /// 1600 the top bar moves y to 160 + 40 = 200.
    /// </summary>
    [Theory(DisplayName = "The close button is placed in the letterboxed reference area of any window")]
    [InlineData(720, 1280, 600f, 40f, 80f)]
    [InlineData(360, 640, 300f, 20f, 40f)]
    [InlineData(1440, 1280, 960f, 40f, 80f)] // wide: bars left and right of 360 px
    [InlineData(720, 1600, 600f, 200f, 80f)] // tall: bars above and below of 160 px
    public void CloseButtonPixels(int w, int h, float x, float y, float size)
    {
        var r = HouseAdOverlay.CloseButtonPixels(w, h);
        Assert.Equal((x, y, size, size), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory(DisplayName = "The ad's close button lies clear of the result window's reward buttons at every window shape")]
    [InlineData(540, 960)]
    [InlineData(432, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 2400)]
    [InlineData(1280, 800)]
    [InlineData(2560, 1080)]
    public void CloseButtonClearOfResultButtons(int w, int h)
    {
        using var host = GameApp.Start(new GameLaunchOptions { Store = new MemoryPreferenceStore(), Seed = 3, ScreenWidth = w, ScreenHeight = h });
        host.Step(2);
        // Brings up the result window directly, without playing a stage. The wait that follows
        // lets the no-thanks button appear, which the assertion confirms before anything is
        // measured.
        GameMainManager.Instance!.OnResultGame(true);
        host.StepSeconds(3.2f);
        var wnd = GameUIManager.Instance!.WndResult!;
        Assert.True(wnd.GoNoThanks!.ActiveInHierarchy);
        var close = HouseAdOverlay.CloseButtonPixels(w, h);
        // A finger's width of margin around the close button.
        float margin = 0.04f * MathF.Min(w, h);
        // Inflate adds the margin on every side: in a 540 by 960 window that is 21.6 px, so the 60
        // px button is tested as 103.2 px.
        close.Inflate(margin, margin);
        foreach (var button in new Component[] { wnd.BtnNoThanks!, wnd.BtnRoulette! })
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            ((RectTransform)button.Transform).GetWorldCorners(corners);
            var a = UiSpace.UiWorldToScreen(new Vector2(corners[0].X, corners[0].Y));
            var b = UiSpace.UiWorldToScreen(new Vector2(corners[2].X, corners[2].Y));
            // Corners 0 and 2 are opposite each other. Min and Max put them in order, since the
            // vertical axis may flip on the way to the screen and FromLTRB does not sort its
            // arguments.
            var rect = System.Drawing.RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            Assert.False(rect.IntersectsWith(close), $"{button.Name} at {rect} under the close button {close}");
        }
    }

    [Theory(DisplayName = "The --ads option overrides the settings; bad values are usage errors")]
    [InlineData("fill=0.5,delay=2,fail=load", 0.5f, 2f, HouseAdFailure.Load)]
    [InlineData("fail=show", 1f, 1.5f, HouseAdFailure.Show)]
    [InlineData("", 1f, 1.5f, HouseAdFailure.None)]
    [InlineData("fill=2", 0f, 0f, HouseAdFailure.None)]
    [InlineData("delay=-1", 0f, 0f, HouseAdFailure.None)]
    [InlineData("fail=sometimes", 0f, 0f, HouseAdFailure.None)]
    [InlineData("speed=3", 0f, 0f, HouseAdFailure.None)]
    public void AdsOption(string option, float fill, float delay, HouseAdFailure fail)
    {
        var settings = HouseAdConfig.From(new HouseAdsSettings());
        // Zero for both numbers marks a row whose option must be refused: a fill above 1, a
        // negative delay, an unknown failure mode or an unknown key. A valid option that sets both
        // to 0 cannot be tested by this theory.
        if (fill == 0f && delay == 0f)
        {
            Assert.Throws<UsageException>(() => settings.Override(option));
            return;
        }
        // Keys left out of the option keep the values from the settings, here a fill of 1 and a
        // delay of 1.5 s, so the empty option changes nothing.
        Assert.Equal(new HouseAdConfig(fill, delay, fail), settings.Override(option));
    }

    [Theory(DisplayName = "The settings file's failure modes map onto the network's")]
    [InlineData("loaderror", 1f, HouseAdFailure.Load)]
    [InlineData("showerror", 1f, HouseAdFailure.Show)]
    [InlineData("nofill", 0f, HouseAdFailure.None)]
    [InlineData("none", 1f, HouseAdFailure.None)]
    public void SettingsFailModes(string mode, float fill, HouseAdFailure failure)
    {
        var c = HouseAdConfig.From(new HouseAdsSettings { FailMode = mode });
        // The nofill mode becomes a fill rate of 0 with no failure set, so it takes the same path
        // as the NoFill test.
        Assert.Equal((fill, failure), (c.FillRate, c.Failure));
    }
}

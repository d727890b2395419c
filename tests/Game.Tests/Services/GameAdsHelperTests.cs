/*
 * Checks the helper that ties an ad request to its outcome actions, held in a dictionary where
 * true is success and false is failure. A test calls Init, makes a request, then raises SDK
 * callbacks to resolve it. IsPending tells whether a request is still waiting, and Outcomes counts
 * which actions ran. The cases cover missing actions, replaced and chained requests, the busy
 * indicator and the pacing time stamp.
 */
using System.Globalization;
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

public class GameAdsHelperTests
{
    private const string Rewarded = "Rewarded_Android";
    private const string Interstitial = "Interstitial_Android";

    /// <summary>
    /// Counts instead of flags, so an action that runs twice shows as 2 and fails the test.
    /// </summary>
    private sealed class Outcomes
    {
        public int Success;
        public int Failure;

        /// <summary>
        /// Both lambdas capture this instance, so dictionaries made from one Outcomes share its
        /// counters.
        /// </summary>
        public Dictionary<bool, Action?> Both() => new() { [true] = () => Success++, [false] = () => Failure++ };
        public Dictionary<bool, Action?> SuccessOnly() => new() { [true] = () => Success++ };
    }

    /// <summary>
    /// Runs Init before the first step, so the helper is ready for requests when the test receives
    /// the fixture. The pacing delegate lets a test configure the interstitial pacing controller.
    /// </summary>
    private static ServicesFixture Started(Action<OrvelInterstitialAdsController>? pacing = null)
    {
        var f = new ServicesFixture(pacing: pacing);
        f.Helper.Init();
        f.Step();
        return f;
    }

    [Fact(DisplayName = "A rewarded ad that is not ready runs the failure action at once, shows nothing and clears the request")]
    public void NotReadyRunsFailure()
    {
        using var f = Started();
        var o = new Outcomes();
        f.Helper.OnRewardedAd(o.Both());
        Assert.Equal((0, 1), (o.Success, o.Failure));
        Assert.False(f.Helper.IsPending);
        Assert.Equal(0, f.Sdk.Count("show rewarded " + Rewarded));
    }

    [Fact(DisplayName = "Not ready with only a success action: nothing runs, the request waits, a later rewarded failure clears it silently")]
    public void NotReadySuccessOnly()
    {
        using var f = Started();
        var o = new Outcomes();
        // With no failure action the request is not resolved at once. The later load failure ends
        // it, finds nothing to run and leaves both counters at 0.
        f.Helper.OnRewardedAd(o.SuccessOnly());
        Assert.True(f.Helper.IsPending);
        f.Sdk.Rewarded.RaiseLoadFailed(Rewarded, AdErrorCode.NoFill);
        Assert.False(f.Helper.IsPending);
        Assert.Equal((0, 0), (o.Success, o.Failure));
    }

    /// <summary>
    /// Closing alone is enough for success, even without a reward callback. When both callbacks
    /// arrive, in either order, the count must still end at 1.
    /// </summary>
    [Theory(DisplayName = "A rewarded ad runs its success action once: reward then close, close then reward, or closed early")]
    [InlineData("reward,hidden")]
    [InlineData("hidden,reward")]
    [InlineData("hidden")]
    public void RewardedSuccessOnce(string sequence)
    {
        using var f = Started();
        var o = new Outcomes();
        f.Sdk.RewardedReady = true;
        f.Helper.OnRewardedAd(o.Both());
        Assert.Equal(1, f.Sdk.Count("show rewarded " + Rewarded));
        Assert.True(f.Helper.IsPending);
        foreach (var step in sequence.Split(','))
        {
            if (step == "reward")
            {
                f.Sdk.Rewarded.RaiseReceivedReward(Rewarded, new AdReward("gold", 1));
            }
            else
            {
                f.Sdk.Rewarded.RaiseHidden(Rewarded);
            }
        }
        Assert.Equal((1, 0), (o.Success, o.Failure));
        Assert.False(f.Helper.IsPending);
    }

    [Fact(DisplayName = "An interstitial asked without a dictionary is shown, and its closing runs nothing and clears the request")]
    public void InterstitialWithoutDictionary()
    {
        using var f = Started();
        f.Sdk.InterstitialReady = true;
        f.Helper.OnInterstitialAd(null);
        Assert.Equal(1, f.Sdk.Count("show interstitial " + Interstitial));
        f.Sdk.Interstitial.RaiseHidden(Interstitial);
        Assert.False(f.Helper.IsPending);
    }

    [Fact(DisplayName = "Two requests in a row: only the second can ever run an action")]
    public void SecondRequestReplacesFirst()
    {
        using var f = Started();
        var first = new Outcomes();
        var second = new Outcomes();
        f.Sdk.RewardedReady = true;
        f.Helper.OnRewardedAd(first.Both());
        // Set again so that the second request also finds an ad ready instead of taking the
        // failure path.
        f.Sdk.RewardedReady = true;
        f.Helper.OnRewardedAd(second.Both());
        f.Sdk.Rewarded.RaiseReceivedReward(Rewarded, new AdReward("gold", 1));
        f.Sdk.Rewarded.RaiseHidden(Rewarded);
        // The replaced request gets neither outcome: its failure action does not run when the
        // second request takes its place.
        Assert.Equal((0, 0), (first.Success, first.Failure));
        Assert.Equal((1, 0), (second.Success, second.Failure));
    }

    [Fact(DisplayName = "A failure of the other ad kind does not resolve a rewarded ad being watched")]
    // Guards against the interstitial's 0.1 s reload failures turning a watched rewarded ad into a failure.
    public void OtherKindDoesNotResolve()
    {
        using var f = Started();
        var o = new Outcomes();
        f.Sdk.RewardedReady = true;
        f.Helper.OnRewardedAd(o.Both());
        // The interstitial and banner failures arrive while the rewarded request is pending, and
        // only its own hidden callback may resolve it.
        f.Sdk.Interstitial.RaiseLoadFailed(Interstitial, AdErrorCode.NoFill);
        f.Sdk.Banner.RaiseLoadFailed("Banner_Android", AdErrorCode.NoFill);
        Assert.True(f.Helper.IsPending);
        f.Sdk.Rewarded.RaiseHidden(Rewarded);
        Assert.Equal((1, 0), (o.Success, o.Failure));
    }

    [Fact(DisplayName = "A request made from inside an outcome action stays pending")]
    // Guards against clearing the request after running its action, which would drop the chained request.
    public void ChainedRequestSurvives()
    {
        using var f = Started();
        var o = new Outcomes();
        f.Sdk.RewardedReady = true;
        // The inner request has no failure action, so it stays pending whether or not another ad
        // is ready.
        f.Helper.OnRewardedAd(new() { [true] = () => f.Helper.OnRewardedAd(o.SuccessOnly()) });
        f.Sdk.Rewarded.RaiseHidden(Rewarded);
        Assert.True(f.Helper.IsPending);
    }

    [Fact(DisplayName = "An ad started from another ad's outcome keeps the busy indicator until its own outcome")]
    public void ChainedRequestKeepsIndicator()
    {
        GameObject indicator = null!;
        // Builds its own scene instead of using Started, because the indicator must be wired to a
        // UI manager. It starts inactive, so finding it active later means the request switched it
        // on.
        using var f = new ServicesFixture(build: s =>
        {
            indicator = s.CreateObject("Indicator");
            indicator.SetActive(false);
            s.CreateObject("UI").AddComponent<Orvel28.GameUIManager>().GoIndicator = indicator;
        });
        f.Helper.Init();
        f.Step();
        var o = new Outcomes();
        f.Sdk.RewardedReady = true;
        // The first reward asks for another ad, which has loaded by then.
        f.Helper.OnRewardedAd(new()
        {
            [true] = () =>
            {
                f.Sdk.RewardedReady = true;
                f.Helper.OnRewardedAd(o.SuccessOnly());
            },
        });
        Assert.True(indicator.ActiveSelf);
        // The first close runs the success action, which makes the second request before the
        // callback returns. Hiding the indicator after that action would switch it off under the
        // new ad.
        f.Sdk.Rewarded.RaiseHidden(Rewarded);
        Assert.True(f.Helper.IsPending);
        Assert.True(indicator.ActiveSelf);
        // Resolves the chained request, which has no successor, so the indicator may now go off.
        f.Sdk.Rewarded.RaiseHidden(Rewarded);
        Assert.Equal(1, o.Success);
        Assert.False(indicator.ActiveSelf);
    }

    /// <summary>
    /// Covers both kinds, ready and not, because an attempt that shows nothing must stamp the time
    /// as well.
    /// </summary>
    [Theory(DisplayName = "Every request, ready or not, of either kind, stamps the pacing's last-view time")]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void RequestsStampPacing(bool rewarded, bool ready)
    {
        using var f = Started(p =>
        {
            // The project key is the prefix of the stored name, so the stamp is read back from
            // ov28_view.
            p.ProjectKey = "ov28";
            p.DataList = new() { new AdsData(1, 2, 3, 60f) };
        });
        // Moves the clock 42 minutes on from start-up, so a stamp left over from then could not
        // match.
        f.Clock.Advance(TimeSpan.FromMinutes(42));
        f.Sdk.RewardedReady = ready;
        f.Sdk.InterstitialReady = ready;
        if (rewarded)
        {
            f.Helper.OnRewardedAd(null);
        }
        else
        {
            f.Helper.OnInterstitialAd(null);
        }
        // The stamp is compared as text to the second in invariant form, so the stored format is
        // checked along with the time.
        Assert.Equal(f.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture), f.Store.GetString("ov28_view"));
    }
}

/*
 * Exercises the rules that decide when an interstitial advert is due, by number of plays or by
 * elapsed time, over a real preference store in a temporary folder. Launch stands for one start of
 * the game and reopens the same store, so the p_ values left by one launch are what the next one
 * reads. It replaces _host and Clock, and Prefs looks through the current _host, so a controller
 * kept from an earlier launch belongs to a disposed host. Dispose shuts the last host before it
 * deletes the folder that holds its store.
 */
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

public sealed class InterstitialPacingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvel-pacing").FullName;
    private GameHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One launch of the game on the same store: a new scene at the given wall-clock time.</summary>
    private OrvelInterstitialAdsController Launch(DateTime now, eAdsType type = eAdsType.Stage, params AdsData[] data)
    {
        // The previous host is shut before its store file is opened again, so two launches do not
        // overlap on the file.
        _host?.Dispose();
        _host = new GameHost(SqlitePreferenceStore.Open(DataFolder.PrefsPath(_dir)));
        Clock = new ManualClock(now);
        // The clock goes in before Build because the controller stores the date and view time as
        // it starts; AccessDays reads them straight after Launch.
        _host.Scene.Clock = Clock;
        OrvelInterstitialAdsController c = null!;
        _host.Build(s =>
        {
            c = s.CreateObject("Pacing").AddComponent<OrvelInterstitialAdsController>();
            // The project key is the prefix of the stored names, hence p_days, p_last, p_remain
            // and p_view.
            c.ProjectKey = "p";
            c.AdsType = type;
            // The four arguments are the access day a rule starts on, its free plays, the interval
            // in plays and the interval in seconds.
            c.DataList = data.Length > 0 ? new List<AdsData>(data) : new() { new AdsData(1, 2, 3, 60f) };
        });
        return c;
    }

    private ManualClock Clock = null!;
    private IPreferenceStore Prefs => _host!.Scene.Prefs;

    /// <summary>
    /// Ten minutes before midnight: five minutes later is still the same date, while adding whole
    /// days gives new ones.
    /// </summary>
    private static readonly DateTime Day1 = new(2024, 5, 6, 23, 50, 10);

    [Fact(DisplayName = "Access days count distinct launch dates; the same date keeps the count and the remaining plays")]
    public void AccessDays()
    {
        var c = Launch(Day1, eAdsType.Stage, new AdsData(1, 2, 3, 0), new AdsData(2, 5, 3, 0));
        Assert.Equal((1, "2024-05-06", 2), (Prefs.GetInt("p_days"), Prefs.GetString("p_last"), Prefs.GetInt("p_remain")));
        Assert.Equal("2024-05-06T23:50:10", Prefs.GetString("p_view"));
        // This counting call takes the remaining plays from 2 to 1, so the next launch can show
        // that 1 is kept and not reset to 2.
        c.IsInterstitialAds();

        Launch(Day1.AddMinutes(5), eAdsType.Stage, new AdsData(1, 2, 3, 0), new AdsData(2, 5, 3, 0));
        Assert.Equal((1, 1), (Prefs.GetInt("p_days"), Prefs.GetInt("p_remain")));

        // A gap of several days still counts one; the remaining plays restart at the new rule's free count.
        Launch(Day1.AddDays(4), eAdsType.Stage, new AdsData(1, 2, 3, 0), new AdsData(2, 5, 3, 0));
        // 10 May is only the second distinct date, so the rule for day 2 applies and brings its 5
        // free plays.
        Assert.Equal((2, "2024-05-10", 5), (Prefs.GetInt("p_days"), Prefs.GetString("p_last"), Prefs.GetInt("p_remain")));
    }

    [Fact(DisplayName = "The rule in force is the last record in list order whose day has been reached")]
    public void RuleByDay()
    {
        var rules = new[] { new AdsData(1, 1, 3, 0), new AdsData(3, 3, 3, 0), new AdsData(7, 7, 3, 0) };
        OrvelInterstitialAdsController c = null!;
        for (int day = 0; day < 5; day++)
        {
            c = Launch(Day1.AddDays(day), eAdsType.Stage, rules);
        }
        Assert.Equal(5, Prefs.GetInt("p_days"));
        // Five launches on five dates reach day 5: rules 1 and 3 have been reached and rule 7 has
        // not, so rule 3 holds.
        Assert.Equal(3, c.CurrData.Day);
    }

    [Fact(DisplayName = "Stage pacing with 2 free plays and an interval of 3 gives false, false, true, false, false, true")]
    public void StageMode()
    {
        var c = Launch(Day1, eAdsType.Stage, new AdsData(1, 2, 3, 0));
        var got = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            // The preview runs before each counted call and must agree with it. If it used up a
            // play itself, the sequence below would shift.
            bool preview = c.IsInterstitialAds(beCounting: false);
            bool counted = c.IsInterstitialAds();
            Assert.Equal(counted, preview);
            got.Add(counted);
        }
        Assert.Equal(new[] { false, false, true, false, false, true }, got);
    }

    [Fact(DisplayName = "Time pacing after the free plays: due only when more than the interval passed since the last ad request")]
    public void TimeMode()
    {
        var c = Launch(Day1, eAdsType.Time, new AdsData(1, 1, 0, 90f));
        Assert.False(c.IsInterstitialAds()); // the free play
        Clock.Advance(TimeSpan.FromSeconds(90));
        // Exactly 90 seconds have passed here, and the comparison is strict, so the answer turns
        // true only at 91.
        Assert.False(c.IsInterstitialAds()); // exactly the interval is not more than it
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(c.IsInterstitialAds(beCounting: false));
        Assert.True(c.IsInterstitialAds());
        // A true answer does not restart the interval; the call that records an advert as seen
        // does, after which zero seconds have passed.
        Assert.True(c.IsInterstitialAds());
        c.SetLastAdsViewDateTimeToNow();
        Assert.False(c.IsInterstitialAds());
        // Five counting calls from a start of 1 would end at -4 if each took one off; the stored
        // value stops at -1.
        Assert.Equal(-1, Prefs.GetInt("p_remain"));
    }

    [Fact(DisplayName = "The last-view time reads back under another culture, and an unreadable one reads as now and is logged")]
    public void ViewTimeCultureAndDamage()
    {
        using (new CultureScope("ko-KR"))
        {
            Launch(Day1, eAdsType.Time, new AdsData(1, 0, 0, 60f));
        }
        using (new CultureScope("de-DE"))
        {
            var c = Launch(Day1.AddSeconds(61), eAdsType.Time, new AdsData(1, 0, 0, 60f));
            // 61 seconds against an interval of 60. A time that failed to read back would count as
            // now and give false, so true shows it survived both the culture change and the second
            // launch.
            Assert.True(c.IsInterstitialAds(beCounting: false));

            Prefs.SetString("p_view", "garbage");
            using var log = new LogCapture();
            Assert.False(c.IsInterstitialAds());
            Assert.True(log.Contains("cannot be read"));
        }
    }

    [Fact(DisplayName = "A preview over an unreadable last-view time stores nothing; the counting call then repairs it")]
    public void PreviewReadsOnly()
    {
        var c = Launch(Day1, eAdsType.Time, new AdsData(1, 0, 0, 60f));
        Prefs.SetString("p_view", "garbage");
        Prefs.Commit();
        int remain = Prefs.GetInt("p_remain");

        Assert.False(c.IsInterstitialAds(beCounting: false));
        Assert.Equal(("garbage", remain), (Prefs.GetString("p_view"), Prefs.GetInt("p_remain")));

        c.IsInterstitialAds();
        // The clock has not moved since the launch, so the repaired value equals the launch time.
        Assert.Equal("2024-05-06T23:50:10", Prefs.GetString("p_view"));
    }

    [Fact(DisplayName = "Without rules the controller logs the error and stores nothing")]
    public void EmptyRules()
    {
        using var log = new LogCapture();
        // The host is built by hand because Launch puts in a default rule when it is given none.
        // The log capture is already open, so an error raised during the build is caught.
        _host = new GameHost(SqlitePreferenceStore.Open(DataFolder.PrefsPath(_dir)));
        OrvelInterstitialAdsController c = null!;
        _host.Build(s => c = s.CreateObject("Pacing").AddComponent<OrvelInterstitialAdsController>());
        c.SetLastAdsViewDateTimeToNow();
        Assert.True(log.Contains("Invalid Interstitial Ads Controller Data!!"));
        Assert.False(c.IsInterstitialAds());
        // No project key is set in this test, so the names looked for have no p before the
        // underscore.
        Assert.False(Prefs.HasKey("_view") || Prefs.HasKey("_days"));
    }
}

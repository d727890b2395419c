/*
 * Exercises the controller that decides when to ask the player for a store review, and the store
 * addresses it opens. Launch starts a game over one store file with a popup, a text and five
 * stars, and tests then drive the controller through its click handlers, the manual clock and the
 * host's pause, focus and quit signals. What the controller remembers is read back from the store
 * under names ending in Key, so a second Launch in a test sees what the first one saved. The last
 * two theories need no scene and check address building alone.
 */
using Engine;
using Engine.UI;
using OrvelLab;

namespace Game.Tests.Services;

public sealed class ReviewRequestTests : IDisposable
{
    private const string Url = "https://play.google.com/store/apps/details?id=com.orvel.dragonmerge";
    /// <summary>
    /// Stored names are a prefix such as requestcount followed by this key, which contains the
    /// store address, so a different address would give different names.
    /// </summary>
    private const string Key = "ReqReviewKey_" + Url;

    private readonly string _dir = Directory.CreateTempSubdirectory("orvel-review").FullName;
    private GameHost? _host;
    private ManualClock _clock = null!;
    private OrvelRequestReviewController _review = null!;
    private readonly List<GameObject> _stars = new();

    /// <summary>
    /// The host is shut before its folder is removed, and a delete that fails with an IOException
    /// is ignored so that a leftover folder does not fail the test.
    /// </summary>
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

    private IPreferenceStore Prefs => _host!.Scene.Prefs;

    private void Launch(ReqReviewData data, Action<IPreferenceStore>? seed = null, string? storeHost = null)
    {
        _host?.Dispose();
        var store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(_dir));
        // Seeding happens before the host exists, so the controller starts with these values
        // already in the store.
        seed?.Invoke(store);
        _host = new GameHost(store);
        // Each launch starts at the same clock time, so play time found after a second launch can
        // only have come from the store.
        _clock = new ManualClock(new DateTime(2024, 7, 1, 20, 0, 0));
        _host.Scene.Clock = _clock;
        // The list belongs to the test and outlives a scene, so stars of the earlier launch are
        // dropped here.
        _stars.Clear();
        _host.Build(s =>
        {
            var popup = s.CreateObject("GoReqReviewPopup");
            _review = s.CreateObject("Review").AddComponent<OrvelRequestReviewController>();
            _review.GoReqReviewPopup = popup;
            _review.TxtPopup = s.CreateObject("Text", popup.Transform, new RectTransform()).AddComponent<Text>();
            for (int i = 0; i < 5; i++)
            {
                var star = s.CreateObject("Star" + i, popup.Transform);
                _stars.Add(star);
                _review.GoStarList.Add(star);
            }
            _review.Data = data;
            // In this raw string single braces are plain JSON and double braces insert a value. A
            // null storeHost is written as a JSON null, which leads to the default host.
            _review.kGameSetting = GameSetting.Parse($$"""{ "SharedInfo": { "storeHost": {{(storeHost == null ? "null" : "\"" + storeHost + "\"")}} } }""");
        });
    }

    private static ReqReviewData StageRule(int max, params int[] stages) =>
        new() { ConditionType = eConditionType.Stage, StageConditionList = new(stages), MaxRequestCount = max, StrPopupText = "Like it?\\nRate us" };

    [Fact(DisplayName = "Stage rule: asks at each listed stage once, up to the maximum, and counts each showing")]
    public void StageRuleAndMaximum()
    {
        Launch(StageRule(2, 5, 10, 20));
        Assert.False(_review.GoReqReviewPopup!.ActiveSelf);
        Assert.Equal("Like it?\nRate us", _review.TxtPopup!.Content);
        // Stage 4 is not in the list 5, 10, 20, so nothing is shown and nothing is counted.
        Assert.False(_review.IsRequestReview(4, null));
        Assert.True(_review.IsRequestReview(5, null));
        Assert.True(_review.IsPopupShowing);
        _review.OnClickReviewNo();
        Assert.False(_review.IsRequestReview(5, null));
        Assert.True(_review.IsRequestReview(10, null));
        _review.OnClickReviewNo();
        Assert.False(_review.IsRequestReview(20, null)); // the maximum is reached
        // Each stage asked is appended with a comma after it. Stage 20 was refused, so it is
        // missing from the text and the count stays at 2.
        Assert.Equal(("5,10,", 2), (Prefs.GetString("stagecondition" + Key), Prefs.GetInt("requestcount" + Key)));
    }

    /// <summary>
    /// Worked cases: "15," contains 5, so stage 5 counts as asked; "11," contains 1 in the same
    /// way; "5," does not contain 15, so stage 15 is still asked.
    /// </summary>
    [Theory(DisplayName = "The stage test is a substring test over the stages already asked")]
    [InlineData("15,", 5, false)]
    [InlineData("11,", 1, false)]
    [InlineData("5,", 15, true)]
    [InlineData("", 5, true)]
    public void SubstringRule(string asked, int stage, bool shown)
    {
        // A maximum of 9 and a rule that lists every tested stage leave the seeded text as the
        // only thing that decides the answer.
        Launch(StageRule(9, 1, 5, 15), s => s.SetString("stagecondition" + Key, asked));
        Assert.Equal(shown, _review.IsRequestReview(stage, null));
    }

    [Fact(DisplayName = "Time rule: 20 minutes, a pause, 15 more minutes: the next stage asks and the stored time restarts")]
    public void TimeRuleWithPause()
    {
        Launch(new ReqReviewData { ConditionType = eConditionType.Time, PlayTimeCondition = 30f, MaxRequestCount = 3 });
        _clock.Advance(TimeSpan.FromMinutes(20));
        _host!.Pause(true);
        _clock.Advance(TimeSpan.FromHours(5)); // away: not play time
        _host.Pause(false);
        // Only 20 of the 30 minutes have been played. Were the five hours away counted, this would
        // already be true.
        Assert.False(_review.IsRequestReview(3, null));
        _clock.Advance(TimeSpan.FromMinutes(15));
        // 20 minutes before the pause and 15 after it make 35, which passes the 30 needed.
        Assert.InRange(_review.GetPlayTimeTotalMinutes(), 34.9f, 35.1f);
        Assert.True(_review.IsRequestReview(4, null));
        Assert.Equal(0f, Prefs.GetFloat("reviewplaytime" + Key));
        Assert.InRange(_review.GetPlayTimeTotalMinutes(), 0f, 0.01f);

        // Play time carries over to the next launch.
        _clock.Advance(TimeSpan.FromMinutes(12));
        // Quitting makes the controller store the 12 minutes played since the last request, which
        // the next launch then finds.
        _host.Quit();
        Launch(new ReqReviewData { ConditionType = eConditionType.Time, PlayTimeCondition = 30f, MaxRequestCount = 3 });
        Assert.InRange(Prefs.GetFloat("reviewplaytime" + Key), 11.9f, 12.1f);
    }

    [Fact(DisplayName = "Time rule: a minimise sends a pause and a focus loss, and the minutes before it count once")]
    public void MinimiseCountsOnce()
    {
        Launch(new ReqReviewData { ConditionType = eConditionType.Time, PlayTimeCondition = 30f, MaxRequestCount = 3 });
        _clock.Advance(TimeSpan.FromMinutes(20));
        // Both signals arrive for one absence. Adding the 20 minutes at each would store 40,
        // enough to pass the limit of 30 and make the last check fail; counting the minute away
        // would give 21.
        _host!.Focus(false);
        _host.Pause(true);
        _clock.Advance(TimeSpan.FromMinutes(1));
        _host.Pause(false);
        _host.Focus(true);
        Assert.InRange(Prefs.GetFloat("reviewplaytime" + Key), 19.9f, 20.1f);
        Assert.InRange(_review.GetPlayTimeTotalMinutes(), 19.9f, 20.1f);
        Assert.False(_review.IsRequestReview(3, null));
    }

    [Fact(DisplayName = "OK stores the acceptance, opens the store page and runs the callback once, on the return to the game")]
    public void OkOpensStoreAndCallsBack()
    {
        // A condition of 0 minutes makes the request due at once, without moving the clock.
        Launch(new ReqReviewData { ConditionType = eConditionType.Time, PlayTimeCondition = 0f, MaxRequestCount = 1 });
        int accepted = 0;
        Assert.True(_review.IsRequestReview(1, () => accepted++));
        _review.OnClickReviewOk();
        Assert.Equal(Url, Assert.Single(_host!.Scene.App.OpenedUrls));
        Assert.Equal(1, Prefs.GetInt("acceptreview" + Key));
        Assert.False(_review.IsPopupShowing);
        // Pressing OK only opens the page; the callback is held until the game is active again.
        Assert.Equal(0, accepted);
        _host.Focus(false);
        _host.Focus(true);
        // The return by focus has already run the callback, so this second return, by pause, must
        // leave the counter at 1.
        _host.Pause(true);
        _host.Pause(false);
        Assert.Equal(1, accepted);
        Assert.False(_review.IsRequestReview(2, () => accepted++));
    }

    [Fact(DisplayName = "Stars up to the pressed one are shown, the rest hidden")]
    public void Stars()
    {
        Launch(StageRule(1, 1));
        // Star positions count from zero, so pressing 2 shows the first three.
        _review.OnClickStar(2);
        Assert.Equal(new[] { true, true, true, false, false }, _stars.ConvertAll(s => s.ActiveSelf));
    }

    [Fact(DisplayName = "No rule, or a maximum of 0, never asks and stores nothing")]
    public void NeverAsks()
    {
        Launch(new ReqReviewData { ConditionType = eConditionType.None, MaxRequestCount = 5 });
        Assert.False(_review.IsRequestReview(1, null));
        // Stage 1 is listed here, so the maximum of 0 alone blocks the request. Both launches
        // share one store, so the final check covers both.
        Launch(StageRule(0, 1));
        Assert.False(_review.IsRequestReview(1, null));
        Assert.False(Prefs.HasKey("requestcount" + Key) || Prefs.HasKey("stagecondition" + Key));
    }

    /// <summary>
    /// Escaping keeps "a b&amp;c=d" as one identifier; a bare &amp; would begin another query
    /// parameter. A host that carries a path is replaced by the default host.
    /// </summary>
    [Theory(DisplayName = "The store address is built from the store host with the identifier escaped")]
    [InlineData("play.google.com", "com.orvel.dragonmerge", Url)]
    [InlineData(null, "com.orvel.dragonmerge", Url)]
    [InlineData("store.example.org", "a b&c=d", "https://store.example.org/store/apps/details?id=a%20b%26c%3Dd")]
    [InlineData("evil.example/path?x=", "x", "https://play.google.com/store/apps/details?id=x")]
    public void StoreAddress(string? host, string id, string expected)
    {
        Assert.Equal(expected, OrvelRequestReviewController.BuildStoreUrl(host, id));
    }

    // The company page is built from the same outside setting and falls back the same way.
    [Theory(DisplayName = "The company page address is built from a plain store host only, otherwise from the default host")]
    [InlineData("store.example.org", "https://store.example.org/store/search?q=Orvel%20Lab&c=apps")]
    [InlineData("evil.example/path?x=", "https://play.google.com/store/search?q=Orvel%20Lab&c=apps")]
    [InlineData("user@evil.example", "https://play.google.com/store/search?q=Orvel%20Lab&c=apps")]
    [InlineData("evil.example:8080", "https://play.google.com/store/search?q=Orvel%20Lab&c=apps")]
    [InlineData("evil.example#", "https://play.google.com/store/search?q=Orvel%20Lab&c=apps")]
    public void CompanyPageAddress(string host, string expected)
    {
        // The rejected hosts carry a path, a user part, a port or a fragment, each of which would
        // change where the address points. The space in the publisher name becomes %20.
        var setting = GameSetting.Parse($$"""{ "SharedInfo": { "storeHost": "{{host}}", "publisherName": "Orvel Lab" } }""");
        Assert.Equal(expected, setting.SharedInfo!.playStoreCompanyURL);
    }
}

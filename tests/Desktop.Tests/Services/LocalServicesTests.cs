using System.Text.Json;
using Desktop.Services;
using Engine;
using OrvelLab;

namespace Desktop.Tests.Services;

public sealed class LocalServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder and
    /// clock and no file carries over between them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvel-desktop-services").FullName;
    /// <summary>
    /// The lambdas passed to the services capture this field, not its value, so an instance built
    /// earlier also sees a later change.
    /// </summary>
    private DateTime _now = new(2024, 8, 2, 14, 5, 9);

    public void Dispose()
    {
        // An IOException, such as a file still being held open, is swallowed so that clean-up
        // can't fail a test that passed; other exceptions still surface.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact(DisplayName = "Analytics events are appended as one JSON line each, and the developer key is written nowhere")]
    public void AnalyticsLines()
    {
        string path = Path.Combine(_dir, AnalyticsFile.FileName);
        var file = new AnalyticsFile(path, () => _now);
        var attribution = new FileAttributionSdk(file);
        var ga = new FileGameAnalyticsSdk(file);
        // Capture starts before debug mode is switched on and the key handed over, so whatever
        // those calls log is searched for the key too.
        using var log = new LogCapture();
        attribution.SetIsDebug(true);
        attribution.InitSdk("top-secret-dev-key", "id42", null);
        attribution.StartSdk();
        attribution.SendEvent("af_level_achieved", new() { ["af_level"] = "3", ["af_score"] = "0" });
        ga.NewProgressionEvent(GAProgressionStatus.Start, "Level_003", "Level_Progress");
        new FileSocialSdk(file).ActivateApp();

        string[] lines = File.ReadAllLines(path);
        // The calls before SendEvent leave two lines between them, which puts the level event at
        // index 2, the progression event at 3 and the social one at 4.
        Assert.Equal(5, lines.Length);
        using var level = JsonDocument.Parse(lines[2]);
        var root = level.RootElement;
        Assert.Equal("attribution", root.GetProperty("sdk").GetString());
        Assert.Equal("af_level_achieved", root.GetProperty("name").GetString());
        Assert.Equal("3", root.GetProperty("values").GetProperty("af_level").GetString());
        // The stored text is parsed with its offset and turned back to local time, so the
        // comparison holds in whatever time zone the test runs.
        Assert.Equal(_now, DateTimeOffset.Parse(root.GetProperty("time").GetString()!).LocalDateTime);
        Assert.All(lines, l => Assert.Equal(Orvel28.GameVersion.Current, JsonDocument.Parse(l).RootElement.GetProperty("version").GetString()));
        Assert.Equal("social", JsonDocument.Parse(lines[4]).RootElement.GetProperty("sdk").GetString());

        Assert.DoesNotContain("top-secret-dev-key", File.ReadAllText(path));
        Assert.False(log.Contains("top-secret-dev-key"));
        // Shows that the key did reach the SDK, so its absence from file and log is not just a key
        // that was dropped.
        Assert.True(attribution.HasDevKey);
    }

    [Fact(DisplayName = "Scheduled notifications survive a restart; due ones are delivered and a cancelling start drops the rest")]
    public void Notifications()
    {
        string path = Path.Combine(_dir, LocalNotificationCenter.FileName);
        var first = new LocalNotificationCenter(path, () => _now);
        first.Initialize(false);
        first.SendNotification("Game", "soon", TimeSpan.FromMinutes(10), "", "", "");
        first.SendNotification("Game", "later", TimeSpan.FromDays(2), "", "", "");

        // From 14:05:09 the first notice falls due at 14:15:09 and the second two days on; at
        // 15:05:09 only the first is past.
        _now = _now.AddHours(1);
        using var log = new LogCapture();
        var second = new LocalNotificationCenter(path, () => _now);
        second.Initialize(false);
        Assert.True(log.Contains("Notification delivered"));
        Assert.Equal("later", Assert.Single(second.Pending).Text);

        // Passing true cancels what is still pending, and the next instance on the same path must
        // not bring it back.
        second.Initialize(true);
        Assert.Empty(new LocalNotificationCenter(path, () => _now).Pending);
        // A damaged file must end in a log message; an exception from Initialize would fail the
        // test here.
        File.WriteAllText(path, "{ not json");
        new LocalNotificationCenter(path, () => _now).Initialize(false);
        Assert.True(log.Contains("cannot be read"));
    }

    [Fact(DisplayName = "Achievement progress and scores are kept across runs; progress never goes back")]
    public void GamesServices()
    {
        string path = Path.Combine(_dir, LocalGamesServices.FileName);
        var a = new LocalGamesServices(path, () => _now);
        a.Activate();
        bool ok = false;
        a.ReportProgress("first_merge", 50, r => ok = r);
        Assert.False(ok); // not signed in yet
        a.Authenticate(_ => { });
        a.ReportProgress("first_merge", 80, r => ok = r);
        // A lower value after 80 must leave 80 in place, which the second run checks.
        a.ReportProgress("first_merge", 40, _ => { });
        a.ReportScore(1200, "stage", _ => { });

        _now = _now.AddDays(3);
        var b = new LocalGamesServices(path, () => _now);
        b.Activate();
        b.Authenticate(_ => { });
        IReadOnlyList<AchievementInfo> achievements = Array.Empty<AchievementInfo>();
        b.LoadAchievements(l => achievements = l);
        Assert.Equal(80.0, Assert.Single(achievements).PercentCompleted);
        IReadOnlyList<LeaderboardScore> scores = Array.Empty<LeaderboardScore>();
        b.LoadScores("stage", l => scores = l);
        Assert.Equal(1200, Assert.Single(scores).Value);
        PlayerStats stats = default;
        b.LoadStats(s => stats = s);
        // The second run has already activated and signed in at the new time, so the 3 has to come
        // from the time kept from the first run.
        Assert.Equal(3, stats.DaysSinceLastPlayed);
    }

    [Fact(DisplayName = "The social manager reports progress through the local service and runs its callback")]
    public void SocialManagerOverLocalService()
    {
        using var log = new LogCapture();
        using var host = new GameHost();
        SocialManager manager = null!;
        host.Build(s =>
        {
            s.SetService<IGamesServices>(new LocalGamesServices(Path.Combine(_dir, LocalGamesServices.FileName), () => _now));
            manager = s.CreateObject("Social").AddComponent<SocialManager>();
        });
        int called = 0;
        manager.CallBack = () => called++;
        manager.AchievementReportProgress("a", 10);
        Assert.True(log.Contains("Failed to report achievement"));
        manager.Initialize();
        Assert.True(log.Contains("Authenticated, checking achievements") && log.Contains("Error: no achievements found"));
        manager.AchievementReportProgress("a", 10);
        // One call in total: the report that failed before Initialize must not have run the
        // callback.
        Assert.Equal(1, called);
        manager.LeaderboardReportScore(5, "board");
        Assert.True(log.Contains("LeaderboardReportScore / True"));
    }
}

/*
 * Checks that the analytics manager starts its adapters and passes events on to the attribution
 * and game-analytics services in the format each expects. A nested fixture builds a small scene in
 * which one scripted object stands behind all three SDK services, so calls from different adapters
 * land in one ordered list. Structured attribution events are kept apart in Events, and tests run
 * under foreign cultures to catch numbers formatted by locale.
 */
using Engine;
using OrvelLab;

namespace Game.Tests.Services;

public class AnalyticsTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The switches build the two incomplete set-ups: a manager without settings, and one
        /// without adapters on its object.
        /// </summary>
        public Fixture(bool withSetting = true, bool withAdapters = true)
        {
            Host = new GameHost();
            Host.Build(s =>
            {
                // The same object is registered under three interfaces, which is what makes the
                // order across services visible.
                s.SetService<IAttributionSdk>(Sdk);
                s.SetService<IGameAnalyticsSdk>(Sdk);
                s.SetService<ISocialSdk>(Sdk);
                var go = s.CreateObject("Analytics");
                if (withAdapters)
                {
                    go.AddComponent<AttributionAnalyticsController>().GetConversionData = true;
                    go.AddComponent<GameEventsAnalyticsController>();
                    go.AddComponent<SocialAnalyticsController>();
                }
                Manager = go.AddComponent<AnalyticsManager>();
                if (withSetting)
                {
                    // The setting is attached while the scene is being built, so it is there
                    // before the first step starts the manager.
                    Manager.kGameSetting = GameSetting.Parse("""{ "SharedInfo": { "attributionDevKey": "secret-key", "itunesAppID": "id123" } }""");
                }
            });
            Host.Step();
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the SDK already exists when
        /// Build registers it.
        /// </summary>
        public ScriptedAnalytics Sdk { get; } = new();
        public GameHost Host { get; }
        public AnalyticsManager Manager { get; private set; } = null!;

        public void Dispose() => Host.Dispose();
    }

    [Fact(DisplayName = "At start the manager initialises its adapters in component order; the social adapter reports the activation")]
    public void StartUp()
    {
        using var f = new Fixture();
        // Three adapters are attached, yet the manager's list holds two.
        Assert.Equal(2, f.Manager.AnalyticsInterfaces.Length);
        Assert.Equal(new[]
        {
            "social init", "activate app",
            "debug False", "attribution init id123 listener=True", "attribution start",
            "ga init",
        }, f.Sdk.Calls);
        Assert.Equal("secret-key", f.Sdk.DevKey);
        f.Host.Pause(true);
        f.Host.Pause(false);
        // One activation comes from start-up and one from the pause and resume pair, so only one
        // of those two calls may report.
        Assert.Equal(2, f.Sdk.Calls.FindAll(c => c == "activate app").Count);
    }

    /// <summary>
    /// A score of 0 is sent as Start without a score, and a positive one as Complete with it.
    /// Levels are padded to three digits, so 3 becomes 003, while 1234 keeps all four.
    /// </summary>
    [Theory(DisplayName = "LevelEvent reaches both services in their formats")]
    [InlineData(3, 0, "progression Start Level_003 Level_Progress")]
    [InlineData(12, 450, "progression Complete Level_012 Level_Progress 450")]
    [InlineData(1234, 7, "progression Complete Level_1234 Level_Progress 7")]
    public void LevelEvent(int level, int score, string progression)
    {
        using var f = new Fixture();
        // Set after start-up and before the event, so the event's numbers are formatted under a
        // culture other than the invariant one.
        using var culture = new CultureScope("ar-SA");
        f.Manager.LevelEvent(level, score);
        var (name, values) = Assert.Single(f.Sdk.Events);
        Assert.Equal("af_level_achieved", name);
        Assert.Equal(new Dictionary<string, string> { ["af_level"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture), ["af_score"] = score.ToString(System.Globalization.CultureInfo.InvariantCulture) }, values);
        Assert.Equal(progression, f.Sdk.Calls[^1]);
    }

    [Fact(DisplayName = "PurchaseEvent leaves out empty optional values and writes numbers in invariant form")]
    public void Purchase()
    {
        using var f = new Fixture();
        // German writes a decimal comma, so formatting by the current culture would give 1,99
        // instead of 1.99.
        using var culture = new CultureScope("de-DE");
        var attribution = f.Host.Scene.FindFirst<AttributionAnalyticsController>()!;
        // The last two optional arguments are empty and null, and both must leave their keys out
        // of the event.
        attribution.PurchaseEvent(1.99f, 2.5f, "USD", "gold_pack", 3, "consumable", "", null);
        var (name, values) = Assert.Single(f.Sdk.Events);
        Assert.Equal("af_purchase", name);
        Assert.Equal(new[] { "af_revenue", "af_price", "af_currency", "af_content_id", "af_quantity", "af_content_type" }, values!.Keys);
        Assert.Equal(("1.99", "2.5", "3"), (values["af_revenue"], values["af_price"], values["af_quantity"]));
    }

    [Fact(DisplayName = "Ad timers reach the game-analytics service only")]
    public void Timers()
    {
        using var f = new Fixture();
        f.Manager.AdStartTimerEvent("reward");
        f.Manager.AdPauseTimerEvent("reward");
        f.Manager.AdResumeTimerEvent("reward");
        // Looks at the last three calls only, since start-up has already filled the front of the
        // list.
        Assert.Equal(new[] { "timer start reward", "timer pause reward", "timer resume reward" }, f.Sdk.Calls.GetRange(f.Sdk.Calls.Count - 3, 3));
        Assert.Empty(f.Sdk.Events);
    }

    [Fact(DisplayName = "Without settings the manager logs the error and initialises nothing; without adapters every call does nothing")]
    public void MissingSettingsAndAdapters()
    {
        // Opened before the fixture, because the error is logged while the fixture is being
        // constructed.
        using var log = new LogCapture();
        using (var f = new Fixture(withSetting: false))
        {
            Assert.True(log.Contains("AnalyticsManager에 GameSetting.asset이 등록되어 있지 않습니다."));
            Assert.DoesNotContain("attribution start", f.Sdk.Calls);
        }
        using (var f = new Fixture(withAdapters: false))
        {
            // With no adapters listed, the event has nowhere to go and must pass without an
            // exception.
            f.Manager.LevelEvent(1, 1);
            Assert.Empty(f.Manager.AnalyticsInterfaces);
            Assert.Empty(f.Sdk.Events);
        }
    }
}

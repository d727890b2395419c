/*
 * Passes sign-in, achievement, leaderboard and statistics requests to a games service looked up in
 * the scene, and logs most of the replies. Creating the singleton configures and activates the
 * service, while signing in is a separate step, begun by Initialize or by a request to show a
 * screen while signed out. Every operation goes through the Service property and does nothing when
 * that is null. Results arrive through callbacks, so the public methods return nothing and a
 * caller can't read an outcome from them.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace OrvelLab;

public readonly record struct AchievementInfo(string Id, double PercentCompleted, bool Completed);

public readonly record struct LeaderboardScore(string UserId, long Value, DateTime Date)
{
    /// <summary>
    /// Groups digits by the invariant culture with no decimals, so 1234567 reads "1,234,567" on
    /// every device.
    /// </summary>
    public string FormattedValue => Value.ToString("N0", CultureInfo.InvariantCulture);
}

public enum StatsStatus
{
    Success,
    SuccessCached,
    Failure,
}

/// <summary>The local player's statistics; <see cref="DaysSinceLastPlayed"/> is negative when unknown.</summary>
public readonly record struct PlayerStats(StatsStatus Status, int DaysSinceLastPlayed);

/// <summary>The games-services platform: sign-in, achievements, leaderboards and player statistics.</summary>
public interface IGamesServices
{
    object BuildDefaultConfiguration();
    void InitializeInstance(object configuration);
    bool DebugLogEnabled { get; set; }
    void Activate();

    bool IsAuthenticated { get; }
    void Authenticate(Action<bool> callback);
    void LoadAchievements(Action<IReadOnlyList<AchievementInfo>> callback);
    void ReportProgress(string achievementId, double percent, Action<bool> callback);
    void ReportScore(long score, string boardId, Action<bool> callback);
    void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> callback);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
    void LoadStats(Action<PlayerStats> callback);
}

/// <summary>Wraps the games-services platform. Only its set-up runs in this game; the rest is there for callers.</summary>
public sealed class SocialManager : LabSceneSingleton<SocialManager>
{
    /// <summary>Runs after an achievement's progress was reported successfully.</summary>
    public Action? CallBack;

    private IGamesServices? mService;

    /// <summary>The scene's games services, or none (every operation is then skipped).</summary>
    public IGamesServices? Service
    {
        // A failed lookup leaves the field null, so the next access searches again; once found,
        // the service is kept until the setter replaces it. Setting null brings the lookup back.
        get => mService ??= GameObject.Scene?.GetService<IGamesServices>();
        set => mService = value;
    }

    protected override void OnSingletonCreated()
    {
        var s = Service;
        if (s == null)
        {
            return;
        }
        // The configuration is handed over before Activate, so the service is activated with its
        // instance already set up.
        s.InitializeInstance(s.BuildDefaultConfiguration());
        s.DebugLogEnabled = true;
        s.Activate();
    }

    public void Initialize()
    {
        var s = Service;
        s?.Authenticate(success =>
        {
            if (!success)
            {
                Log.Info("Failed to authenticate");
                return;
            }
            Log.Info("Authenticated, checking achievements");
            // Nested in the sign-in reply so that achievements are requested only after success.
            // The captured local keeps both requests on one service even if Service is replaced in
            // between.
            s.LoadAchievements(list =>
            {
                if (list == null || list.Count == 0)
                {
                    Log.Info("Error: no achievements found");
                }
                else
                {
                    Log.Info("Got " + list.Count + " achievements");
                }
            });
        });
    }

    public void ShowAchievementsUI() => ShowSignedIn(static s => s.ShowAchievementsUI());

    public void ShowLeaderboardUI() => ShowSignedIn(static s => s.ShowLeaderboardUI());

    /// <summary>
    /// Runs the action at once when signed in, otherwise signs in first and runs it from the reply.
    /// A refused sign-in shows nothing and logs nothing.
    /// </summary>
    private void ShowSignedIn(Action<IGamesServices> show)
    {
        var s = Service;
        if (s == null)
        {
            return;
        }
        if (s.IsAuthenticated)
        {
            show(s);
            return;
        }
        s.Authenticate(success =>
        {
            if (success)
            {
                show(s);
            }
        });
    }

    public void AchievementReportProgress(string id, double percent)
    {
        Service?.ReportProgress(id, percent, success =>
        {
            if (!success)
            {
                Log.Info("Failed to report achievement");
                return;
            }
            // The field is read when the reply arrives, so a handler assigned after the request
            // still runs. It gets no achievement id, and an exception from it would skip the log
            // line below.
            CallBack?.Invoke();
            Log.Info("Successfully reported achievement progress");
        });
    }

    public void LeaderboardReportScore(long score, string boardID)
    {
        Service?.ReportScore(score, boardID, success => Log.Info(string.Format("LeaderboardReportScore / {0}", success)));
    }

    private void LeaderboardLoadScores(string boardID)
    {
        Service?.LoadScores(boardID, scores =>
        {
            if (scores == null || scores.Count == 0)
            {
                Log.Info("No scores loaded");
                return;
            }
            Log.Info("Got " + scores.Count + " scores");
            // Gathers the board into one log entry: user "u1" with 1500 points gives a tab, then
            // "u1 1,500" and the date.
            var sb = new StringBuilder("Leaderboard:\n");
            foreach (var score in scores)
            {
                sb.Append('\t').Append(score.UserId).Append(' ').Append(score.FormattedValue).Append(' ')
                    .Append(score.Date.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            Log.Info(sb.ToString());
        });
    }

    /// <summary>Load and log the scores of a board.</summary>
    public void LogLeaderboard(string boardID) => LeaderboardLoadScores(boardID);

    public void HasDaysSinceLastPlayed()
    {
        Service?.LoadStats(stats =>
        {
            // Cached statistics count as well as fresh ones. Zero days is logged, while a negative
            // count means unknown and is dropped silently.
            if ((stats.Status == StatsStatus.Success || stats.Status == StatsStatus.SuccessCached) && stats.DaysSinceLastPlayed >= 0)
            {
                Log.Info("It has been " + stats.DaysSinceLastPlayed + " days");
            }
        });
    }
}

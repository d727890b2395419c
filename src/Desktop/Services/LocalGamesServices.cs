/*
 * Keeps achievement progress, ranked scores and the last play time in memory and mirrors them to a
 * JSON file. The constructor reads the file once; after that each change is made in _state and
 * followed by a rewrite of the whole file. The calls build on each other: Activate must come
 * before Authenticate, which succeeds only when active, and reports and stats are refused until
 * sign-in has succeeded. Loading achievements or scores has no such check. Callbacks run
 * synchronously, before the method that takes them returns.
 */
using System.Text.Json;
using Engine;
using OrvelLab;

namespace Desktop.Services;

/// <summary>
/// Achievements and leaderboards of the desktop build, kept for the local player in a JSON file in the data folder.
/// The screens of the platform are written to the log.
/// </summary>
public sealed class LocalGamesServices : IGamesServices
{
    public const string FileName = "achievements.json";
    public const string LocalUser = "local-player";

    /// <summary>
    /// The shape of the saved file: property names are the JSON keys, so after a rename the values
    /// saved under the old name are no longer read.
    /// </summary>
    public sealed class State
    {
        public Dictionary<string, double> Achievements { get; set; } = new();
        public Dictionary<string, List<ScoreEntry>> Leaderboards { get; set; } = new();
        public DateTime? LastPlayed { get; set; }
    }

    public sealed class ScoreEntry
    {
        public string User { get; set; } = "";
        public long Value { get; set; }
        public DateTime Date { get; set; }
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };
    private readonly string _path;
    private readonly Func<DateTime> _now;
    private State _state;
    /// <summary>
    /// The play time that Activate found before overwriting it, which LoadStats measures from. Null
    /// when no earlier play is known.
    /// </summary>
    private DateTime? _previousPlay;

    public LocalGamesServices(string path, Func<DateTime>? now = null)
    {
        // The path must be set before Read runs, as Read takes it from the field.
        _path = path;
        _now = now ?? (static () => Clock.Now);
        _state = Read();
    }

    public bool DebugLogEnabled { get; set; }
    public bool IsActive { get; private set; }
    public bool IsAuthenticated { get; private set; }

    public object BuildDefaultConfiguration() => new object();

    public void InitializeInstance(object configuration)
    {
    }

    public void Activate()
    {
        IsActive = true;
        // Copied before the new time replaces it; otherwise LoadStats would compare today with
        // today and report 0 days.
        _previousPlay = _state.LastPlayed;
        _state.LastPlayed = _now();
        Save();
        Debug("Games services: active for the local player.");
    }

    public void Authenticate(Action<bool> callback)
    {
        IsAuthenticated = IsActive;
        Debug($"Games services: sign-in {(IsAuthenticated ? "succeeded" : "failed")}.");
        callback(IsAuthenticated);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementInfo>> callback)
    {
        var list = new List<AchievementInfo>();
        foreach (var kv in _state.Achievements)
        {
            list.Add(new AchievementInfo(kv.Key, kv.Value, kv.Value >= 100.0));
        }
        callback(list);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> callback)
    {
        // NaN needs its own test: Math.Clamp and Math.Max both pass it on, and the serializer
        // throws on it with these options. Infinity is accepted and clamps to 100.
        if (!IsAuthenticated || string.IsNullOrEmpty(achievementId) || double.IsNaN(percent))
        {
            callback(false);
            return;
        }
        // A report of 250 is stored as 100. A first report of -5 is stored as 0, since a missing
        // entry reads as 0. Reporting 40 over a stored 60 keeps 60 and still answers true.
        double clamped = Math.Clamp(percent, 0.0, 100.0);
        // Progress never goes back.
        _state.Achievements[achievementId] = Math.Max(clamped, _state.Achievements.GetValueOrDefault(achievementId));
        Save();
        Debug($"Games services: achievement {achievementId} at {_state.Achievements[achievementId]}%.");
        callback(true);
    }

    public void ReportScore(long score, string boardId, Action<bool> callback)
    {
        if (!IsAuthenticated || string.IsNullOrEmpty(boardId))
        {
            callback(false);
            return;
        }
        if (!_state.Leaderboards.TryGetValue(boardId, out var list))
        {
            list = new List<ScoreEntry>();
            _state.Leaderboards[boardId] = list;
        }
        list.Add(new ScoreEntry { User = LocalUser, Value = score, Date = _now() });
        // Highest first, which two places rely on: the trim below cuts the lowest scores from the
        // end, and ShowLeaderboardUI takes index 0 as the best.
        list.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        // Holds each board to 100 entries. A score too low to stay is removed again at once, yet
        // the callback still gets true.
        if (list.Count > 100)
        {
            list.RemoveRange(100, list.Count - 100);
        }
        Save();
        callback(true);
    }

    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> callback)
    {
        // An unknown or null board id gives an empty list, not an error. Known boards come out in
        // stored order, best first.
        var result = new List<LeaderboardScore>();
        if (_state.Leaderboards.TryGetValue(boardId ?? "", out var list))
        {
            foreach (var e in list)
            {
                result.Add(new LeaderboardScore(e.User, e.Value, e.Date));
            }
        }
        callback(result);
    }

    public void ShowAchievementsUI()
    {
        Log.Info($"Games services: {_state.Achievements.Count} achievements.");
        foreach (var kv in _state.Achievements)
        {
            Log.Info($"  {kv.Key}: {kv.Value}%");
        }
    }

    public void ShowLeaderboardUI()
    {
        Log.Info($"Games services: {_state.Leaderboards.Count} leaderboards.");
        foreach (var kv in _state.Leaderboards)
        {
            Log.Info($"  {kv.Key}: best {(kv.Value.Count > 0 ? kv.Value[0].Value : 0)}");
        }
    }

    public void LoadStats(Action<PlayerStats> callback)
    {
        if (!IsAuthenticated)
        {
            callback(new PlayerStats(StatsStatus.Failure, -1));
            return;
        }
        // Counts calendar days, not spans of 24 hours: last played at 23:50 and asked at 00:10 the
        // next day gives 1. A clock set back gives 0, and -1 stands for no earlier play.
        int days = _previousPlay is DateTime last ? Math.Max(0, (int)(_now().Date - last.Date).TotalDays) : -1;
        callback(new PlayerStats(StatsStatus.Success, days));
    }

    private void Debug(string line)
    {
        if (DebugLogEnabled)
        {
            Log.Info(line);
        }
    }

    private State Read()
    {
        // A missing file, or one holding just the JSON null, gives an empty state without a
        // warning. Other exception types than those listed leave the constructor.
        try
        {
            if (File.Exists(_path))
            {
                return JsonSerializer.Deserialize<State>(File.ReadAllText(_path), s_json) ?? new State();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Games services file {_path} cannot be read ({e.Message}); starting fresh.");
        }
        return new State();
    }

    /// <summary>
    /// I/O and access errors are logged by the helper and not thrown, so a report still answers
    /// true and its change lives on in memory.
    /// </summary>
    private void Save() => LocalJsonFile.WriteAtomically(_path, JsonSerializer.Serialize(_state, s_json));
}

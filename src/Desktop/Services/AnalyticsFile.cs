/*
 * Records analytics, attribution and social events of the desktop build in a local file instead of
 * sending them over a network. The three service classes turn their interface calls into a source
 * tag, an event name and string values, and pass them to the AnalyticsFile given to their
 * constructor. Its Append builds one JSON line in memory, then writes it under a lock, so services
 * sharing an instance cannot mix their lines. I/O and access failures end there as a log warning,
 * so callers get no result to check.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using OrvelLab;

namespace Desktop.Services;

/// <summary>
/// Appends analytics events to a file as JSON lines, {"sdk":..,"name":..,"values":{..},"time":"ISO-8601","version":..}, one line
/// per event, flushed at once so a crash keeps every event written so far.
/// </summary>
public sealed class AnalyticsFile
{
    public const string FileName = "analytics.jsonl";

    // The file is read by people and tools, never embedded in a page: keep '+' and non-Latin text as they are.
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Guards the file write and _failed; the JSON is built outside it, so threads wait only for
    /// the disk part.
    /// </summary>
    private readonly object _lock = new();
    private readonly Func<DateTime> _now;
    /// <summary>
    /// True while writes are failing, so a long outage logs one warning instead of one per event.
    /// The next successful write clears it.
    /// </summary>
    private bool _failed;

    public AnalyticsFile(string path, Func<DateTime>? now = null)
    {
        Path = path;
        _now = now ?? (static () => Clock.Now);
    }

    public string Path { get; }

    /// <summary>
    /// An event whose write fails is dropped, not queued. The time is taken before the lock, so
    /// with several threads the lines may stand slightly out of time order.
    /// </summary>
    public void Append(string sdk, string name, IReadOnlyDictionary<string, string>? values = null)
    {
        var buffer = new MemoryStream();
        // The writer buffers internally; leaving this block flushes it into the stream, which must
        // happen before the newline is added.
        using (var w = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("sdk", sdk);
            w.WriteString("name", name);
            // Written even when values is null, giving an empty object, so readers can rely on the
            // property.
            w.WriteStartObject("values");
            if (values != null)
            {
                foreach (var kv in values)
                {
                    w.WriteString(kv.Key, kv.Value);
                }
            }
            w.WriteEndObject();
            // Relabels the clock's value as local without shifting it, so the offset comes from
            // the machine's time zone: 14:05:09.120 at two hours ahead of UTC ends as
            // 14:05:09.120+02:00.
            var local = DateTime.SpecifyKind(_now(), DateTimeKind.Local);
            w.WriteString("time", new DateTimeOffset(local).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteString("version", Orvel28.GameVersion.Current);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_lock)
        {
            try
            {
                // Opened per event and shared for reading and writing, so other programs can
                // follow the log meanwhile. Append mode creates a missing file but not a missing
                // folder; that case ends in the catch below.
                using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.WriteTo(file);
                // Hands the bytes to the operating system without forcing them onto the disk: they
                // outlive a crash of the game, but not necessarily a power cut.
                file.Flush(flushToDisk: false);
                _failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never stop the game; say so once per failing streak.
                if (!_failed)
                {
                    Log.Warning($"Analytics file {Path} cannot be written: {e.Message}");
                    _failed = true;
                }
            }
        }
    }
}

/// <summary>The attribution service of the desktop build. The developer key is kept in memory only.</summary>
public sealed class FileAttributionSdk : IAttributionSdk
{
    private readonly AnalyticsFile _file;
    private bool _debug;
    private string? _devKey;
    private string? _appId;

    public FileAttributionSdk(AnalyticsFile file) => _file = file;

    public bool HasDevKey => !string.IsNullOrEmpty(_devKey);
    public bool IsStarted { get; private set; }

    public void SetIsDebug(bool isDebug) => _debug = isDebug;

    public void InitSdk(string? devKey, string? appId, IAttributionConversionListener? listener)
    {
        // Must be set before the event is built, because HasDevKey reads it. Only whether a key
        // exists reaches the file and log, not the key.
        _devKey = devKey;
        _appId = appId;
        // The debug value is the one set so far, so SetIsDebug has to come before this call to be
        // recorded.
        _file.Append("attribution", "init", new Dictionary<string, string>
        {
            ["appId"] = appId ?? "",
            ["devKeySet"] = HasDevKey ? "true" : "false",
            ["debug"] = _debug ? "true" : "false",
            ["conversionData"] = listener != null ? "true" : "false",
        });
        Log.Info($"Attribution: initialised for app '{appId ?? ""}' (developer key {(HasDevKey ? "set" : "missing")}).");
    }

    public void StartSdk()
    {
        IsStarted = true;
        _file.Append("attribution", "start");
    }

    public void SendEvent(string eventName, Dictionary<string, string>? eventValues) => _file.Append("attribution", eventName, eventValues);

    public void AFLog(string message, string data)
    {
        if (_debug)
        {
            Log.Info($"Attribution: {message} {data}");
        }
    }

    public Dictionary<string, object>? CallbackStringToDictionary(string text) => AttributionAnalyticsController.ParseCallbackText(text);
}

/// <summary>The game-analytics service of the desktop build.</summary>
public sealed class FileGameAnalyticsSdk : IGameAnalyticsSdk
{
    private readonly AnalyticsFile _file;

    public FileGameAnalyticsSdk(AnalyticsFile file) => _file = file;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        _file.Append("game-events", "init");
    }

    /// <summary>
    /// Shows no prompt: the listener is called at once, before this method returns.
    /// </summary>
    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> listener) => listener(TrackingAuthorizationStatus.NotDetermined);

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02) =>
        _file.Append("game-events", "progression", new Dictionary<string, string>
        {
            ["status"] = status.ToString(),
            ["progression01"] = progression01,
            ["progression02"] = progression02,
        });

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) =>
        _file.Append("game-events", "progression", new Dictionary<string, string>
        {
            ["status"] = status.ToString(),
            ["progression01"] = progression01,
            ["progression02"] = progression02,
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
        });

    public void StartTimer(string key) => Timer("timer_start", key);
    public void PauseTimer(string key) => Timer("timer_pause", key);
    public void ResumeTimer(string key) => Timer("timer_resume", key);

    /// <summary>
    /// Measures nothing itself; a timer's duration has to be worked out from the time stamps of
    /// lines with the same key.
    /// </summary>
    private void Timer(string name, string key) => _file.Append("game-events", name, new Dictionary<string, string> { ["key"] = key });
}

/// <summary>The social-network service of the desktop build: app activations go to the file.</summary>
public sealed class FileSocialSdk : ISocialSdk
{
    private readonly AnalyticsFile _file;

    public FileSocialSdk(AnalyticsFile file) => _file = file;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Writes no event. The flag is set first, so the callback, which runs before Init returns,
    /// already sees it as true.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => _file.Append("social", "activate_app");
}

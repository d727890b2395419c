/*
 * Holds recording doubles for the analytics, social and notification services, so tests can check
 * what the game sends out. One analytics object implements three interfaces and writes to one
 * Calls list, which keeps the order of calls across them. Where the game waits for an answer, the
 * double calls back before the method returns, so no waiting is needed.
 */
using OrvelLab;

namespace Game.Tests.Services;

/// <summary>Analytics services that record what reaches them.</summary>
public sealed class ScriptedAnalytics : IAttributionSdk, IGameAnalyticsSdk, ISocialSdk
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Events are kept apart from Calls, so their order relative to other calls is not recorded.
    /// The dictionary is held by reference, so later changes by the sender show up here.
    /// </summary>
    public List<(string Name, Dictionary<string, string>? Values)> Events { get; } = new();
    public string? DevKey;
    public bool SocialReady = true;

    public void SetIsDebug(bool isDebug) => Calls.Add("debug " + isDebug);
    public void InitSdk(string? devKey, string? appId, IAttributionConversionListener? listener)
    {
        // The developer key is stored in its own field and stays out of the logged text.
        DevKey = devKey;
        Calls.Add($"attribution init {appId} listener={listener != null}");
    }
    public void StartSdk() => Calls.Add("attribution start");
    public void SendEvent(string eventName, Dictionary<string, string>? eventValues) => Events.Add((eventName, eventValues));
    public void AFLog(string message, string data) => Calls.Add($"log {message} {data}");
    /// <summary>
    /// Uses the game's own parser, so tests get its real parsing and not a canned answer.
    /// </summary>
    public Dictionary<string, object>? CallbackStringToDictionary(string text) => AttributionAnalyticsController.ParseCallbackText(text);

    public void Initialize() => Calls.Add("ga init");
    /// <summary>
    /// Answers Denied straight away and logs nothing.
    /// </summary>
    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> listener) => listener(TrackingAuthorizationStatus.Denied);
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02) =>
        Calls.Add($"progression {status} {progression01} {progression02}");
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) =>
        Calls.Add($"progression {status} {progression01} {progression02} {score}");
    public void StartTimer(string key) => Calls.Add("timer start " + key);
    public void PauseTimer(string key) => Calls.Add("timer pause " + key);
    public void ResumeTimer(string key) => Calls.Add("timer resume " + key);

    public bool IsInitialized => SocialReady;
    /// <summary>
    /// Completion is reported even when SocialReady is false, which lets a test finish
    /// initialisation with IsInitialized still false.
    /// </summary>
    public void Init(Action onInitComplete)
    {
        Calls.Add("social init");
        onInitComplete();
    }
    public void ActivateApp() => Calls.Add("activate app");
}

/// <summary>A notifications service that records what it is asked.</summary>
public sealed class ScriptedNotifications : ILocalNotifications
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Set this before the scene is built if the manager is to find it at start-up.
    /// </summary>
    public string OpenedFrom = "";

    public void Initialize(bool cancelPendingNotifications) => Calls.Add("initialize " + cancelPendingNotifications);
    public string GetAppOpenedFromNotification() => OpenedFrom;
    /// <summary>
    /// The delay is written in minutes, and the icons and custom data are left out, so they cannot
    /// be checked through Calls.
    /// </summary>
    public void SendNotification(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string customData) =>
        Calls.Add($"send {title}|{text}|{delay.TotalMinutes}");
}

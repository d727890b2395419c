/*
 * Defines the contracts between the analytics adapters and the outside services, plus a do-nothing
 * implementation of the three service interfaces. Adapters call down through these interfaces;
 * answers come back through the listener given to InitSdk and the delegates given to
 * RequestTrackingAuthorization and Init.
 */
namespace OrvelLab;

/// <summary>Answers of the attribution service about the install and app opens.</summary>
public interface IAttributionConversionListener
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution service.</summary>
public interface IAttributionSdk
{
    /// <summary>
    /// The adapter calls SetIsDebug, InitSdk and StartSdk in that order, so implementations must
    /// accept the debug flag before they have a key.
    /// </summary>
    void SetIsDebug(bool isDebug);

    /// <summary>Start with the developer key (a secret: implementations never log or store it) and the app id.</summary>
    void InitSdk(string? devKey, string? appId, IAttributionConversionListener? listener);

    void StartSdk();
    /// <summary>
    /// Implementations must accept null values: the login event carries none.
    /// </summary>
    void SendEvent(string eventName, Dictionary<string, string>? eventValues);
    void AFLog(string message, string data);
    Dictionary<string, object>? CallbackStringToDictionary(string text);
}

public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum TrackingAuthorizationStatus
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>The game-analytics service.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    /// <summary>
    /// On iOS the adapter calls Initialize only from this listener, so an implementation must
    /// invoke it for every answer, Denied included, or the service never starts.
    /// </summary>
    void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> listener);
    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02);
    /// <summary>
    /// Kept apart from the overload above so that a start event carries no score at all, rather
    /// than a zero.
    /// </summary>
    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
}

/// <summary>The social-network service: it only hears of app activations.</summary>
public interface ISocialSdk
{
    /// <summary>
    /// Guards every ActivateApp call, so it must already be true when the Init callback runs or the
    /// first activation is lost.
    /// </summary>
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
}

/// <summary>Stand-ins for a scene without analytics services: every call is dropped.</summary>
public sealed class NoAnalytics : IAttributionSdk, IGameAnalyticsSdk, ISocialSdk
{
    /// <summary>
    /// Holds no state, so all adapters can share this one instance.
    /// </summary>
    public static readonly NoAnalytics Instance = new();

    /// <summary>
    /// Staying false keeps the social controller from reporting activations on a resume.
    /// </summary>
    public bool IsInitialized => false;
    public void SetIsDebug(bool isDebug) { }
    public void InitSdk(string? devKey, string? appId, IAttributionConversionListener? listener) { }
    public void StartSdk() { }
    public void SendEvent(string eventName, Dictionary<string, string>? eventValues) { }
    public void AFLog(string message, string data) { }
    public Dictionary<string, object>? CallbackStringToDictionary(string text) => null;
    public void Initialize() { }
    /// <summary>
    /// The listener is never invoked, so on iOS the adapter's start sequence ends here.
    /// </summary>
    public void RequestTrackingAuthorization(Action<TrackingAuthorizationStatus> listener) { }
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02) { }
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score) { }
    public void StartTimer(string key) { }
    public void PauseTimer(string key) { }
    public void ResumeTimer(string key) { }
    public void Init(Action onInitComplete) { }
    public void ActivateApp() { }
}

/*
 * Passes the game's analytics calls to adapter components, each of which rewrites them for one
 * outside service. The manager gathers the adapters on its own object at creation, hands them the
 * settings in OnStart, then loops over the same array for level and ad-timer calls. Each adapter
 * looks up its service in the scene on first use and falls back to NoAnalytics.Instance, so a
 * scene without that service needs no null checks. The social controller does not implement
 * AnalyticsInterface; the app's own lifecycle callbacks drive it instead of the manager.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace OrvelLab;

/// <summary>One analytics service as the manager fans calls out to it.</summary>
public interface AnalyticsInterface
{
    void Initialize(GameSetting gameSetting);
    void LoginEvent();
    void LevelEvent(int level, int userScore);
    void PurchaseEvent(float revenue, float price, string currency, string content_id, int quantity, string? content_type, string? order_id, string? receipt_id);
    void AdStartTimerEvent(string placementId);
    void AdPauseTimerEvent(string placementId);
    void AdResumeTimerEvent(string placementId);
}

/// <summary>Hands analytics calls to every adapter on its own scene object, in component order.</summary>
public sealed class AnalyticsManager : LabSceneSingleton<AnalyticsManager>
{
    public GameSetting? kGameSetting;
    /// <summary>
    /// Starts empty rather than null, so calls forwarded before OnSingletonCreated has run simply
    /// loop zero times.
    /// </summary>
    public AnalyticsInterface[] AnalyticsInterfaces = Array.Empty<AnalyticsInterface>();

    protected override void OnSingletonCreated()
    {
        var found = new List<AnalyticsInterface>();
        GameObject.GetComponents(found);
        // This is a snapshot: an adapter added to the object later gets no calls unless the array
        // is built again.
        AnalyticsInterfaces = found.ToArray();
    }

    protected override void OnStart()
    {
        // Without settings no adapter is initialized here, yet the array stays filled, so later
        // level and timer calls still reach the adapters.
        if (kGameSetting == null)
        {
            Log.Error("AnalyticsManager에 GameSetting.asset이 등록되어 있지 않습니다.");
            return;
        }
        for (int i = 0; i < AnalyticsInterfaces.Length; i++)
        {
            AnalyticsInterfaces[i].Initialize(kGameSetting);
        }
    }

    public void LevelEvent(int level, int userScore)
    {
        for (int i = 0; i < AnalyticsInterfaces.Length; i++)
        {
            AnalyticsInterfaces[i].LevelEvent(level, userScore);
        }
    }

    public void AdStartTimerEvent(string placementId)
    {
        for (int i = 0; i < AnalyticsInterfaces.Length; i++)
        {
            AnalyticsInterfaces[i].AdStartTimerEvent(placementId);
        }
    }

    public void AdPauseTimerEvent(string placementId)
    {
        for (int i = 0; i < AnalyticsInterfaces.Length; i++)
        {
            AnalyticsInterfaces[i].AdPauseTimerEvent(placementId);
        }
    }

    public void AdResumeTimerEvent(string placementId)
    {
        for (int i = 0; i < AnalyticsInterfaces.Length; i++)
        {
            AnalyticsInterfaces[i].AdResumeTimerEvent(placementId);
        }
    }
}

/// <summary>The install-attribution adapter.</summary>
public sealed class AttributionAnalyticsController : Component, AnalyticsInterface, IAttributionConversionListener
{
    /// <summary>
    /// Read when Initialize runs; changing it afterwards has no effect on the service already set
    /// up.
    /// </summary>
    public bool IsDebug;
    /// <summary>
    /// Decides whether Initialize registers this component as the conversion listener; when false
    /// the service is given null and has no listener to call back.
    /// </summary>
    public bool GetConversionData;

    private IAttributionSdk? mSdk;

    public IAttributionSdk Sdk
    {
        // The first read caches its result, the NoAnalytics fallback included, so a service
        // registered in the scene afterwards is not picked up. To replace it, assign Sdk before
        // Initialize, or the new service misses the setup calls.
        get => mSdk ??= GameObject.Scene?.GetService<IAttributionSdk>() ?? NoAnalytics.Instance;
        set => mSdk = value;
    }

    public void Initialize(GameSetting gameSetting)
    {
        var info = gameSetting.SharedInfo;
        Sdk.SetIsDebug(IsDebug);
        // A missing SharedInfo passes null for both the key and the app id instead of throwing.
        Sdk.InitSdk(info?.attributionDevKey, info?.itunesAppID, GetConversionData ? this : null);
        Sdk.StartSdk();
    }

    public void LoginEvent() => Sdk.SendEvent("af_login", null);

    public void LevelEvent(int level, int userScore)
    {
        // The service takes string values, so level 12 with score 3400 is sent as "12" and "3400".
        Sdk.SendEvent("af_level_achieved", new Dictionary<string, string>
        {
            ["af_level"] = level.ToString(CultureInfo.InvariantCulture),
            ["af_score"] = userScore.ToString(CultureInfo.InvariantCulture),
        });
    }

    public void PurchaseEvent(float revenue, float price, string currency, string content_id, int quantity, string? content_type, string? order_id, string? receipt_id)
    {
        // Invariant numbers: a device locale with decimal commas must not change what the service receives.
        var values = new Dictionary<string, string>
        {
            ["af_revenue"] = revenue.ToString(CultureInfo.InvariantCulture),
            ["af_price"] = price.ToString(CultureInfo.InvariantCulture),
            ["af_currency"] = currency ?? "",
            ["af_content_id"] = content_id ?? "",
            ["af_quantity"] = quantity.ToString(CultureInfo.InvariantCulture),
        };
        // The three optional fields are left out when null or empty, while currency and content id
        // are always present, as empty text if null.
        if (!string.IsNullOrEmpty(content_type))
        {
            values["af_content_type"] = content_type;
        }
        if (!string.IsNullOrEmpty(order_id))
        {
            values["af_order_id"] = order_id;
        }
        if (!string.IsNullOrEmpty(receipt_id))
        {
            values["af_receipt_id"] = receipt_id;
        }
        Sdk.SendEvent("af_purchase", values);
    }

    /// <summary>
    /// The attribution service gets no ad timers; the empty bodies satisfy the interface so the
    /// manager can call every adapter alike.
    /// </summary>
    public void AdStartTimerEvent(string placementId) { }
    public void AdPauseTimerEvent(string placementId) { }
    public void AdResumeTimerEvent(string placementId) { }

    public void OnConversionDataSuccess(string conversionData)
    {
        Sdk.AFLog("didReceiveConversionData", conversionData);
        Sdk.CallbackStringToDictionary(conversionData);
    }

    public void OnConversionDataFail(string error) => Sdk.AFLog("didReceiveConversionDataWithError", error);

    public void OnAppOpenAttribution(string attributionData)
    {
        Sdk.AFLog("onAppOpenAttribution", attributionData);
        Sdk.CallbackStringToDictionary(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error) => Sdk.AFLog("onAppOpenAttributionFailure", error);

    /// <summary>Parse a callback's JSON object text into a map; null when it is not one.</summary>
    public static Dictionary<string, object>? ParseCallbackText(string text)
    {
        try
        {
            // The document is disposed on return, so the map may hold only copied strings, never
            // JsonElement values that point into it.
            using var doc = JsonDocument.Parse(text);
            // Valid JSON such as [1] or 5 parses without error, but EnumerateObject would throw on
            // it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var map = new Dictionary<string, object>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Strings are stored unescaped and other values as their JSON text:
                // {"a":"x","b":true,"c":null} gives x, true and null, all as strings. A repeated
                // name keeps its last value.
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The game-analytics adapter: level progression and ad timers.</summary>
public sealed class GameEventsAnalyticsController : Component, AnalyticsInterface
{
    private IGameAnalyticsSdk? mSdk;

    public IGameAnalyticsSdk Sdk
    {
        get => mSdk ??= GameObject.Scene?.GetService<IGameAnalyticsSdk>() ?? NoAnalytics.Instance;
        set => mSdk = value;
    }

    public void Initialize(GameSetting gameSetting)
    {
        // On iOS the service starts from the authorization callback, so level or timer calls made
        // before the player answers reach it before its Initialize; elsewhere it starts at once.
        if (OperatingSystem.IsIOS())
        {
            Sdk.RequestTrackingAuthorization(OnTrackingAuthorization);
        }
        else
        {
            Sdk.Initialize();
        }
    }

    // Every answer starts the service; the answer only decides what the platform lets it collect.
    private void OnTrackingAuthorization(TrackingAuthorizationStatus status) => Sdk.Initialize();

    public void LoginEvent() { }

    public void LevelEvent(int level, int userScore)
    {
        // Pads to at least three digits: level 7 becomes "Level_007", and 1234 stays "Level_1234".
        string first = "Level_" + level.ToString("D3", CultureInfo.InvariantCulture);
        const string second = "Level_Progress";
        // The score tells the two events apart: LevelEvent(7, 0) reports a start without a score,
        // LevelEvent(7, 1200) a completion with 1200.
        if (userScore <= 0)
        {
            Sdk.NewProgressionEvent(GAProgressionStatus.Start, first, second);
        }
        else
        {
            Sdk.NewProgressionEvent(GAProgressionStatus.Complete, first, second, userScore);
        }
    }

    public void PurchaseEvent(float revenue, float price, string currency, string content_id, int quantity, string? content_type, string? order_id, string? receipt_id) { }

    /// <summary>
    /// The placement id is the timer's key, so start, pause and resume must pass the same string to
    /// act on one timer.
    /// </summary>
    public void AdStartTimerEvent(string placementId) => Sdk.StartTimer(placementId);
    public void AdPauseTimerEvent(string placementId) => Sdk.PauseTimer(placementId);
    public void AdResumeTimerEvent(string placementId) => Sdk.ResumeTimer(placementId);
}

/// <summary>Starts the social-network service and reports each app activation (start and every resume).</summary>
public sealed class SocialAnalyticsController : Component
{
    private ISocialSdk? mSdk;

    public ISocialSdk Sdk
    {
        get => mSdk ??= GameObject.Scene?.GetService<ISocialSdk>() ?? NoAnalytics.Instance;
        set => mSdk = value;
    }

    protected override void OnCreate()
    {
        if (OperatingSystem.IsIOS())
        {
            // Set on App, so it applies to the whole game and not just to this component.
            App.TargetFrameRate = 60;
        }
        Sdk.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        // Completion alone does not prove success, so activation is reported only if the service
        // says it is initialized.
        if (Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A resume that arrives before initialization is done is skipped here; OnInitComplete
        // reports the activation once the service is ready.
        if (!paused && Sdk.IsInitialized)
        {
            Sdk.ActivateApp();
        }
    }
}

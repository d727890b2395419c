using Engine;
using Engine.UI;
using Orvel28;

namespace OrvelLab;

public enum eConditionType
{
    None = 0,
    Stage = 1,
    Time = 2,
}

/// <summary>When and how often the review popup may appear.</summary>
public class ReqReviewData
{
    /// <summary>The popup's message; the two characters backslash and n stand for a line break.</summary>
    public string StrPopupText = "";
    public eConditionType ConditionType;
    public List<int> StageConditionList = new();
    /// <summary>Minutes of accumulated play after which to ask.</summary>
    public float PlayTimeCondition;
    public int MaxRequestCount;
}

/// <summary>
/// Asks the player, a limited number of times, to rate the game in the store: on reaching listed stages or after
/// enough play time. OK remembers the agreement for good and opens the store page.
/// </summary>
/// <remarks>
/// The screens wire <see cref="GoReqReviewPopup"/>, <see cref="TxtPopup"/> and <see cref="GoStarList"/> while the scene
/// is built (before creation callbacks), and bind the popup's buttons to <see cref="OnClickReviewOk"/>,
/// <see cref="OnClickReviewNo"/> and <see cref="OnClickStar"/> (zero-based index).
/// </remarks>
public sealed class OrvelRequestReviewController : Orvel28.PersistentSingleton<OrvelRequestReviewController>
{
    /// <summary>The Android store's public web host, used when the settings name none.</summary>
    public const string DefaultStoreHost = "play.google.com";
    public const string StorePath = "/store/apps/details";

    public GameObject? GoReqReviewPopup;
    public Text? TxtPopup;
    public List<GameObject?> GoStarList = new();

    private Action? OnAcceptRequest;

    public ReqReviewData Data = new();

    /// <summary>Deployment settings: the store host comes from here.</summary>
    public GameSetting? kGameSetting;

    private string PfKeyAcceptReview = "";
    private string PfKeyReviewRequestCount = "";
    private string PfKeyReqReviewStage = "";
    private string PfKeyReviewPlayTime = "";

    private DateTime LastAccessTime;
    private bool IsReserveReviewCallback;

    /// <summary>The store's details page of this application.</summary>
    public string StoreURL => BuildStoreUrl(kGameSetting?.SharedInfo?.storeHost, App.Identifier);

    public string ProjectKey => string.Format("ReqReviewKey_{0}", StoreURL);

    public bool IsPopupShowing => GoReqReviewPopup != null && GoReqReviewPopup.ActiveSelf;

    /// <summary>https://host/store/apps/details?id=identifier, with the identifier escaped; a bad host falls back to the default.</summary>
    public static string BuildStoreUrl(string? host, string identifier)
    {
        string query = "id=" + Uri.EscapeDataString(identifier ?? "");
        return new UriBuilder(Uri.UriSchemeHttps, StoreHostOrDefault(host, "Review")) { Path = StorePath, Query = query }.Uri.AbsoluteUri;
    }

    /// <summary>
    /// The store host setting when it is a plain host name (no scheme, port, path, credentials or spaces), otherwise
    /// <see cref="DefaultStoreHost"/>; a hostile value is logged under <paramref name="who"/>.
    /// </summary>
    public static string StoreHostOrDefault(string? host, string who)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return DefaultStoreHost;
        }
        string trimmed = host.Trim();
        try
        {
            var custom = new UriBuilder(Uri.UriSchemeHttps, trimmed) { Path = StorePath }.Uri;
            if (custom.Host.Equals(trimmed, StringComparison.OrdinalIgnoreCase) && custom.AbsolutePath == StorePath && custom.IsDefaultPort)
            {
                return trimmed;
            }
        }
        catch (UriFormatException)
        {
        }
        Log.Error($"{who}: store host '{host}' is not a plain host name; using {DefaultStoreHost}.");
        return DefaultStoreHost;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        GoReqReviewPopup?.SetActive(false);
        if (TxtPopup != null)
        {
            TxtPopup.Content = (Data.StrPopupText ?? "").Replace("\\n", "\n");
        }
        LastAccessTime = Clock.Now;

        string key = ProjectKey;
        PfKeyAcceptReview = string.Format("acceptreview{0}", key);
        PfKeyReviewRequestCount = string.Format("requestcount{0}", key);
        PfKeyReqReviewStage = string.Format("stagecondition{0}", key);
        PfKeyReviewPlayTime = string.Format("reviewplaytime{0}", key);
        if (!Prefs.HasKey(PfKeyReviewPlayTime))
        {
            Prefs.SetFloat(PfKeyReviewPlayTime, 0f);
        }
    }

    public bool IsAcceptReviewAlready => Prefs.GetInt(PfKeyAcceptReview, 0) == 1;

    public bool IsRequestEnough => Prefs.GetInt(PfKeyReviewRequestCount, 0) >= Data.MaxRequestCount;

    /// <summary>Stored minutes plus the minutes of the interval still running.</summary>
    public float GetPlayTimeTotalMinutes() => Prefs.GetFloat(PfKeyReviewPlayTime, 0f) + MinutesSinceLastAccess();

    private float MinutesSinceLastAccess() => (float)(Clock.Now - LastAccessTime).TotalMinutes;

    /// <summary>Show the popup now if the rules allow it; true when it was shown.</summary>
    public bool IsRequestReview(int stageIdx, Action? callbackAccept)
    {
        if (IsAcceptReviewAlready || IsRequestEnough)
        {
            return false;
        }
        OnAcceptRequest = callbackAccept;
        IsReserveReviewCallback = false;

        switch (Data.ConditionType)
        {
            case eConditionType.Time:
                if (GetPlayTimeTotalMinutes() >= Data.PlayTimeCondition)
                {
                    ShowPopup();
                    LastAccessTime = Clock.Now;
                    Prefs.SetFloat(PfKeyReviewPlayTime, 0f);
                    return true;
                }
                return false;
            case eConditionType.Stage:
                if (Data.StageConditionList != null && Data.StageConditionList.Contains(stageIdx))
                {
                    string mark = string.Format("{0},", stageIdx);
                    if (!Prefs.HasKey(PfKeyReqReviewStage))
                    {
                        Prefs.SetString(PfKeyReqReviewStage, "");
                    }
                    string asked = Prefs.GetString(PfKeyReqReviewStage, "");
                    // A plain substring test, as stored: "15," also counts stage 5 as asked.
                    if (!asked.Contains(mark, StringComparison.Ordinal))
                    {
                        ShowPopup();
                        Prefs.SetString(PfKeyReqReviewStage, string.Format("{0}{1}", asked, mark));
                        return true;
                    }
                }
                return false;
            default:
                return false;
        }
    }

    private void ShowPopup()
    {
        GoReqReviewPopup?.SetActive(true);
        Prefs.SetInt(PfKeyReviewRequestCount, Prefs.GetInt(PfKeyReviewRequestCount, 0) + 1);
    }

    public void OnClickReviewOk()
    {
        PlayClick();
        GoReqReviewPopup?.SetActive(false);
        Prefs.SetInt(PfKeyAcceptReview, 1);
        IsReserveReviewCallback = true;
        App.OpenUrl(StoreURL);
    }

    public void OnClickReviewNo()
    {
        PlayClick();
        GoReqReviewPopup?.SetActive(false);
        IsReserveReviewCallback = false;
    }

    public void OnClickStar(int starIdx)
    {
        PlayClick();
        if (GoStarList == null || GoStarList.Count == 0)
        {
            return;
        }
        for (int i = 0; i < GoStarList.Count; i++)
        {
            GoStarList[i]?.SetActive(starIdx >= i);
        }
    }

    private static void PlayClick() => GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0);

    // ---- play time ------------------------------------------------------------------------------

    private bool IsTimeRule => Data.ConditionType == eConditionType.Time && PfKeyReviewPlayTime.Length > 0;

    private bool IsCountingPlayTime => IsTimeRule && !IsAcceptReviewAlready && !IsRequestEnough;

    private void AddPlayTime()
    {
        if (IsCountingPlayTime)
        {
            Prefs.SetFloat(PfKeyReviewPlayTime, Prefs.GetFloat(PfKeyReviewPlayTime, 0f) + MinutesSinceLastAccess());
        }
        // A minimise sends both a pause and a focus loss: the second must not count the same minutes again.
        LastAccessTime = Clock.Now;
    }

    // The accept callback waits for the return from the store page; by then the review is accepted (and may be
    // exhausted), so only the play-time accounting stops with those, not the callback.
    private void OnReturn()
    {
        if (!IsTimeRule)
        {
            return;
        }
        LastAccessTime = Clock.Now;
        if (IsReserveReviewCallback)
        {
            var accept = OnAcceptRequest;
            OnAcceptRequest = null;
            IsReserveReviewCallback = false;
            accept?.Invoke();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            AddPlayTime();
        }
        else
        {
            OnReturn();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            OnReturn();
        }
        else
        {
            AddPlayTime();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        AddPlayTime();
    }
}

using System.Globalization;
using Engine;

namespace OrvelLab;

public enum eAdsType
{
    Stage = 0,
    Time = 1,
}

/// <summary>One pacing rule, in force from its first access day on.</summary>
public struct AdsData
{
    public int Day;
    public int FreeCnt;
    public int IntervalStage;
    public float IntervalTime;

    public AdsData(int day, int freeCnt, int intervalStage, float intervalTime)
    {
        Day = day;
        FreeCnt = freeCnt;
        IntervalStage = intervalStage;
        IntervalTime = intervalTime;
    }
}

/// <summary>
/// Decides from rules that change with the number of days the player came back whether a play should be followed by
/// an interstitial. Keeps the last ad request time, the last access date, the access day count and the plays left
/// before interstitials in the preference store.
/// </summary>
public sealed class OrvelInterstitialAdsController : Orvel28.PersistentSingleton<OrvelInterstitialAdsController>
{
    // Local time to the second, independent of the device's culture so a changed locale still reads it back.
    private const string ViewTimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    private const string AccessDateFormat = "yyyy-MM-dd";

    public string ProjectKey = "";
    public eAdsType AdsType;

    private string PfKeyLastAdsViewDateTime = "";
    private string PfKeyLastAccessDate = "";
    private string PfKeyAccessDayCount = "";
    private string PfKeyRemainPlayCountForAds = "";
    private bool mIsReady;

    public List<AdsData>? DataList = new();
    public AdsData CurrData;

    protected override void OnCreate()
    {
        base.OnCreate();
        OnAccessGame();
    }

    private void OnAccessGame()
    {
        if (DataList == null || DataList.Count == 0)
        {
            Log.Error("Invalid Interstitial Ads Controller Data!!");
            return;
        }
        PfKeyLastAdsViewDateTime = string.Format("{0}_view", ProjectKey);
        PfKeyLastAccessDate = string.Format("{0}_last", ProjectKey);
        PfKeyAccessDayCount = string.Format("{0}_days", ProjectKey);
        PfKeyRemainPlayCountForAds = string.Format("{0}_remain", ProjectKey);
        mIsReady = true;

        if (!Prefs.HasKey(PfKeyLastAdsViewDateTime))
        {
            SetLastAdsViewDateTimeToNow();
        }

        string today = Clock.Now.ToString(AccessDateFormat, CultureInfo.InvariantCulture);
        bool isNewDay = false;
        string last = LastAccessDate;
        if (string.IsNullOrEmpty(last) || last != today)
        {
            AccessDayCount = AccessDayCount + 1;
            LastAccessDate = today;
            isNewDay = true;
        }

        int days = AccessDayCount;
        for (int i = 0; i < DataList.Count; i++)
        {
            if (DataList[i].Day <= days)
            {
                CurrData = DataList[i];
            }
        }

        if (isNewDay || !Prefs.HasKey(PfKeyRemainPlayCountForAds))
        {
            RemainPlayCountForAds = CurrData.FreeCnt;
        }
    }

    public void SetLastAdsViewDateTimeToNow()
    {
        if (!mIsReady)
        {
            return;
        }
        LastAdsViewDateTimeStr = Clock.Now.ToString(ViewTimeFormat, CultureInfo.InvariantCulture);
    }

    public void SubtractRemainPlayCountForAds()
    {
        if (!mIsReady)
        {
            return;
        }
        int remain = RemainPlayCountForAds;
        if (remain >= 0)
        {
            RemainPlayCountForAds = remain - 1;
        }
    }

    /// <summary>Whether an interstitial is due; with <paramref name="beCounting"/> the play is counted, otherwise nothing is stored.</summary>
    public bool IsInterstitialAds(bool beCounting = true)
    {
        if (!mIsReady)
        {
            return false;
        }
        if (!beCounting)
        {
            return AdsType switch
            {
                eAdsType.Stage => RemainPlayCountForAds - 1 < 0,
                // A preview only reads: an unreadable stamp is not repaired here.
                eAdsType.Time => RemainPlayCountForAds - 1 < 0 && IsIntervalTimePassed(storeFallback: false),
                _ => false,
            };
        }

        SubtractRemainPlayCountForAds();
        switch (AdsType)
        {
            case eAdsType.Stage:
                if (RemainPlayCountForAds >= 0)
                {
                    return false;
                }
                RemainPlayCountForAds = CurrData.IntervalStage - 1;
                return true;
            case eAdsType.Time:
                return RemainPlayCountForAds < 0 && IsIntervalTimePassed(storeFallback: true);
            default:
                return false;
        }
    }

    private bool IsIntervalTimePassed(bool storeFallback) =>
        (Clock.Now - ReadLastAdsViewDateTime(storeFallback)).TotalSeconds > (double)CurrData.IntervalTime;

    // ---- stored values --------------------------------------------------------------------------

    private string LastAdsViewDateTimeStr
    {
        get => Prefs.GetString(PfKeyLastAdsViewDateTime, "");
        set => Prefs.SetString(PfKeyLastAdsViewDateTime, value);
    }

    private DateTime ReadLastAdsViewDateTime(bool storeFallback)
    {
        string text = LastAdsViewDateTimeStr;
        if (DateTime.TryParseExact(text, ViewTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            return time;
        }
        var now = Clock.Now;
        if (storeFallback)
        {
            Log.Warning($"Interstitial pacing: stored last ad time '{text}' cannot be read; counting from now.");
            // Store the fallback so the warning is not repeated at every play.
            LastAdsViewDateTimeStr = now.ToString(ViewTimeFormat, CultureInfo.InvariantCulture);
        }
        return now;
    }

    private string LastAccessDate
    {
        get => Prefs.GetString(PfKeyLastAccessDate, "");
        set => Prefs.SetString(PfKeyLastAccessDate, value);
    }

    private int AccessDayCount
    {
        get => Prefs.GetInt(PfKeyAccessDayCount, 0);
        set => Prefs.SetInt(PfKeyAccessDayCount, value);
    }

    private int RemainPlayCountForAds
    {
        get => Prefs.GetInt(PfKeyRemainPlayCountForAds, 0);
        set => Prefs.SetInt(PfKeyRemainPlayCountForAds, Math.Max(-1, value));
    }
}

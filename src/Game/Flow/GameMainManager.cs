/*
 * Runs the stage loop around two flags, IsGamePlaying and IsBattlePlaying. OnStartGame loads the
 * stage row, sets up map and screen and opens the stage; OnResultGame closes it, settles lessons,
 * review or ad, and moves the saved stage on, but leaves starting that stage to the next
 * OnStartGame call. Pause, focus and quit events stamp the last access time or offer the offline
 * reward. The other managers are reached through Instance, and a missing one is mostly just
 * skipped.
 */
using Engine;
using OrvelLab;

namespace Orvel28;

/// <summary>Drives the stage loop: prepare, fight, result, next stage; the tutorial; application events; vibration.</summary>
public sealed class GameMainManager : PersistentSingleton<GameMainManager>
{
    /// <summary>A stage is prepared or being fought and its result has not been taken yet.</summary>
    public bool IsGamePlaying;

    /// <summary>The fight of the current stage is running.</summary>
    public bool IsBattlePlaying;

    /// <summary>The lesson being shown now; rebuilt at every stage start.</summary>
    public eTutorialType CurrTutorial;

    /// <summary>Results taken so far in this run (tests and the bot read it).</summary>
    public int ResultCount { get; private set; }

    protected override void OnStart()
    {
        // The ads helper is set up before the first stage starts, so it comes ahead of any result
        // that may ask for an interstitial.
        GameAdsHelper.Instance?.Init();
        App.SleepTimeout = -2;
        OnStartGame(true);
    }

    /// <summary>How long the notice about reloaded (or refused) tables stays up: long enough to read a fault.</summary>
    public const float TableNoticeSeconds = 6f;

    /// <summary>Prepare the current stage: field, screen, gold dragon, offline offer, idle music.</summary>
    public void OnStartGame(bool isFirst)
    {
        var data = GameDataManager.Instance;
        // Reload before looking up the stage row, or the stage would be built from the old tables.
        string? tablesNotice = data?.ReloadTablesIfChanged();
        var row = data?.GetStageData(data.Stage);
        MapUnit.Instance?.Init(row);
        GameUIManager.Instance?.OnStartGame(row);
        // Both flags must be set before the offline check below, which refuses unless a stage is
        // open and no fight is running.
        IsGamePlaying = true;
        IsBattlePlaying = false;
        MapUnit.Instance?.InitGoldDragon();
        if (isFirst && IsOfflineEarningReward())
        {
            OfferOfflineEarning();
        }
        var sound = GameSoundManager.Instance;
        sound?.StopSound(eSoundType.GrabLoop);
        sound?.StopSound(eSoundType.RouletteLoop);
        sound?.PlayBgm(false, 0, 0f);
        // After the screen is set up for the stage, which clears what was on it.
        GameUIManager.Instance?.ShowNotice(tablesNotice, TableNoticeSeconds);
    }

    private void OfferOfflineEarning()
    {
        var data = GameDataManager.Instance;
        var popup = GameUIManager.Instance?.PopupReward;
        // Without the data or the popup nothing is offered, and the last access time stays as it
        // was.
        if (data == null || popup == null)
        {
            return;
        }
        data.LastAccessTime = Clock.Now;
        popup.Init(eRewardType.OfflineEarning, data.GetOfflineEarningRewardPrice(), null);
    }

    /// <summary>Take the result of the current fight; a stage yields one result only.</summary>
    public void OnResultGame(bool isSuccess)
    {
        // The first result closes the stage, so a later call for the same stage returns here and
        // cannot count, advance or show an ad twice.
        if (!IsGamePlaying)
        {
            return;
        }
        IsGamePlaying = false;
        IsBattlePlaying = false;
        ResultCount++;
        var data = GameDataManager.Instance;
        var map = MapUnit.Instance;
        GameUIManager.Instance?.OnResultGame(isSuccess);

        // The fight lesson ends with a loss as well as with a win.
        if (CurrTutorial == eTutorialType.Fight && data != null && !data.IsClearTutorial(eTutorialType.Fight))
        {
            CompleteCurrTutorial();
        }

        if (map != null)
        {
            // On a loss the enemies are the winners. Empty places and dead units in the list are
            // passed over.
            var winners = isSuccess ? map.CurrAllyList : map.CurrEnemyList;
            for (int i = 0; i < winners.Count; i++)
            {
                var u = winners[i];
                if (u != null && !u.IsDied)
                {
                    u.SetState(eCharState.Victory);
                }
            }
        }

        if (data == null)
        {
            return;
        }
        // Stage is still the one just played, since it moves on only at the end of this method.
        if (isSuccess && data.Stage == 1 && !data.IsClearTutorial(eTutorialType.Spawn))
        {
            CompleteCurrTutorial();
        }

        // Read after the lessons above are settled, so one completed by this result can count.
        // Until the merge lesson is cleared, neither a review nor an ad is asked for.
        bool pastLessons = data.IsClearTutorial(eTutorialType.Merge);
        var review = OrvelRequestReviewController.Instance;
        // IsRequestReview comes last so that it is asked only after a win past the lessons.
        if (pastLessons && isSuccess && review != null && review.IsRequestReview(data.Stage, null))
        {
            // The review popup took this result's slot: no history, no interstitial.
        }
        else
        {
            data.LastPlayingStageResult = isSuccess;
            if (pastLessons)
            {
                // Wins and losses have their own limits. With a limit of 3, a count of 2 shows
                // nothing; a count of 3 asks for the ad and sets the count back to 1, not 0.
                int threshold = isSuccess ? data.AdsIntervalOnSuccess : data.AdsIntervalOnFailed;
                if (data.SameGameResultCount >= threshold)
                {
                    GameAdsHelper.Instance?.OnInterstitialAd(null);
                    data.SameGameResultCount = 1;
                }
            }
        }

        // A loss repeats the stage, and so does a win on the last one: with 50 as the final stage,
        // a win on 49 leads to 50 and a win on 50 stays there.
        if (isSuccess && data.Stage < data.FinalStage)
        {
            data.Stage += 1;
        }
    }

    /// <summary>Whether the offline-earnings reward is due now.</summary>
    public bool IsOfflineEarningReward()
    {
        var data = GameDataManager.Instance;
        var ui = GameUIManager.Instance;
        if (!IsGamePlaying || IsBattlePlaying || data == null || !data.IsClearTutorial(eTutorialType.Merge))
        {
            return false;
        }
        var popup = ui?.PopupReward;
        // A reward popup already on screen blocks a new offer, which would otherwise replace its
        // content.
        if (popup == null || popup.GameObject.ActiveSelf)
        {
            return false;
        }
        // Exactly one full interval is already enough.
        return data.GetOfflineDuration() >= data.OfflineEarningInterval;
    }

    // ---- application events ----------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Leave();
        }
        else
        {
            Return();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Focus and pause events share Leave and Return, so both methods must bear being called
        // twice in a row.
        if (focused)
        {
            Return();
        }
        else
        {
            Leave();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        StopVibration();
        // If the singleton is already gone at quit, the scene is searched so that the leaving time
        // is still stamped.
        var data = GameDataManager.Instance ?? Scene.Active?.FindFirst<GameDataManager>(true);
        if (data != null)
        {
            data.LastAccessTime = Clock.Now;
        }
    }

    private void Leave()
    {
        StopVibration();
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.LastAccessTime = Clock.Now;
        }
    }

    private void Return()
    {
        // During a fight the check fails, so coming back to a running battle brings up no popup.
        if (IsOfflineEarningReward())
        {
            OfferOfflineEarning();
        }
    }

    // ---- vibration -------------------------------------------------------------------------------

    public void RunVibration(int milliseconds)
    {
        // Comparing with true means that a missing data manager counts as vibration allowed.
        if (GameDataManager.Instance?.IsVibrateOff == true)
        {
            return;
        }
        OrvelVibration.Vibrate(milliseconds);
    }

    public void RunVibration(long[] pattern, int repeat)
    {
        if (GameDataManager.Instance?.IsVibrateOff == true)
        {
            return;
        }
        OrvelVibration.Vibrate(pattern, repeat);
    }

    /// <summary>
    /// Ignores the player's setting, so a vibration begun before it was switched off can still be
    /// stopped.
    /// </summary>
    public void StopVibration() => OrvelVibration.Cancel();

    // ---- tutorial --------------------------------------------------------------------------------

    public void RunTutorial(eTutorialType type)
    {
        // Cleared first, so None and GoldDragon leave no lesson current and the tutorial screen
        // untouched.
        CurrTutorial = eTutorialType.None;
        if (type == eTutorialType.None || type == eTutorialType.GoldDragon)
        {
            return;
        }
        CurrTutorial = type;
        GameUIManager.Instance?.SetTutorial();
    }

    public void RunNextStepTutorial()
    {
        var data = GameDataManager.Instance;
        if (data != null)
        {
            // The step goes up before the screen is told to set up the tutorial, so it can show
            // the new step.
            data.LastTutorialStep += 1;
        }
        GameUIManager.Instance?.SetTutorial();
    }

    public void CompleteCurrTutorial()
    {
        var data = GameDataManager.Instance;
        // The lesson is reported before CurrTutorial is cleared. With no lesson current nothing is
        // marked, but the step still goes back to 1.
        if (CurrTutorial != eTutorialType.None)
        {
            data?.OnClearTutorial(CurrTutorial);
        }
        CurrTutorial = eTutorialType.None;
        if (data != null)
        {
            data.LastTutorialStep = 1;
        }
    }
}

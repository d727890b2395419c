using Engine;

namespace Orvel28;

// The result window's two reward buttons and the gold dragon.
public sealed partial class GameUIManager
{
    /// <summary>Stop the needle and pay its multiplier after a rewarded advertisement (multiplier 1 when it fails).</summary>
    public void OnClickRouletteReward()
    {
        if (IsRewardCompleted)
        {
            return;
        }
        var sound = GameSoundManager.Instance;
        sound?.PlaySound(eSoundType.RouletteImpact, 0f);
        sound?.StopSound(eSoundType.RouletteLoop);
        // Claimed before the advertisement resolves, so a second press (or the decline button) does nothing.
        IsRewardCompleted = true;
        var wnd = WndResult;
        if (wnd != null)
        {
            int multiple = 1;
            if (wnd.DctRoulette != null)
            {
                multiple = wnd.DctRoulette.GetCurrRouletteSplit(true).MultipleValue;
            }
            RequestRewardedAd(new Dictionary<bool, Action?>
            {
                [true] = () => wnd.OnCompleteReward(multiple),
                // No video: say so, and pay the plain reward as a declined roulette does.
                [false] = () =>
                {
                    ShowNoVideoNotice();
                    wnd.OnCompleteReward(1);
                },
            });
        }
    }

    /// <summary>Take the plain reward.</summary>
    public void OnClickNoThanks()
    {
        if (IsRewardCompleted)
        {
            return;
        }
        PlayClick();
        IsRewardCompleted = true;
        // The needle swings on and its loop plays until the next stage starts, as the decline path always has.
        WndResult?.OnCompleteReward(1);
    }

    /// <summary>The gold dragon was tapped: it goes away, and between fights after a run of losses the extra cash is offered.</summary>
    public void OnClickGoldDragon()
    {
        var map = MapUnit.Instance;
        HideGoldDragon(map);
        var main = GameMainManager.Instance;
        var data = GameDataManager.Instance;
        if (main == null || data == null || !main.IsGamePlaying || main.IsBattlePlaying || !data.IsGoldDragonCondition)
        {
            return;
        }
        if (PopupReward != null)
        {
            PopupReward.Init(eRewardType.ExtraCash, data.GetExtraCashRewardPrice(), null);
            HideGoldDragon(map);
            GoFinger?.SetActive(false);
            data.CurrFailCountForGoldDragon = 0;
        }
        if (!data.IsClearTutorial(eTutorialType.GoldDragon))
        {
            data.OnClearTutorial(eTutorialType.GoldDragon);
        }
    }

    private static void HideGoldDragon(MapUnit? map)
    {
        map?.FxGoldDragonTrail?.Stop();
        map?.DctGoldDragon?.GameObject.SetActive(false);
    }
}

using Engine;

namespace Orvel28;

// Rules computed from the stored progress; the formulas live in Economy.
public partial class GameDataManager
{
    /// <summary>Seconds from the last visit to now; negative when the clock was set back.</summary>
    public double GetOfflineDuration() => (Clock.Now - LastAccessTime).TotalSeconds;

    public float GetOfflineEarningRewardPrice()
    {
        var map = MapUnit.Instance;
        return Economy.OfflineEarningReward(map?.CurrArcherPrice ?? 0f, map?.CurrDragonPrice ?? 0f, ConfigData.OFFLINE_EARNING_REWARD_RATIO);
    }

    public float GetExtraCashRewardPrice()
    {
        var map = MapUnit.Instance;
        return Economy.ExtraCashReward(map?.CurrArcherPrice ?? 0f, map?.CurrDragonPrice ?? 0f);
    }

    /// <summary>The gold dragon may be offered once the merge lesson is cleared and enough losses were recorded.</summary>
    public bool IsGoldDragonCondition =>
        LastClearTutorial >= (int)eTutorialType.Merge && CurrFailCountForGoldDragon >= ConfigData.FAIL_CNT_FOR_GOLD_DRAGON;
}

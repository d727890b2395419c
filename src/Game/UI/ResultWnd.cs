using Engine;
using Engine.Tweening;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// The result of a fight: win or loss title, the earned gold, the tenfold badge, and a roulette whose needle swings
/// over multipliers. The reward is paid by <see cref="OnCompleteReward"/>; coins fly to the gold counter, the picture
/// fades out and the next stage starts.
/// </summary>
public sealed class ResultWnd : Component
{
    /// <summary>Tween id of the timer that shows the decline button.</summary>
    public const string WaitNoThanksId = "WaitNoThanks";
    public const float NoThanksDelay = 3f;
    public const float RouletteDuration = 0.844f;

    public GameObject? GoTitleSucc;
    public GameObject? GoTitleFail;
    public Text? TxtEarned;
    public GameObject? GoBonusX10;
    public OrvelTweenRoulette? DctRoulette;
    public Text? TxtExpectedReward;
    public GameObject? GoNoThanks;
    public List<OrvelTweenPosition?> DctGoldEarnEffList = new();

    /// <summary>The gold counter's coin: the flying coins land on it wherever the bar sits on this window.</summary>
    public Transform? GoldTarget;

    /// <summary>The gold shown on this window's counter: the total before the reward, then after it once the coins land.</summary>
    public Text? TxtGold;

    /// <summary>Counts <see cref="TxtGold"/> up as the coins land.</summary>
    public GoldCounter? GoldCounter;

    // The two reward buttons, for the player bot; the main screen's handlers are bound to them.
    public Button? BtnRoulette;
    public Button? BtnNoThanks;

    private bool IsSuccess;
    private float mEarned;
    private Action<int>? mOnChangeSplit;
    private Action? mShowNoThanks;

    /// <summary>The row of the stage just played (it stays until the next stage is built).</summary>
    public TableStage? CurrStageData => MapUnit.Instance?.CurrStageData;

    private float EarnGoldOnBattle => MapUnit.Instance?.EarnGoldOnBattle ?? 0f;

    private float BaseReward => Economy.StageReward(CurrStageData, IsSuccess, EarnGoldOnBattle);

    public void Init(bool isSuccess)
    {
        IsSuccess = isSuccess;
        mEarned = BaseReward;
        bool x10 = isSuccess && CurrStageData?.IS_X10 == 1;
        GoTitleSucc?.SetActive(isSuccess);
        GoTitleFail?.SetActive(!isSuccess);
        SetEarnedText(mEarned);
        GoBonusX10?.SetActive(x10);
        GoNoThanks?.SetActive(false);
        ShowGold(false);
        if (TxtExpectedReward != null)
        {
            TxtExpectedReward.Content = GameUtility.GetConvertNumber(mEarned * 2f);
        }
        var random = (GameObject.Scene ?? Scene.Active)?.Random;
        for (int i = 0; i < DctGoldEarnEffList.Count; i++)
        {
            var eff = DctGoldEarnEffList[i];
            if (eff == null)
            {
                continue;
            }
            eff.Delay = i == 0 ? 0.1f : random?.Range(0f, 0.1f) ?? 0.05f;
            eff.GameObject.SetActive(false);
        }
        GameObject.SetActive(true);
        if (DctRoulette != null)
        {
            DctRoulette.Duration = RouletteDuration;
            mOnChangeSplit ??= multiple =>
            {
                if (TxtExpectedReward != null)
                {
                    TxtExpectedReward.Content = GameUtility.GetConvertNumber(mEarned * multiple);
                }
            };
            DctRoulette.RunRoulette(mOnChangeSplit);
        }
        if (GoNoThanks != null && GameObject.Scene is { } scene)
        {
            var tweens = TweenEngine.Get(scene);
            tweens.KillById(WaitNoThanksId);
            mShowNoThanks ??= () => GoNoThanks?.SetActive(true);
            tweens.Delay(NoThanksDelay).SetId(WaitNoThanksId).OnComplete(mShowNoThanks);
        }
    }

    // At the window's opening the counter shows the gold at once; the coins landing count it up to the paid amount.
    private void ShowGold(bool count)
    {
        if (GameDataManager.Instance is not { } data)
        {
            return;
        }
        if (GoldCounter != null)
        {
            GoldCounter.Show(data.Gold, count);
        }
        else if (TxtGold != null)
        {
            TxtGold.Content = GameUtility.GetConvertNumber(data.Gold);
        }
    }

    private void SetEarnedText(float amount)
    {
        if (TxtEarned != null)
        {
            TxtEarned.Content = "+" + GameUtility.GetConvertNumber(amount);
        }
    }

    /// <summary>Pay the reward times <paramref name="rouletteValue"/>, less the damage gold already paid, then run the ending.</summary>
    public void OnCompleteReward(int rouletteValue)
    {
        float total = BaseReward * rouletteValue;
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.Gold += Economy.RoulettePayout(BaseReward, rouletteValue, EarnGoldOnBattle);
        }
        SetEarnedText(total);
        GameSoundManager.Instance?.PlaySound(eSoundType.ResCoinGet, 0f);
        for (int i = 0; i < DctGoldEarnEffList.Count; i++)
        {
            var eff = DctGoldEarnEffList[i];
            if (eff == null)
            {
                continue;
            }
            var img = eff.GetComponent<Image>();
            if (img != null)
            {
                img.Color = Color.White;
            }
            if (GoldTarget != null && eff.Transform.Parent is { } parent)
            {
                var end = parent.InverseTransformPoint(GoldTarget.Position);
                eff.EndPosition = new System.Numerics.Vector3(end.X, end.Y, 0f);
            }
            eff.Init(false);
            eff.GameObject.SetActive(true);
            var fade = eff.GetComponent<OrvelTweenColor>();
            var effect = eff;
            eff.RunTween(() =>
            {
                ShowGold(true);
                if (fade == null)
                {
                    return;
                }
                fade.RunTween(() =>
                {
                    if (effect.Transform.GetSiblingIndex() == 0)
                    {
                        GameUIManager.Instance?.RunFadeCam(true, static () => GameMainManager.Instance?.OnStartGame(false));
                    }
                });
            });
        }
    }

    protected override void OnDisable()
    {
        if (GameObject.Scene is { } scene)
        {
            TweenEngine.Get(scene).KillById(WaitNoThanksId);
        }
    }
}

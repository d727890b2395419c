using System.Numerics;
using Engine;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>The popup that offers the gold dragon's extra cash (for an advertisement) and the offline earnings (plain or doubled).</summary>
public sealed class RewardPopup : Component
{
    public Text? TxtGold;
    public OrvelTweenScale? DctScale;
    public GameObject? GoTitleExtraCash;
    public GameObject? GoTitleOfflineEarn;

    // Claim and close buttons, for the player bot; the handlers below are bound to them by the scene.
    public Button? BtnClaimGoldDragon;
    public Button? BtnClaimOffline;
    public Button? BtnClaimOfflineDouble;
    public Button? BtnClose;

    private float RewardGold;
    private Action? CloseCallback;
    private Dictionary<bool, Action?>? mGoldDragonAdDict;
    private Dictionary<bool, Action?>? mDoubleAdDict;

    /// <summary>The amount offered, fixed when the popup opened.</summary>
    public float OfferedGold => RewardGold;

    public void Init(eRewardType type, float rewardGold, Action? closeCallback)
    {
        RewardGold = rewardGold;
        CloseCallback = closeCallback;
        if (TxtGold != null)
        {
            TxtGold.Content = GameUtility.GetConvertNumber(rewardGold);
        }
        GoTitleExtraCash?.SetActive(type == eRewardType.ExtraCash);
        GoTitleOfflineEarn?.SetActive(type == eRewardType.OfflineEarning);
        // The claim buttons belong to their offer.
        BtnClaimGoldDragon?.GameObject.SetActive(type == eRewardType.ExtraCash);
        BtnClaimOffline?.GameObject.SetActive(type == eRewardType.OfflineEarning);
        BtnClaimOfflineDouble?.GameObject.SetActive(type == eRewardType.OfflineEarning);
        GameObject.SetActive(true);
        DctScale?.RunTween(null);
        var sound = GameSoundManager.Instance;
        sound?.PlaySound(eSoundType.RewardPopupOpen, 0f);
        sound?.PlaySound(eSoundType.RewardPopupLoop, 0f);
    }

    public void OnClickRewardGoldDragon()
    {
        PlayClick();
        mGoldDragonAdDict ??= new Dictionary<bool, Action?>
        {
            [true] = () => Pay(RewardGold),
            [false] = HideNoVideo,
        };
        GameUIManager.RequestRewardedAd(mGoldDragonAdDict);
    }

    public void OnClickRewardOfflineEarning()
    {
        PlayClick();
        Pay(RewardGold);
    }

    public void OnClickRewardOfflineEarningDouble()
    {
        PlayClick();
        mDoubleAdDict ??= new Dictionary<bool, Action?>
        {
            [true] = () => Pay(RewardGold * 2f),
            [false] = HideNoVideo,
        };
        GameUIManager.RequestRewardedAd(mDoubleAdDict);
    }

    private static void PlayClick() => GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0f);

    private void Pay(float gold)
    {
        GameSoundManager.Instance?.PlaySound(eSoundType.ResCoinGet, 0f);
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.Gold += gold;
        }
        GameUIManager.Instance?.InitBuyButtons();
        Hide();
    }

    private void Hide() => GameObject.SetActive(false);

    // The advertisement could not be shown: nothing is paid, and the player is told why the popup closed.
    private void HideNoVideo()
    {
        Hide();
        GameUIManager.ShowNoVideoNotice();
    }

    protected override void OnDisable()
    {
        var close = CloseCallback;
        CloseCallback = null;
        close?.Invoke();
        DctScale?.KillTween();
        (DctScale != null ? DctScale.Transform : Transform).LocalScale = Vector3.Zero;
        GameSoundManager.Instance?.StopSound(eSoundType.RewardPopupLoop);
    }
}

using Engine;
using Engine.Rendering;
using OrvelLab;

namespace Orvel28;

/// <summary>Controller of everything on top of the battlefield: the in-game bar, windows, popups, fade and tutorial pointer.</summary>
public sealed partial class GameUIManager : PersistentSingleton<GameUIManager>
{
    public Color ColorHPBarAlly = Color.FromBytes(0, 171, 255);
    public Color ColorHPBarEnemy = Color.FromBytes(255, 46, 28);

    /// <summary>The camera that draws the interface; converts screen points into interface positions.</summary>
    public Camera? UICam;

    public CharHPBar? ResHpBar;
    public CharDamageGold? ResDamageGold;
    public OrvelTweenScale? DctScaleFinger;
    public OrvelTweenPosition? DctPosFinger;
    public RewardPopup? PopupReward;

    // The members below are the battle's and the stage flow's view of the main screen; the screens fill them in.

    public void OnChangeGold()
    {
    }

    public void OnStartGame(TableStage? tData)
    {
    }

    public void OnResultGame(bool isSuccess)
    {
    }

    public void OnUnlockNewUnit(CharUnit? unlockUnit)
    {
    }

    public bool IsEnablePopup() => false;

    public void OnClickGoldDragon()
    {
    }

    public void SetTutorial()
    {
    }

    public void SetIndicator(bool onoff)
    {
    }
}

/// <summary>The popup that offers the gold dragon's extra cash and the offline earnings.</summary>
public sealed partial class RewardPopup : Component
{
    public void Init(eRewardType type, float rewardGold, Action? closeCallback)
    {
    }
}

using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// Controller of everything on top of the battlefield: the in-game bar, settings, exit alert, popups and windows,
/// the tutorial pointer, the busy indicator and the fade that hides every stage change. Every reference is set by
/// the scene and may be missing; each step skips itself when its reference is.
/// </summary>
public sealed partial class GameUIManager : PersistentSingleton<GameUIManager>
{
    /// <summary>Tween id of the full-screen fade.</summary>
    public const string TweenCamFadeId = "TweenCamFade";

    /// <summary>
    /// The design shape (width / height) the field is framed for: below it the main camera widens its view so that the
    /// field keeps the width it has at this shape; wider screens keep the base view.
    /// </summary>
    public const float ReferenceAspect = UiLayout.ReferenceWidth / UiLayout.ReferenceHeight;

    // Indicator spin in degrees per real second; negative turns clockwise on screen.
    private const float IndicatorSpeed = -200f;

    public Color ColorHPBarAlly = Color.FromBytes(0, 171, 255);
    public Color ColorHPBarEnemy = Color.FromBytes(255, 46, 28);
    public Color ColorClearRegion = Color.FromBytes(41, 255, 0);
    public Color ColorCurrRegion = Color.FromBytes(255, 244, 0);
    public Color ColorNextRegion = Color.FromBytes(255, 255, 255);
    public Color ColorCardBookTabEnable = Color.FromBytes(255, 255, 255);
    // Muted, yet light enough to read on the tab's blue.
    public Color ColorCardBookTabDisable = Color.FromBytes(178, 206, 240);

    /// <summary>Where the lesson finger sits from the flying gold dragon, in reference units (y up): clear below it.</summary>
    public Vector2 GoldDragonFingerOffset = new(17f, -150f);

    /// <summary>The camera that draws the interface; converts screen points into interface positions.</summary>
    public Camera? UICam;
    public BrightnessFilter? FilterBrightness;
    public Text? TxtStage;
    public Text? TxtGold;
    public Image? ImgCurrRegion;
    public Image? ImgNextRegion;
    public List<Image?> ImgCurrLocationList = new();
    public UnitBuyButton? BuyBtnArcher;
    public UnitBuyButton? BuyBtnDragon;
    public OrvelTweenScale? DctScaleFinger;
    public OrvelTweenPosition? DctPosFinger;
    public GameObject? GoTutorialDim;
    public GameObject? GoFightBtn;
    public List<GameObject?> GoBattleTurnOffList = new();
    public CharHPBar? ResHpBar;
    /// <summary>Places the health bars each frame, keeping overlapping ones apart; without it each bar follows its unit alone.</summary>
    public OverheadLayout? HudLayout;
    public CharDamageGold? ResDamageGold;
    public CardBookWnd? WndCardBook;
    public CardPopup? PopupCard;
    public RewardPopup? PopupReward;
    public ResultWnd? WndResult;
    public ParticleSystem? FxFirework;
    public Image? ImgBgmIcon;
    public Image? ImgSfxIcon;
    public Image? ImgVibrateIcon;
    public GameObject? GoIndicator;
    public Transform? TransIndicator;
    public GameObject? GoInGameUI;
    public GameObject? GoExitAlertUI;
    public GameObject? GoSettingUI;

    /// <summary>The interface's own words (captions, notices, banners), set by the scene.</summary>
    public GameTexts? Texts;

    /// <summary>
    /// Holds the store-review question. Hidden while the result window is up, so a question asked at a result never
    /// covers the result's buttons: it shows on the next stage's screen.
    /// </summary>
    public GameObject? GoReviewLayer;

    /// <summary>The bar's gold counter, counting <see cref="TxtGold"/> to each new amount.</summary>
    public GoldCounter? GoldCounter;

    /// <summary>The short message over everything (see <see cref="ShowNotice"/>).</summary>
    public NoticeToast? Notice;

    /// <summary>The big banner of a stage start: a new region's name, a boss stage.</summary>
    public NoticeToast? StageBanner;

    /// <summary>Badge beside the stage caption while a boss stage is played.</summary>
    public GameObject? GoBossBadge;

    /// <summary>Marks over the region strip's locations, shown on the boss stages of the block.</summary>
    public List<GameObject?> GoBossLocationList = new();

    // Buttons the player bot and tests look up by name; the handlers are bound to them by the scene.
    public Button? BtnCardBook;
    public Button? BtnSetting;
    public Button? BtnCloseSetting;
    public Button? BtnExitYes;
    public Button? BtnExitNo;

    /// <summary>The reward of the current result has been claimed; cleared at every stage start.</summary>
    public bool IsRewardCompleted { get; private set; }

    public GameObject? GoFinger => DctPosFinger?.GameObject;
    public GameObject? GoResultUI => WndResult?.GameObject;
    public GameObject? GoCardBookUI => WndCardBook?.GameObject;
    public GameObject? GoCardPopup => PopupCard?.GameObject;
    public GameObject? GoRewardPopup => PopupReward?.GameObject;

    private Func<float>? mGetBrightness;
    private Action<float>? mSetBrightness;
    private Action? mFadeEnd;
    private Action? mRunFadeEnd;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (FilterBrightness != null)
        {
            FilterBrightness.Value = 0f;
        }
        ResHpBar?.GameObject.SetActive(false);
        ResDamageGold?.GameObject.SetActive(false);
    }

    protected override void OnStart()
    {
        FitMainCamera();
        // The switches show their stored state from the start, not only after the first toggle.
        SetSettingUI();
    }

    /// <summary>The field-of-view factor for the current screen shape: narrower screens than the reference see wider.</summary>
    public float GetMainCamFovRatio()
    {
        int h = Screen.Height;
        float aspect = h > 0 ? (float)Screen.Width / h : 1f;
        return FitFieldOfView(GameConfig.CameraFov, aspect) / GameConfig.CameraFov;
    }

    /// <summary>
    /// The vertical field of view that shows, on a screen of <paramref name="aspect"/>, the horizontal view that
    /// <paramref name="baseFov"/> shows at <see cref="ReferenceAspect"/>; screens at least that wide keep <paramref name="baseFov"/>.
    /// </summary>
    public static float FitFieldOfView(float baseFov, float aspect)
    {
        if (!(aspect > 0f) || aspect >= ReferenceAspect)
        {
            return baseFov;
        }
        float halfTan = MathF.Tan(baseFov * MathUtil.Deg2Rad * 0.5f) * ReferenceAspect / aspect;
        return 2f * MathF.Atan(halfTan) * MathUtil.Rad2Deg;
    }

    // The window can change shape at any time; the view follows it on the next frame.
    private void FitMainCamera()
    {
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.FieldOfView = GameConfig.CameraFov * GetMainCamFovRatio();
        }
    }

    protected override void OnUpdate()
    {
        FitMainCamera();
        if (Input.BackDown)
        {
            OnClickBack();
        }
        if (GoIndicator != null && GoIndicator.ActiveSelf && TransIndicator != null)
        {
            float deg = IndicatorSpeed * Time.UnscaledDeltaTime;
            TransIndicator.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);
        }
        var finger = GoFinger;
        var map = MapUnit.Instance;
        bool onGoldDragon = finger != null && finger.ActiveInHierarchy && map != null && map.IsEnableGoldDragon();
        if (onGoldDragon)
        {
            // Below the dragon, its tip pointing up at it: a finger on top would hide what it asks the player to press.
            var offset = GoldDragonFingerOffset / UiLayout.UnitsPerWorld;
            finger!.Transform.Position = ToInterfacePosition(map!.DctGoldDragon!.Transform.Position) + new Vector3(offset, 0f);
        }
        UpdateGoldDragonCaption(onGoldDragon);
        RefitTutorialCaption();
    }

    private long _mainCameraFrame = -1;
    private Camera? _mainCamera;

    // Every overhead display projects through the main camera each frame: it is looked up once a frame for all of them
    // (its view and projection are kept by the camera itself while it stands still).
    private Camera? MainCameraThisFrame()
    {
        var scene = GameObject.Scene;
        if (scene == null)
        {
            return Camera.Main;
        }
        long frame = scene.Time.FrameCount;
        if (frame != _mainCameraFrame || _mainCamera == null || !_mainCamera.IsActiveAndEnabled)
        {
            _mainCamera = Camera.MainIn(scene);
            _mainCameraFrame = frame;
        }
        return _mainCamera;
    }

    /// <summary>A field point as an interface world position: main camera to screen, interface camera back to the world.</summary>
    public Vector3 ToInterfacePosition(Vector3 fieldPoint)
    {
        var main = MainCameraThisFrame();
        if (main == null || UICam == null)
        {
            return fieldPoint;
        }
        var screen = main.WorldToScreenPoint(fieldPoint);
        var world = UICam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector3(world.X, world.Y, 0f);
    }

    // ---- stage start and result -----------------------------------------------------------------

    public void OnStartGame(TableStage? tData)
    {
        IsRewardCompleted = false;
        ShowGold(false);
        int stageIdx = tData?.STAGE_INDEX ?? 0;
        if (TxtStage != null)
        {
            TxtStage.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "LEVEL {0}", stageIdx);
        }
        var map = MapUnit.Instance;
        var res = ResourceManager.Instance;
        if (map != null && res != null)
        {
            if (ImgCurrRegion != null)
            {
                ImgCurrRegion.Sprite = res.GetThemeIconSprite(map.GetCurrThemeByStage(stageIdx));
            }
            if (ImgNextRegion != null)
            {
                ImgNextRegion.Sprite = res.GetThemeIconSprite(map.GetNextThemeByStage(stageIdx));
            }
        }
        InitBuyButtons();
        SetRegionStrip(stageIdx);
        SetBossMarks(stageIdx);
        GoBossBadge?.SetActive(tData != null && tData.IS_X10 == 1);
        var tutorial = GameDataManager.Instance?.GetCurrTutorial() ?? eTutorialType.None;

        BuyBtnArcher?.GameObject.SetActive(true);
        BuyBtnDragon?.GameObject.SetActive(true);
        GoFightBtn?.SetActive(true);
        GoFinger?.SetActive(false);
        HideTutorialCaption();
        GoTutorialDim?.SetActive(false);
        for (int i = 0; i < GoBattleTurnOffList.Count; i++)
        {
            GoBattleTurnOffList[i]?.SetActive(true);
        }
        GoInGameUI?.SetActive(true);
        GoExitAlertUI?.SetActive(false);
        GoSettingUI?.SetActive(false);
        GoResultUI?.SetActive(false);
        GoCardBookUI?.SetActive(false);
        GoCardPopup?.SetActive(false);
        GoRewardPopup?.SetActive(false);
        GoReviewLayer?.SetActive(true);

        if (tutorial is eTutorialType.Fight or eTutorialType.Spawn or eTutorialType.Merge)
        {
            GameMainManager.Instance?.RunTutorial(tutorial);
        }
        RunFadeCam(false, null);
        AnnounceStage(tData, stageIdx);
    }

    /// <summary>Mark the boss stages of the strip's block of ten, as the stage table says.</summary>
    public void SetBossMarks(int stageIdx)
    {
        var data = GameDataManager.Instance;
        int first = stageIdx >= 1 ? (stageIdx - 1) / 10 * 10 + 1 : 1;
        for (int i = 0; i < GoBossLocationList.Count; i++)
        {
            var mark = GoBossLocationList[i];
            if (mark == null)
            {
                continue;
            }
            var row = data?.GetStageData(first + i);
            mark.SetActive(row != null && row.IS_X10 == 1);
        }
    }

    // Once the picture has faded in: the name of a region entered for the first time, then a boss stage's banner.
    private void AnnounceStage(TableStage? tData, int stageIdx)
    {
        StageBanner?.Hide();
        var data = GameDataManager.Instance;
        var map = MapUnit.Instance;
        if (StageBanner == null || Texts == null || data == null || tData == null)
        {
            return;
        }
        float delay = GameConfig.CamFadeInDelay + GameConfig.CamFadeDuration;
        int theme = map != null ? map.GetCurrThemeByStage(stageIdx) : 1;
        if (theme != data.LastAnnouncedRegion)
        {
            data.LastAnnouncedRegion = theme;
            StageBanner.Show(Texts.RegionName(theme), Texts.NewRegion, StageBannerSeconds, delay);
            delay = 0f;
        }
        if (tData.IS_X10 == 1)
        {
            string reward = GameUtility.GetConvertNumber(tData.REWARD * 10f);
            StageBanner.Show(Texts.BossTitle, string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.BossReward, reward),
                StageBannerSeconds, delay);
        }
    }

    /// <summary>How long a stage banner stays up, fades included.</summary>
    public const float StageBannerSeconds = 2.6f;

    /// <summary>Colour the strip of locations by the stage's place within its block of ten.</summary>
    public void SetRegionStrip(int stageIdx)
    {
        int p = stageIdx % 10;
        if (p == 0)
        {
            p = 10;
        }
        for (int i = 0; i < ImgCurrLocationList.Count; i++)
        {
            var img = ImgCurrLocationList[i];
            if (img == null)
            {
                continue;
            }
            int n = i + 1;
            img.Color = n > p ? ColorNextRegion : n == p ? ColorCurrRegion : ColorClearRegion;
        }
    }

    public void OnChangeGold() => ShowGold(true);

    // The gold text: counted to its new value while the bar is on screen; set at once at a stage start.
    private void ShowGold(bool count)
    {
        var data = GameDataManager.Instance;
        if (data == null)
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

    public void OnBattleStart()
    {
        var map = MapUnit.Instance;
        int theme = map != null ? map.GetCurrThemeByStage(map.CurrStageData?.STAGE_INDEX ?? 0) : 1;
        GameSoundManager.Instance?.PlayBgm(true, theme, 0f);
        for (int i = 0; i < GoBattleTurnOffList.Count; i++)
        {
            GoBattleTurnOffList[i]?.SetActive(false);
        }
        StageBanner?.Hide();
        // A lesson's finger and words are about the controls, which a fight hides.
        DctScaleFinger?.KillTween();
        DctPosFinger?.KillTween();
        GoFinger?.SetActive(false);
        HideTutorialCaption();
    }

    public void OnResultGame(bool isSuccess)
    {
        var sound = GameSoundManager.Instance;
        if (isSuccess)
        {
            GameMainManager.Instance?.RunVibration(1000);
            sound?.PlaySound(eSoundType.GameSuccess, 0f);
            sound?.PlayBgm(false, 0, 4.5f);
        }
        else
        {
            sound?.PlaySound(eSoundType.GameFail, 0f);
            sound?.PlayBgm(false, 0, 5.4f);
        }
        sound?.StopSound(eSoundType.GrabLoop);
        sound?.PlaySound(eSoundType.RouletteLoop, 0f);

        GoInGameUI?.SetActive(false);
        GoExitAlertUI?.SetActive(false);
        GoSettingUI?.SetActive(false);
        GoCardBookUI?.SetActive(false);
        GoCardPopup?.SetActive(false);
        GoRewardPopup?.SetActive(false);
        GoReviewLayer?.SetActive(false);

        WndResult?.Init(isSuccess);
        if (isSuccess && FxFirework != null)
        {
            FxFirework.Stop();
            FxFirework.GameObject.SetActive(true);
            FxFirework.Play();
        }
    }

    // ---- fade -------------------------------------------------------------------------------------

    /// <summary>Fade the picture out to black (at once) or in from black (after a short hold); the end action runs when the fade completes.</summary>
    public void RunFadeCam(bool toFadeOut, Action? endCallback)
    {
        var filter = FilterBrightness;
        if (filter == null)
        {
            return;
        }
        filter.Value = toFadeOut ? 1f : 0f;
        var scene = GameObject.Scene ?? Scene.Active;
        if (scene == null)
        {
            return;
        }
        var tweens = TweenEngine.Get(scene);
        tweens.KillById(TweenCamFadeId);
        mGetBrightness ??= () => FilterBrightness != null ? FilterBrightness.Value : 0f;
        mSetBrightness ??= v =>
        {
            if (FilterBrightness != null)
            {
                FilterBrightness.Value = v;
            }
        };
        mFadeEnd = endCallback;
        mRunFadeEnd ??= RunFadeEnd;
        tweens.To(mGetBrightness, mSetBrightness, toFadeOut ? 0f : 1f, GameConfig.CamFadeDuration)
            .SetEase(Ease.Linear)
            .SetDelay(toFadeOut ? 0f : GameConfig.CamFadeInDelay)
            .SetId(TweenCamFadeId)
            .OnComplete(mRunFadeEnd);
    }

    private void RunFadeEnd()
    {
        var end = mFadeEnd;
        mFadeEnd = null;
        end?.Invoke();
    }

    // ---- settings -------------------------------------------------------------------------------

    private static void PlayClick() => GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0f);

    public void OnClickSetting()
    {
        PlayClick();
        GoSettingUI?.SetActive(true);
    }

    public void OnClickCloseSetting()
    {
        PlayClick();
        GoSettingUI?.SetActive(false);
    }

    public void OnClickMuteToggleBGM()
    {
        PlayClick();
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.IsBgmMute = !data.IsBgmMute;
        }
        SetSettingUI();
    }

    public void OnClickMuteToggleSFX()
    {
        PlayClick();
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.IsSfxMute = !data.IsSfxMute;
        }
        SetSettingUI();
    }

    public void OnClickMuteToggleVibrate()
    {
        PlayClick();
        var data = GameDataManager.Instance;
        if (data != null)
        {
            data.IsVibrateOff = !data.IsVibrateOff;
            if (!data.IsVibrateOff)
            {
                GameMainManager.Instance?.RunVibration(300);
            }
        }
        SetSettingUI();
    }

    /// <summary>Show each switch's on or off icon.</summary>
    public void SetSettingUI()
    {
        var data = GameDataManager.Instance;
        var res = ResourceManager.Instance;
        if (data == null || res == null)
        {
            return;
        }
        if (ImgBgmIcon != null)
        {
            ImgBgmIcon.Sprite = res.GetBgmIconSprite(!data.IsBgmMute);
        }
        if (ImgSfxIcon != null)
        {
            ImgSfxIcon.Sprite = res.GetSfxIconSprite(!data.IsSfxMute);
        }
        if (ImgVibrateIcon != null)
        {
            ImgVibrateIcon.Sprite = res.GetVibrationIconSprite(!data.IsVibrateOff);
        }
    }

    // ---- back key, exit alert, closing -----------------------------------------------------------

    private static bool IsShown(GameObject? go) => go != null && go.ActiveSelf;

    /// <summary>The back key: closes the topmost panel, opens the settings during play, asks before quitting from the result.</summary>
    public void OnClickBack()
    {
        if (IsShown(GoSettingUI))
        {
            OnClickCloseSetting();
        }
        else if (IsShown(GoRewardPopup))
        {
            OnClickCloseRewardPopup();
        }
        else if (IsShown(GoCardPopup))
        {
            OnClickCloseCardPopup();
        }
        else if (IsShown(GoCardBookUI))
        {
            OnClickCloseCardBook();
        }
        else if (IsShown(GoExitAlertUI))
        {
            OnClickExitAlertNo();
        }
        else if (IsShown(GoInGameUI))
        {
            OnClickSetting();
        }
        else if (IsShown(GoResultUI))
        {
            PlayClick();
            GoExitAlertUI?.SetActive(true);
        }
    }

    public void OnClickExitAlertYes()
    {
        PlayClick();
        GoExitAlertUI?.SetActive(false);
        App.Quit();
    }

    public void OnClickExitAlertNo()
    {
        PlayClick();
        GoExitAlertUI?.SetActive(false);
    }

    public void OnClickCloseRewardPopup()
    {
        PlayClick();
        GoRewardPopup?.SetActive(false);
    }

    public void OnClickCloseCardPopup()
    {
        PlayClick();
        GoCardPopup?.SetActive(false);
    }

    public void OnClickCloseCardBook()
    {
        PlayClick();
        GoCardBookUI?.SetActive(false);
    }

    /// <summary>A panel or popup covers the field (touches on the field are ignored).</summary>
    public bool IsEnablePopup() =>
        IsShown(GoSettingUI) || IsShown(GoRewardPopup) || IsShown(GoCardPopup) || IsShown(GoCardBookUI) || IsShown(GoExitAlertUI);

    public void SetIndicator(bool onoff) => GoIndicator?.SetActive(onoff);

    /// <summary>Show a short message over the screen for a moment; it does not block presses.</summary>
    public void ShowNotice(string? message, float seconds = NoticeToast.DefaultSeconds)
    {
        if (Notice != null && !string.IsNullOrEmpty(message))
        {
            Notice.Show(message, seconds);
        }
    }

    /// <summary>Tell the player that the advertisement they asked for cannot be shown.</summary>
    internal static void ShowNoVideoNotice()
    {
        var ui = Instance;
        ui?.ShowNotice(ui.Texts?.NoVideo);
    }

    /// <summary>Ask for a rewarded advertisement; without an ad helper in the scene the failure entry runs at once.</summary>
    internal static void RequestRewardedAd(Dictionary<bool, Action?> callbackDict)
    {
        var ads = GameAdsHelper.Instance;
        if (ads != null)
        {
            ads.OnRewardedAd(callbackDict);
            return;
        }
        if (callbackDict.TryGetValue(false, out var failure))
        {
            failure?.Invoke();
        }
    }
}

/*
 * Shows unit cards in two places: a book with a dragon tab and an archer tab, and a popup for one
 * newly unlocked level. The book's Init stores the scroll position of the tab being left, restores
 * that of the tab being opened, then has each card read its level's row and lock state from
 * GameDataManager. The popup reads the same rows itself and borrows the card's null-tolerant text
 * helper. Both windows activate themselves in Init and do their closing work in OnDisable, so
 * deactivating the object is enough to close them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// None marks a book that has not been opened yet; it has no cards and no stored scroll position.
/// </summary>
public enum eCardBookTab
{
    None = 0,
    Dragon = 1,
    Archer = 2,
}

/// <summary>One card of the card book: the level's icon, name, health and attack, or its locked face.</summary>
public sealed class CardBookItem : Component
{
    public Image? ImgIcon;
    public Text? TxtName;
    public Text? TxtHp;
    public Text? TxtAtk;
    public GameObject? GoLocked;
    public GameObject? GoUnlocked;
    /// <summary>The same level badge the units wear on the field.</summary>
    public LevelBadge? Badge;

    /// <summary>
    /// A level is locked when it lies above the highest unlocked one: with 3 unlocked, level 3 is
    /// open and level 4 locked. Without a data manager the unlocked level counts as 0, so level 1
    /// and up show as locked.
    /// </summary>
    public void InitDragon(int level)
    {
        var data = GameDataManager.Instance;
        bool locked = (data?.DragonUnlockedLevel ?? 0) < level;
        var row = data?.GetDragonData(level);
        Fill(true, locked, level, row?.NICKNAME, row?.HP ?? 0, row?.ATK ?? 0, row != null);
    }

    public void InitArcher(int level)
    {
        var data = GameDataManager.Instance;
        bool locked = (data?.ArcherUnlockedLevel ?? 0) < level;
        var row = data?.GetArcherData(level);
        Fill(false, locked, level, row?.NICKNAME, row?.HP ?? 0, row?.ATK ?? 0, row != null);
    }

    /// <summary>
    /// Shared by both unit kinds. The icon, badge and locked state are set on every call, because
    /// the same card object is refilled when the tab changes.
    /// </summary>
    private void Fill(bool isDragon, bool locked, int level, string? name, int hp, int atk, bool hasRow)
    {
        if (ImgIcon != null)
        {
            ImgIcon.Sprite = ResourceManager.Instance?.GetCardIconSprite(isDragon, locked, level);
        }
        // A locked card, or a level without a data row, leaves the three texts as they were.
        if (!locked && hasRow)
        {
            SetText(TxtName, name ?? "");
            SetText(TxtHp, GameUtility.GetConvertNumber(hp));
            SetText(TxtAtk, GameUtility.GetConvertNumber(atk));
        }
        Badge?.Set(level);
        GoLocked?.SetActive(locked);
        GoUnlocked?.SetActive(!locked);
    }

    internal static void SetText(Text? txt, string content)
    {
        if (txt != null)
        {
            txt.Content = content;
        }
    }
}

/// <summary>The card book: every level of dragon and of warrior on two tabs, each tab keeping its scroll position.</summary>
public sealed class CardBookWnd : Component
{
    private eCardBookTab TabType = eCardBookTab.None;
    /// <summary>
    /// Filled on first opening of a tab and updated when it is left or the window is disabled; it
    /// lives only as long as this component.
    /// </summary>
    private readonly Dictionary<eCardBookTab, float> ScrollPosDict = new();

    public Text? TxtTabDragon;
    public Text? TxtTabArcher;
    public Image? ImgCursorDragon;
    public Image? ImgCursorArcher;
    public ScrollRect? CardScrollView;
    /// <summary>
    /// Order matters: index 0 shows level 1, index 1 level 2, and so on. Empty entries are skipped
    /// but still use up their level.
    /// </summary>
    public List<CardBookItem?> CardItemList = new();

    public Button? BtnClose;
    public Button? BtnTabDragon;
    public Button? BtnTabArcher;

    /// <summary>The tab shown, None before the first opening.</summary>
    public eCardBookTab CurrTab => TabType;

    protected override void OnCreate()
    {
        var ui = GameUIManager.Instance;
        var enable = ui?.ColorCardBookTabEnable ?? Color.White;
        if (ImgCursorDragon != null)
        {
            ImgCursorDragon.Color = enable;
        }
        if (ImgCursorArcher != null)
        {
            ImgCursorArcher.Color = enable;
        }
    }

    /// <summary>
    /// Serves both to open the window and to switch tabs while it is open.
    /// </summary>
    public void Init(eCardBookTab type)
    {
        // Must run before TabType changes, since RememberScroll files the position under the
        // current tab; otherwise the old tab's position would be stored for the new one.
        if (TabType != eCardBookTab.None)
        {
            RememberScroll();
        }
        TabType = type;
        if (CardScrollView != null)
        {
            // Ends leftover scroll motion so that it can't carry on from the restored position.
            CardScrollView.StopMovement();
            if (!ScrollPosDict.TryGetValue(type, out float pos))
            {
                pos = 1f;
                ScrollPosDict[type] = pos;
            }
            CardScrollView.VerticalNormalizedPosition = pos;
        }
        var ui = GameUIManager.Instance;
        var enable = ui?.ColorCardBookTabEnable ?? Color.White;
        var disable = ui?.ColorCardBookTabDisable ?? Color.White;
        if (TxtTabDragon != null)
        {
            TxtTabDragon.Color = type == eCardBookTab.Dragon ? enable : disable;
        }
        if (TxtTabArcher != null)
        {
            TxtTabArcher.Color = type == eCardBookTab.Archer ? enable : disable;
        }
        ImgCursorDragon?.GameObject.SetActive(type == eCardBookTab.Dragon);
        ImgCursorArcher?.GameObject.SetActive(type == eCardBookTab.Archer);
        for (int i = 0; i < CardItemList.Count; i++)
        {
            var card = CardItemList[i];
            if (card == null)
            {
                continue;
            }
            if (type == eCardBookTab.Dragon)
            {
                card.InitDragon(i + 1);
            }
            else if (type == eCardBookTab.Archer)
            {
                card.InitArcher(i + 1);
            }
        }
        // Activated last, so the window appears with its cards already filled.
        GameObject.SetActive(true);
    }

    public void OnClickDragonTab()
    {
        GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0f);
        Init(eCardBookTab.Dragon);
    }

    public void OnClickArcherTab()
    {
        GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0f);
        Init(eCardBookTab.Archer);
    }

    private void RememberScroll()
    {
        if (CardScrollView == null)
        {
            return;
        }
        CardScrollView.StopMovement();
        if (TabType != eCardBookTab.None)
        {
            ScrollPosDict[TabType] = CardScrollView.VerticalNormalizedPosition;
        }
    }

    /// <summary>
    /// Keeps the shown tab's position for the next opening, however the window gets disabled.
    /// </summary>
    protected override void OnDisable() => RememberScroll();
}

/// <summary>Announces a newly unlocked unit level with a pop-in.</summary>
public sealed class CardPopup : Component
{
    public Text? TxtTitle;
    public Text? TxtName;
    public Text? TxtHp;
    public Text? TxtAtk;
    public Image? ImgIcon;
    public LevelBadge? Badge;
    public OrvelTweenScale? DctScale;
    public Button? BtnClose;

    /// <summary>
    /// Held from Init until the popup is disabled, then invoked once; may be null.
    /// </summary>
    private Action? CloseCallback;

    public void Init(bool isDragon, int level, Action? closeCallback)
    {
        CloseCallback = closeCallback;
        CardBookItem.SetText(TxtTitle, isDragon ? "NEW DRAGON" : "NEW WARRIOR");
        var data = GameDataManager.Instance;
        string? name = null;
        int hp = 0;
        int atk = 0;
        bool hasRow = false;
        if (isDragon && data?.GetDragonData(level) is { } d)
        {
            (name, hp, atk, hasRow) = (d.NICKNAME, d.HP, d.ATK, true);
        }
        else if (!isDragon && data?.GetArcherData(level) is { } a)
        {
            (name, hp, atk, hasRow) = (a.NICKNAME, a.HP, a.ATK, true);
        }
        if (hasRow)
        {
            CardBookItem.SetText(TxtName, name ?? "");
            CardBookItem.SetText(TxtHp, GameUtility.GetConvertNumber(hp));
            CardBookItem.SetText(TxtAtk, GameUtility.GetConvertNumber(atk));
        }
        if (ImgIcon != null)
        {
            ImgIcon.Sprite = ResourceManager.Instance?.GetCardIconSprite(isDragon, false, level);
        }
        Badge?.Set(level);
        // The old tween is stopped before the scale is zeroed, so it can't write over the start
        // value; zeroing before activation keeps the card from flashing at full size. Without a
        // tween component the popup's own transform is scaled.
        DctScale?.KillTween();
        (DctScale != null ? DctScale.Transform : Transform).LocalScale = Vector3.Zero;
        GameObject.SetActive(true);
        DctScale?.RunTween(null);
        var sound = GameSoundManager.Instance;
        sound?.PlaySound(eSoundType.RewardPopupOpen, 0f);
        sound?.PlaySound(eSoundType.RewardPopupLoop, 0f);
    }

    protected override void OnDisable()
    {
        // The field is emptied before the call, so a callback that disables the popup again can't
        // be invoked twice.
        var close = CloseCallback;
        CloseCallback = null;
        close?.Invoke();
        DctScale?.KillTween();
        (DctScale != null ? DctScale.Transform : Transform).LocalScale = Vector3.Zero;
        // Ends the loop that Init started.
        GameSoundManager.Instance?.StopSound(eSoundType.RewardPopupLoop);
    }
}

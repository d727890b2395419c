using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Orvel28;

/// <summary>The controls the bot and the screenshot script press, by what they do.</summary>
public enum BotControl
{
    None = 0,
    BuyArcher,
    BuyDragon,
    Fight,
    CardBook,
    Settings,
    CloseSettings,
    Roulette,
    NoThanks,
    ClaimGoldDragon,
    ClaimOffline,
    ClaimOfflineDouble,
    CloseRewardPopup,
    CloseCardPopup,
    CloseCardBook,
    ExitNo,
    ReviewNo,
}

/// <summary>
/// Where things are on the screen, in pixels (top-left origin, y down): interface controls from their rects, deck
/// slots and the gold dragon through the main camera. The bot and the script press only what this finds.
/// </summary>
public static class BotScreen
{
    /// <summary>The object of a control, or null when the scene has none.</summary>
    public static GameObject? Find(BotControl control)
    {
        var ui = GameUIManager.Instance;
        if (ui == null)
        {
            return null;
        }
        return control switch
        {
            BotControl.BuyArcher => ui.BuyBtnArcher?.GameObject,
            BotControl.BuyDragon => ui.BuyBtnDragon?.GameObject,
            BotControl.Fight => ui.GoFightBtn,
            BotControl.CardBook => ui.BtnCardBook?.GameObject,
            BotControl.Settings => ui.BtnSetting?.GameObject,
            BotControl.CloseSettings => ui.BtnCloseSetting?.GameObject,
            BotControl.Roulette => ui.WndResult?.BtnRoulette?.GameObject,
            BotControl.NoThanks => ui.WndResult?.BtnNoThanks?.GameObject,
            BotControl.ClaimGoldDragon => ui.PopupReward?.BtnClaimGoldDragon?.GameObject,
            BotControl.ClaimOffline => ui.PopupReward?.BtnClaimOffline?.GameObject,
            BotControl.ClaimOfflineDouble => ui.PopupReward?.BtnClaimOfflineDouble?.GameObject,
            BotControl.CloseRewardPopup => ui.PopupReward?.BtnClose?.GameObject,
            BotControl.CloseCardPopup => ui.PopupCard?.BtnClose?.GameObject,
            BotControl.CloseCardBook => ui.WndCardBook?.BtnClose?.GameObject,
            BotControl.ExitNo => ui.BtnExitNo?.GameObject,
            BotControl.ReviewNo => FindChild(OrvelLab.OrvelRequestReviewController.Instance?.GoReqReviewPopup, "BtnNo"),
            _ => null,
        };
    }

    private static GameObject? FindChild(GameObject? root, string name)
    {
        if (root == null)
        {
            return null;
        }
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Transform.Children)
        {
            var hit = FindChild(child.GameObject, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Shown and pressable: active in the hierarchy, and its button (if any) interactable.</summary>
    public static bool IsPressable(GameObject? go)
    {
        if (go == null || !go.ActiveInHierarchy || go.Transform is not RectTransform)
        {
            return false;
        }
        var button = go.GetComponent<Button>();
        return button == null || (button.Enabled && button.Interactable);
    }

    public static bool IsPressable(BotControl control) => IsPressable(Find(control));

    public static bool IsShown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>The pixel at the centre of an interface object's rect; null when it has no rect.</summary>
    public static Vector2? CentreOf(GameObject? go)
    {
        if (go?.Transform is not RectTransform rt)
        {
            return null;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return UiSpace.UiWorldToScreen(new Vector2(mid.X, mid.Y));
    }

    public static Vector2? CentreOf(BotControl control) => CentreOf(Find(control));

    /// <summary>The pixel over an ally deck slot (its tile's centre on the ground).</summary>
    public static Vector2 SlotOnScreen(ePosType slot)
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            return Vector2.Zero;
        }
        var p = cam.WorldToScreenPoint(GameConfig.GetDeckPosition(slot, true));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The pixel over the flying gold dragon; null when it is not flying.</summary>
    public static Vector2? GoldDragonOnScreen()
    {
        var map = MapUnit.Instance;
        var cam = Camera.Main;
        if (map == null || cam == null || !map.IsEnableGoldDragon())
        {
            return null;
        }
        var p = cam.WorldToScreenPoint(map.DctGoldDragon!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The front-most open popup or window (the store-review question sits above the result window); null when none is open.</summary>
    public static GameObject? FrontWindow()
    {
        var ui = GameUIManager.Instance;
        if (ui == null)
        {
            return null;
        }
        var review = OrvelLab.OrvelRequestReviewController.Instance?.GoReqReviewPopup;
        if (IsShown(review))
        {
            return review;
        }
        if (IsShown(ui.GoExitAlertUI))
        {
            return ui.GoExitAlertUI;
        }
        if (IsShown(ui.GoCardPopup))
        {
            return ui.GoCardPopup;
        }
        if (IsShown(ui.GoRewardPopup))
        {
            return ui.GoRewardPopup;
        }
        if (IsShown(ui.GoCardBookUI))
        {
            return ui.GoCardBookUI;
        }
        if (IsShown(ui.GoSettingUI))
        {
            return ui.GoSettingUI;
        }
        if (IsShown(ui.GoResultUI))
        {
            return ui.GoResultUI;
        }
        return null;
    }

    /// <summary>The close control of the front-most open popup or window; None when nothing is open or the result window is in front.</summary>
    public static BotControl TopCloseControl()
    {
        var ui = GameUIManager.Instance;
        var front = FrontWindow();
        if (ui == null || front == null)
        {
            return BotControl.None;
        }
        if (front == OrvelLab.OrvelRequestReviewController.Instance?.GoReqReviewPopup)
        {
            return BotControl.ReviewNo;
        }
        if (front == ui.GoExitAlertUI)
        {
            return BotControl.ExitNo;
        }
        if (front == ui.GoCardPopup)
        {
            return BotControl.CloseCardPopup;
        }
        if (front == ui.GoRewardPopup)
        {
            return BotControl.CloseRewardPopup;
        }
        if (front == ui.GoCardBookUI)
        {
            return BotControl.CloseCardBook;
        }
        return front == ui.GoSettingUI ? BotControl.CloseSettings : BotControl.None;
    }

    /// <summary>A control named in a script ("buy archer", "fight", ...); None for an unknown name.</summary>
    public static BotControl Parse(string name) => name switch
    {
        "buy archer" => BotControl.BuyArcher,
        "buy dragon" => BotControl.BuyDragon,
        "fight" => BotControl.Fight,
        "cardbook" => BotControl.CardBook,
        "settings" => BotControl.Settings,
        "roulette" => BotControl.Roulette,
        "nothanks" => BotControl.NoThanks,
        _ => BotControl.None,
    };
}

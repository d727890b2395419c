using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>A buy button of the in-game bar: the price on a gold face, or "FREE" on an advertisement face when gold is short.</summary>
public sealed class UnitBuyButton : Component
{
    public bool IsDragonBtn;
    public Text? TxtPrice;
    public GameObject? GoGoldBg;
    public GameObject? GoAdsBg;
    public GameObject? GoGold;
    public GameObject? GoAds;

    /// <summary>The button the player presses (the bot reads its rect).</summary>
    public Button? Button;

    /// <summary>Width of the button's own rect in interface units.</summary>
    public float GetBgImgWidth => Transform is RectTransform rt ? rt.Width : 0f;

    public void Init(float price)
    {
        float gold = GameDataManager.Instance?.Gold ?? 0f;
        bool byGold = gold >= price;
        GoGoldBg?.SetActive(byGold);
        GoGold?.SetActive(byGold);
        GoAdsBg?.SetActive(!byGold);
        GoAds?.SetActive(!byGold);
        if (TxtPrice != null)
        {
            TxtPrice.Content = byGold ? GameUtility.GetConvertNumber(price) : "FREE";
        }
    }
}

using Engine;

namespace Orvel28;

// The buy buttons, the fight button, new units and the card book button.
public sealed partial class GameUIManager
{
    private Dictionary<bool, Action?>? mBuyArcherAdDict;
    private Dictionary<bool, Action?>? mBuyDragonAdDict;

    /// <summary>Refresh both buy buttons with the current prices.</summary>
    public void InitBuyButtons()
    {
        var map = MapUnit.Instance;
        if (map == null)
        {
            return;
        }
        BuyBtnArcher?.Init(map.CurrArcherPrice);
        BuyBtnDragon?.Init(map.CurrDragonPrice);
    }

    public void OnClickBuyArcher() => OnClickBuy(false);

    public void OnClickBuyDragon() => OnClickBuy(true);

    private void OnClickBuy(bool isDragon)
    {
        PlayClick();
        var map = MapUnit.Instance;
        var data = GameDataManager.Instance;
        if (map == null || data == null)
        {
            return;
        }
        if (map.IsFullDeck())
        {
            // A press that does nothing would look broken: say why, and what frees a slot.
            ShowNotice(Texts?.DeckFull);
            return;
        }
        float price = isDragon ? map.CurrDragonPrice : map.CurrArcherPrice;
        float gold = data.Gold;
        if (gold >= price)
        {
            data.Gold = gold - price;
            OnBuyUnit(isDragon, false);
            return;
        }
        // Only a watched advertisement buys; a failed or missing one buys nothing and says so.
        Dictionary<bool, Action?> dict = isDragon
            ? mBuyDragonAdDict ??= new Dictionary<bool, Action?> { [true] = () => OnBuyUnit(true, true), [false] = ShowNoVideoNotice }
            : mBuyArcherAdDict ??= new Dictionary<bool, Action?> { [true] = () => OnBuyUnit(false, true), [false] = ShowNoVideoNotice };
        RequestRewardedAd(dict);
    }

    /// <summary>
    /// The purchase itself, after the gold was paid or the advertisement watched: one unit, or a pair when paid by an
    /// advertisement and two slots are free; the bought count grows once, and not at all when no slot was left.
    /// </summary>
    public void OnBuyUnit(bool isDragon, bool buyAds)
    {
        var map = MapUnit.Instance;
        var data = GameDataManager.Instance;
        var main = GameMainManager.Instance;
        if (map == null || data == null)
        {
            return;
        }
        int count = buyAds && map.GetAllyEmptyDeckCount() >= 2 ? 2 : 1;
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            var pos = data.GetEmptyDeckByPriority();
            if (isDragon && main != null && main.CurrTutorial == eTutorialType.Merge && data.LastTutorialStep == 1)
            {
                var first = FirstAllyDragon(map);
                if (first != null)
                {
                    var near = map.GetAllyEmptyDeckByNearSide(first.CurrPos);
                    if (near != ePosType.None)
                    {
                        pos = near;
                    }
                }
            }
            if (pos == ePosType.None)
            {
                // The deck filled up while the advertisement played.
                break;
            }
            data.OnAddMyDeck(pos, isDragon);
            map.OnAddMyTeam(isDragon, 1, pos);
            placed++;
        }
        if (placed == 0)
        {
            // Nothing was gained, so neither the lesson nor the next price moves on.
            return;
        }
        if (main != null && data.LastTutorialStep == 1
            && (main.CurrTutorial == eTutorialType.Spawn || (isDragon && main.CurrTutorial == eTutorialType.Merge)))
        {
            main.RunNextStepTutorial();
        }
        if (isDragon)
        {
            data.DragonBoughtCount += 1;
        }
        else
        {
            data.ArcherBoughtCount += 1;
        }
        InitBuyButtons();
    }

    private static CharUnit? FirstAllyDragon(MapUnit map)
    {
        var list = map.CurrAllyList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u != null && u.IsDragon)
            {
                return u;
            }
        }
        return null;
    }

    public void OnUnlockNewUnit(CharUnit? unlockUnit)
    {
        if (unlockUnit != null && PopupCard != null)
        {
            PopupCard.Init(unlockUnit.IsDragon, unlockUnit.Level, null);
        }
    }

    public void OnClickFight()
    {
        PlayClick();
        var map = MapUnit.Instance;
        map?.FxGoldDragonTrail?.Stop();
        map?.DctGoldDragon?.GameObject.SetActive(false);
        var main = GameMainManager.Instance;
        if (main != null)
        {
            main.IsBattlePlaying = true;
        }
        OnBattleStart();
    }

    public void OnClickCardBook()
    {
        PlayClick();
        WndCardBook?.Init(eCardBookTab.Dragon);
    }
}

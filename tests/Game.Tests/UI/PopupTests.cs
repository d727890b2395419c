
/*
 * Checks the card book and the reward popup, including the offer made by tapping the gold dragon.
 * Most tests start from Veteran, while the gold dragon test seeds its own store because it needs
 * an unfinished lesson and a high fail count. Popups are opened by calling Init or by tapping,
 * given frames to settle, then closed through their buttons. Gold, active flags and close
 * callbacks show the outcome. All panels are reached through the static Ui, so a game must be
 * alive first.
 */
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class PopupTests
{
    [Fact(DisplayName = "Card book: unlocked levels show their stats, the rest their locked face; each tab reopens where it was left")]
    public void CardBookTabsAndScroll()
    {
        using var game = Veteran();
        game.Step(2);
        // Raised from the seeded 1 so that both faces occur: indexes 0 to 2 are unlocked and 3 to
        // 10 locked.
        game.Data.DragonUnlockedLevel = 3;
        Tap(game, Ui.BtnCardBook!);
        var book = Ui.WndCardBook!;
        Assert.Equal(eCardBookTab.Dragon, book.CurrTab);
        Assert.Equal(11, book.CardItemList.Count);
        for (int i = 0; i < book.CardItemList.Count; i++)
        {
            var card = book.CardItemList[i]!;
            Assert.Equal(i >= 3, card.GoLocked!.ActiveSelf);
            Assert.Equal(i < 3, card.GoUnlocked!.ActiveSelf);
        }
        // The list index is the level minus one, so index 1 carries the data of dragon level 2.
        Assert.Equal(game.Data.GetDragonData(2)!.NICKNAME, book.CardItemList[1]!.TxtName!.Content);
        Assert.Equal(Ui.ColorCardBookTabEnable, book.TxtTabDragon!.Color);
        Assert.Equal(Ui.ColorCardBookTabDisable, book.TxtTabArcher!.Color);

        var scroll = book.CardScrollView!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Each tab keeps its own position: the dragon tab is left at 0.5, the archer tab still
        // opens at 1, and returning to dragons restores 0.5.
        scroll.VerticalNormalizedPosition = 0.5f;
        Tap(game, book.BtnTabArcher!);
        Assert.Equal(eCardBookTab.Archer, book.CurrTab);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.True(book.ImgCursorArcher!.GameObject.ActiveSelf);
        Assert.False(book.ImgCursorDragon!.GameObject.ActiveSelf);
        Tap(game, book.BtnTabDragon!);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // Closing and reopening from the main screen keeps the position too.
        scroll.VerticalNormalizedPosition = 0.25f;
        Tap(game, book.BtnClose!);
        Assert.False(book.GameObject.ActiveSelf);
        Tap(game, Ui.BtnCardBook!);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact(DisplayName = "Offline earnings claimed plainly add the offer once and close the popup")]
    public void OfflineClaim()
    {
        using var game = Veteran(5, 10f);
        game.Step(2);
        var popup = Ui.PopupReward!;
        popup.Init(eRewardType.OfflineEarning, 120f, null);
        game.Step(30);
        Assert.True(popup.GoTitleOfflineEarn!.ActiveSelf);
        Assert.False(popup.GoTitleExtraCash!.ActiveSelf);
        Assert.Equal("120", popup.TxtGold!.Content);
        Tap(game, popup.BtnClaimOffline!);
        // The seeded 10 plus the offered 120, with no doubling.
        Assert.Equal(130f, game.Data.Gold);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, popup.DctScale!.Transform.LocalScale);
    }

    [Fact(DisplayName = "Without an advertisement the doubled claim and the extra cash close the popup and pay nothing")]
    public void AdClaimsWithoutAd()
    {
        using var game = Veteran(5, 10f);
        game.Step(2);
        var popup = Ui.PopupReward!;
        popup.Init(eRewardType.OfflineEarning, 120f, null);
        game.Step(30);
        Tap(game, popup.BtnClaimOfflineDouble!);
        Assert.False(popup.GameObject.ActiveSelf);
        popup.Init(eRewardType.ExtraCash, 300f, null);
        game.Step(30);
        Tap(game, popup.BtnClaimGoldDragon!);
        Assert.False(popup.GameObject.ActiveSelf);
        // Offers of 120 and 300 were both declined by the missing video, so the seeded 10 is
        // unchanged.
        Assert.Equal(10f, game.Data.Gold);
    }

    [Fact(DisplayName = "A close action runs once when the popup closes, by the close button")]
    public void CloseActionOnce()
    {
        using var game = Veteran();
        game.Step(2);
        int closed = 0;
        Ui.PopupReward!.Init(eRewardType.ExtraCash, 5f, () => closed++);
        game.Step(30);
        Tap(game, Ui.PopupReward.BtnClose!);
        // Showing and hiding the object once more would run the callback again if it were still
        // held after the first close.
        Ui.PopupReward.GameObject.SetActive(true);
        Ui.PopupReward.GameObject.SetActive(false);
        Assert.Equal(1, closed);
    }

    [Fact(DisplayName = "The gold dragon tapped during a fight only goes away; between fights it offers five times the dearer price")]
    public void GoldDragonTap()
    {
        // Lesson step 3 leaves the gold dragon lesson uncleared, and the stored fail count of 10
        // makes the dragon appear at the start with the pointing finger.
        using var game = new GameFixture(seedStore: s =>
        {
            s.SetInt("ov28tutorial", 3);
            s.SetInt("ov28stage", 5);
            s.SetInt("ov28failcntforgolddragon", 10);
            s.SetString("ov28deck_R3C3", "D1");
        });
        game.Step(2);
        var dragon = game.Map.DctGoldDragon!.GameObject;
        Assert.True(dragon.ActiveSelf);
        Assert.True(Ui.GoFinger!.ActiveSelf);

        // Setting the flag directly puts the handler on its fight branch without running a fight.
        game.Main.IsBattlePlaying = true;
        Ui.OnClickGoldDragon();
        Assert.False(dragon.ActiveSelf);
        Assert.False(Ui.GoRewardPopup!.ActiveSelf);
        // The count survives a tap during a fight; it drops to 0 only when the offer is really
        // made.
        Assert.Equal(10, game.Data.CurrFailCountForGoldDragon);

        game.Main.IsBattlePlaying = false;
        // The dragon is already hidden by the first tap, yet the handler still makes the offer, so
        // it depends on the fight flag and not on the dragon being visible.
        Ui.OnClickGoldDragon();
        // With prices of 10 and 20, for example, the offer would be 5 × 20 = 100.
        float expected = 5f * MathF.Max(game.Map.CurrArcherPrice, game.Map.CurrDragonPrice);
        Assert.True(Ui.GoRewardPopup.ActiveSelf);
        Assert.Equal(expected, Ui.PopupReward!.OfferedGold);
        Assert.True(Ui.PopupReward.GoTitleExtraCash!.ActiveSelf);
        Assert.False(Ui.GoFinger.ActiveSelf);
        Assert.Equal(0, game.Data.CurrFailCountForGoldDragon);
        Assert.True(game.Data.IsClearTutorial(eTutorialType.GoldDragon));
    }
}

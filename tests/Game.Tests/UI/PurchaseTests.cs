/*
 * Checks buying units with gold or an advertisement, the limits of a full deck, and the start of a
 * fight. Tests seed gold and deck through Veteran, then either tap the buy buttons or call
 * OnBuyUnit directly to act as a finished advertisement. The outcome is read from gold, bought
 * counts, prices and the ally list, with CountOnField and FirstArcherSlot searching that list. Ui
 * always points at the current game instance, so a game is built before any button is used.
 */
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class PurchaseTests
{
    /// <summary>
    /// Null entries in the ally list are skipped, and the flag chooses whether dragons or archers
    /// are counted.
    /// </summary>
    private static int CountOnField(GameFixture game, bool dragon)
    {
        int n = 0;
        foreach (var u in game.Map.CurrAllyList)
        {
            if (u != null && u.IsDragon == dragon)
            {
                n++;
            }
        }
        return n;
    }

    [Fact(DisplayName = "Gold exactly equal to the price buys the archer with the whole gold and opens the NEW WARRIOR card")]
    public void ExactGoldBuysArcher()
    {
        // A throwaway game supplies the stage's price, so the test does not hard-code it. It is
        // disposed before the real game is built because both would share the static Ui instance;
        // the using declaration disposes it again at the end, so Dispose must accept a second
        // call.
        using var probe = Veteran(5);
        probe.Step();
        float price = probe.Map.CurrArcherPrice;
        probe.Dispose();

        using var game = Veteran(5, price, (ePosType.R3C3, "D1"));
        game.Step(2);
        var btn = Ui.BuyBtnArcher!;
        Assert.True(btn.GoGoldBg!.ActiveSelf);
        Assert.False(btn.GoAdsBg!.ActiveSelf);
        Assert.Equal(GameUtility.GetConvertNumber(price), btn.TxtPrice!.Content);
        // The first archer ever is a new unit: the seeded store unlocked archers at level 1, so clear it.
        game.Data.ArcherUnlockedLevel = 0;

        Tap(game, btn.Button!);

        Assert.Equal(0f, game.Data.Gold);
        Assert.Equal(1, game.Data.ArcherBoughtCount);
        Assert.Equal(1, CountOnField(game, false));
        // The purchase must reach the saved deck as well as the field, under the very slot where
        // the unit stands.
        Assert.Equal("A1", game.Data.GetMyDeck(FirstArcherSlot(game)));
        Assert.True(Ui.PopupCard!.GameObject.ActiveSelf);
        Assert.Equal("NEW WARRIOR", Ui.PopupCard.TxtTitle!.Content);
        // Now short of gold: the button offers the next one for an advertisement.
        Assert.True(btn.GoAdsBg.ActiveSelf);
        Assert.Equal("FREE", btn.TxtPrice.Content);
    }

    /// <summary>
    /// Returns the slot of the first archer in list order, or None when the field has no archer.
    /// </summary>
    private static ePosType FirstArcherSlot(GameFixture game)
    {
        foreach (var u in game.Map.CurrAllyList)
        {
            if (u != null && !u.IsDragon)
            {
                return u.CurrPos;
            }
        }
        return ePosType.None;
    }

    /// <summary>
    /// The field has 15 slots: 13 filled leaves two and a pair is placed, while 14 filled leaves
    /// room for one.
    /// </summary>
    [Theory(DisplayName = "A purchase paid by an advertisement places a pair when two slots are free and counts one purchase")]
    [InlineData(0, 2)]
    [InlineData(13, 2)]
    [InlineData(14, 1)]
    public void AdPurchasePair(int filled, int expected)
    {
        var deck = new (ePosType, string)[filled];
        for (int i = 0; i < filled; i++)
        {
            // Slot values start at 1, hence i + 1. Filling with archers means that a dragon count
            // sees only what the purchase placed.
            deck[i] = ((ePosType)(i + 1), "A3");
        }
        using var game = Veteran(5, 0f, deck);
        game.Step(2);
        // The first argument picks a dragon, the second marks the purchase as paid by an
        // advertisement, so no gold is taken.
        Ui.OnBuyUnit(true, true);
        Assert.Equal(expected, CountOnField(game, true));
        Assert.Equal(1, game.Data.DragonBoughtCount);
        Assert.Equal(0f, game.Data.Gold);
    }

    [Fact(DisplayName = "An advertisement purchase that finds the deck filled meanwhile places nothing, counts nothing and keeps the lesson step")]
    public void AdPurchaseOnFullDeckCountsNothing()
    {
        var deck = new (ePosType, string)[15];
        for (int i = 0; i < 15; i++)
        {
            deck[i] = ((ePosType)(i + 1), "A3");
        }
        using var game = Veteran(5, 0f, deck);
        game.Step(2);
        // Prices and lesson step are captured first, because a counted purchase could move them
        // and the test must show that they stay put.
        float archerPrice = game.Map.CurrArcherPrice, dragonPrice = game.Map.CurrDragonPrice;
        int step = game.Data.LastTutorialStep;

        Ui.OnBuyUnit(true, true);
        Ui.OnBuyUnit(false, true);

        Assert.Equal((0, 0), (game.Data.DragonBoughtCount, game.Data.ArcherBoughtCount));
        Assert.Equal((archerPrice, dragonPrice), (game.Map.CurrArcherPrice, game.Map.CurrDragonPrice));
        Assert.Equal(15, game.Map.CurrAllyList.Count);
        Assert.Equal(step, game.Data.LastTutorialStep);
    }

    [Fact(DisplayName = "A full deck buys nothing, charges nothing, asks for no advertisement and tells the player why")]
    public void FullDeckDoesNothing()
    {
        var deck = new (ePosType, string)[15];
        for (int i = 0; i < 15; i++)
        {
            deck[i] = ((ePosType)(i + 1), "D2");
        }
        // A million gold rules out a lack of money, leaving the full deck as the only reason for
        // refusal.
        using var game = Veteran(5, 1_000_000f, deck);
        game.Step(2);
        Tap(game, Ui.BuyBtnDragon!.Button!);
        Tap(game, Ui.BuyBtnArcher!.Button!);
        Assert.Equal(1_000_000f, game.Data.Gold);
        Assert.Equal(0, game.Data.DragonBoughtCount + game.Data.ArcherBoughtCount);
        Assert.Equal(15, game.Map.CurrAllyList.Count);
        Assert.True(Ui.Notice!.IsShowing);
        Assert.Equal(Ui.Texts!.DeckFull, Ui.Notice.TxtMessage!.Content);
    }

    [Fact(DisplayName = "Short of gold with no advertisement ready, a buy click buys and charges nothing")]
    public void NoAdBuysNothing()
    {
        using var game = Veteran(5, 1f, (ePosType.R3C3, "D1"));
        game.Step(2);
        Tap(game, Ui.BuyBtnDragon!.Button!);
        Assert.Equal(1f, game.Data.Gold);
        Assert.Single(game.Map.CurrAllyList);
    }

    [Fact(DisplayName = "The fight button starts the fight, hides the battle-only controls and sends the flying gold dragon away")]
    public void FightStarts()
    {
        using var game = Veteran(5, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        // Shown by hand so that its disappearance when the fight starts can be observed.
        game.Map.DctGoldDragon!.GameObject.SetActive(true);
        Tap(game, Ui.GoFightBtn!.GetComponent<Engine.UI.Button>()!);
        Assert.True(game.Main.IsBattlePlaying);
        Assert.False(Ui.BuyBtnArcher!.GameObject.ActiveSelf);
        Assert.False(Ui.GoFightBtn.ActiveSelf);
        Assert.False(game.Map.DctGoldDragon.GameObject.ActiveSelf);
        // The limit is 180 × 60 = 10,800 frames, three minutes at 60 frames a second; StepUntil
        // must report that the fight ended within it.
        Assert.True(game.Host.StepUntil(() => !game.Main.IsGamePlaying, 180 * 60));
        Assert.True(Ui.WndResult!.GameObject.ActiveSelf);
    }
}

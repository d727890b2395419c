/*
 * Checks what the result window pays and shows, when its decline button appears, and how it hands
 * over to the next stage. Every test begins with Ended, which forces a result with a known reward
 * and damage gold, so no fight has to be played. Payouts are then triggered by a tap or by calling
 * the handler, and compared with the gold held just before. Simulated seconds drive the decline
 * timer and the fades.
 */
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class ResultWindowTests
{
    /// <summary>A veteran's stage whose played row pays <paramref name="reward"/>, ended as a win or a loss after <paramref name="damageGold"/> of damage gold.</summary>
    private static GameFixture Ended(bool win, float reward, int x10, float damageGold)
    {
        var game = Veteran(5, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        // The row is replaced after the stage has loaded and before OnResultGame, so the result is
        // worked out from these numbers and not from the stage's own table row.
        game.Map.CurrStageData = new TableStage { STAGE_INDEX = 5, REWARD = reward, IS_X10 = x10, INIT_PRICE = 10 };
        game.Map.EarnGoldOnBattle = damageGold;
        game.Main.OnResultGame(win);
        game.Step();
        return game;
    }

    /// <summary>
    /// A win shows reward times ten when the bonus is set, and adds that less the damage gold: 100
    /// − 30 = 70. A loss is worth only its damage gold, so it shows +40 and adds nothing.
    /// </summary>
    [Theory(DisplayName = "Declining pays the reward beyond the damage gold and shows the whole reward")]
    [InlineData(true, 100f, 0, 30f, 70f, "+100")]
    [InlineData(true, 100f, 1, 0f, 1000f, "+1000")]
    [InlineData(true, 1000f, 1, 0f, 10000f, "+10K")]
    [InlineData(false, 100f, 0, 40f, 0f, "+40")]
    public void DeclinePays(bool win, float reward, int x10, float damage, float added, string shown)
    {
        using var game = Ended(win, reward, x10, damage);
        var wnd = Ui.WndResult!;
        Assert.Equal(win && x10 == 1, wnd.GoBonusX10!.ActiveSelf);
        Assert.Equal(shown, wnd.TxtEarned!.Content);
        float before = game.Data.Gold;
        // The decline button is hidden for the first three seconds, so a tap before then would
        // find nothing to press.
        game.Host.StepSeconds(3.1f);
        Tap(game, wnd.BtnNoThanks!);
        Assert.Equal(before + added, game.Data.Gold, 3);
        Assert.Equal(shown, wnd.TxtEarned.Content);
    }

    /// <summary>
    /// A win pays 3 × 100 − 30 = 270, and a loss multiplies its damage gold, 2 × 40 − 40 = 40. In
    /// the last row 2 × 100 − 500 is negative, so the addition stops at 0 and no gold is taken
    /// back.
    /// </summary>
    [Theory(DisplayName = "A watched advertisement pays the multiplied reward less the damage gold")]
    [InlineData(true, 100f, 30f, 3, 270f, "+300")]
    [InlineData(false, 100f, 40f, 2, 40f, "+80")]
    [InlineData(true, 100f, 500f, 2, 0f, "+200")]
    public void AdPays(bool win, float reward, float damage, int k, float added, string shown)
    {
        using var game = Ended(win, reward, 0, damage);
        float before = game.Data.Gold;
        // Called directly with the multiplier, as if the advertisement had been watched.
        Ui.WndResult!.OnCompleteReward(k);
        Assert.Equal(before + added, game.Data.Gold, 3);
        Assert.Equal(shown, Ui.WndResult.TxtEarned!.Content);
    }

    [Fact(DisplayName = "The roulette button pays once however often it is pressed, and the decline button after it pays nothing")]
    public void RoulettePressedTwice()
    {
        using var game = Ended(true, 100f, 0, 30f);
        var wnd = Ui.WndResult!;
        float before = game.Data.Gold;
        Tap(game, wnd.BtnRoulette!);
        // No advertisement is ready here: the reward is paid at once with multiplier 1.
        Assert.Equal(before + 70f, game.Data.Gold, 3);
        Tap(game, wnd.BtnRoulette!);
        // The handler is called directly, so the guard against a second payment is tested even
        // though the button may not be showing yet.
        Ui.OnClickNoThanks();
        Assert.Equal(before + 70f, game.Data.Gold, 3);
        Assert.True(Ui.IsRewardCompleted);
    }

    [Fact(DisplayName = "The decline button appears three seconds after the window opens, not before")]
    public void DeclineAppearsAfterThreeSeconds()
    {
        using var game = Ended(false, 100f, 0, 10f);
        var noThanks = Ui.WndResult!.GoNoThanks!;
        Assert.False(noThanks.ActiveSelf);
        // Together with the frame run in Ended this stays just under three seconds; the next 0.2 s
        // crosses it.
        game.Host.StepSeconds(2.85f);
        Assert.False(noThanks.ActiveSelf);
        game.Host.StepSeconds(0.2f);
        Assert.True(noThanks.ActiveSelf);
    }

    [Fact(DisplayName = "After the reward the coins fly, the picture fades out and the next stage starts with its window closed")]
    public void EndingStartsNextStage()
    {
        using var game = Ended(true, 100f, 0, 0f);
        Assert.True(Ui.WndResult!.GameObject.ActiveSelf);
        Assert.False(Ui.GoInGameUI!.ActiveSelf);
        Ui.OnClickNoThanks();
        game.Step(3);
        Assert.True(Ui.WndResult.DctGoldEarnEffList[0]!.GameObject.ActiveSelf);
        // Allows up to 300 frames, five seconds at 60 a second, for the coins and the fade out
        // before the next stage begins.
        Assert.True(game.Host.StepUntil(() => game.Main.IsGamePlaying, 300));
        Assert.False(Ui.WndResult.GameObject.ActiveSelf);
        Assert.True(Ui.GoInGameUI.ActiveSelf);
        Assert.Equal("LEVEL 6", Ui.TxtStage!.Content);
        // The new stage begins black, and one more second covers its whole fade in.
        Assert.Equal(0f, Ui.FilterBrightness!.Value);
        game.Host.StepSeconds(1f);
        Assert.Equal(1f, Ui.FilterBrightness.Value);
    }

    [Fact(DisplayName = "A stage change kills the decline timer, so the button never shows on a closed window")]
    public void ClosingKillsTimer()
    {
        using var game = Ended(true, 100f, 0, 0f);
        // Hiding the window has to stop the timer; the wait then runs past the three-second mark
        // to show that it no longer fires.
        Ui.WndResult!.GameObject.SetActive(false);
        game.Host.StepSeconds(3.5f);
        Assert.False(Ui.WndResult.GoNoThanks!.ActiveSelf);
    }
}

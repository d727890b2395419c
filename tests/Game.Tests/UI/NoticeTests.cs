/*
 * Covers the short notice line: the message shown when a rewarded ad has no video, the timing and
 * queueing of notices, and their transparency to presses. Each test seeds a game with Veteran and
 * reads the notice through the static Ui, so the game has to be built first. The ad cases reach
 * the request by tapping real buttons, then share one set of assertions on notice, gold, field and
 * popup. The timing test depends on its exact sequence of waits, since every step continues from
 * the last.
 */
using Button = Engine.UI.Button;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class NoticeTests
{
    public enum AdAsk
    {
        Roulette,
        BuyDragon,
        BuyArcher,
        GoldDragonClaim,
        OfflineDouble,
    }

    // No mediation in the test scene: every rewarded request finds no video.
    [Theory(DisplayName = "Asking for a rewarded ad with no video says so and pays only what a failed ad pays")]
    [InlineData(AdAsk.Roulette, 70f)]
    [InlineData(AdAsk.BuyDragon, 0f)]
    [InlineData(AdAsk.BuyArcher, 0f)]
    [InlineData(AdAsk.GoldDragonClaim, 0f)]
    [InlineData(AdAsk.OfflineDouble, 0f)]
    public void NoVideoIsToldAndPaysTheFailure(AdAsk ask, float added)
    {
        // One gold is too little for either buy button, so tapping them takes the advertisement
        // path.
        using var game = Veteran(5, 1f, (ePosType.R3C3, "D1"));
        game.Step(2);
        var popup = Ui.PopupReward!;
        switch (ask)
        {
            case AdAsk.Roulette:
                // The known stage row fixes the failed-ad payout: reward 100 less 30 of damage
                // gold adds 70, taking gold from 1 to 71.
                game.Map.CurrStageData = new TableStage { STAGE_INDEX = 5, REWARD = 100f, INIT_PRICE = 10 };
                game.Map.EarnGoldOnBattle = 30f;
                game.Main.OnResultGame(true);
                game.Step();
                Tap(game, Ui.WndResult!.BtnRoulette!);
                break;
            case AdAsk.BuyDragon:
                Tap(game, Ui.BuyBtnDragon!.Button!);
                break;
            case AdAsk.BuyArcher:
                Tap(game, Ui.BuyBtnArcher!.Button!);
                break;
            case AdAsk.GoldDragonClaim:
                popup.Init(eRewardType.ExtraCash, 300f, null);
                game.Step(30);
                Tap(game, popup.BtnClaimGoldDragon!);
                break;
            case AdAsk.OfflineDouble:
                popup.Init(eRewardType.OfflineEarning, 120f, null);
                game.Step(30);
                Tap(game, popup.BtnClaimOfflineDouble!);
                break;
        }
        var notice = Ui.Notice!;
        Assert.True(notice.IsShowing);
        Assert.Equal("No video available", notice.TxtMessage!.Content);
        Assert.Equal(1f + added, game.Data.Gold, 3);
        // The seeded D1 is still the only ally, so neither buy case placed a unit.
        Assert.Single(game.Map.CurrAllyList);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact(DisplayName = "A notice fades in, stays, fades out; a repeat restarts it, another waits its turn")]
    public void NoticeTiming()
    {
        using var game = Veteran();
        game.Step(2);
        var notice = Ui.Notice!;
        Assert.False(notice.GameObject.ActiveSelf);

        Ui.ShowNotice("First", 1f);
        game.Step();
        Assert.True(notice.TxtMessage!.Tint.A is > 0f and < 1f);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(1f, notice.TxtMessage.Tint.A, 3);

        // The same text again: no copy waits, and it stays up a fresh second.
        Ui.ShowNotice("First", 1f);
        // A text that is already waiting is not queued twice, so these two calls leave a
        // WaitingCount of 1.
        Ui.ShowNotice("Second", 1f);
        Ui.ShowNotice("Second", 1f);
        Assert.Equal(1, notice.WaitingCount);
        // About 1.2 s have now passed since the first call but only 0.7 s since the repeat, so
        // First can still be up only because the repeat restarted its second.
        game.Host.StepSeconds(0.7f);
        Assert.Equal("First", notice.Message);

        // This makes 1.2 s since the restart, enough for First to end and the waiting text to take
        // its place.
        game.Host.StepSeconds(0.5f);
        Assert.Equal("Second", notice.Message);
        Assert.Equal("Second", notice.TxtMessage.Content);
        game.Host.StepSeconds(1.1f);
        Assert.False(notice.IsShowing);
        Assert.False(notice.GameObject.ActiveSelf);
    }

    [Fact(DisplayName = "A notice lying over a button lets the press through")]
    public void NoticeDoesNotBlockPresses()
    {
        using var game = Veteran(5, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        var fight = Ui.GoFightBtn!.GetComponent<Button>()!;
        // Five seconds outlast the 20 settling frames and the three frames of the tap, so the
        // notice still covers the button when it is pressed.
        Ui.ShowNotice("Over the fight button", 5f);
        Ui.Notice!.Transform.Position = fight.Transform.Position;
        game.Step(20);
        Tap(game, fight);
        Assert.True(game.Main.IsBattlePlaying);
    }
}

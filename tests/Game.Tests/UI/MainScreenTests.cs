/*
 * Exercises the main screen through a whole seeded game: the region strip, the back key, the
 * camera fade and the settings switches. Veteran builds a game from seeded save values, and it
 * must exist before Ui is read, because Ui resolves to the static GameUIManager.Instance. The
 * tests then either step frames or seconds, or send input through Tap and BackKey, which run
 * frames themselves. Results are read back from UI objects, game.Data and the host.
 */
using Engine;
using Engine.Rendering;
using Orvel28;
using static Game.Tests.UI.ScreenDriver;

namespace Game.Tests.UI;

public class MainScreenTests
{
    [Theory(DisplayName = "The region strip marks passed, current and coming locations of the stage's block of ten")]
    [InlineData(10, 10)]
    [InlineData(11, 1)]
    [InlineData(20, 10)]
    [InlineData(24, 4)]
    public void RegionStrip(int stage, int current)
    {
        using var game = Veteran(stage);
        game.Step();
        var list = Ui.ImgCurrLocationList;
        Assert.Equal(10, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            int n = i + 1;
            // For stage 24 the current entry is 4, so 1 to 3 are cleared and 5 to 10 are still to
            // come. Stage 20 gives 10, not 0, because a multiple of ten is the last entry of its
            // block.
            var expected = n > current ? Ui.ColorNextRegion : n == current ? Ui.ColorCurrRegion : Ui.ColorClearRegion;
            Assert.Equal(expected, list[i]!.Color);
        }
        Assert.Equal($"LEVEL {stage}", Ui.TxtStage!.Content);
    }

    [Fact(DisplayName = "The back key closes the topmost panel, opens the settings during play, and asks before quitting from the result")]
    public void BackKeyTable()
    {
        using var game = Veteran(5, 0f, (ePosType.R3C3, "D1"));
        game.Step(2);
        BackKey(game);
        Assert.True(Ui.GoSettingUI!.ActiveSelf);
        BackKey(game);
        Assert.False(Ui.GoSettingUI.ActiveSelf);

        // The panels open in the order reward, card, book and close in that same order, so the
        // back key follows a fixed priority and not the most recently opened panel.
        Ui.PopupReward!.Init(eRewardType.OfflineEarning, 50f, null);
        Ui.PopupCard!.Init(true, 2, null);
        Ui.WndCardBook!.Init(eCardBookTab.Dragon);
        Assert.True(Ui.IsEnablePopup());
        BackKey(game);
        Assert.False(Ui.GoRewardPopup!.ActiveSelf);
        Assert.True(Ui.GoCardPopup!.ActiveSelf);
        BackKey(game);
        Assert.False(Ui.GoCardPopup.ActiveSelf);
        BackKey(game);
        Assert.False(Ui.GoCardBookUI!.ActiveSelf);
        Assert.False(Ui.IsEnablePopup());

        game.Main.OnResultGame(false);
        game.Step();
        BackKey(game);
        Assert.True(Ui.GoExitAlertUI!.ActiveSelf);
        BackKey(game);
        Assert.False(Ui.GoExitAlertUI.ActiveSelf);
        // The previous press dismissed the alert, so this one raises it again to make its yes
        // button available.
        BackKey(game);
        Tap(game, Ui.BtnExitYes!);
        Assert.True(game.Host.IsQuit);
    }

    [Fact(DisplayName = "A stage start keeps the picture black for half a second, then brightens over 0.4 s")]
    public void FadeIn()
    {
        using var game = Veteran();
        var filter = Ui.FilterBrightness!;
        Assert.Equal(0f, filter.Value);
        game.Host.StepSeconds(0.45f);
        Assert.Equal(0f, filter.Value);
        // This reaches 0.70 s, which is 0.2 s into the 0.4 s brightening, so the value should be
        // near the middle. The wide range leaves room for easing and frame rounding.
        game.Host.StepSeconds(0.25f);
        Assert.InRange(filter.Value, 0.2f, 0.8f);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(1f, filter.Value);
    }

    [Fact(DisplayName = "A fade in asked for during a fade out cancels the fade out and its end action")]
    public void FadeInCancelsFadeOut()
    {
        using var game = Veteran();
        // One second outlasts the opening fade (0.5 s black plus 0.4 s), so the fade out starts
        // from a fully bright picture.
        game.Host.StepSeconds(1f);
        bool ended = false;
        Ui.RunFadeCam(true, () => ended = true);
        game.Step(6);
        Ui.RunFadeCam(false, null);
        // The wait is long enough for a surviving fade out to finish and set ended, so a false
        // flag shows that it was cancelled.
        game.Host.StepSeconds(1.2f);
        Assert.False(ended);
        Assert.Equal(1f, Ui.FilterBrightness!.Value);
    }

    [Fact(DisplayName = "Toggling a switch stores it and shows its off icon; vibration back on shows its on icon")]
    public void SettingsToggles()
    {
        using var game = Veteran();
        game.Step(2);
        Tap(game, Ui.BtnSetting!);
        Assert.True(Ui.GoSettingUI!.ActiveSelf);
        Assert.Equal("setting/bgm_on", Ui.ImgBgmIcon!.Sprite);
        Tap(game, Ui.ImgBgmIcon);
        Assert.True(game.Data.IsBgmMute);
        Assert.Equal("setting/bgm_off", Ui.ImgBgmIcon.Sprite);
        Tap(game, Ui.ImgSfxIcon!);
        Assert.True(game.Data.IsSfxMute);
        Assert.Equal("setting/sfx_off", Ui.ImgSfxIcon.Sprite);
        // Two taps switch vibration off and on again, which is why the flag ends false and the
        // icon is the on sprite.
        Tap(game, Ui.ImgVibrateIcon!);
        Tap(game, Ui.ImgVibrateIcon!);
        Assert.False(game.Data.IsVibrateOff);
        Assert.Equal("setting/vibration_on", Ui.ImgVibrateIcon.Sprite);
        Tap(game, Ui.BtnCloseSetting!);
        Assert.False(Ui.GoSettingUI.ActiveSelf);
    }
}

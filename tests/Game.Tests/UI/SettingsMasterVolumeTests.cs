/*
 * Checks the master mute switch in the settings panel, first within one session and then across a
 * restart. Taps go through the pointer, and the result is read from the mixer, the toggle and its
 * sprite. The restart test runs two fixtures one after the other on the same data folder, so the
 * first must be disposed before the second opens.
 */
using Engine.Audio;
using Engine.UI;
using OrvelLab;
using Orvel28;

namespace Game.Tests.UI;

public class SettingsMasterVolumeTests
{
    [Fact(DisplayName = "The settings panel's master toggle mutes every channel and swaps its picture, pressed through the pointer")]
    public void MasterToggleMutesEverything()
    {
        using var game = ScreenDriver.Veteran(stage: 3);
        game.Step(5);
        ScreenDriver.Tap(game, ScreenDriver.Ui.BtnSetting!);
        Assert.True(ScreenDriver.Ui.GoSettingUI!.ActiveSelf);
        var master = game.Scene.FindFirst<MasterVolumeToggleEx>()!;
        var mixer = AudioSystem.Get(game.Scene).Mixer;
        Assert.False(mixer.Master.Mute);
        Assert.Equal("setting/volume_on", master.toggleImage!.Sprite);

        ScreenDriver.Tap(game, master);
        Assert.True(mixer.Master.Mute);
        Assert.Equal("setting/volume_off", master.toggleImage.Sprite);
        // The toggle's on state means muted, not audible.
        Assert.True(master.GetComponent<Toggle>()!.IsOn);

        ScreenDriver.Tap(game, master);
        Assert.False(mixer.Master.Mute);
        Assert.Equal("setting/volume_on", master.toggleImage.Sprite);
        // The game's own switches are separate from the master channel.
        Assert.False(game.Data.IsBgmMute);
        Assert.False(game.Data.IsSfxMute);
    }

    [Fact(DisplayName = "The master switch turned off stays off after the game is restarted on the same store")]
    public void MasterSwitchSurvivesRestart()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-master").FullName;
        // KeepDataDir lets the saved data outlive this fixture's disposal, since the second
        // fixture reads the same folder.
        using (var game = new GameFixture(dataDir: dir, seedStore: s => s.SetInt("ov28tutorial", 4)) { KeepDataDir = true })
        {
            game.Step(5);
            ScreenDriver.Tap(game, ScreenDriver.Ui.BtnSetting!);
            ScreenDriver.Tap(game, game.Scene.FindFirst<MasterVolumeToggleEx>()!);
            Assert.True(AudioSystem.Get(game.Scene).Mixer.Master.Mute);
        }

        // No seed is given, so the mute value read below can only come from the first session.
        using var again = new GameFixture(dataDir: dir);
        Assert.Equal(1, again.Store.GetInt("ov28mastermute", 0));
        again.Step(5);
        // Read before the settings panel is opened, which shows that the saved mute is applied by
        // starting the game and not by showing the toggle.
        Assert.True(AudioSystem.Get(again.Scene).Mixer.Master.Mute);
        ScreenDriver.Tap(again, ScreenDriver.Ui.BtnSetting!);
        var master = again.Scene.FindFirst<MasterVolumeToggleEx>(true)!;
        Assert.True(master.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("setting/volume_off", master.toggleImage!.Sprite);
    }
}

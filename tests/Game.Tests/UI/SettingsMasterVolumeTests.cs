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
        Assert.True(master.GetComponent<Toggle>()!.IsOn);

        ScreenDriver.Tap(game, master);
        Assert.False(mixer.Master.Mute);
        Assert.Equal("setting/volume_on", master.toggleImage.Sprite);
        // The game's own switches are separate from the master channel.
        Assert.False(game.Data.IsBgmMute);
        Assert.False(game.Data.IsSfxMute);
    }
}

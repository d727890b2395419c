/*
 * Checks that the master volume toggle takes its first state from the audio mixer and controls the
 * mixer's mute from then on. On means muted, and the image swaps its sprite to match. Make builds
 * the scene and runs the first frame, and the tests then set the toggle directly instead of
 * tapping it.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Orvel28;

namespace Game.Tests.Audio;

public class MasterVolumeToggleTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (GameHost host, MasterVolumeToggleEx ex, Toggle toggle, Image check) Make(bool startMuted)
    {
        var host = new GameHost();
        MasterVolumeToggleEx ex = null!;
        Toggle toggle = null!;
        Image check = null!;
        host.Build(s =>
        {
            var img = Ui.Image("MasterVolume", null, new Vector2(80, 80), Color.White, "icon_volume");
            toggle = img.GameObject.AddComponent<Toggle>();
            check = Ui.Image("Check", img.Transform, new Vector2(60, 60), Color.White, "check");
            toggle.CheckGraphic = check;
            ex = img.GameObject.AddComponent<MasterVolumeToggleEx>();
            ex.VolumeIamge = "icon_volume";
            ex.MuteIamge = "icon_mute";
            ex.toggleImage = img;
        });
        // Set after the build but before the first frame, so the component finds this state when
        // it starts up.
        AudioSystem.Get(host.Scene).Mixer.Master.Mute = startMuted;
        host.Step();
        return (host, ex, toggle, check);
    }

    [Fact(DisplayName = "Starting with the master muted, the toggle starts ticked and the image shows the mute sprite")]
    public void StartsFromTheMixer()
    {
        var (host, ex, toggle, check) = Make(startMuted: true);
        using var _ = host;
        Assert.True(toggle.IsOn);
        Assert.Equal("icon_mute", ex.toggleImage!.Sprite);
        Assert.Null(toggle.CheckGraphic); // the sprite swap alone shows the state
        // Taking over the state must not write an opposite one back to the mixer.
        Assert.True(AudioSystem.Get(host.Scene).Mixer.Master.Mute);
    }

    [Fact(DisplayName = "Unticking unmutes the master, its volume applies again and the volume sprite shows; ticking mutes")]
    public void UntickUnmutes()
    {
        var (host, ex, toggle, _) = Make(startMuted: true);
        using var __ = host;
        var mixer = AudioSystem.Get(host.Scene).Mixer;
        // Set while muted, so it has no audible effect until the toggle is turned off.
        mixer.Master.Volume = 0.7f;
        toggle.IsOn = false;
        Assert.False(mixer.Master.Mute);
        Assert.Equal(0.7f, mixer.Master.Gain, 5);
        Assert.Equal("icon_volume", ex.toggleImage!.Sprite);

        toggle.IsOn = true;
        Assert.True(mixer.Master.Mute);
        // The gain is the volume while unmuted and 0 while muted.
        Assert.Equal(0f, mixer.Master.Gain);
        Assert.Equal("icon_mute", ex.toggleImage.Sprite);
    }
}

/*
 * Checks the volume rules of the mixer, first as plain arithmetic and then through a playing
 * source. The arithmetic tests use a mixer alone, while the last one builds a scene and reads the
 * volume that arrived at the headless device. There each change to mixer or source is followed by
 * a host step before the device is read.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests.AudioTests;

public class AudioMixerTests
{
    /// <summary>
    /// The first row is 0.5 × 0.8 × 0.5 = 0.2; the next ones mute source, channel and master in
    /// turn, so each mute is shown to silence the sound alone.
    /// </summary>
    [Theory(DisplayName = "Effective volume is source × channel × master, and zero when any of them is muted")]
    [InlineData(0.5f, false, 0.8f, false, 0.5f, false, 0.2f)]
    [InlineData(1f, false, 1f, false, 1f, false, 1f)]
    [InlineData(0.5f, true, 1f, false, 1f, false, 0f)]
    [InlineData(0.5f, false, 1f, true, 1f, false, 0f)]
    [InlineData(0.5f, false, 1f, false, 1f, true, 0f)]
    [InlineData(0.5f, false, 0f, false, 1f, false, 0f)]
    public void EffectiveVolumeProduct(float source, bool sourceMute, float channel, bool channelMute,
        float master, bool masterMute, float expected)
    {
        var mixer = new AudioMixer();
        mixer.Music.Volume = channel;
        mixer.Music.Mute = channelMute;
        mixer.Master.Volume = master;
        mixer.Master.Mute = masterMute;
        Assert.Equal(expected, mixer.EffectiveVolume(source, sourceMute, mixer.Music), 5);
    }

    [Fact(DisplayName = "A source on the master channel is not scaled by the master twice")]
    public void MasterRoutedOnce()
    {
        var mixer = new AudioMixer();
        mixer.Master.Volume = 0.5f;
        // 0.5 × 0.5 gives 0.25; applying the master as channel and again as master would give
        // 0.125.
        Assert.Equal(0.25f, mixer.EffectiveVolume(0.5f, false, mixer.GetChannel("Master")), 5);
    }

    [Fact(DisplayName = "Unmuting a channel gives back its stored volume")]
    public void UnmuteRestoresVolume()
    {
        var mixer = new AudioMixer();
        mixer.Effects.Volume = 0.6f;
        mixer.Effects.Mute = true;
        Assert.Equal(0f, mixer.Effects.Gain);
        // A gain of zero has no finite decibel value, so -80 is the floor reported for silence.
        Assert.Equal(-80f, mixer.Effects.GainDecibels);
        mixer.Effects.Mute = false;
        Assert.Equal(0.6f, mixer.Effects.Gain, 5);
    }

    [Fact(DisplayName = "The voice's volume follows mixer and source changes while it plays")]
    public void VolumeIsPushedToTheVoice()
    {
        using var host = new GameHost();
        AudioSource source = null!;
        host.Build(s =>
        {
            source = s.CreateObject("music").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tune", 10f);
            source.Channel = AudioMixer.MusicName;
            source.Volume = 0.5f;
            // Looping keeps the voice running, so the later reads don't depend on the clip's
            // length.
            source.Loop = true;
        });
        var system = AudioSystem.Get(host.Scene);
        var device = (HeadlessAudioDevice)system.Device;
        source.Play();
        host.Step();
        // Read once and used to the end, so the changes must reach the voice already playing
        // rather than a new one.
        int voice = source.Voice;
        Assert.Equal(0.5f, device.VolumeOf(voice), 5);

        system.Mixer.Music.Volume = 0.5f;
        host.Step();
        Assert.Equal(0.25f, device.VolumeOf(voice), 5);

        system.Mixer.Master.Mute = true;
        host.Step();
        Assert.Equal(0f, device.VolumeOf(voice));
        Assert.True(source.IsPlaying); // muted, still running

        system.Mixer.Master.Mute = false;
        // The master is unmuted in the same step, so the silence that follows can only come from
        // the source.
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, device.VolumeOf(voice));
        source.Mute = false;
        host.Step();
        Assert.Equal(0.25f, device.VolumeOf(voice), 5);
    }
}

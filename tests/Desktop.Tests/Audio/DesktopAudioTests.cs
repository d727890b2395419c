/*
 * Checks sound playback, WAV encoding and vibration shake in three independent tests. The playback
 * test builds a scene in a GameHost, installs DesktopAudio on it and moves time on with host
 * steps. The WAV test reads header fields and samples back from fixed byte offsets. The shake test
 * advances a local clock variable by hand, so nothing in it waits in real time.
 */
using Desktop.Audio;
using Engine;
using Engine.Audio;
using Orvel28;
using OrvelLab;

namespace Desktop.Tests.Audio;

public class DesktopAudioTests
{
    [Fact(DisplayName = "The raylib device plays the game's clips with the headless timing, silent or not, and never throws")]
    public void RaylibDeviceKeepsTime()
    {
        using var host = new GameHost();
        AudioSource click = null!, loop = null!;
        host.Build(s =>
        {
            click = s.CreateObject("click").AddComponent<AudioSource>();
            click.Clip = SoundSynth.All[(int)eSoundType.GameSuccess];
            loop = s.CreateObject("loop").AddComponent<AudioSource>();
            loop.Clip = SoundSynth.All[(int)eSoundType.RouletteLoop];
            loop.Loop = true;
        });
        using var audio = DesktopAudio.Install(host.Scene);
        Assert.Same(audio.Device, AudioSystem.Get(host.Scene).Device);
        Assert.Same(audio.Vibrator, OrvelVibration.Vibrator);
        Assert.Same(audio.Vibrator, host.Scene.GetService<Desktop.Rendering.ICameraShakeView>());

        click.Play();
        loop.PlayDelayed(0.5f);
        host.Step(2);
        Assert.True(click.IsPlaying);
        Assert.True(loop.IsWaitingToStart);
        // Without a sound device the clock decides; with one, the device ends the one-shot at about its length.
        host.StepSeconds(click.Clip!.Length + 0.3f);
        Assert.False(click.IsPlaying);
        // Holds because the click's length plus 0.3 s, with the two earlier steps, exceeds the
        // loop's 0.5 s delay; a much shorter click clip would break it.
        Assert.True(loop.IsPlaying);
        AudioSystem.Get(host.Scene).Mixer.Master.Mute = true;
        host.Step();
        loop.Stop();
        host.Step();
        Assert.False(loop.IsPlaying);
    }

    [Fact(DisplayName = "A clip becomes a 16-bit mono WAV with the right header and clamped samples")]
    public void WavLayout()
    {
        var samples = AudioClip.ToPcm(new[] { 0f, 1f, -1f, 2f, -0.5f });
        var bytes = new byte[WavWriter.SizeOf(samples.Length)];
        WavWriter.Write(bytes, samples, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(bytes, 40));
        // Samples follow the 44-byte header at two bytes each, so sample n sits at 44 + 2n: byte
        // 46 holds the 1, byte 48 the -1 and byte 50 the 2.
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 48));
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 50)); // 2.0 clamped
    }

    [Fact(DisplayName = "The camera shake runs for the asked milliseconds, a new vibration replaces it and cancel stops it")]
    public void CameraShakeTiming()
    {
        double now = 10;
        var shake = new CameraShakeVibrator(() => now, maxAmplitude: 0.1f);
        Assert.False(shake.IsShaking);

        shake.Vibrate(1000);
        now += 0.5;
        Assert.Equal(0.1f, shake.Amplitude, 5);
        Assert.InRange(shake.TimeLeft, 0.49f, 0.51f);
        Assert.NotEqual(System.Numerics.Vector3.Zero, shake.Offset);
        now += 0.51;
        Assert.False(shake.IsShaking);
        Assert.Equal(0f, shake.TimeLeft);

        shake.Vibrate(1000);
        now += 0.2;
        shake.Vibrate(300); // replaces the running one
        now += 0.35;
        // Only 0.55 s have passed since the 1000 ms call, so the shake would still be running if
        // the 300 ms call had not replaced it.
        Assert.False(shake.IsShaking);

        // Entries alternate off and on in milliseconds: off until 0.1 s, on until 0.3 s, off until
        // 0.4 s, on until 0.6 s, then again from index 2. The checks fall at 0.05, 0.15 and 10.15
        // s.
        shake.Vibrate(new long[] { 100, 200, 100, 200 }, 2);
        now += 0.05;
        Assert.False(shake.IsShaking);   // first off time
        now += 0.1;
        Assert.True(shake.IsShaking);
        now += 10.0;                     // the repeat keeps it going
        Assert.True(float.IsPositiveInfinity(shake.TimeLeft));
        shake.Cancel();
        Assert.False(shake.IsShaking);
        Assert.Equal(System.Numerics.Vector3.Zero, shake.Offset);
    }
}

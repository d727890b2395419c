/*
 * Steps audio sources on a headless device and checks when a source counts as playing, waiting or
 * finished. Each test gets a host and one source from Make, drives the source with Play,
 * PlayDelayed or Stop, and lets time pass only by stepping the host, so results follow frame
 * counts and not a real clock. The expected frame numbers rest on 60 steps to the second. Several
 * tests also read the device's own voice count, since a source can count as playing while nothing
 * sounds yet.
 */
using Engine;
using Engine.Audio;

namespace Engine.Tests.AudioTests;

public class AudioSourceTests
{
    /// <summary>
    /// The source is assigned inside the Build callback, so it is usable only because Build has run
    /// that callback by the time it returns. The caller owns the host and must dispose it.
    /// </summary>
    private static (GameHost host, AudioSource source) Make(float clipLength, bool loop = false)
    {
        var host = new GameHost();
        AudioSource source = null!;
        host.Build(s =>
        {
            source = s.CreateObject("speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip("beep", clipLength);
            source.Loop = loop;
        });
        return (host, source);
    }

    [Fact(DisplayName = "A played clip plays for its length in frame time and then ends")]
    public void PlaysForClipLength()
    {
        var (host, source) = Make(1f);
        // A deconstructed variable cannot itself be declared with using, so this second name makes
        // the host get disposed when the test ends, also after a failed assert.
        using var _ = host;
        source.Play();
        Assert.True(source.IsPlaying);
        // It starts at the end of the next frame and is then heard for 60 frames.
        host.Step(60);
        Assert.True(source.IsPlaying);
        // One of the 60 steps went by before the clip started, so 59 were heard: 59 / 60 = 0.983
        // s. The 61st step completes the clip.
        Assert.InRange(source.Time, 0.95f, 0.99f);
        host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Get(host.Scene).ActiveCount);
    }

    [Fact(DisplayName = "A delayed play counts as playing through the delay, then for the clip's length")]
    public void DelayedPlayIsPlayingThroughDelay()
    {
        var (host, source) = Make(0.5f);
        using var _ = host;
        source.PlayDelayed(2f);
        var device = (HeadlessAudioDevice)AudioSystem.Get(host.Scene).Device;
        // 119 frames are 1.983 s, one frame short of the 2 s delay. Frame 120 starts the voice,
        // and the 0.5 s clip then lasts 30 more frames: still playing after 29, over after 30.
        host.Step(119);
        Assert.True(source.IsPlaying);
        Assert.True(source.IsWaitingToStart);
        Assert.Equal(0, device.PlayingCount);
        host.Step(1);
        Assert.False(source.IsWaitingToStart);
        Assert.Equal(1, device.PlayingCount);
        host.Step(29);
        Assert.True(source.IsPlaying);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact(DisplayName = "A looping source plays past its length until stopped")]
    public void LoopPlaysUntilStopped()
    {
        var (host, source) = Make(0.25f, loop: true);
        using var _ = host;
        source.Play();
        host.StepSeconds(3f);
        Assert.True(source.IsPlaying);
        // Three seconds are twelve rounds of the clip, so a time within one length shows that the
        // position wraps instead of adding up.
        Assert.InRange(source.Time, 0f, 0.25f);
        source.Stop();
        Assert.False(source.IsPlaying);
        host.Step();
        Assert.Equal(0, ((HeadlessAudioDevice)AudioSystem.Get(host.Scene).Device).PlayingCount);
    }

    [Fact(DisplayName = "Stopping during the delay cancels the start")]
    public void StopDuringDelayCancels()
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.PlayDelayed(0.5f);
        host.Step(10);
        source.Stop();
        // By now 0.17 s of the delay has passed. One more second goes beyond the planned start at
        // 0.5 s but not beyond the clip's end at 1.5 s, so a start that was not cancelled would
        // still be heard here.
        host.StepSeconds(1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, ((HeadlessAudioDevice)AudioSystem.Get(host.Scene).Device).PlayingCount);
    }

    [Fact(DisplayName = "Playing a playing source restarts it from the start")]
    public void PlayRestarts()
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.Play();
        host.Step(45);
        source.Play();
        host.Step(45);
        // Without the restart the clip would have ended at frame 60.
        Assert.True(source.IsPlaying);
        // Counted from the second Play, 44 or 45 of the last 45 frames were heard, which gives
        // 0.73 to 0.75 s.
        Assert.InRange(source.Time, 0.7f, 0.76f);
    }

    [Fact(DisplayName = "Deactivating the object stops its source; a source without a clip does not play")]
    public void DeactivateStopsAndNoClipIgnored()
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.Play();
        host.Step();
        source.GameObject.SetActive(false);
        // No frame runs between the deactivation and this check, so the source has to stop at
        // once.
        Assert.False(source.IsPlaying);

        using var log = new LogCapture();
        var empty = host.Scene.CreateObject("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact(DisplayName = "A copy of a playing source starts silent and plays on its own voice")]
    public void CloneDoesNotShareVoice()
    {
        var (host, source) = Make(1f);
        using var _ = host;
        source.Play();
        host.Step(30);
        var copy = Component.Instantiate(source);
        Assert.False(copy.IsPlaying);
        copy.Play();
        // The original has now had 70 frames and is past its end, while the copy has had 40 of its
        // 60. On a shared voice the two could not differ.
        host.Step(40);
        Assert.False(source.IsPlaying);
        Assert.True(copy.IsPlaying);
    }
}

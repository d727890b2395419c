/*
 * Measures the rendered clips themselves: loudness, peak, length, loop joins, pitch and
 * repeatability. Clips come from the shared SoundSynth.All list, and the sample data is only read.
 * Pitch and Sounding turn a growl into one number each, which lets neighbouring dragon levels be
 * compared. The determinism test renders rows afresh and compares them with the shared clips
 * sample by sample.
 */
using Engine.Audio;
using Engine.Audio.Analysis;
using Orvel28;

namespace Game.Tests.Audio;

public class SoundSynthTests
{
    private static AudioClip Clip(eSoundType type) => SoundSynth.All[(int)type];

    /// <summary>
    /// The pitch of a growl's body (the middle 0.3 s): the strongest autocorrelation between 40 and 260 Hz. Its
    /// overtones are its own harmonics, so the period found is the fundamental's.
    /// </summary>
    private static float Pitch(AudioClip clip)
    {
        var pcm = clip.Pcm;
        int rate = clip.SampleRate;
        int n = (int)(0.3f * rate);
        // The window is centred a third of the way into the clip and clamped to its start. A clip
        // needs at least 0.3 s of samples, or the copy below runs past the end.
        int start = Math.Max(0, pcm.Length / 3 - n / 2);
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = pcm[start + i];
        }
        int bestLag = 0;
        double best = double.NegativeInfinity;
        // The lag is a period in samples: at 44100 Hz the search runs from 169 (260 Hz) to 1102
        // (40 Hz).
        for (int lag = rate / 260; lag <= rate / 40; lag++)
        {
            double sum = 0, norm = 0;
            for (int i = 0; i + lag < n; i++)
            {
                sum += x[i] * x[i + lag];
                norm += x[i + lag] * x[i + lag];
            }
            // Longer lags leave fewer overlapping samples and so a smaller sum; dividing by the
            // root of the lagged part's energy evens that out. The +1 keeps silence from dividing
            // by zero.
            double r = sum / Math.Sqrt(norm + 1);
            if (r > best)
            {
                best = r;
                bestLag = lag;
            }
        }
        // Lags are whole samples, so the pitch comes in steps: at 44100 Hz, lag 441 gives 100 Hz
        // and lag 442 about 99.8 Hz.
        return rate / (float)bestLag;
    }

    /// <summary>Seconds until the clip last comes within 40 dB of its peak (the silence after does not count).</summary>
    private static float Sounding(AudioClip clip)
    {
        var pcm = clip.Pcm;
        int peak = 0;
        foreach (short v in pcm)
        {
            // Widened to int first, because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)v));
        }
        int last = pcm.Length - 1;
        // A hundredth of the peak is 40 dB down: with a peak of 20000, trailing samples under 200
        // are skipped.
        while (last > 0 && Math.Abs((int)pcm[last]) < peak / 100)
        {
            last--;
        }
        return last / (float)clip.SampleRate;
    }

    [Fact(DisplayName = "The synth makes all 71 sounds, audible, of sane length, peaking below clipping")]
    public void EverySoundIsSane()
    {
        var clips = SoundSynth.All;
        Assert.Equal(71, clips.Count);
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            var s = c.Pcm;
            double sum = 0;
            float peak = 0f;
            foreach (short v in s)
            {
                float x = v / 32768f;
                sum += x * x;
                peak = Math.Max(peak, Math.Abs(x));
            }
            float rms = (float)Math.Sqrt(sum / s.Length);
            Assert.True(rms > 0.02f, $"{c.Name} is nearly silent (rms {rms})");
            Assert.True(peak < 0.95f, $"{c.Name} peaks at {peak}");
            // The split goes by position: the first eight clips are held to the long range, so a
            // sound inserted among them shifts this limit.
            if (i < 8)
            {
                Assert.InRange(c.Length, 8f, 16.01f);
            }
            else
            {
                // One-shots ring out to silence, a large dragon's death for about three seconds.
                Assert.InRange(c.Length, 0.05f, 4f);
            }
            Assert.Equal(SoundSynth.SampleRate, c.SampleRate);
        }
    }

    [Fact(DisplayName = "Looping sounds join seamlessly: the last sample runs into the first without a jump")]
    public void LoopsAreSeamless()
    {
        foreach (var row in SoundTable.Rows)
        {
            if (!row.Loop)
            {
                continue;
            }
            var s = Clip(row.Type).Pcm;
            // The allowed step is 5% of full scale, about 1638 sample units; a larger one would be
            // heard as a click on each repeat.
            Assert.True(Math.Abs(s[^1] - s[0]) < 0.05f * 32768, $"{row.Type} jumps {Math.Abs(s[^1] - s[0])} at its loop point");
        }
    }

    [Fact(DisplayName = "Growls deepen and lengthen with the dragon's level")]
    public void GrowlPitchFallsWithLevel()
    {
        float first = Pitch(Clip(eSoundType.DragonGrowls1));
        float last = Pitch(Clip(eSoundType.DragonGrowls11));
        // Less than half the frequency means the top level lies more than an octave below the
        // first.
        Assert.True(last < first / 2f, $"level 11 growls at {last} Hz, level 1 at {first} Hz");
        for (int level = 1; level < 11; level++)
        {
            // Level 1 has offset 0, so the last round (level 10) compares growls 10 and 11; the
            // growls must be consecutive in the enum.
            var a = Clip(eSoundType.DragonGrowls1 + (level - 1));
            var b = Clip(eSoundType.DragonGrowls1 + level);
            // The pitch wanders within a growl, so a little slack per level; the design pitch itself falls every level.
            Assert.True(Pitch(b) < Pitch(a) * 1.1f, $"growl {level + 1} ({Pitch(b)} Hz) is not deeper than {level} ({Pitch(a)} Hz)");
            Assert.True(Sounding(b) > Sounding(a), $"growl {level + 1} sounds for {Sounding(b)} s, {level} for {Sounding(a)} s");
            Assert.True(SoundSynth.GrowlPitch(level + 1) < SoundSynth.GrowlPitch(level));
        }
    }

    [Fact(DisplayName = "Synthesis is deterministic: a row gives the same samples every time")]
    public void Deterministic()
    {
        // Rows outside the graded groups, which the balance after rendering may raise.
        foreach (var type in new[] { eSoundType.DragonDeathSmall1, eSoundType.ResCoinGet, eSoundType.BgmTheme4 })
        {
            var again = SoundSynth.Synthesize(SoundTable.Rows[(int)type]);
            Assert.True(again.Pcm.SequenceEqual(Clip(type).Pcm), $"{type} differs between runs");
        }
    }
}

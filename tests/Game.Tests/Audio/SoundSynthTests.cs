using Engine.Audio;
using Engine.Audio.Analysis;
using Orvel28;

namespace Game.Tests.Audio;

public class SoundSynthTests
{
    private static AudioClip Clip(eSoundType type) => SoundSynth.All[(int)type];

    /// <summary>Zero crossings of the clip's low end (under 150 Hz), where a growl's fundamental lies.</summary>
    private static float ZeroCrossingsPerSecond(AudioClip clip)
    {
        var lp1 = Biquad.LowPass(150, 0.7071, clip.SampleRate);
        var lp2 = Biquad.LowPass(150, 0.7071, clip.SampleRate);
        var s = new double[clip.SampleCount];
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = lp2.Process(lp1.Process(clip.Pcm[i]));
        }
        int z = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                z++;
            }
        }
        return z / clip.Length;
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
            if (i < 8)
            {
                Assert.InRange(c.Length, 8f, 16.01f);
            }
            else
            {
                Assert.InRange(c.Length, 0.05f, 3f);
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
            Assert.True(Math.Abs(s[^1] - s[0]) < 0.05f * 32768, $"{row.Type} jumps {Math.Abs(s[^1] - s[0])} at its loop point");
        }
    }

    [Fact(DisplayName = "Growls deepen and lengthen with the dragon's level")]
    public void GrowlPitchFallsWithLevel()
    {
        float first = ZeroCrossingsPerSecond(Clip(eSoundType.DragonGrowls1));
        float last = ZeroCrossingsPerSecond(Clip(eSoundType.DragonGrowls11));
        Assert.True(last < first / 2f, $"level 11 crosses {last}/s, level 1 {first}/s");
        for (int level = 1; level < 11; level++)
        {
            var a = Clip(eSoundType.DragonGrowls1 + (level - 1));
            var b = Clip(eSoundType.DragonGrowls1 + level);
            // Small wobbles of the measure are allowed; the pitch itself falls every level.
            Assert.True(ZeroCrossingsPerSecond(b) < ZeroCrossingsPerSecond(a) * 1.1f, $"growl {level + 1} is not deeper than {level}");
            Assert.True(b.Length > a.Length);
            Assert.True(SoundSynth.GrowlPitch(level + 1) < SoundSynth.GrowlPitch(level));
        }
    }

    [Fact(DisplayName = "Synthesis is deterministic: a row gives the same samples every time")]
    public void Deterministic()
    {
        foreach (var type in new[] { eSoundType.DragonAttack9, eSoundType.ResCoinGet, eSoundType.BgmTheme4 })
        {
            var again = SoundSynth.Synthesize(SoundTable.Rows[(int)type]);
            Assert.True(again.Pcm.SequenceEqual(Clip(type).Pcm), $"{type} differs between runs");
        }
    }
}

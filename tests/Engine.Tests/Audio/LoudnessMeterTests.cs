/*
 * Checks the loudness, true-peak and spectrum measurements against signals whose right answer can
 * be worked out by hand. Sine and Concat build the test signals; Loudness, TruePeak and
 * SoundFigures then measure them, and the results are compared within small tolerances. The
 * signals are synthetic and the one random source is seeded, so each run measures the same
 * samples.
 */
using Engine.Audio.Analysis;

namespace Engine.Tests.AudioTests;

public class LoudnessMeterTests
{
    /// <summary>A sine of <paramref name="dbfs"/> peak level.</summary>
    private static float[] Sine(double hz, double dbfs, double seconds, int rate, double phase = 0)
    {
        var s = new float[(int)(seconds * rate)];
        // The level is the peak and not the RMS: -20 dBFS gives an amplitude of 0.1.
        double a = Decibels.ToLinear(dbfs);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (float)(a * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        }
        return s;
    }

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A sine's mean power lies 3.01 dB under its peak, which is how a -20 dBFS peak comes to read
    /// about -23.0.
    /// </summary>
    [Theory(DisplayName = "A 997 Hz sine at -20 dBFS reads -23.0 LUFS mono, at any sample rate and length of a block or more")]
    [InlineData(48000, 20.0, -23.0)]
    [InlineData(44100, 20.0, -23.0)]
    [InlineData(44100, 1.0, -23.0)]
    [InlineData(44100, 0.4, -23.0)]
    [InlineData(44100, 0.1, -29.02)] // a quarter of one block, the rest silent: 6 dB less energy
    public void ReferenceTone(int rate, double seconds, double expected)
    {
        double lufs = Loudness.Integrated(Sine(997, -20, seconds, rate), rate);
        Assert.InRange(lufs, expected - 0.1, expected + 0.1);
    }

    [Fact(DisplayName = "Silence is gated out: it reads silent alone and does not pull a tone's loudness down")]
    public void SilenceIsGatedOut()
    {
        const int rate = 48000;
        Assert.Equal(Loudness.Silent, Loudness.Integrated(new float[rate * 3], rate));
        // However much silence surrounds a tone, only the blocks that reach into the tone count.
        var tone = Sine(997, -20, 5, rate);
        double little = Loudness.Integrated(Concat(new float[rate], tone, new float[rate]), rate);
        double much = Loudness.Integrated(Concat(new float[rate * 20], tone, new float[rate * 20]), rate);
        // Blocks that lie partly in silence still count and pull the figure slightly under -23.0,
        // hence the lower bound of -23.3 below. The number of such blocks is the same for one
        // second of silence as for twenty, so both readings agree to six decimals.
        Assert.Equal(little, much, 6);
        Assert.InRange(much, -23.3, -23.0);
        // Under the absolute gate (-70 LUFS) counts as silence too.
        Assert.Equal(Loudness.Silent, Loudness.Integrated(Sine(997, -80, 3, rate), rate));
    }

    [Fact(DisplayName = "The relative gate drops passages 13 LU under the programme: -36 / -23 / -36 reads -23.0")]
    public void RelativeGate()
    {
        const int rate = 48000;
        var quiet = Sine(997, -33, 10, rate);
        // Averaged without a gate, 60 s at -23 and 20 s at -36 would read about -24.2, outside the
        // range below, so the test passes only if the quiet parts are dropped.
        var signal = Concat(quiet, Sine(997, -20, 60, rate), quiet);
        Assert.InRange(Loudness.Integrated(signal, rate), -23.1, -22.9);
        // Alone, the same quiet passage is its own programme, so the relative gate keeps it and it
        // reads its real level.
        Assert.InRange(Loudness.Integrated(quiet, rate), -36.1, -35.9);
    }

    /// <summary>
    /// At a quarter of the rate with a phase of 45 degrees, each sample falls at 0.707 of the
    /// crest, which is -3.01 dB. At an eighth of the rate the nearest sample is 22.5 degrees off
    /// the crest: cos 22.5 = 0.924, or -0.69 dB. That row uses 44000 samples because 44100 would
    /// hold 5512.5 cycles, and the wrapped signal would not join.
    /// </summary>
    [Theory(DisplayName = "True peak finds the peak between samples")]
    [InlineData(11025.0, Math.PI / 4, -3.01, 44100)] // a quarter-rate sine sampled off its crests
    [InlineData(1000.0, 0.0, 0.0, 44100)]
    [InlineData(5512.5, Math.PI / 8, -0.69, 44000)]
    public void TruePeakBetweenSamples(double hz, double phase, double samplePeakDb, int count)
    {
        // Whole cycles measured round and round, so no edge rings.
        var s = Sine(hz, 0, count / 44100.0, 44100, phase);
        Assert.InRange(Decibels.FromLinear(s.Max(x => Math.Abs(x))), samplePeakDb - 0.05, samplePeakDb + 0.05);
        Assert.InRange(TruePeak.Db(s, wrap: true), -0.1, 0.1);
    }

    [Theory(DisplayName = "Spectrum share above 8 kHz and the small speaker's loss follow the signal's frequency")]
    [InlineData(1000.0, 0.0, 0.0)]
    [InlineData(12000.0, 1.0, 0.0)]
    [InlineData(100.0, 0.0, 19.1)] // a second-order 300 Hz high-pass takes 19.1 dB off 100 Hz
    public void SpectrumAndSmallSpeaker(double hz, double highShare, double loss)
    {
        var f = SoundFigures.Measure("tone", Sine(hz, -6, 2, 44100), 44100, loop: false);
        // A pure tone has its energy at one frequency, so the share is practically 0 or 1,
        // depending on the side of 8 kHz it lies on.
        Assert.InRange(f.HighShare, highShare - 0.01, highShare + 0.01);
        Assert.InRange(f.HighPassLoss, loss - 0.3, loss + 0.3);
    }

    [Fact(DisplayName = "White noise has the share of its band above 8 kHz; an offset shows as DC")]
    public void NoiseShareAndDc()
    {
        var rng = new Random(5);
        var noise = new float[44100 * 2];
        for (int i = 0; i < noise.Length; i++)
        {
            // Uniform noise within ±0.25 plus an offset of 0.01. The offset is 20 * log10(0.01) =
            // -40 dB of DC, and the flat spectrum puts (22050 - 8000) / 22050 = 0.637 of its
            // energy above 8 kHz.
            noise[i] = (float)(rng.NextDouble() - 0.5) * 0.5f + 0.01f;
        }
        var f = SoundFigures.Measure("noise", noise, 44100, loop: false);
        Assert.InRange(f.HighShare, 0.62, 0.66);
        Assert.InRange(f.DcDb, -40.5, -39.5);
    }

    [Fact(DisplayName = "A loop of whole cycles joins smoothly; one cut mid-cycle clicks at its join")]
    public void LoopSeam()
    {
        var whole = Sine(441, -6, 1, 44100);
        // One cycle is 100 samples, so 44125 samples end near a crest. The join then falls from
        // about 0.5 to 0, while the steepest step inside the sine is only about 0.03.
        var cut = Sine(441, -6, 44125 / 44100.0, 44100); // a quarter cycle over
        Assert.InRange(SoundFigures.SeamStepRatio(whole, 44100), 0, 1.05);
        Assert.True(SoundFigures.SeamStepRatio(cut, 44100) > 3);
    }

    [Fact(DisplayName = "16-bit figures count samples at the limits as clipped")]
    public void ClippedSamples()
    {
        var pcm = new short[4410];
        // Both ends of the 16-bit range count as clipped, 32767 and -32768; the 1000 below must
        // not.
        pcm[10] = short.MaxValue;
        pcm[20] = short.MinValue;
        pcm[30] = 1000;
        Assert.Equal(2, SoundFigures.Measure("pcm", pcm, 44100, loop: false).Clipped);
    }
}

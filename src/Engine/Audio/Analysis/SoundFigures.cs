namespace Engine.Audio.Analysis;

/// <summary>What a listener's meter says about one mono clip.</summary>
/// <param name="Lufs">Gated integrated loudness of the clip itself (before the source's volume).</param>
/// <param name="TruePeakDb">4x oversampled peak, dBTP.</param>
/// <param name="Clipped">Samples at the limits of 16 bits.</param>
/// <param name="DcDb">The mean, dBFS.</param>
/// <param name="HighShare">Share of the energy above <see cref="SoundFigures.HighCutoffHz"/>.</param>
/// <param name="HighPassLufs">Loudness through a small speaker's 300 Hz high-pass.</param>
/// <param name="TailDb">Peak of the last 10 ms under the clip's peak, dB (negative).</param>
/// <param name="SeamRatio">For a loop, the step at the loop point over the largest step within 1 ms round it (0 for a one-shot).</param>
public sealed record SoundFigures(
    string Name,
    int SampleRate,
    int SampleCount,
    bool Loop,
    double Lufs,
    double SamplePeakDb,
    double TruePeakDb,
    int Clipped,
    double DcDb,
    double HighShare,
    double HighPassLufs,
    double TailDb,
    double SeamRatio)
{
    public const double HighCutoffHz = 8000;

    /// <summary>A closed-box small speaker rolls off like a second-order high-pass at its resonance.</summary>
    public const double SmallSpeakerHz = 300;

    public const double TailSeconds = 0.01;

    public double Seconds => SampleCount / (double)SampleRate;

    /// <summary>Loudness lost through the small speaker, LU.</summary>
    public double HighPassLoss => Lufs - HighPassLufs;

    public static SoundFigures Measure(string name, ReadOnlySpan<short> pcm, int sampleRate, bool loop)
    {
        var samples = new float[pcm.Length];
        int clipped = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            short s = pcm[i];
            if (s >= short.MaxValue || s <= short.MinValue)
            {
                clipped++;
            }
            samples[i] = s / 32768f;
        }
        return Measure(name, samples, sampleRate, loop) with { Clipped = clipped };
    }

    public static SoundFigures Measure(string name, ReadOnlySpan<float> samples, int sampleRate, bool loop)
    {
        double peak = 0, sum = 0;
        int clipped = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double a = Math.Abs(samples[i]);
            peak = Math.Max(peak, a);
            sum += samples[i];
            if (a >= 1.0)
            {
                clipped++;
            }
        }
        double mean = samples.Length > 0 ? sum / samples.Length : 0;
        var filtered = new float[samples.Length];
        var hp = Biquad.HighPass(SmallSpeakerHz, Math.Sqrt(0.5), sampleRate);
        // A loop is heard round and round: warm the filter on its end first.
        if (loop)
        {
            int warm = Math.Min(samples.Length, sampleRate / 10);
            for (int i = samples.Length - warm; i < samples.Length; i++)
            {
                hp.Process(samples[i]);
            }
        }
        for (int i = 0; i < samples.Length; i++)
        {
            filtered[i] = (float)hp.Process(samples[i]);
        }
        int tail = Math.Min(samples.Length, (int)(TailSeconds * sampleRate));
        double tailPeak = 0;
        for (int i = samples.Length - tail; i < samples.Length; i++)
        {
            tailPeak = Math.Max(tailPeak, Math.Abs(samples[i]));
        }
        return new SoundFigures(
            name, sampleRate, samples.Length, loop,
            Loudness.Integrated(samples, sampleRate),
            Decibels.FromLinear(peak),
            TruePeak.Db(samples, loop),
            clipped,
            Decibels.FromLinear(Math.Abs(mean)),
            Spectrum.ShareAbove(samples, sampleRate, HighCutoffHz),
            Loudness.Integrated(filtered, sampleRate),
            peak > 0 ? Decibels.FromLinear(tailPeak / peak) : double.NegativeInfinity,
            loop ? SeamStepRatio(samples, sampleRate) : 0);
    }

    /// <summary>The step across a loop's join against the largest step near it: above 1 the join stands out as a click.</summary>
    public static double SeamStepRatio(ReadOnlySpan<float> samples, int sampleRate)
    {
        int n = samples.Length;
        if (n < 4)
        {
            return 0;
        }
        double seam = Math.Abs(samples[0] - samples[n - 1]);
        int span = Math.Max(2, Math.Min(n / 4, sampleRate / 1000));
        double local = 0;
        for (int i = 1; i < span; i++)
        {
            local = Math.Max(local, Math.Abs(samples[i] - samples[i - 1]));
            local = Math.Max(local, Math.Abs(samples[n - i] - samples[n - i - 1]));
        }
        if (seam < 1e-4)
        {
            return 0;
        }
        return local > 0 ? seam / local : double.PositiveInfinity;
    }
}

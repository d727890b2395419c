namespace Engine.Audio.Analysis;

/// <summary>
/// The peak of the signal between its samples: 4x oversampled through a windowed-sinc interpolator, as a DAC would
/// reconstruct it. Always at least the sample peak.
/// </summary>
public static class TruePeak
{
    public const int Factor = 4;
    private const int HalfTaps = 16;

    // One filter per phase between two samples (phase 0 is the sample itself).
    private static readonly double[][] s_phases = MakePhases();

    private static double[][] MakePhases()
    {
        var phases = new double[Factor][];
        for (int p = 1; p < Factor; p++)
        {
            var h = new double[2 * HalfTaps];
            double frac = p / (double)Factor;
            for (int k = 0; k < h.Length; k++)
            {
                // Tap k weighs sample n - HalfTaps + 1 + k for the point n + frac.
                double x = k - HalfTaps + 1 - frac;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                // Blackman window over the span of the taps.
                double w = (x + HalfTaps) / (2.0 * HalfTaps);
                double window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * w) + 0.08 * Math.Cos(4 * Math.PI * w);
                h[k] = sinc * window;
            }
            // Unity gain at low frequencies, so a slow signal reads its own level.
            double sum = h.Sum();
            for (int k = 0; k < h.Length; k++)
            {
                h[k] /= sum;
            }
            phases[p] = h;
        }
        return phases;
    }

    /// <summary>The largest absolute value of the reconstructed signal (linear, 1 = full scale).</summary>
    /// <param name="wrap">A loop: the samples round its end are its start, so the join is measured too.</param>
    public static double Linear(ReadOnlySpan<float> samples, bool wrap = false)
    {
        var envelope = new float[samples.Length];
        Envelope(samples, envelope, wrap);
        double peak = 0;
        foreach (float e in envelope)
        {
            peak = Math.Max(peak, e);
        }
        return peak;
    }

    /// <summary>Per sample, the largest absolute value of the reconstruction from that sample up to the next.</summary>
    public static void Envelope(ReadOnlySpan<float> samples, Span<float> envelope, bool wrap = false)
    {
        int n = samples.Length;
        if (envelope.Length < n)
        {
            throw new ArgumentException("The envelope is shorter than the samples.", nameof(envelope));
        }
        for (int i = 0; i < n; i++)
        {
            double peak = Math.Abs(samples[i]);
            for (int p = 1; p < Factor; p++)
            {
                var h = s_phases[p];
                double sum = 0;
                for (int k = 0; k < h.Length; k++)
                {
                    int j = i - HalfTaps + 1 + k;
                    if ((uint)j >= (uint)n)
                    {
                        if (!wrap)
                        {
                            continue;
                        }
                        j = ((j % n) + n) % n;
                    }
                    sum += h[k] * samples[j];
                }
                peak = Math.Max(peak, Math.Abs(sum));
            }
            envelope[i] = (float)peak;
        }
    }

    /// <summary>The true peak in dBTP (decibels under full scale).</summary>
    public static double Db(ReadOnlySpan<float> samples, bool wrap = false) => Decibels.FromLinear(Linear(samples, wrap));
}

/// <summary>Decibel conversions.</summary>
public static class Decibels
{
    public static double FromLinear(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    public static double ToLinear(double db) => Math.Pow(10, db / 20);
}

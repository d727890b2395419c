using System.Numerics;
using System.Runtime.InteropServices;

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
    /// <param name="floor">Where the samples round a point stay under this, the point is taken as its sample: a
    /// limiter that only cares about peaks near its ceiling saves the interpolation everywhere else.</param>
    public static void Envelope(ReadOnlySpan<float> samples, Span<float> envelope, bool wrap = false, float floor = 0f)
    {
        int n = samples.Length;
        if (envelope.Length < n)
        {
            throw new ArgumentException("The envelope is shorter than the samples.", nameof(envelope));
        }
        int taps = 2 * HalfTaps;
        // The signal with its surroundings (silence, or the loop's other end) so every window is one contiguous span.
        var padded = new float[n + taps];
        for (int i = 0; i < padded.Length; i++)
        {
            int j = i - HalfTaps + 1;
            padded[i] = (uint)j < (uint)n ? samples[j] : wrap && n > 0 ? samples[((j % n) + n) % n] : 0f;
        }
        var span = padded.AsSpan();
        var p1 = s_phasesF[1];
        var p2 = s_phasesF[2];
        var p3 = s_phasesF[3];
        for (int i = 0; i < n; i++)
        {
            float peak = Math.Abs(samples[i]);
            if (floor > 0f && peak < floor && (i + 1 >= n || Math.Abs(samples[i + 1]) < floor)
                && (i < 1 || Math.Abs(samples[i - 1]) < floor) && (i + 2 >= n || Math.Abs(samples[i + 2]) < floor))
            {
                envelope[i] = peak;
                continue;
            }
            var window = span.Slice(i, taps);
            peak = Math.Max(peak, Math.Abs(Dot(window, p1)));
            peak = Math.Max(peak, Math.Abs(Dot(window, p2)));
            peak = Math.Max(peak, Math.Abs(Dot(window, p3)));
            envelope[i] = peak;
        }
    }

    private static readonly float[][] s_phasesF = s_phases.Select(h => h?.Select(v => (float)v).ToArray() ?? Array.Empty<float>()).ToArray();

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var acc = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            acc += va[i] * vb[i];
        }
        float sum = Vector.Sum(acc);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }
        return sum;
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

using Engine.Audio.Analysis;

namespace Engine.Audio.Synthesis;

/// <summary>
/// The last stage of every synthesised sound: DC removed, a one-shot's tail let ring out to silence and faded, the
/// whole brought to a loudness and held under a true-peak ceiling by a look-ahead limiter.
/// </summary>
public static class SynthMaster
{
    /// <summary>Where the limiter holds the true peak; 0.5 dB under the -1 dBTP target leaves room for 16-bit rounding.</summary>
    public const double CeilingDbtp = -1.5;

    /// <summary>A one-shot ends once it has fallen this far under its peak.</summary>
    public const double TailFloorDb = -70;

    public const float StartFadeSeconds = 0.004f;
    public const float EndFadeSeconds = 0.01f;
    public const float LongFadeSeconds = 0.12f;

    private const float DcBlockHz = 15f;
    private const float LimiterAttackSeconds = 0.0015f;
    private const float LimiterReleaseSeconds = 0.06f;

    /// <summary>The track mastered to <paramref name="targetLufs"/> (integrated loudness of the result).</summary>
    /// <param name="smallSpeakerLoss">When set, a voice that would lose more than this many LU on a small speaker gets
    /// harmonics that speaker can play (see <see cref="LiftForSmallSpeakers"/>).</param>
    public static float[] Finish(SynthTrack track, double targetLufs, double? smallSpeakerLoss = null, double ceilingDbtp = CeilingDbtp)
    {
        ArgumentNullException.ThrowIfNull(track);
        float[] data = track.Data;
        BlockDc(data, track.Rate, track.Wrap);
        if (!track.Wrap)
        {
            // Most of the silence after a one-shot goes before the work; a deeper floor than the final one, as the lift
            // and the limiter raise the tail against the peak.
            data = TrimTail(data, track.Rate, TailFloorDb - 20);
        }
        double ceiling = Decibels.ToLinear(ceilingDbtp);
        var envelope = new float[data.Length];
        // Limiting shifts the balance of lows and highs a little; a lifted voice that drifted past its limit goes round again.
        for (int round = 0; round < 6; round++)
        {
            if (smallSpeakerLoss is double maxLoss)
            {
                // Each round aims a little lower, as the limiter gives some of the lift back.
                LiftForSmallSpeakers(data, track.Rate, maxLoss - 0.15 * round);
            }
            Level(data, envelope, track.Rate, track.Wrap, targetLufs, ceiling);
            if (smallSpeakerLoss is not double limit || SmallSpeakerLoss(data, track.Rate) <= limit + 0.05)
            {
                break;
            }
        }
        if (!track.Wrap)
        {
            // Now to the final floor, against the peak as heard; never so short that a gating block drops out, so
            // the loudness stays where it was set.
            data = TrimTail(data, track.Rate, TailFloorDb, KeepBlocks(data.Length, track.Rate));
            RemoveMean(data);
        }
        // Whatever is left over the ceiling (a loop, or a limiter that could not hold a peak) comes off the whole. A
        // sample peak 4 dB under it leaves more room than a band-limited sound overshoots between samples.
        double peak = Max(data) * Decibels.ToLinear(4) <= ceiling ? 0 : TruePeak.Linear(data, track.Wrap);
        if (peak > ceiling)
        {
            Scale(data, (float)(ceiling / peak));
        }
        return data;
    }

    /// <summary>Bring the sound to its loudness; a one-shot whose true peak would pass the ceiling is limited, harder each pass.</summary>
    private static void Level(float[] data, float[] envelope, int rate, bool wrap, double targetLufs, double ceiling)
    {
        double hold = ceiling;
        for (int pass = 0; pass < 12; pass++)
        {
            // The gain is fitted on the blocks' energies; the absolute gate lets quiet blocks in as it rises, so a
            // few steps until it lands.
            var blocks = Loudness.Blocks(data, rate);
            double gain = 1;
            for (int fit = 0; fit < 6; fit++)
            {
                double lufs = Loudness.Gate(blocks, gain * gain);
                if (double.IsNegativeInfinity(lufs))
                {
                    return;
                }
                if (Math.Abs(targetLufs - lufs) < 0.005)
                {
                    break;
                }
                gain *= Decibels.ToLinear(targetLufs - lufs);
            }
            Scale(data, (float)gain);
            if (wrap)
            {
                return;
            }
            // Between samples a sound overshoots by a few dB at most: points 6 dB under the ceiling need no closer look.
            TruePeak.Envelope(data, envelope, floor: (float)(ceiling * 0.5));
            if (Max(envelope) <= ceiling)
            {
                return;
            }
            // Each pass holds a little lower, so the loop settles with the loudness on target and the peak under.
            hold *= 0.97;
            Limit(data, envelope, rate, hold);
            // The limiter's gain moves slowly, which leaves a little offset of its own.
            BlockDc(data, rate, wrap: false);
        }
    }

    /// <summary>Loudness lost through a small speaker's second-order 300 Hz roll-off, LU.</summary>
    public static double SmallSpeakerLoss(ReadOnlySpan<float> data, int rate)
    {
        double full = Loudness.Integrated(data, rate);
        var hp = Biquad.HighPass(SoundFigures.SmallSpeakerHz, Math.Sqrt(0.5), rate);
        var filtered = new float[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            filtered[i] = (float)hp.Process(data[i]);
        }
        return full - Loudness.Integrated(filtered, rate);
    }

    /// <summary>
    /// Mix in the voice's own overtones where a small speaker plays (a saturated copy, band-passed to 400 Hz-3 kHz),
    /// just enough that it loses at most <paramref name="maxLoss"/> LU there. A bass voice keeps its weight on big
    /// speakers and stays heard, with its shape, on a phone.
    /// </summary>
    public static void LiftForSmallSpeakers(float[] data, int rate, double maxLoss)
    {
        if (SmallSpeakerLoss(data, rate) <= maxLoss)
        {
            return;
        }
        float peak = Max(data);
        if (peak <= 0f)
        {
            return;
        }
        var overtones = new float[data.Length];
        var hp1 = Biquad.HighPass(400, Math.Sqrt(0.5), rate);
        var hp2 = Biquad.HighPass(400, Math.Sqrt(0.5), rate);
        var lp = Biquad.LowPass(3000, Math.Sqrt(0.5), rate);
        for (int i = 0; i < data.Length; i++)
        {
            double driven = Math.Tanh(4.0 * data[i] / peak);
            overtones[i] = (float)lp.Process(hp2.Process(hp1.Process(driven)));
        }
        // Every filter is linear, so the K-weighted energies of voice + m * overtones, plain and through the small
        // speaker, are quadratics in m: solve for the least m, then check it on the gated meter.
        var kx = Weighted(data, rate, false);
        var ko = Weighted(overtones, rate, false);
        var hx = Weighted(data, rate, true);
        var ho = Weighted(overtones, rate, true);
        double r = Math.Pow(10, maxLoss / 10);
        double a = Energy(kx, kx) - r * Energy(hx, hx);
        double b = 2 * (Energy(kx, ko) - r * Energy(hx, ho));
        double c = Energy(ko, ko) - r * Energy(ho, ho);
        double m = SmallestRoot(a, b, c);
        if (!(m > 0) || double.IsInfinity(m))
        {
            return;
        }
        var mixed = new float[data.Length];
        for (int attempt = 0; attempt < 8; attempt++)
        {
            for (int i = 0; i < data.Length; i++)
            {
                mixed[i] = data[i] + (float)m * overtones[i];
            }
            if (SmallSpeakerLoss(mixed, rate) <= maxLoss)
            {
                break;
            }
            // Gating counts the loud parts more than a plain energy does: a little more.
            m *= 1.1;
        }
        Array.Copy(mixed, data, data.Length);
    }

    /// <summary>The least m >= 0 with a + b m + c m^2 <= 0 (where the lift first meets its limit).</summary>
    private static double SmallestRoot(double a, double b, double c)
    {
        if (a <= 0)
        {
            return 0;
        }
        if (Math.Abs(c) < 1e-30)
        {
            return b < 0 ? -a / b : double.PositiveInfinity;
        }
        double d = b * b - 4 * a * c;
        if (d < 0)
        {
            return double.PositiveInfinity;
        }
        double s = Math.Sqrt(d);
        double r1 = (-b - s) / (2 * c), r2 = (-b + s) / (2 * c);
        double lo = Math.Min(r1, r2), hi = Math.Max(r1, r2);
        return lo > 0 ? lo : hi > 0 ? hi : double.PositiveInfinity;
    }

    private static double[] Weighted(float[] data, int rate, bool smallSpeaker)
    {
        var (shelf, highPass) = Loudness.KWeighting(rate);
        var speaker = Biquad.HighPass(SoundFigures.SmallSpeakerHz, Math.Sqrt(0.5), rate);
        var y = new double[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            double x = smallSpeaker ? speaker.Process(data[i]) : data[i];
            y[i] = highPass.Process(shelf.Process(x));
        }
        return y;
    }

    private static double Energy(double[] a, double[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += a[i] * b[i];
        }
        return sum;
    }

    private static float Max(ReadOnlySpan<float> values)
    {
        float max = 0f;
        foreach (float v in values)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        return max;
    }

    /// <summary>A gentle high-pass at a few hertz; a loop runs it twice round so its join stays smooth.</summary>
    public static void BlockDc(float[] data, int rate, bool wrap)
    {
        double r = 1 - 2 * Math.PI * DcBlockHz / rate;
        double x1 = 0, y1 = 0;
        int passes = wrap ? 2 : 1;
        if (wrap)
        {
            // Start from the loop's own mean so the first pass settles at once.
            double mean = 0;
            foreach (float v in data)
            {
                mean += v;
            }
            mean /= data.Length;
            for (int i = 0; i < data.Length; i++)
            {
                data[i] -= (float)mean;
            }
        }
        var source = wrap ? (float[])data.Clone() : data;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < source.Length; i++)
            {
                double x = source[i];
                double y = x - x1 + r * y1;
                x1 = x;
                y1 = y;
                if (write)
                {
                    data[i] = (float)y;
                }
            }
        }
    }

    /// <summary>Cut a one-shot where it has rung out (plus its end fade) and fade both ends.</summary>
    /// <summary>The shortest length with as many 400 ms gating blocks as <paramref name="length"/> samples have.</summary>
    private static int KeepBlocks(int length, int rate)
    {
        int block = (int)Math.Round(Loudness.BlockSeconds * rate);
        int step = (int)Math.Round(Loudness.StepSeconds * rate);
        return length < block ? 0 : block + (length - block) / step * step;
    }

    private static float[] TrimTail(float[] data, int rate, double floorDb, int minLength = 0)
    {
        float peak = 0f;
        foreach (float v in data)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        int end = data.Length;
        int fadeOut = Math.Max(1, (int)(EndFadeSeconds * rate));
        if (peak > 0f)
        {
            float floor = peak * (float)Decibels.ToLinear(floorDb);
            int last = data.Length - 1;
            while (last > 0 && Math.Abs(data[last]) < floor)
            {
                last--;
            }
            end = Math.Max(last + 1 + fadeOut, Math.Min(minLength, data.Length));
            if (end > data.Length)
            {
                // Still ringing when the room ran out: a longer fade takes it down instead.
                end = data.Length;
                fadeOut = Math.Max(fadeOut, (int)(LongFadeSeconds * rate));
            }
        }
        if (end < data.Length)
        {
            Array.Resize(ref data, end);
        }
        int fadeIn = Math.Min(data.Length / 4, (int)(StartFadeSeconds * rate));
        for (int i = 0; i < fadeIn; i++)
        {
            data[i] *= (float)i / fadeIn;
        }
        fadeOut = Math.Min(fadeOut, data.Length / 4);
        for (int i = 0; i < fadeOut; i++)
        {
            // A fourth power: down 40 dB a third of the way from the end, and exactly zero at the last sample.
            float x = i / (float)fadeOut;
            float g = x * x;
            data[data.Length - 1 - i] *= g * g;
        }
        return data;
    }

    /// <summary>
    /// Hold the reconstructed signal (its true-peak <paramref name="envelope"/>) under <paramref name="ceiling"/>: the gain reaches its low point a little before each peak
    /// (look-ahead, ramped) and recovers slowly afterwards, so the limiting is heard as level, not as distortion.
    /// </summary>
    public static void Limit(float[] data, ReadOnlySpan<float> envelope, int rate, double ceiling)
    {
        int n = data.Length;
        int attack = Math.Max(1, (int)(LimiterAttackSeconds * rate));
        var need = new double[n];
        for (int i = 0; i < n; i++)
        {
            double a = envelope[i];
            need[i] = a > ceiling ? ceiling / a : 1;
        }
        // The lowest need over the next `attack` samples, then averaged over the last `attack`: every average that
        // reaches a peak includes that peak's need, so the ramp is down by the time the peak arrives.
        var ahead = new double[n];
        var window = new LinkedList<int>();
        for (int i = n - 1; i >= 0; i--)
        {
            while (window.Count > 0 && need[window.Last!.Value] >= need[i])
            {
                window.RemoveLast();
            }
            window.AddLast(i);
            while (window.First!.Value > i + attack)
            {
                window.RemoveFirst();
            }
            ahead[i] = need[window.First.Value];
        }
        double release = Math.Exp(-1.0 / (LimiterReleaseSeconds * rate));
        double sum = 0, gain = 1;
        for (int i = 0; i < n; i++)
        {
            sum += ahead[i];
            if (i >= attack)
            {
                sum -= ahead[i - attack];
            }
            double smooth = sum / Math.Min(i + 1, attack);
            gain = Math.Min(smooth, 1 - (1 - gain) * release);
            data[i] = (float)(data[i] * gain);
        }
    }

    /// <summary>
    /// Take out the offset a short one-shot keeps (part cycles of a sweep) as a gentle bump over its whole length,
    /// zero at both ends, so neither its start nor its tail moves.
    /// </summary>
    private static void RemoveMean(float[] data)
    {
        int n = data.Length;
        if (n < 4)
        {
            return;
        }
        double sum = 0, weight = 0;
        for (int i = 0; i < n; i++)
        {
            double w = Math.Sin(Math.PI * i / (n - 1));
            sum += data[i];
            weight += w * w;
        }
        double c = sum / weight;
        for (int i = 0; i < n; i++)
        {
            double w = Math.Sin(Math.PI * i / (n - 1));
            data[i] -= (float)(c * w * w);
        }
    }

    private static void Scale(float[] data, float gain)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= gain;
        }
    }
}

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
            // The silence after a one-shot would be gated into its loudness: measure the sound as it will be kept.
            data = TrimTail(data, track.Rate);
        }
        double ceiling = Decibels.ToLinear(ceilingDbtp);
        double hold = ceiling;
        for (int pass = 0; pass < 12; pass++)
        {
            // Limiting changes the balance of lows and highs a little, so the lift is checked again each pass.
            if (smallSpeakerLoss is double maxLoss)
            {
                LiftForSmallSpeakers(data, track.Rate, maxLoss);
            }
            double lufs = Loudness.Integrated(data, track.Rate);
            if (double.IsNegativeInfinity(lufs))
            {
                break;
            }
            Scale(data, (float)Decibels.ToLinear(targetLufs - lufs));
            if (track.Wrap || TruePeak.Linear(data) <= ceiling)
            {
                break;
            }
            // Each pass holds a little lower, so the loop settles with the loudness on target and the peak under.
            hold *= 0.97;
            Limit(data, track.Rate, hold);
            // The limiter's gain moves slowly, which leaves a little offset of its own.
            BlockDc(data, track.Rate, wrap: false);
        }
        if (!track.Wrap)
        {
            // Again after the limiter: it lowers the peak, and the tail is judged against the peak heard. What it
            // cuts lies 70 dB down, so the loudness stays.
            data = TrimTail(data, track.Rate);
        }
        // Whatever is left over the ceiling (a loop, or a limiter that could not hold a peak) comes off the whole.
        double peak = TruePeak.Linear(data, track.Wrap);
        if (peak > ceiling)
        {
            Scale(data, (float)(ceiling / peak));
        }
        return data;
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
        float peak = 0f;
        foreach (float v in data)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        if (peak <= 0f)
        {
            return;
        }
        var overtones = new float[data.Length];
        var hp1 = Biquad.HighPass(400, Math.Sqrt(0.5), rate);
        var hp2 = Biquad.HighPass(400, Math.Sqrt(0.5), rate);
        var lp = Biquad.LowPass(3000, Math.Sqrt(0.5), rate);
        double ownSquare = 0, overSquare = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double driven = Math.Tanh(4.0 * data[i] / peak);
            overtones[i] = (float)lp.Process(hp2.Process(hp1.Process(driven)));
            ownSquare += (double)data[i] * data[i];
            overSquare += (double)overtones[i] * overtones[i];
        }
        if (overSquare <= 0)
        {
            return;
        }
        // Mix levels relative to the voice's own energy: bisect the least that meets the limit.
        float unit = (float)Math.Sqrt(ownSquare / overSquare);
        var mixed = new float[data.Length];
        float lo = 0f, hi = 16f * unit;
        for (int step = 0; step < 14; step++)
        {
            float mid = 0.5f * (lo + hi);
            for (int i = 0; i < data.Length; i++)
            {
                mixed[i] = data[i] + mid * overtones[i];
            }
            if (SmallSpeakerLoss(mixed, rate) <= maxLoss)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }
        for (int i = 0; i < data.Length; i++)
        {
            data[i] += hi * overtones[i];
        }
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
    private static float[] TrimTail(float[] data, int rate)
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
            float floor = peak * (float)Decibels.ToLinear(TailFloorDb);
            int last = data.Length - 1;
            while (last > 0 && Math.Abs(data[last]) < floor)
            {
                last--;
            }
            end = last + 1 + fadeOut;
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
    /// Hold the reconstructed signal (between samples too) under <paramref name="ceiling"/>: the gain reaches its low point a little before each peak
    /// (look-ahead, ramped) and recovers slowly afterwards, so the limiting is heard as level, not as distortion.
    /// </summary>
    public static void Limit(float[] data, int rate, double ceiling)
    {
        int n = data.Length;
        int attack = Math.Max(1, (int)(LimiterAttackSeconds * rate));
        var need = new double[n];
        var envelope = new float[n];
        TruePeak.Envelope(data, envelope);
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

    private static void Scale(float[] data, float gain)
    {
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= gain;
        }
    }
}

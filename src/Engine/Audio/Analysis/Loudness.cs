namespace Engine.Audio.Analysis;

/// <summary>
/// Programme loudness of a mono signal: K-weighted, measured in 400 ms blocks overlapping by 75 %, gated absolutely at
/// -70 LUFS and relatively 10 LU under the ungated mean, as broadcast loudness meters do.
/// </summary>
public static class Loudness
{
    public const double AbsoluteGate = -70.0;
    public const double RelativeGate = -10.0;
    public const double BlockSeconds = 0.4;
    public const double StepSeconds = 0.1;

    /// <summary>The loudness of silence (or of a signal gated out completely).</summary>
    public const double Silent = double.NegativeInfinity;

    /// <summary>The two-stage K-weighting filter (a high shelf for the head, then a high-pass) for any sample rate.</summary>
    public static (Biquad Shelf, Biquad HighPass) KWeighting(int sampleRate)
    {
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / sampleRate);
        double d = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / d, (1 - k / q + k * k) / d);
        return (shelf, highPass);
    }

    /// <summary>Loudness in LUFS of a mean square of K-weighted samples.</summary>
    public static double FromMeanSquare(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Silent;

    /// <summary>
    /// Gated integrated loudness in LUFS. A signal shorter than one block is measured as one block that it starts, with
    /// silence after it, as a meter reads a lone click. Silence and signals entirely under the absolute gate read
    /// <see cref="Silent"/>.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0)
        {
            return Silent;
        }
        var (shelf, highPass) = KWeighting(sampleRate);
        var squared = new double[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            double y = highPass.Process(shelf.Process(samples[i]));
            squared[i] = y * y;
        }
        int block = (int)Math.Round(BlockSeconds * sampleRate);
        int step = (int)Math.Round(StepSeconds * sampleRate);
        if (samples.Length < block)
        {
            return Gate(new[] { Mean(squared, 0, squared.Length) * squared.Length / block });
        }
        int count = (samples.Length - block) / step + 1;
        var blocks = new double[count];
        // Running sums keep this linear in the length.
        var prefix = new double[squared.Length + 1];
        for (int i = 0; i < squared.Length; i++)
        {
            prefix[i + 1] = prefix[i] + squared[i];
        }
        for (int j = 0; j < count; j++)
        {
            int start = j * step;
            blocks[j] = (prefix[start + block] - prefix[start]) / block;
        }
        return Gate(blocks);
    }

    private static double Mean(double[] values, int start, int length)
    {
        double sum = 0;
        for (int i = start; i < start + length; i++)
        {
            sum += values[i];
        }
        return sum / length;
    }

    private static double Gate(double[] blockMeanSquares)
    {
        double sum = 0;
        int n = 0;
        foreach (double z in blockMeanSquares)
        {
            if (FromMeanSquare(z) > AbsoluteGate)
            {
                sum += z;
                n++;
            }
        }
        if (n == 0)
        {
            return Silent;
        }
        double relative = FromMeanSquare(sum / n) + RelativeGate;
        sum = 0;
        n = 0;
        foreach (double z in blockMeanSquares)
        {
            double l = FromMeanSquare(z);
            if (l > AbsoluteGate && l > relative)
            {
                sum += z;
                n++;
            }
        }
        return n == 0 ? Silent : FromMeanSquare(sum / n);
    }
}

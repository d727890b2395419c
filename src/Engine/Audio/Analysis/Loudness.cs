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
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate) => Gate(Blocks(samples, sampleRate), 1.0);

    /// <summary>
    /// The mean square of the K-weighted signal in each gating block (400 ms, every 100 ms). Scaling the signal by g
    /// scales every block by g squared, so a gain can be fitted on these alone.
    /// </summary>
    public static double[] Blocks(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0)
        {
            return Array.Empty<double>();
        }
        var (shelf, highPass) = KWeighting(sampleRate);
        int block = (int)Math.Round(BlockSeconds * sampleRate);
        int step = (int)Math.Round(StepSeconds * sampleRate);
        // The energy of each 100 ms step; a block is four of them. Both filters run inline: this is the hot loop of
        // every loudness fit.
        int steps = (samples.Length + step - 1) / step;
        var stepEnergy = new double[steps];
        double sb0 = shelf.B0, sb1 = shelf.B1, sb2 = shelf.B2, sa1 = shelf.A1, sa2 = shelf.A2;
        double hb0 = highPass.B0, hb1 = highPass.B1, hb2 = highPass.B2, ha1 = highPass.A1, ha2 = highPass.A2;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
        for (int k = 0; k < steps; k++)
        {
            int end = Math.Min(samples.Length, (k + 1) * step);
            double sum = 0;
            for (int i = k * step; i < end; i++)
            {
                double x = samples[i];
                double y = sb0 * x + sb1 * x1 + sb2 * x2 - sa1 * y1 - sa2 * y2;
                x2 = x1;
                x1 = x;
                double z = hb0 * y + hb1 * y1 + hb2 * y2 - ha1 * z1 - ha2 * z2;
                y2 = y1;
                y1 = y;
                z2 = z1;
                z1 = z;
                sum += z * z;
            }
            stepEnergy[k] = sum;
        }
        if (samples.Length < block)
        {
            double total = 0;
            foreach (double e in stepEnergy)
            {
                total += e;
            }
            return new[] { total / block };
        }
        int perBlock = block / step;
        int count = (samples.Length - block) / step + 1;
        var blocks = new double[count];
        for (int j = 0; j < count; j++)
        {
            double sum = 0;
            for (int k = j; k < j + perBlock; k++)
            {
                sum += stepEnergy[k];
            }
            blocks[j] = sum / block;
        }
        return blocks;
    }

    /// <summary>Gated loudness of blocks from <see cref="Blocks"/>, with the signal scaled by a power gain (gain squared).</summary>
    public static double Gate(double[] blockMeanSquares, double powerGain)
    {
        double sum = 0;
        int n = 0;
        foreach (double b in blockMeanSquares)
        {
            double z = b * powerGain;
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
        foreach (double b in blockMeanSquares)
        {
            double z = b * powerGain;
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

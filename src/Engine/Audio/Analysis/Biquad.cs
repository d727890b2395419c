namespace Engine.Audio.Analysis;

/// <summary>A second-order IIR section (direct form I, a0 = 1), run in double precision.</summary>
public struct Biquad
{
    public double B0, B1, B2, A1, A2;
    private double _x1, _x2, _y1, _y2;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        B0 = b0;
        B1 = b1;
        B2 = b2;
        A1 = a1;
        A2 = a2;
        _x1 = _x2 = _y1 = _y2 = 0;
    }

    public double Process(double x)
    {
        double y = B0 * x + B1 * _x1 + B2 * _x2 - A1 * _y1 - A2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    public void Reset() => _x1 = _x2 = _y1 = _y2 = 0;

    /// <summary>A high-pass of the bilinear transform, <paramref name="q"/> 0.7071 for Butterworth.</summary>
    public static Biquad HighPass(double cutoffHz, double q, int sampleRate)
    {
        double k = Math.Tan(Math.PI * cutoffHz / sampleRate);
        double norm = 1 / (1 + k / q + k * k);
        return new Biquad(norm, -2 * norm, norm, 2 * (k * k - 1) * norm, (1 - k / q + k * k) * norm);
    }

    /// <summary>A low-pass of the bilinear transform, <paramref name="q"/> 0.7071 for Butterworth.</summary>
    public static Biquad LowPass(double cutoffHz, double q, int sampleRate)
    {
        double k = Math.Tan(Math.PI * cutoffHz / sampleRate);
        double norm = 1 / (1 + k / q + k * k);
        return new Biquad(k * k * norm, 2 * k * k * norm, k * k * norm, 2 * (k * k - 1) * norm, (1 - k / q + k * k) * norm);
    }
}

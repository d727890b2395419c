/*
 * Cuts the signal into half-overlapping windowed frames, transforms each in place and sums the
 * power per bin over the frames. The result is the ratio of the bins above the cutoff to the
 * total, so neither the frame count nor the window's gain has to be divided out. The transform
 * keeps no state and can be called alone on a power-of-two span.
 */
using System.Numerics;

namespace Engine.Audio.Analysis;

/// <summary>Where a signal's energy lies in frequency: a Welch average of Hann-windowed 4096-point spectra.</summary>
public static class Spectrum
{
    public const int FrameSize = 4096;

    /// <summary>Share (0..1) of the signal's energy above <paramref name="cutoffHz"/>; 0 for silence.</summary>
    public static double ShareAbove(ReadOnlySpan<float> samples, int sampleRate, double cutoffHz)
    {
        // Real input gives a mirrored spectrum, so bins 0 to 2048 suffice.
        var power = new double[FrameSize / 2 + 1];
        var frame = new Complex[FrameSize];
        var window = new double[FrameSize];
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FrameSize);
        }
        // The frame count rounds up so the end is covered: 4097 samples give two frames, the
        // second padded with zeros.
        int hop = FrameSize / 2;
        // A clip shorter than a frame is one zero-padded frame.
        int frames = samples.Length <= FrameSize ? 1 : (samples.Length - FrameSize + hop - 1) / hop + 1;
        for (int f = 0; f < frames; f++)
        {
            int start = f * hop;
            for (int i = 0; i < FrameSize; i++)
            {
                int j = start + i;
                // Every element is rewritten, since the transform left the previous spectrum here.
                frame[i] = j < samples.Length ? new Complex(samples[j] * window[i], 0) : Complex.Zero;
            }
            Fft(frame);
            for (int k = 0; k < power.Length; k++)
            {
                double m = frame[k].Magnitude;
                power[k] += m * m;
            }
        }
        double total = 0, above = 0;
        double binHz = sampleRate / (double)FrameSize;
        // Starts at 1 to leave the constant offset in bin 0 out of both sums. At 48000 Hz a bin is
        // 11.72 Hz wide, so an 8000 Hz cutoff counts from bin 683.
        for (int k = 1; k < power.Length; k++)
        {
            total += power[k];
            if (k * binHz > cutoffHz)
            {
                above += power[k];
            }
        }
        return total > 0 ? above / total : 0;
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(Span<Complex> data)
    {
        int n = data.Length;
        if (n == 0 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("The FFT length must be a power of two.", nameof(data));
        }
        // Bit-reversed reordering, which the in-place passes below need: j counts with its carry
        // running downwards, so for n = 8 index 1 swaps with 4. Testing i < j swaps each pair
        // once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (data[i], data[j]) = (data[j], data[i]);
            }
        }
        // Each pass joins neighbouring half-length transforms into ones of length len.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var wLen = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = data[i + k];
                    var v = data[i + k + len / 2] * w;
                    data[i + k] = u + v;
                    data[i + k + len / 2] = u - v;
                    w *= wLen;
                }
            }
        }
    }
}

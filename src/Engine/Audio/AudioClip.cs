namespace Engine.Audio;

/// <summary>
/// A mono sound: 16-bit samples at a sample rate, held once in the form a sound device plays, or only a length (a
/// silent clip that still keeps time, for tests and for hosts without sound).
/// </summary>
/// <remarks>Clips are definition data: once made they are never changed, so sources and templates share them.</remarks>
public sealed class AudioClip
{
    private readonly short[]? _pcm;

    /// <summary>A clip of 16-bit samples; the clip keeps the array, which nobody may change afterwards.</summary>
    public AudioClip(string name, int sampleRate, short[] pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        }
        Name = name;
        SampleRate = sampleRate;
        _pcm = pcm;
        Length = pcm.Length / (float)sampleRate;
    }

    /// <summary>A clip of float samples in −1..1, rounded to 16 bits (beyond full scale they clip).</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples)
        : this(name, sampleRate, ToPcm(samples))
    {
    }

    /// <summary>Float samples rounded to 16 bits, clamped at full scale.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
        }
        return pcm;
    }

    /// <summary>A clip that has a length but no samples.</summary>
    public AudioClip(string name, float lengthSeconds)
    {
        if (!(lengthSeconds >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "The length must not be negative.");
        }
        Name = name;
        SampleRate = 0;
        Length = lengthSeconds;
    }

    public string Name { get; }

    /// <summary>Samples per second; 0 for a clip without samples.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip carries samples a real device can play.</summary>
    public bool HasSamples => _pcm != null;

    /// <summary>The 16-bit samples (mono); empty for a clip without samples.</summary>
    public ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>The same samples for readers that keep them (a streamed voice).</summary>
    public ReadOnlyMemory<short> PcmMemory => _pcm;

    public int SampleCount => _pcm?.Length ?? 0;

    /// <summary>Bytes the samples hold.</summary>
    public long SampleBytes => SampleCount * 2L;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

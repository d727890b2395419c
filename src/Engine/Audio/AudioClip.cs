namespace Engine.Audio;

/// <summary>
/// A mono sound: generated float samples in −1..1 at a sample rate, or only a length (a silent clip that still
/// keeps time, for tests and for hosts without sound).
/// </summary>
/// <remarks>Clips are definition data: once made they are never changed, so sources and templates share them.</remarks>
public sealed class AudioClip
{
    private readonly float[]? _samples;

    /// <summary>A clip of generated samples.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        }
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Length = samples.Length / (float)sampleRate;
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
    public bool HasSamples => _samples != null;

    /// <summary>The samples (mono, −1..1); empty for a clip without samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples?.Length ?? 0;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

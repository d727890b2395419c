namespace Engine.Audio.Synthesis;

/// <summary>Deterministic noise: the same seed gives the same sound on every run.</summary>
public struct SynthRng
{
    private uint _state;

    public SynthRng(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u | 1u;

    /// <summary>Uniform in −1..1.</summary>
    public float NextSigned()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (NextSigned() + 1f) * 0.5f;

    public int Range(int minInclusive, int maxExclusive) =>
        minInclusive + (int)(Next01() * (maxExclusive - minInclusive) * 0.99999f);
}

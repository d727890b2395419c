namespace Engine.Audio;

/// <summary>
/// Reads a looping clip's 16-bit samples round and round for a streamed voice, fading in when started and out when
/// released, so a loop never starts or stops with a click. Pure bookkeeping: the device copies what it reads.
/// </summary>
public sealed class LoopReader
{
    /// <summary>Fade length at start and stop.</summary>
    public const float FadeSeconds = 0.012f;

    private readonly ReadOnlyMemory<short> _pcm;
    private readonly int _fade;
    private int _position;
    private int _ramp;      // samples into the fade-in, up to _fade
    private int _release = -1; // samples into the fade-out; -1 while held
    private float _releaseFrom = 1f; // the gain the fade-out starts from

    public LoopReader(ReadOnlyMemory<short> pcm, int sampleRate)
    {
        if (pcm.Length == 0)
        {
            throw new ArgumentException("A loop needs samples.", nameof(pcm));
        }
        _pcm = pcm;
        _fade = Math.Max(1, (int)MathF.Round(FadeSeconds * sampleRate));
    }

    /// <summary>True once a released loop has faded out completely.</summary>
    public bool Finished => _release >= _fade;

    /// <summary>True between <see cref="Release"/> and the end of the fade-out.</summary>
    public bool Releasing => _release >= 0 && !Finished;

    /// <summary>From the loop's start, fading in.</summary>
    public void Start()
    {
        _position = 0;
        _ramp = 0;
        _release = -1;
        _releaseFrom = 1f;
    }

    /// <summary>Begin the fade-out; what is read from now on falls to silence.</summary>
    public void Release()
    {
        if (_release < 0)
        {
            // Released mid fade-in: fall from where it got to.
            _releaseFrom = _ramp < _fade ? Curve(_ramp / (float)_fade) : 1f;
            _release = 0;
        }
    }

    /// <summary>Fill <paramref name="target"/> with the next samples (silence once finished).</summary>
    public void Read(Span<short> target)
    {
        var pcm = _pcm.Span;
        for (int i = 0; i < target.Length; i++)
        {
            if (Finished)
            {
                target[i] = 0;
                continue;
            }
            float gain;
            if (_release >= 0)
            {
                gain = _releaseFrom * Curve(1f - _release / (float)_fade);
                _release++;
            }
            else if (_ramp < _fade)
            {
                gain = Curve(_ramp / (float)_fade);
                _ramp++;
            }
            else
            {
                gain = 1f;
            }
            target[i] = (short)MathF.Round(pcm[_position] * gain);
            _position = _position + 1 == pcm.Length ? 0 : _position + 1;
        }
    }

    // Raised cosine: no corner at either end of the fade.
    private static float Curve(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(x, 0f, 1f));
}

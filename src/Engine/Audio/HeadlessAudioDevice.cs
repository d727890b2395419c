namespace Engine.Audio;

/// <summary>
/// A device without output that keeps time: a voice plays for its clip's length measured in frame time, a looping
/// voice until stopped. Tests and the headless host use it; the desktop falls back to it when no sound device exists.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private struct Voice
    {
        public int Clip;
        public bool InUse;
        public bool Playing;
        public bool Loop;
        public float Volume;
        public double Position;
    }

    private readonly List<AudioClip> _clips = new();
    private readonly Dictionary<AudioClip, int> _clipHandles = new(ReferenceEqualityComparer.Instance);
    private Voice[] _voices = new Voice[16];
    private int _voiceCount;
    private readonly Stack<int> _freeVoices = new();

    public bool IsAudible => false;

    /// <summary>Voices playing now (tests read it).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voiceCount; i++)
            {
                if (_voices[i].InUse && _voices[i].Playing)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public int LoadClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clipHandles.TryGetValue(clip, out int handle))
        {
            return handle;
        }
        _clips.Add(clip);
        handle = _clips.Count;
        _clipHandles.Add(clip, handle);
        return handle;
    }

    /// <summary>The clip a voice plays, or null for an unknown handle.</summary>
    public AudioClip? ClipOf(int voice) => TryVoice(voice, out int i) ? _clips[_voices[i].Clip - 1] : null;

    public float VolumeOf(int voice) => TryVoice(voice, out int i) ? _voices[i].Volume : 0f;

    public int CreateVoice(int clip)
    {
        if (clip <= 0 || clip > _clips.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(clip), "Unknown clip handle.");
        }
        int index;
        if (_freeVoices.Count > 0)
        {
            index = _freeVoices.Pop();
        }
        else
        {
            if (_voiceCount == _voices.Length)
            {
                Array.Resize(ref _voices, _voices.Length * 2);
            }
            index = _voiceCount++;
        }
        _voices[index] = new Voice { Clip = clip, InUse = true, Volume = 1f };
        return index + 1;
    }

    public void ReleaseVoice(int voice)
    {
        if (TryVoice(voice, out int i))
        {
            _voices[i] = default;
            _freeVoices.Push(i);
        }
    }

    public void Play(int voice, bool loop, float volume)
    {
        if (!TryVoice(voice, out int i))
        {
            return;
        }
        ref var v = ref _voices[i];
        v.Loop = loop;
        v.Volume = volume;
        v.Position = 0;
        // A clip of no length has nothing to play; a looping one would spin forever.
        v.Playing = _clips[v.Clip - 1].Length > 0f;
    }

    public void Stop(int voice)
    {
        if (TryVoice(voice, out int i))
        {
            _voices[i].Playing = false;
            _voices[i].Position = 0;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (TryVoice(voice, out int i))
        {
            _voices[i].Volume = volume;
        }
    }

    public bool IsPlaying(int voice) => TryVoice(voice, out int i) && _voices[i].Playing;

    public float GetPosition(int voice) => TryVoice(voice, out int i) ? (float)_voices[i].Position : 0f;

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f))
        {
            return;
        }
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (!v.InUse || !v.Playing)
            {
                continue;
            }
            double length = _clips[v.Clip - 1].Length;
            v.Position += deltaSeconds;
            // A small tolerance keeps a 1 s clip at 60 frames from lasting a 61st frame by rounding.
            if (v.Position >= length - 1e-6)
            {
                if (v.Loop)
                {
                    v.Position %= length;
                    if (v.Position >= length - 1e-6)
                    {
                        v.Position = 0;
                    }
                }
                else
                {
                    v.Playing = false;
                    v.Position = 0;
                }
            }
        }
    }

    public void Dispose()
    {
        _voiceCount = 0;
        _freeVoices.Clear();
        _clips.Clear();
        _clipHandles.Clear();
    }

    private bool TryVoice(int voice, out int index)
    {
        index = voice - 1;
        return index >= 0 && index < _voiceCount && _voices[index].InUse;
    }
}

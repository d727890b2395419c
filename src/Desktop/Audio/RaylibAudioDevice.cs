using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib's audio device. Every voice is a small 16-bit mono stream fed each frame
/// straight from its clip's samples, so the samples are held once, by the clip; loops go round through a
/// <see cref="LoopReader"/> that fades them in at start and out at stop. Time, positions and ends are kept by a
/// headless device, so where no sound device exists the game runs silent with the same behaviour.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames in each of a stream's two buffers: about 46 ms, so a slow frame does not starve a stream.</summary>
    public const int StreamFrames = 2048;

    private struct VoiceData
    {
        public AudioClip? Clip;
        public AudioStream Stream;
        public bool HasStream;
        public bool Looping;
        public bool Started;
        public int Position;        // next sample of a one-shot
        public LoopReader? Loop;
        public float DrainSeconds;  // a stopped loop plays out its fade this long, then its stream stops
    }

    private readonly HeadlessAudioDevice _clock = new();
    private VoiceData[] _voices = new VoiceData[96];
    private readonly short[] _buffer = new short[StreamFrames];
    private readonly bool _audible;
    private bool _disposed;

    /// <summary>Open the sound device; without one (or without the native library) the device stays silent.</summary>
    public RaylibAudioDevice(bool openDevice = true)
    {
        if (!openDevice)
        {
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            _audible = Raylib.IsAudioDeviceReady();
            if (_audible)
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            Log.Warning($"Audio: {e.Message}");
            _audible = false;
        }
        Log.Info(_audible ? "Audio: device ready." : "Audio: no sound device, running silent.");
    }

    public bool IsAudible => _audible && !_disposed;

    public int LoadClip(AudioClip clip) => _clock.LoadClip(clip);

    public int CreateVoice(int clip)
    {
        int voice = _clock.CreateVoice(clip);
        if (voice >= _voices.Length)
        {
            Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        }
        _voices[voice] = new VoiceData { Clip = _clock.ClipOf(voice) };
        return voice;
    }

    public void ReleaseVoice(int voice)
    {
        if (!Valid(voice))
        {
            return;
        }
        ref var v = ref _voices[voice];
        if (IsAudible && v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        v = default;
        _clock.ReleaseVoice(voice);
    }

    public void Play(int voice, bool loop, float volume)
    {
        _clock.Play(voice, loop, volume);
        if (!IsAudible || !Valid(voice) || !_clock.IsPlaying(voice))
        {
            return;
        }
        ref var v = ref _voices[voice];
        var clip = v.Clip!;
        if (!clip.HasSamples || clip.SampleCount == 0 || !EnsureStream(ref v))
        {
            return;
        }
        Raylib.StopAudioStream(v.Stream);
        v.Looping = loop;
        v.Position = 0;
        v.DrainSeconds = 0f;
        if (loop)
        {
            v.Loop ??= new LoopReader(clip.PcmMemory, clip.SampleRate);
            v.Loop.Start();
        }
        // Both buffers are filled before the stream starts, so it never plays an empty one.
        Feed(ref v);
        Feed(ref v);
        Raylib.SetAudioStreamVolume(v.Stream, volume);
        Raylib.PlayAudioStream(v.Stream);
        v.Started = true;
    }

    public void Stop(int voice)
    {
        _clock.Stop(voice);
        if (!IsAudible || !Valid(voice))
        {
            return;
        }
        ref var v = ref _voices[voice];
        if (!v.Started)
        {
            return;
        }
        if (v.Looping && v.Loop != null)
        {
            // Let the loop fade out over the buffers still to play instead of cutting it.
            v.Loop.Release();
            v.DrainSeconds = 2f * StreamFrames / v.Clip!.SampleRate + LoopReader.FadeSeconds;
            return;
        }
        StopNative(ref v);
    }

    public void SetVolume(int voice, float volume)
    {
        _clock.SetVolume(voice, volume);
        if (IsAudible && Valid(voice) && _voices[voice].HasStream)
        {
            Raylib.SetAudioStreamVolume(_voices[voice].Stream, volume);
        }
    }

    public bool IsPlaying(int voice) => _clock.IsPlaying(voice);

    public float GetPosition(int voice) => _clock.GetPosition(voice);

    public void Update(float deltaSeconds)
    {
        _clock.Update(deltaSeconds);
        if (!IsAudible)
        {
            return;
        }
        for (int i = 1; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Started)
            {
                continue;
            }
            bool stopped = !_clock.IsPlaying(i);
            if (stopped && v.Looping && v.DrainSeconds > 0f)
            {
                v.DrainSeconds -= Math.Max(0f, deltaSeconds);
                if (v.DrainSeconds <= 0f)
                {
                    StopNative(ref v);
                    continue;
                }
            }
            else if (stopped)
            {
                // A one-shot whose time is up: its last buffer of silence has played.
                StopNative(ref v);
                continue;
            }
            while (Raylib.IsAudioStreamProcessed(v.Stream))
            {
                Feed(ref v);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        if (_audible)
        {
            for (int i = 1; i < _voices.Length; i++)
            {
                if (_voices[i].Clip != null)
                {
                    ReleaseVoice(i);
                }
            }
            Raylib.CloseAudioDevice();
        }
        _clock.Dispose();
        _disposed = true;
    }

    private bool Valid(int voice) => voice > 0 && voice < _voices.Length && _voices[voice].Clip != null;

    private bool EnsureStream(ref VoiceData v)
    {
        if (v.HasStream)
        {
            return true;
        }
        v.Stream = Raylib.LoadAudioStream((uint)v.Clip!.SampleRate, 16, 1);
        v.HasStream = Raylib.IsAudioStreamValid(v.Stream);
        if (!v.HasStream)
        {
            Log.Warning($"Audio: could not open a stream for {v.Clip.Name}.");
        }
        return v.HasStream;
    }

    /// <summary>Hand the stream its next buffer: the loop round and round, or the one-shot and then silence.</summary>
    private void Feed(ref VoiceData v)
    {
        var buffer = _buffer.AsSpan();
        if (v.Looping && v.Loop != null)
        {
            v.Loop.Read(buffer);
        }
        else
        {
            var pcm = v.Clip!.Pcm;
            int n = Math.Clamp(pcm.Length - v.Position, 0, buffer.Length);
            pcm.Slice(v.Position, n).CopyTo(buffer);
            buffer[n..].Clear();
            v.Position += n;
        }
        fixed (short* p = _buffer)
        {
            Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    private static void StopNative(ref VoiceData v)
    {
        if (v.Started && v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
        }
        v.Started = false;
        v.DrainSeconds = 0f;
    }
}

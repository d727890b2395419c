using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib's audio device. One-shots are sounds (an alias per voice, sharing the
/// clip's samples); looping voices are music streams decoded from an in-memory WAV, which loop without a gap.
/// Time, positions and ends are also kept by a headless device, so where no sound device exists the game runs
/// silent with the same behaviour.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipData
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool HasSound;
        public byte* Wav;
        public int WavSize;
    }

    private struct VoiceData
    {
        public int Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool Looping;
        public bool Started;
    }

    private readonly HeadlessAudioDevice _clock = new();
    private readonly List<ClipData> _clips = new();
    private VoiceData[] _voices = new VoiceData[96];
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
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            Log.Warning($"Audio: {e.Message}");
            _audible = false;
        }
        Log.Info(_audible ? "Audio: device ready." : "Audio: no sound device, running silent.");
    }

    public bool IsAudible => _audible && !_disposed;

    public int LoadClip(AudioClip clip)
    {
        int handle = _clock.LoadClip(clip);
        if (handle > _clips.Count)
        {
            _clips.Add(new ClipData { Clip = clip });
        }
        return handle;
    }

    public int CreateVoice(int clip)
    {
        int voice = _clock.CreateVoice(clip);
        if (voice >= _voices.Length)
        {
            Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        }
        _voices[voice] = new VoiceData { Clip = clip };
        return voice;
    }

    public void ReleaseVoice(int voice)
    {
        if (!Valid(voice))
        {
            return;
        }
        ref var v = ref _voices[voice];
        if (IsAudible)
        {
            if (v.HasMusic)
            {
                Raylib.StopMusicStream(v.Music);
                Raylib.UnloadMusicStream(v.Music);
            }
            if (v.HasAlias)
            {
                Raylib.StopSound(v.Alias);
                Raylib.UnloadSoundAlias(v.Alias);
            }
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
        var clip = _clips[v.Clip - 1];
        if (!clip.Clip.HasSamples)
        {
            return;
        }
        StopNative(ref v);
        v.Looping = loop;
        if (loop)
        {
            if (!v.HasMusic && !TryMakeMusic(clip, ref v))
            {
                return;
            }
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            if (!v.HasAlias && !TryMakeAlias(clip, ref v))
            {
                return;
            }
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.PlaySound(v.Alias);
        }
        v.Started = true;
    }

    public void Stop(int voice)
    {
        _clock.Stop(voice);
        if (IsAudible && Valid(voice))
        {
            StopNative(ref _voices[voice]);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        _clock.SetVolume(voice, volume);
        if (!IsAudible || !Valid(voice))
        {
            return;
        }
        ref var v = ref _voices[voice];
        if (v.Looping && v.HasMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
        }
        else if (v.HasAlias)
        {
            Raylib.SetSoundVolume(v.Alias, volume);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_clock.IsPlaying(voice))
        {
            return false;
        }
        if (!IsAudible || !Valid(voice))
        {
            return true;
        }
        ref var v = ref _voices[voice];
        if (!v.Started)
        {
            return true;
        }
        // The device decides when a one-shot has finished; the clock only bounds it.
        return v.Looping ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias);
    }

    public float GetPosition(int voice)
    {
        if (IsAudible && Valid(voice) && _voices[voice].Started && _voices[voice].Looping && _voices[voice].HasMusic)
        {
            return Raylib.GetMusicTimePlayed(_voices[voice].Music);
        }
        return _clock.GetPosition(voice);
    }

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
            if (v.Started && v.Looping && v.HasMusic)
            {
                // Feeds the stream's buffers; the stream loops by itself.
                Raylib.UpdateMusicStream(v.Music);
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
                if (_voices[i].Clip != 0)
                {
                    ReleaseVoice(i);
                }
            }
            foreach (var c in _clips)
            {
                if (c.HasSound)
                {
                    Raylib.UnloadSound(c.Sound);
                }
            }
            Raylib.CloseAudioDevice();
        }
        foreach (var c in _clips)
        {
            if (c.Wav != null)
            {
                NativeMemory.Free(c.Wav);
                c.Wav = null;
            }
        }
        _clips.Clear();
        _clock.Dispose();
        _disposed = true;
    }

    private bool Valid(int voice) => voice > 0 && voice < _voices.Length && _voices[voice].Clip != 0;

    private static void StopNative(ref VoiceData v)
    {
        if (!v.Started)
        {
            return;
        }
        if (v.Looping && v.HasMusic)
        {
            Raylib.StopMusicStream(v.Music);
        }
        else if (v.HasAlias)
        {
            Raylib.StopSound(v.Alias);
        }
        v.Started = false;
    }

    private bool TryMakeAlias(ClipData clip, ref VoiceData v)
    {
        if (!clip.HasSound)
        {
            EnsureWav(clip);
            clip.Sound = Raylib.LoadSoundFromWave(MakeWave(clip));
            clip.HasSound = Raylib.IsSoundValid(clip.Sound);
            if (!clip.HasSound)
            {
                Log.Warning($"Audio: could not load {clip.Clip.Name}.");
                return false;
            }
        }
        v.Alias = Raylib.LoadSoundAlias(clip.Sound);
        v.HasAlias = true;
        return true;
    }

    private bool TryMakeMusic(ClipData clip, ref VoiceData v)
    {
        EnsureWav(clip);
        // The stream decodes from this memory while it plays, so the memory lives as long as the device.
        fixed (byte* type = ".wav\0"u8)
        {
            v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, clip.Wav, clip.WavSize);
        }
        if (!Raylib.IsMusicValid(v.Music))
        {
            Log.Warning($"Audio: could not stream {clip.Clip.Name}.");
            return false;
        }
        v.Music.Looping = true;
        v.HasMusic = true;
        return true;
    }

    private static Wave MakeWave(ClipData clip) => new()
    {
        SampleCount = (uint)clip.Clip.SampleCount,
        SampleRate = (uint)clip.Clip.SampleRate,
        SampleSize = 16,
        Channels = 1,
        Data = clip.Wav + WavHeaderSize,
    };

    private const int WavHeaderSize = 44;

    /// <summary>The clip as a 16-bit mono WAV file in native memory.</summary>
    private static void EnsureWav(ClipData clip)
    {
        if (clip.Wav != null)
        {
            return;
        }
        var samples = clip.Clip.Samples;
        int dataBytes = samples.Length * 2;
        int size = WavHeaderSize + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(p, size);
        WavWriter.Write(span, samples, clip.Clip.SampleRate);
        clip.Wav = p;
        clip.WavSize = size;
    }
}

/// <summary>Writes mono float samples as a 16-bit PCM WAV file.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static int SizeOf(int sampleCount) => HeaderSize + sampleCount * 2;

    public static void Write(Span<byte> target, ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        if (target.Length < HeaderSize + dataBytes)
        {
            throw new ArgumentException("Target too small for the WAV file.", nameof(target));
        }
        "RIFF"u8.CopyTo(target);
        BitConverter.TryWriteBytes(target[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(target[8..]);
        "fmt "u8.CopyTo(target[12..]);
        BitConverter.TryWriteBytes(target[16..], 16);
        BitConverter.TryWriteBytes(target[20..], (short)1);
        BitConverter.TryWriteBytes(target[22..], (short)1);
        BitConverter.TryWriteBytes(target[24..], sampleRate);
        BitConverter.TryWriteBytes(target[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(target[32..], (short)2);
        BitConverter.TryWriteBytes(target[34..], (short)16);
        "data"u8.CopyTo(target[36..]);
        BitConverter.TryWriteBytes(target[40..], dataBytes);
        var pcm = target[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            BitConverter.TryWriteBytes(pcm[(2 * i)..], (short)MathF.Round(s * 32767f));
        }
    }
}

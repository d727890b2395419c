namespace Engine.Audio;

/// <summary>
/// The scene's audio bookkeeping, stepped in <see cref="FramePhase.Late"/>: advances the device, notices ended
/// voices, starts delayed sources when due and pushes each playing source's effective volume.
/// </summary>
/// <remarks>Only sources that are playing or waiting are visited each frame; nothing is allocated in steady state.</remarks>
public sealed class AudioSystem : ISceneSystem
{
    // Half a microsecond keeps a delay of n frames from slipping to n + 1 through float rounding.
    private const double DueTolerance = 1e-6;

    private readonly List<AudioSource> _active = new(128);
    private readonly Scene _scene;
    private IAudioDevice _device = new HeadlessAudioDevice();
    private bool _ownsDevice = true;

    private AudioSystem(Scene scene) => _scene = scene;

    /// <summary>The scene's audio system, made (with a headless device) on first use.</summary>
    public static AudioSystem Get(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var system = scene.GetService<AudioSystem>();
        if (system == null)
        {
            system = new AudioSystem(scene);
            scene.AddSystem(FramePhase.Late, system);
        }
        return system;
    }

    /// <summary>The scene's audio system if one was made.</summary>
    public static AudioSystem? Find(Scene scene) => scene.GetService<AudioSystem>();

    /// <summary>The active scene's mixer.</summary>
    public static AudioMixer ActiveMixer =>
        Get(Scene.Current).Mixer;

    public AudioMixer Mixer { get; } = new();

    public IAudioDevice Device => _device;

    /// <summary>Sources playing or waiting to start.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>
    /// Play through another device (the desktop's sound output). Whatever plays stops; the host keeps ownership of
    /// <paramref name="device"/> and disposes it.
    /// </summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device))
        {
            return;
        }
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            StopSource(_active[i]);
        }
        if (_ownsDevice)
        {
            _device.Dispose();
        }
        _device = device;
        _ownsDevice = false;
    }

    /// <summary>The volume a source is heard at now.</summary>
    public float EffectiveVolume(AudioSource source)
    {
        source.ChannelRef ??= Mixer.GetChannel(source.Channel);
        return Mixer.EffectiveVolume(source.Volume, source.Mute, source.ChannelRef);
    }

    internal void Restart(AudioSource source, float delay)
    {
        if (source.State == AudioSource.PlayState.Playing && source.VoiceDevice == _device)
        {
            _device.Stop(source.Voice);
        }
        source.State = AudioSource.PlayState.Pending;
        source.DueTime = _scene.Time.UnscaledTimeSinceStart + delay;
        if (!source.InActiveList)
        {
            source.InActiveList = true;
            _active.Add(source);
        }
    }

    internal void StopSource(AudioSource source)
    {
        if (source.State == AudioSource.PlayState.Playing && source.VoiceDevice == _device)
        {
            _device.Stop(source.Voice);
        }
        source.State = AudioSource.PlayState.Stopped;
        // Left in the list; the next step drops it.
    }

    public void Step(Scene scene)
    {
        _device.Update(scene.Time.UnscaledDeltaTime);
        double now = scene.Time.UnscaledTimeSinceStart;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            switch (s.State)
            {
                case AudioSource.PlayState.Playing:
                    if (s.VoiceDevice != _device || !_device.IsPlaying(s.Voice))
                    {
                        s.State = AudioSource.PlayState.Stopped;
                        RemoveAt(i);
                    }
                    else
                    {
                        PushVolume(s);
                    }
                    break;
                case AudioSource.PlayState.Pending:
                    if (now + DueTolerance >= s.DueTime)
                    {
                        Start(s);
                        if (s.State == AudioSource.PlayState.Stopped)
                        {
                            RemoveAt(i);
                        }
                    }
                    break;
                default:
                    RemoveAt(i);
                    break;
            }
        }
    }

    private void Start(AudioSource s)
    {
        var clip = s.Clip;
        if (clip == null || s.IsDestroyed)
        {
            s.State = AudioSource.PlayState.Stopped;
            return;
        }
        if (s.Voice == 0 || s.VoiceDevice != _device || !ReferenceEquals(s.VoiceClip, clip))
        {
            if (s.Voice != 0 && s.VoiceDevice == _device)
            {
                _device.ReleaseVoice(s.Voice);
            }
            s.Voice = _device.CreateVoice(_device.LoadClip(clip));
            s.VoiceClip = clip;
            s.VoiceDevice = _device;
        }
        float volume = EffectiveVolume(s);
        _device.Play(s.Voice, s.Loop, volume);
        s.PushedVolume = volume;
        s.State = _device.IsPlaying(s.Voice) ? AudioSource.PlayState.Playing : AudioSource.PlayState.Stopped;
    }

    private void PushVolume(AudioSource s)
    {
        float volume = EffectiveVolume(s);
        if (volume != s.PushedVolume)
        {
            _device.SetVolume(s.Voice, volume);
            s.PushedVolume = volume;
        }
    }

    private void RemoveAt(int i)
    {
        _active[i].InActiveList = false;
        int last = _active.Count - 1;
        _active[i] = _active[last];
        _active.RemoveAt(last);
    }
}

namespace Engine.Audio;

/// <summary>
/// Plays one clip on one voice, routed to a mixer channel. <see cref="Play"/> on a playing source restarts it.
/// </summary>
/// <remarks>
/// <see cref="IsPlaying"/> is true from the moment play is asked (through a delay) until the clip has ended or the
/// source is stopped; a looping source plays until stopped. Delays and ends are kept in unscaled time by the scene's
/// <see cref="AudioSystem"/> at the end of the frame, so a source asked to play during a frame starts in that frame.
/// Disabling or destroying the source stops it.
/// </remarks>
public sealed class AudioSource : Component
{
    internal enum PlayState : byte
    {
        Stopped,
        Pending,
        Playing,
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private string _channel = AudioMixer.EffectsName;

    // Runtime state; never copied into a clone (see OnCloned).
    internal PlayState State;
    internal double DueTime;
    internal int Voice;
    internal AudioClip? VoiceClip;
    internal IAudioDevice? VoiceDevice;
    internal float PushedVolume = -1f;
    internal AudioChannel? ChannelRef;
    internal bool InActiveList;

    /// <summary>The clip to play; changing it takes effect at the next play.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Source volume, 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether playback starts over at the clip's end until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>A muted source keeps playing, silently.</summary>
    public bool Mute { get; set; }

    /// <summary>Name of the mixer channel (<see cref="AudioMixer.EffectsName"/> by default).</summary>
    public string Channel
    {
        get => _channel;
        set
        {
            _channel = value ?? AudioMixer.EffectsName;
            ChannelRef = null;
        }
    }

    /// <summary>Asked to play and not yet ended or stopped (a delayed start counts as playing).</summary>
    public bool IsPlaying => State != PlayState.Stopped;

    /// <summary>True while a delayed start is still waiting.</summary>
    public bool IsWaitingToStart => State == PlayState.Pending;

    /// <summary>Playback position in seconds (0 while waiting or stopped).</summary>
    public float Time => State == PlayState.Playing && VoiceDevice != null ? VoiceDevice.GetPosition(Voice) : 0f;

    /// <summary>Play from the start now (restarting when playing).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Play from the start after <paramref name="seconds"/> of real time (restarting when playing).</summary>
    public void PlayDelayed(float seconds)
    {
        var scene = GameObject?.Scene;
        if (scene == null || Destroyed)
        {
            return;
        }
        if (_clip == null)
        {
            Log.Warning($"{this}: play asked without a clip.");
            return;
        }
        var system = AudioSystem.Get(scene);
        system.Restart(this, float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));
    }

    /// <summary>Stop playback, or cancel a delayed start.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped)
        {
            return;
        }
        var scene = GameObject?.Scene;
        if (scene != null)
        {
            AudioSystem.Get(scene).StopSource(this);
        }
        else
        {
            State = PlayState.Stopped;
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        var scene = GameObject?.Scene;
        if (Voice != 0 && VoiceDevice != null && scene != null && AudioSystem.Find(scene)?.Device == VoiceDevice)
        {
            VoiceDevice.ReleaseVoice(Voice);
        }
        Voice = 0;
        VoiceDevice = null;
        VoiceClip = null;
    }

    protected internal override void OnCloned(Component original)
    {
        State = PlayState.Stopped;
        DueTime = 0;
        Voice = 0;
        VoiceClip = null;
        VoiceDevice = null;
        PushedVolume = -1f;
        ChannelRef = null;
        InActiveList = false;
    }
}

namespace Engine.Audio;

/// <summary>A named volume channel of the mixer.</summary>
public sealed class AudioChannel
{
    private float _volume = 1f;

    internal AudioChannel(string name) => Name = name;

    public string Name { get; }

    /// <summary>Channel volume, 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A muted channel silences every source routed to it; its volume is kept for when it is unmuted.</summary>
    public bool Mute { get; set; }

    /// <summary>What the channel lets through: 0 while muted, its volume otherwise.</summary>
    public float Gain => Mute ? 0f : _volume;

    /// <summary>The gain in decibels (−80 for silence), as a volume slider would show it.</summary>
    public float GainDecibels => Gain <= 0.0001f ? -80f : 20f * MathF.Log10(Gain);
}

/// <summary>
/// Named volume channels. <see cref="MasterName"/> scales everything; every source is routed to one channel by name
/// (<see cref="MusicName"/>, <see cref="EffectsName"/>, or any other name, made on first use).
/// </summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";
    public const string MusicName = "Music";
    public const string EffectsName = "Effects";

    private readonly Dictionary<string, AudioChannel> _channels = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = GetChannel(MasterName);
        Music = GetChannel(MusicName);
        Effects = GetChannel(EffectsName);
    }

    public AudioChannel Master { get; }
    public AudioChannel Music { get; }
    public AudioChannel Effects { get; }

    /// <summary>The channel of that name, made (volume 1, not muted) when it does not exist yet. An empty name is the master.</summary>
    public AudioChannel GetChannel(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = MasterName;
        }
        if (!_channels.TryGetValue(name, out var channel))
        {
            channel = new AudioChannel(name);
            _channels.Add(name, channel);
        }
        return channel;
    }

    /// <summary>
    /// The volume a source is heard at: its own volume × its channel × master; 0 when the source, its channel or the
    /// master is muted.
    /// </summary>
    public float EffectiveVolume(float sourceVolume, bool sourceMute, AudioChannel channel)
    {
        if (sourceMute)
        {
            return 0f;
        }
        float v = Math.Clamp(sourceVolume, 0f, 1f) * channel.Gain;
        return ReferenceEquals(channel, Master) ? v : v * Master.Gain;
    }
}

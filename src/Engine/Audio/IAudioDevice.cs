namespace Engine.Audio;

/// <summary>
/// What the engine needs of a sound output: clips loaded once, voices that play one clip each, their volume and
/// whether they still play. Handles are small positive integers; 0 is never a valid handle.
/// </summary>
/// <remarks>All calls come from the main thread. <see cref="Update"/> runs once per frame before any voice is polled.</remarks>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound is actually heard (a silent fallback answers false but keeps the bookkeeping).</summary>
    bool IsAudible { get; }

    /// <summary>Load a clip (again for the same clip: the same handle).</summary>
    int LoadClip(AudioClip clip);

    /// <summary>A voice that plays the loaded clip.</summary>
    int CreateVoice(int clip);

    void ReleaseVoice(int voice);

    /// <summary>Start the voice from the clip's start (restarting it when it plays).</summary>
    void Play(int voice, bool loop, float volume);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice plays: until its clip has ended, or until stopped when it loops.</summary>
    bool IsPlaying(int voice);

    /// <summary>Playback position in seconds within the clip.</summary>
    float GetPosition(int voice);

    /// <summary>Advance by one frame of <paramref name="deltaSeconds"/> real time (streams are fed, ends are noticed).</summary>
    void Update(float deltaSeconds);
}

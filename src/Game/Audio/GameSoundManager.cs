using Engine;
using Engine.Audio;

namespace Orvel28;

/// <summary>
/// Plays every sound of the game from one source per sound type. Music is 0–7, effects 8 and up, unit voices 20 and
/// up. Each type has a single voice: playing it again cuts off the previous playback.
/// </summary>
public class GameSoundManager : CreatingPersistentSingleton<GameSoundManager>
{
    public const int BgmCount = 8;
    public const int FirstSfx = 8;
    public const int FirstUnitVoice = 20;

    /// <summary>Level-graded voice groups hold this many entries (levels 1–11).</summary>
    public const int VoiceLevels = 11;

    /// <summary>One source per <see cref="eSoundType"/>, entry i for value i; entries may be missing.</summary>
    public List<AudioSource?> SoundList = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (InInstance == this)
        {
            ApplyStoredSettings();
        }
    }

    /// <summary>A manager made by the accessor (the scene had none) builds its own sources from the sound table.</summary>
    protected override void LoadTemplate()
    {
        SoundContent.BuildSources(this);
        ApplyStoredSettings();
    }

    private void ApplyStoredSettings()
    {
        var data = GameDataManager.Instance;
        if (data != null)
        {
            SetBgmMute(data.IsBgmMute);
            SetSfxMute(data.IsSfxMute);
        }
    }

    public static bool IsUnitVoiceSound(eSoundType type) => (int)type >= FirstUnitVoice;

    /// <summary>The source of a type, or null when the type lies outside the list or its entry is missing.</summary>
    public AudioSource? GetAudioSourceByType(eSoundType type)
    {
        int i = (int)type;
        if (GameUtility.OutOfRange(i, SoundList))
        {
            return null;
        }
        var source = SoundList[i];
        return source == null || source.IsDestroyed ? null : source;
    }

    /// <summary>(Re)start one sound after <paramref name="delay"/> seconds. Unit voices are dropped while no stage is played.</summary>
    public void PlaySound(eSoundType type, float delay)
    {
        // So attack and death voices never sound over the result screen.
        if (IsUnitVoiceSound(type) && GameMainManager.Instance?.IsGamePlaying != true)
        {
            return;
        }
        var source = GetAudioSourceByType(type);
        if (source == null)
        {
            return;
        }
        if (source.IsPlaying)
        {
            source.Stop();
        }
        source.PlayDelayed(delay);
    }

    public void StopSound(eSoundType type)
    {
        var source = GetAudioSourceByType(type);
        if (source != null && source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>Switch the music: the battle track of <paramref name="theme"/> (1–7) or the idle track; a track already playing goes on.</summary>
    public void PlayBgm(bool isBattleBgm, int theme, float delay)
    {
        int track = isBattleBgm ? theme : (int)eSoundType.BgmIdle;
        if (track < 0 || track >= BgmCount)
        {
            // A theme past the music group would name an effect; leave the music as it is.
            Log.Error($"GameSoundManager: no battle music for theme {theme}.");
            return;
        }
        var type = (eSoundType)track;
        var source = GetAudioSourceByType(type);
        if (source != null && source.IsPlaying)
        {
            return;
        }
        StopAllBgm();
        PlaySound(type, delay);
    }

    public void StopAllBgm()
    {
        for (int i = 0; i < BgmCount; i++)
        {
            var source = GetAudioSourceByType((eSoundType)i);
            if (source != null && source.IsPlaying)
            {
                StopSound((eSoundType)i);
            }
        }
    }

    /// <summary>Mute or unmute the music sources (0–7).</summary>
    public void SetBgmMute(bool isMute)
    {
        if (SoundList == null)
        {
            return;
        }
        for (int i = 0; i < BgmCount && i < SoundList.Count; i++)
        {
            var source = SoundList[i];
            if (source != null)
            {
                source.Mute = isMute;
            }
        }
    }

    /// <summary>Mute or unmute every source from 8 on: interface sounds and unit voices, never the music.</summary>
    public void SetSfxMute(bool isMute)
    {
        if (SoundList == null)
        {
            return;
        }
        for (int i = FirstSfx; i < SoundList.Count; i++)
        {
            var source = SoundList[i];
            if (source != null)
            {
                source.Mute = isMute;
            }
        }
    }

    public void PlayAttackSound(bool isDragon, int level)
    {
        if (IsVoiceLevel(level))
        {
            PlaySound((eSoundType)((isDragon ? 38 : 19) + level), 0f);
        }
    }

    public void PlayDeathSound(bool isDragon, int level)
    {
        int value = isDragon
            ? (level > 5 ? (int)eSoundType.DragonDeathLarge1 : (int)eSoundType.DragonDeathSmall1) + RandomIndex(2)
            : (int)eSoundType.ArcherDeath1 + RandomIndex(3);
        PlaySound((eSoundType)value, 0f);
    }

    public void PlayHurtSound(bool isDragon, int level)
    {
        int value = isDragon
            ? (level > 5 ? (int)eSoundType.DragonHurtLarge1 : (int)eSoundType.DragonHurtSmall1) + RandomIndex(3)
            : (int)eSoundType.ArcherHurt1 + RandomIndex(5);
        PlaySound((eSoundType)value, 0f);
    }

    public void PlayDragonGrowlsSound(int level)
    {
        if (IsVoiceLevel(level))
        {
            PlaySound((eSoundType)(53 + level), 0f);
        }
    }

    // Levels past the groups would name a neighbouring group's sound.
    private static bool IsVoiceLevel(int level)
    {
        if (level >= 1 && level <= VoiceLevels)
        {
            return true;
        }
        Log.Error($"GameSoundManager: no unit voice for level {level}.");
        return false;
    }

    private static int RandomIndex(int count) => Scene.Active?.Random.Range(0, count) ?? 0;
}

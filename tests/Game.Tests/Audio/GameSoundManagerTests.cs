/*
 * Checks which audio source each call on the game's sound manager starts, when a call is dropped,
 * and how the mute switches and music tracks behave. SoundFixture builds the sound content and a
 * stage manager in a headless scene, with preferences in a temporary folder. Most tests then call
 * the manager through its static instance and read the sources back. A sound type's number is also
 * its index in the sound list, so the expectations depend on the order of the enum, with music at
 * 0 to 7.
 */
using Engine;
using Engine.Audio;
using Orvel28;

namespace Game.Tests.Audio;

/// <summary>The sound content and the stage flow manager on the headless host, the real store on a temp file.</summary>
internal sealed class SoundFixture : IDisposable
{
    /// <summary>
    /// Each fixture gets a folder of its own, so tests running in parallel do not share a
    /// preference file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvel-sound").FullName;

    public SoundFixture()
    {
        Host = new GameHost(SqlitePreferenceStore.Open(Path.Combine(_dir, "prefs.db")), seed: 7);
        Host.Build(scene =>
        {
            SoundContent.Build(scene, null);
            Main = scene.CreateObject("GameMainManager").AddComponent<GameMainManager>();
        });
        // Unit voices are dropped while this is false, so the voice tests would hear nothing
        // without it.
        Main.IsGamePlaying = true;
    }

    public GameHost Host { get; }
    public GameMainManager Main { get; private set; } = null!;
    public Scene Scene => Host.Scene;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host goes first because it was given the store whose file lies in the folder. A
        // folder that still cannot be deleted is left behind rather than failing the test.
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class GameSoundManagerTests
{
    /// <summary>
    /// Looked up on each use instead of being kept, so a test gets the manager of the scene it has
    /// just built.
    /// </summary>
    private static GameSoundManager Sound => GameSoundManager.Instance!;

    /// <summary>
    /// Only for types known to have a source: the lookup returns null for a missing one, and the
    /// next member access would then throw.
    /// </summary>
    private static AudioSource Source(eSoundType type) => Sound.GetAudioSourceByType(type)!;

    private static void StopEverything()
    {
        foreach (var s in Sound.SoundList)
        {
            s?.Stop();
        }
    }

    /// <summary>
    /// Lists the playing types in enum order by casting each index back to its type. A source
    /// waiting out a start delay counts as playing too, and empty slots are skipped.
    /// </summary>
    private static List<eSoundType> Playing()
    {
        var list = new List<eSoundType>();
        for (int i = 0; i < Sound.SoundList.Count; i++)
        {
            if (Sound.SoundList[i]?.IsPlaying == true)
            {
                list.Add((eSoundType)i);
            }
        }
        return list;
    }

    [Fact(DisplayName = "The scene's sound manager has one source per sound type, music on the music channel and the loops looping")]
    public void SceneHasEverySource()
    {
        using var game = new SoundFixture();
        Assert.Equal(71, Sound.SoundList.Count);
        for (int i = 0; i < 71; i++)
        {
            var s = Sound.SoundList[i]!;
            // Comparing the clip name with the enum name at each index catches a sound table whose
            // rows are out of step with the enum.
            Assert.Equal(((eSoundType)i).ToString(), s.Clip!.Name);
            Assert.Equal(i < 8 ? AudioMixer.MusicName : AudioMixer.EffectsName, s.Channel);
            // The eight music tracks loop, and of the effects only these three.
            bool loop = i < 8 || (eSoundType)i is eSoundType.GrabLoop or eSoundType.RewardPopupLoop or eSoundType.RouletteLoop;
            Assert.Equal(loop, s.Loop);
        }
        Sound.PlayBgm(false, 0, 0f);
        Assert.Equal(new[] { eSoundType.BgmIdle }, Playing());
    }

    /// <summary>
    /// Each row holds the voice, whether the unit is a dragon, its level, and the full set of
    /// sounds that may be heard. Attacks and growls have one sound per level, while deaths and
    /// hurts draw from a group. For dragon deaths the group changes from small to large between
    /// levels 5 and 6.
    /// </summary>
    public static TheoryData<string, bool, int, eSoundType[]> VoiceCases => new()
    {
        { "attack", false, 1, new[] { eSoundType.ArcherAttack1 } },
        { "attack", false, 4, new[] { eSoundType.ArcherAttack4 } },
        { "attack", false, 11, new[] { eSoundType.ArcherAttack11 } },
        { "attack", true, 1, new[] { eSoundType.DragonAttack1 } },
        { "attack", true, 11, new[] { eSoundType.DragonAttack11 } },
        { "growl", true, 1, new[] { eSoundType.DragonGrowls1 } },
        { "growl", true, 7, new[] { eSoundType.DragonGrowls7 } },
        { "growl", true, 11, new[] { eSoundType.DragonGrowls11 } },
        { "death", false, 3, new[] { eSoundType.ArcherDeath1, eSoundType.ArcherDeath2, eSoundType.ArcherDeath3 } },
        { "death", true, 5, new[] { eSoundType.DragonDeathSmall1, eSoundType.DragonDeathSmall2 } },
        { "death", true, 6, new[] { eSoundType.DragonDeathLarge1, eSoundType.DragonDeathLarge2 } },
        { "hurt", false, 9, new[] { eSoundType.ArcherHurt1, eSoundType.ArcherHurt2, eSoundType.ArcherHurt3, eSoundType.ArcherHurt4, eSoundType.ArcherHurt5 } },
        { "hurt", true, 1, new[] { eSoundType.DragonHurtSmall1, eSoundType.DragonHurtSmall2, eSoundType.DragonHurtSmall3 } },
        { "hurt", true, 6, new[] { eSoundType.DragonHurtLarge1, eSoundType.DragonHurtLarge2, eSoundType.DragonHurtLarge3 } },
    };

    [Theory(DisplayName = "Unit voices pick their sound by kind and level; random groups use every member and nothing else")]
    [MemberData(nameof(VoiceCases))]
    public void UnitVoiceByLevel(string voice, bool isDragon, int level, eSoundType[] expected)
    {
        using var game = new SoundFixture();
        var heard = new HashSet<eSoundType>();
        // Repeated so that random groups show all their members. With five equally likely sounds,
        // a given one is missed in 40 rounds with a chance of 0.8^40, about 0.00013.
        for (int n = 0; n < 40; n++)
        {
            // Clears the previous round, so exactly one playing source can be put down to this
            // call.
            StopEverything();
            switch (voice)
            {
                case "attack": Sound.PlayAttackSound(isDragon, level); break;
                case "death": Sound.PlayDeathSound(isDragon, level); break;
                case "hurt": Sound.PlayHurtSound(isDragon, level); break;
                // Stands for "growl", which takes only a level; the dragon flag plays no part.
                default: Sound.PlayDragonGrowlsSound(level); break;
            }
            var playing = Playing();
            Assert.Single(playing);
            heard.Add(playing[0]);
        }
        // Both sides are sorted because a set has no order of its own. A missing member and a
        // foreign one both fail the comparison.
        Assert.Equal(expected.OrderBy(t => t), heard.OrderBy(t => t));
    }

    [Fact(DisplayName = "Levels outside the voice groups play nothing instead of a neighbouring group's sound")]
    public void OutOfGroupLevelsAreIgnored()
    {
        using var game = new SoundFixture();
        using var log = new LogCapture();
        StopEverything();
        Sound.PlayAttackSound(false, 12); // would be ArcherDeath1
        Sound.PlayAttackSound(true, 0);   // would be ArcherHurt5
        Sound.PlayDragonGrowlsSound(12);  // would be DragonHurtLarge1
        // Music fills indexes 0 to 7, so a theme number of 8 used as an index would land on the
        // first effect.
        Sound.PlayBgm(true, 8, 0f);       // would be Click
        Assert.Empty(Playing());
    }

    [Fact(DisplayName = "Unit voices are dropped while no stage is played; interface sounds still play")]
    public void UnitVoicesDroppedOutsideStage()
    {
        using var game = new SoundFixture();
        StopEverything();
        game.Main.IsGamePlaying = false;
        // The direct call is dropped just like the level-based one below, so the rule goes by
        // sound type and not by the method used.
        Sound.PlaySound(eSoundType.ArcherHurt2, 0f);
        Sound.PlayAttackSound(true, 3);
        Sound.PlaySound(eSoundType.Click, 0f);
        Assert.Equal(new[] { eSoundType.Click }, Playing());

        game.Main.IsGamePlaying = true;
        Sound.PlaySound(eSoundType.ArcherHurt2, 0f);
        Assert.True(Source(eSoundType.ArcherHurt2).IsPlaying);
    }

    [Fact(DisplayName = "The same battle track goes on without restarting; another track replaces the idle music")]
    public void PlayBgmSwitchesWithoutRestarting()
    {
        using var game = new SoundFixture();
        Sound.PlayBgm(false, 0, 0f);
        game.Step();
        Assert.True(Source(eSoundType.BgmIdle).IsPlaying);

        Sound.PlayBgm(true, 3, 0f);
        // The whole list is compared, which also proves that the idle music was stopped.
        Assert.Equal(new[] { eSoundType.BgmTheme3 }, Playing());
        // Sixty frames come to about one second of playback, as the range below expects.
        game.Step(60);
        float t = Source(eSoundType.BgmTheme3).Time;
        Assert.InRange(t, 0.9f, 1.1f);

        Sound.PlayBgm(true, 3, 0f);
        game.Step();
        Assert.True(Source(eSoundType.BgmTheme3).Time > t); // not started over

        // Idle after a delay; the theme number is ignored.
        Sound.PlayBgm(false, 5, 2f);
        Assert.Equal(new[] { eSoundType.BgmIdle }, Playing());
        Assert.True(Source(eSoundType.BgmIdle).IsWaitingToStart);
        // 115 frames are about 1.92 s, just short of the 2 s delay; the ten after them bring it to
        // about 2.08 s.
        game.Step(115);
        Assert.True(Source(eSoundType.BgmIdle).IsWaitingToStart);
        game.Step(10);
        Assert.False(Source(eSoundType.BgmIdle).IsWaitingToStart);
        Assert.True(Source(eSoundType.BgmIdle).IsPlaying);
    }

    [Fact(DisplayName = "Playing a sound again cuts off its previous playback rather than overlapping it")]
    public void OneVoicePerType()
    {
        using var game = new SoundFixture();
        var click = Source(eSoundType.Click);
        StopEverything();
        Sound.PlayBgm(false, 0, 0f);
        Sound.PlaySound(eSoundType.GameSuccess, 0f);
        // Half a second in, so a playback that carried on would stand near 0.5 s, far outside the
        // range checked below.
        game.Step(30);
        Sound.PlaySound(eSoundType.GameSuccess, 0f);
        game.Step();
        Assert.InRange(Source(eSoundType.GameSuccess).Time, 0f, 0.05f);
        var device = (HeadlessAudioDevice)AudioSystem.Get(game.Scene).Device;
        // Idle music plus one success voice.
        Assert.Equal(2, device.PlayingCount);
        Assert.False(click.IsPlaying);
    }

    [Fact(DisplayName = "The effects switch mutes interface sounds and unit voices but spares the music; muted sources still run")]
    public void SfxMuteSparesMusic()
    {
        using var game = new SoundFixture();
        Sound.SetSfxMute(true);
        Assert.True(Source(eSoundType.Click).Mute);
        Assert.True(Source(eSoundType.ArcherAttack1).Mute);
        Assert.True(Source(eSoundType.DragonHurtSmall3).Mute);
        Assert.False(Source(eSoundType.BgmIdle).Mute);
        Assert.False(Source(eSoundType.BgmTheme7).Mute);

        // Muting silences a source but does not stop it or block its start.
        Sound.PlaySound(eSoundType.Click, 0f);
        Assert.True(Source(eSoundType.Click).IsPlaying);

        Sound.SetBgmMute(true);
        Assert.True(Source(eSoundType.BgmIdle).Mute);
        // Lifting one switch must leave the other as it was: effects are heard again while the
        // music stays muted.
        Sound.SetSfxMute(false);
        Assert.False(Source(eSoundType.Click).Mute);
        Assert.True(Source(eSoundType.BgmIdle).Mute);
    }

    [Fact(DisplayName = "Stored music and effects switches are applied when the game starts, and the settings setters apply them")]
    public void StoredSwitchesApplyAtCreation()
    {
        // The value is in the store before the game is built, so the mute can only come from
        // reading it at creation.
        using var game = new GameFixture(seedStore: s => s.SetInt(GameDataManager.PfKeySfxMute, 1));
        Assert.True(Source(eSoundType.Click).Mute);
        Assert.True(Source(eSoundType.DragonGrowls4).Mute);
        Assert.False(Source(eSoundType.BgmIdle).Mute);

        // The setter does two things, both checked here: it mutes the music sources at once and
        // writes 1 to the store.
        game.Data.IsBgmMute = true;
        Assert.True(Source(eSoundType.BgmTheme1).Mute);
        Assert.Equal(1, game.Store.GetInt(GameDataManager.PfKeyBgmMute));
    }

    [Fact(DisplayName = "Missing sources and types outside the list are ignored by every operation")]
    public void MissingSourcesIgnored()
    {
        using var game = new SoundFixture();
        // An empty slot inside the list is a different case from an index outside it, and both are
        // tried here.
        Sound.SoundList[(int)eSoundType.Click] = null;
        Sound.SoundList[(int)eSoundType.BgmTheme2] = null;
        Sound.PlaySound(eSoundType.Click, 0f);
        Sound.StopSound(eSoundType.Click);
        Sound.PlaySound((eSoundType)99, 0f);
        Sound.StopSound((eSoundType)(-1));
        Sound.PlayBgm(true, 2, 0f);
        Sound.SetSfxMute(true);
        Sound.SetBgmMute(true);
        // The valid indexes run from 0 to 70, so 71 is the first one past the end.
        Assert.Null(Sound.GetAudioSourceByType((eSoundType)71));
        Assert.Empty(Playing());

        // With no sources at all these calls only have to return without throwing, so nothing is
        // asserted after them.
        Sound.SoundList.Clear();
        Sound.PlayBgm(false, 0, 0f);
        Sound.PlaySound(eSoundType.Click, 0f);
    }

    [Fact(DisplayName = "A scene without a sound manager gets one with the whole sound table on first use")]
    public void CreatedOnFirstAccess()
    {
        using var host = new GameHost();
        host.Build(_ => { });
        // The scene was built empty; reading the instance is what creates the manager and its
        // sources.
        var sound = GameSoundManager.Instance!;
        Assert.Equal(71, sound.SoundList.Count);
        sound.PlaySound(eSoundType.Click, 0f);
        Assert.True(sound.GetAudioSourceByType(eSoundType.Click)!.IsPlaying);
        // No stage manager: unit voices stay quiet.
        sound.PlaySound(eSoundType.DragonAttack2, 0f);
        Assert.False(sound.GetAudioSourceByType(eSoundType.DragonAttack2)!.IsPlaying);
    }
}

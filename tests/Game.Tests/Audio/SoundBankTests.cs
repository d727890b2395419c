/*
 * Checks how sound clips reach the game's sources without holding up the start, and how they are
 * cached on disk. One test runs the game with a bank whose loading is held back by a gate; the
 * others call SoundBank directly, using temporary folders where files are involved. Table rows,
 * clips and sources are matched by index, so their order has to agree throughout.
 */
using Engine;
using Engine.Audio;
using Orvel28;

namespace Game.Tests.Audio;

public class SoundBankTests
{
    [Fact(DisplayName = "The game starts silent with its bank loading; once ready each source has its clip and the music asked for meanwhile plays")]
    public void SilentUntilReadyThenSwapped()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-bank").FullName;
        using var gate = new ManualResetEventSlim();
        var rows = SoundTable.Rows;
        // The loader waits at the gate, which keeps the bank unfinished while the game steps. The
        // wait is limited to 60 seconds, so a broken test cannot block it for ever.
        var bank = new SoundBank(rows, _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(60));
            return (SoundSynth.All.ToArray(), "test");
        });
        try
        {
            using var host = GameApp.Start(new GameLaunchOptions
            {
                Store = SqlitePreferenceStore.Open(Path.Combine(dir, "prefs.db")),
                Seed = 3,
                Sounds = bank,
            });
            host.Step(5);
            var sound = GameSoundManager.Instance!;
            var idle = sound.GetAudioSourceByType(eSoundType.BgmIdle)!;
            // The stage start asked for the idle music: it runs, silently, on a stand-in of the loop's own length.
            Assert.True(idle.IsPlaying);
            Assert.False(idle.Clip!.HasSamples);
            Assert.Equal(SoundSynth.All[(int)eSoundType.BgmIdle].Length, idle.Clip.Length, 4);
            Assert.All(sound.SoundList, s => Assert.False(s!.Clip!.HasSamples));
            // A one-shot asked for while silent is not kept playing on its stand-in.
            sound.PlaySound(eSoundType.Click, 0f);
            host.Step(2);
            Assert.False(sound.GetAudioSourceByType(eSoundType.Click)!.IsPlaying);

            gate.Set();
            Assert.True(bank.Wait(TimeSpan.FromSeconds(60)));
            // A finished bank is not enough: the clips are checked only after the game has stepped
            // and handed them to the sources.
            host.Step(2);
            for (int i = 0; i < rows.Count; i++)
            {
                Assert.Same(SoundSynth.All[i], sound.SoundList[i]!.Clip);
            }
            Assert.True(idle.IsPlaying);
            // Had the music gone on from the silent part, it would stand at about nine frames, or
            // 0.15 s. Restarted, it is at most two frames in.
            Assert.True(idle.Time < 0.1f, "the music starts from its beginning once it can be heard");
            sound.PlaySound(eSoundType.Click, 0f);
            host.Step();
            Assert.True(sound.GetAudioSourceByType(eSoundType.Click)!.IsPlaying);
        }
        finally
        {
            // Opened again for the case where an assertion failed before the first Set, which
            // would leave the loader waiting. Setting an open gate changes nothing.
            gate.Set();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact(DisplayName = "Every loop's silent stand-in lasts exactly as long as its clip; a one-shot's lasts nothing")]
    public void StandInsKeepTime()
    {
        foreach (var row in SoundTable.Rows)
        {
            var standIn = SoundBank.StandIn(row);
            Assert.False(standIn.HasSamples);
            // The length is in seconds, so it is turned back into a whole number of samples and
            // rounded to absorb floating-point error.
            Assert.Equal(row.Loop ? SoundSynth.All[(int)row.Type].SampleCount : 0, (int)Math.Round(standIn.Length * SoundSynth.SampleRate));
        }
    }

    [Fact(DisplayName = "The sound cache reads back what was written and refuses a damaged, short or foreign file")]
    public void CacheRoundTripAndRefusals()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-cache").FullName;
        try
        {
            var rows = SoundTable.Rows;
            var clips = SoundSynth.All;
            string path = Path.Combine(dir, "sounds-test.pcm");
            File.WriteAllText(Path.Combine(dir, "sounds-old.pcm"), "an older table's cache");
            string stale = Path.Combine(dir, "sounds-old.pcm.123.1.tmp");
            File.WriteAllText(stale, "half written by a run that quit");
            // The cleanup is tried on a temporary file last written an hour ago, not on a fresh
            // one.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
            SoundBank.TryWrite(path, clips);
            Assert.False(File.Exists(Path.Combine(dir, "sounds-old.pcm")), "caches of other tables are dropped");
            Assert.False(File.Exists(stale), "a quit run's half-written file is dropped");
            // Only the new cache is left, so the write leaves no temporary file of its own either.
            Assert.Single(Directory.GetFiles(dir));

            var back = SoundBank.TryRead(path, rows);
            Assert.NotNull(back);
            for (int i = 0; i < rows.Count; i++)
            {
                Assert.True(back![i].Pcm.SequenceEqual(clips[i].Pcm), $"{rows[i].Type} differs");
                Assert.Equal(clips[i].Name, back[i].Name);
            }

            var bytes = File.ReadAllBytes(path);
            // Flips a single bit in the middle of the file. The same XOR further down restores it,
            // so the next case tests only the missing end.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(path, bytes);
            Assert.Null(SoundBank.TryRead(path, rows));

            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]);
            Assert.Null(SoundBank.TryRead(path, rows));

            // The undamaged bytes are accepted again, which shows that the refusals came from the
            // damage. The same file is then refused for a table of 70 rows instead of 71.
            File.WriteAllBytes(path, bytes);
            Assert.NotNull(SoundBank.TryRead(path, rows));
            Assert.Null(SoundBank.TryRead(path, rows.Take(70).ToList()));
            Assert.Null(SoundBank.TryRead(Path.Combine(dir, "missing.pcm"), rows));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact(DisplayName = "The cache key changes with any row of the sound table")]
    public void CacheKeyFollowsTheTable()
    {
        var rows = SoundTable.Rows;
        string key = SoundBank.CacheKey(rows);
        // A copied list gives the same key, so the key depends on the rows and not on the list
        // object.
        Assert.Equal(key, SoundBank.CacheKey(rows.ToList()));
        // Works on a copy, and "with" makes a new row, so the shared table stays unchanged for
        // other tests.
        var louder = rows.ToArray();
        louder[20] = louder[20] with { Loudness = louder[20].Loudness + 0.5f };
        Assert.NotEqual(key, SoundBank.CacheKey(louder));
        var retuned = rows.ToArray();
        // The tempo sits one level down, inside the row's theme, so the key has to cover nested
        // values as well.
        retuned[1] = retuned[1] with { Theme = retuned[1].Theme! with { Tempo = retuned[1].Theme!.Tempo + 1 } };
        Assert.NotEqual(key, SoundBank.CacheKey(retuned));
    }

    [Fact(DisplayName = "A second start reads the clips the first one rendered and cached in the data folder")]
    public void SecondStartReadsTheCache()
    {
        string dir = Directory.CreateTempSubdirectory("orvel-cache").FullName;
        try
        {
            // The name has to contain the key of the current table, since that is how the
            // background start finds the file.
            SoundBank.TryWrite(Path.Combine(dir, $"sounds-{SoundBank.CacheKey(SoundTable.Rows)}.pcm"), SoundSynth.All);
            var bank = SoundBank.StartBackground(dir);
            Assert.True(bank.Wait(TimeSpan.FromSeconds(60)));
            // The label is what tells the two ways apart, as rendering would produce the same
            // samples.
            Assert.Equal("cache", bank.Source);
            Assert.True(bank.Clips![(int)eSoundType.GameSuccess].Pcm.SequenceEqual(SoundSynth.All[(int)eSoundType.GameSuccess].Pcm));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Measures rendered clips against fixed mix targets and returns each miss as a line of text. Run
 * checks the clips one by one in parallel, then compares the finished entries with each other,
 * because the music gap, the level grades and the dragon sizes need more than one sound. Loudness
 * is judged as heard, that is, the measured figure with the row's volume applied. The group rules
 * find an entry by its sound number, so the rows must come complete and in that order. No state is
 * kept between calls.
 */
using Engine.Audio;
using Engine.Audio.Analysis;

namespace Orvel28;

/// <summary>One sound's figures as the player hears it, with the targets it misses.</summary>
public sealed record SoundCheckEntry(SoundDef Row, string Category, SoundFigures Figures, double HeardLufs,
    double FadeInMs, double FadeOutMs, IReadOnlyList<string> Misses);

/// <summary>
/// The mix's targets, checked on rendered clips: loudness as heard, peaks, DC, harshness, small speakers, tails and
/// loops. Used by the `sounds check` verb and by the tests.
/// </summary>
public static class SoundCheck
{
    public const double EffectTolerance = 2.0;
    public const double MusicTolerance = 1.0;
    public const double MinMusicGap = 6.0;
    public const double MaxTruePeak = -1.0;
    /// <summary>
    /// Equality is treated differently here: DC at exactly -60 is a miss, while a true peak at
    /// exactly -1 passes.
    /// </summary>
    public const double MaxDc = -60.0;
    public const double MaxHighShare = 0.10;
    public const double MaxHighPassLoss = 6.0;
    public const double MaxTail = -60.0;
    public const double MinLoopFadeMs = 5.0;
    public const double MaxSeamRatio = 1.5;
    public const double MinGradeSpan = 2.0;

    /// <summary>
    /// The arms are tried in order: looping music is still "music", and any other looping row is
    /// "loops" whatever its recipe.
    /// </summary>
    public static string CategoryOf(SoundDef row) => row.Recipe switch
    {
        eSoundRecipe.Music => "music",
        _ when row.Loop => "loops",
        eSoundRecipe.BowShot => "archer attacks",
        eSoundRecipe.DragonAttack => "dragon attacks",
        eSoundRecipe.DragonGrowl => "growls",
        eSoundRecipe.ArcherHurt or eSoundRecipe.DragonHurt => "hurts",
        eSoundRecipe.ArcherDeath or eSoundRecipe.DragonDeath => "deaths",
        _ => "interface",
    };

    /// <summary>Measure every clip (entry i is row i) and list each miss; the overall misses come last.</summary>
    public static (List<SoundCheckEntry> Entries, List<string> GroupMisses) Run(IReadOnlyList<SoundDef> rows, IReadOnlyList<AudioClip> clips)
    {
        var entries = new SoundCheckEntry[rows.Count];
        // Each pass writes only its own slot, so no lock is needed and the entries keep the row
        // order whichever thread finishes first.
        Parallel.For(0, rows.Count, i => entries[i] = Check(rows[i], clips[i]));
        var list = entries.ToList();
        return (list, CheckGroups(list));
    }

    public static SoundCheckEntry Check(SoundDef row, AudioClip clip)
    {
        var f = SoundFigures.Measure(row.Type.ToString(), clip.Pcm, clip.SampleRate, row.Loop);
        // Volume is a linear gain, so it is added in decibels: a volume of 0.5 takes off about 6
        // LU. The floor turns volume 0 into -120 dB instead of minus infinity.
        double heard = f.Lufs + 20 * Math.Log10(Math.Max(row.Volume, 1e-6f));
        var misses = new List<string>();
        // A loop that is not music falls through both branches: it has no loudness target and is
        // held only to the checks below.
        if (row.IsMusic)
        {
            if (Math.Abs(heard - SoundDef.MusicLoudness) > MusicTolerance)
            {
                misses.Add($"music heard at {heard:0.0} LUFS, not {SoundDef.MusicLoudness:0} +/- {MusicTolerance:0}");
            }
        }
        else if (!row.Loop && Math.Abs(heard - SoundDef.EffectLoudness) > EffectTolerance)
        {
            misses.Add($"heard at {heard:0.0} LUFS, not {SoundDef.EffectLoudness:0} +/- {EffectTolerance:0}");
        }
        if (f.TruePeakDb > MaxTruePeak)
        {
            misses.Add($"true peak {f.TruePeakDb:0.00} dBTP over {MaxTruePeak:0}");
        }
        if (f.Clipped > 0)
        {
            misses.Add($"{f.Clipped} clipped samples");
        }
        if (f.DcDb >= MaxDc)
        {
            misses.Add($"DC {f.DcDb:0.0} dBFS, not under {MaxDc:0}");
        }
        if (f.HighShare > MaxHighShare)
        {
            misses.Add($"{f.HighShare * 100:0.0} % of the energy above 8 kHz, over {MaxHighShare * 100:0} %");
        }
        if (GameSoundManager.IsUnitVoiceSound(row.Type) && f.HighPassLoss > MaxHighPassLoss)
        {
            misses.Add($"loses {f.HighPassLoss:0.0} LU on a small speaker, over {MaxHighPassLoss:0}");
        }
        double fadeIn = 0, fadeOut = 0;
        // A loop has no ending to decay, so its fades and its join are checked in place of the
        // tail. For other rows both fade figures stay 0.
        if (row.Loop)
        {
            (fadeIn, fadeOut) = LoopFades(clip);
            if (fadeIn < MinLoopFadeMs || fadeOut < MinLoopFadeMs)
            {
                misses.Add($"loop fades in over {fadeIn:0.0} ms and out over {fadeOut:0.0} ms, under {MinLoopFadeMs:0}");
            }
            if (f.SeamRatio > MaxSeamRatio)
            {
                misses.Add($"loop join steps {f.SeamRatio:0.00}x its neighbours, over {MaxSeamRatio:0.0}");
            }
        }
        else if (f.TailDb > MaxTail)
        {
            misses.Add($"tail ends at {f.TailDb:0.0} dB under the peak, not {MaxTail:0}");
        }
        return new SoundCheckEntry(row, CategoryOf(row), f, heard, fadeIn, fadeOut, misses);
    }

    /// <summary>How long a loop takes to fade in when started and out when stopped, as a streamed voice plays it.</summary>
    public static (double InMs, double OutMs) LoopFades(AudioClip clip)
    {
        var reader = new LoopReader(clip.PcmMemory, clip.SampleRate);
        var pcm = clip.Pcm;
        // Only the first tenth of a second is compared, or less for a short clip, so no fade-in is
        // reported as longer than 100 ms.
        int window = Math.Min(pcm.Length, clip.SampleRate / 10);
        var start = new short[window];
        reader.Start();
        reader.Read(start);
        int lastDiffer = -1;
        for (int i = 0; i < window; i++)
        {
            // The fade-in ends at the last sample where the reader's output differs from the raw
            // clip; a difference of 1 is passed over as rounding. A last difference at index 239
            // at 48000 Hz gives 240 samples, or 5 ms; no difference gives 0 ms.
            if (Math.Abs(start[i] - pcm[i]) > 1)
            {
                lastDiffer = i;
            }
        }
        reader.Release();
        int released = 0;
        var one = new short[1];
        // Reading one sample at a time counts the fade-out exactly. The cap ends the loop after
        // one second's count even if the reader does not finish.
        while (!reader.Finished && released < clip.SampleRate)
        {
            reader.Read(one);
            released++;
        }
        return ((lastDiffer + 1) * 1000.0 / clip.SampleRate, released * 1000.0 / clip.SampleRate);
    }

    private static List<string> CheckGroups(List<SoundCheckEntry> entries)
    {
        var misses = new List<string>();
        var effects = entries.Where(e => !e.Row.IsMusic && !e.Row.Loop).Select(e => e.HeardLufs).ToList();
        var music = entries.Where(e => e.Row.IsMusic).Select(e => e.HeardLufs).ToList();
        // Both lists must hold something before their medians are compared. Medians of -16 and -23
        // leave a gap of 7, which passes; -16 and -20 leave 4, a miss.
        if (effects.Count > 0 && music.Count > 0 && Median(effects) - Median(music) < MinMusicGap)
        {
            misses.Add($"median effect {Median(effects):0.0} LUFS is only {Median(effects) - Median(music):0.0} LU over the median music, under {MinMusicGap:0}");
        }
        foreach (var (name, first, count) in SoundSynth.GradedGroups)
        {
            var heard = new double[count];
            var small = new double[count];
            for (int i = 0; i < count; i++)
            {
                // The sound's number serves as the list index, so a missing or reordered row would
                // compare the wrong clips or throw.
                var e = entries[(int)first + i];
                heard[i] = e.HeardLufs;
                small[i] = e.HeardLufs - e.Figures.HighPassLoss;
            }
            for (int i = 1; i < count; i++)
            {
                // Equal neighbours pass; only a drop is a miss. The span test below also needs a
                // real rise: -18, -17, -16.5 never drops but gains only 1.5, so it misses.
                if (heard[i] < heard[i - 1])
                {
                    misses.Add($"{name}: level {i + 1} is {heard[i - 1] - heard[i]:0.0} LU quieter than level {i}");
                }
                if (small[i] < small[i - 1])
                {
                    misses.Add($"{name}: on a small speaker level {i + 1} is {small[i - 1] - small[i]:0.0} LU quieter than level {i}");
                }
            }
            if (heard[count - 1] - heard[0] < MinGradeSpan)
            {
                misses.Add($"{name}: level {count} is only {heard[count - 1] - heard[0]:0.0} LU over level 1, under {MinGradeSpan:0}");
            }
        }
        foreach (var (name, smallFirst, smallCount, largeFirst, largeCount) in SoundSynth.SizedGroups)
        {
            var smallSet = entries.Skip((int)smallFirst).Take(smallCount).ToList();
            var largeSet = entries.Skip((int)largeFirst).Take(largeCount).ToList();
            // The quietest large sound is held against the loudest small one, so the two ranges
            // may touch but not overlap. Min and Max throw on an empty set, so both ranges must
            // lie within the list.
            if (largeSet.Min(e => e.HeardLufs) < smallSet.Max(e => e.HeardLufs))
            {
                misses.Add($"{name}: a large dragon's is quieter than a small one's");
            }
            if (largeSet.Min(e => e.HeardLufs - e.Figures.HighPassLoss) < smallSet.Max(e => e.HeardLufs - e.Figures.HighPassLoss))
            {
                misses.Add($"{name}: on a small speaker a large dragon's is quieter than a small one's");
            }
        }
        return misses;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle two:
    /// 1, 2, 4, 10 gives 3.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}

/*
 * Turns rows of the sound table into finished clips by drawing notes, noise, thumps and voices on
 * a track and mastering it to the row's loudness. Synthesize makes one clip: it seeds a generator
 * from the sound type, lets the recipe's method fill a SynthTrack and hands that to
 * SynthMaster.Finish. SynthesizeAll does this for a list of rows and then runs Balance, which
 * needs finished clips because it compares their measured loudness. Recipes pass the generator on
 * by ref, so adding or reordering random draws changes whatever is drawn later in the same recipe.
 */
using Engine.Audio;
using Engine.Audio.Analysis;
using Engine.Audio.Synthesis;

namespace Orvel28;

/// <summary>
/// The game's sound recipes: how each row of the sound table is made from the synthesiser's oscillators, envelopes,
/// noise, echo and reverb. Deterministic: a row always gives the same samples. Nothing is read from or written to disk.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Room after a one-shot's last note for its reverb to ring out; the master trims what stays silent.</summary>
    private const float TailRoom = 1.5f;

    /// <summary>
    /// Combat voices are lifted until a phone speaker loses at most this much of them, LU; a graded voice a little less
    /// each level, so its levels stay in order on the phone too.
    /// </summary>
    private const double VoiceSmallSpeakerLoss = 2.0;
    /// <summary>
    /// Taken off once per level above 1, so level 1 may lose 2.0 LU, level 6 1.75 and level 11 1.5.
    /// </summary>
    private const double VoiceSmallSpeakerLossPerLevel = 0.05;

    /// <summary>
    /// Lazy with its default mode runs the factory on one thread while others wait, and a failure
    /// is cached and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AudioClip[]> s_all = new(static () => SynthesizeAll(SoundTable.Rows));

    /// <summary>The clips of the whole table, made once per process (in parallel) and shared: clips are immutable.</summary>
    public static IReadOnlyList<AudioClip> All => s_all.Value;

    /// <summary>
    /// The loop lengths are shared by LoopLength and the recipes, so the length told in advance and
    /// the one rendered come from the same number. Here 16 steps of 0.125 s fill the two seconds.
    /// </summary>
    private const float PopupLoopSeconds = 2f;
    /// <summary>
    /// Ten ticks 0.1 s apart fill this exactly; change one and the other must follow.
    /// </summary>
    private const float RouletteLoopSeconds = 1f;
    /// <summary>
    /// At 1.2 s the 220 Hz hum makes 264 whole cycles, so it meets itself at the loop point.
    /// </summary>
    private const float GrabLoopSeconds = 1.2f;

    /// <summary>The length of a looping row's clip, known without making it (loops are never trimmed).</summary>
    public static float LoopLength(SoundDef row)
    {
        // Covers the recipes that can loop; a row with another recipe, or a music row without a
        // theme, throws instead of giving a length.
        float seconds = row.Recipe switch
        {
            eSoundRecipe.Music => MusicSynth.MusicLength(row.Theme ?? throw new InvalidOperationException($"{row.Type} has no theme.")),
            eSoundRecipe.PopupLoop => PopupLoopSeconds,
            eSoundRecipe.RouletteTick => RouletteLoopSeconds,
            eSoundRecipe.GrabLoop => GrabLoopSeconds,
            _ => throw new InvalidOperationException($"{row.Type} is not a loop."),
        };
        // Goes through the sample count and back, so the result is the time of a whole number of
        // samples and not the nominal seconds.
        return SynthTrack.SampleCount(seconds, SampleRate) / (float)SampleRate;
    }

    /// <summary>Synthesize every row, in parallel, and even out the graded groups; entry i is row i.</summary>
    public static AudioClip[] SynthesizeAll(IReadOnlyList<SoundDef> rows)
    {
        var clips = Synth.RenderAll(rows, static row => row.IsMusic, Synthesize);
        // Has to wait for the whole render: each graded clip is judged against the one a level
        // below it.
        Balance(rows, clips);
        return clips;
    }

    /// <summary>Groups heard louder level by level: the first row of each and its length.</summary>
    public static readonly (string Name, eSoundType First, int Count)[] GradedGroups =
    {
        ("archer attacks", eSoundType.ArcherAttack1, 11),
        ("dragon attacks", eSoundType.DragonAttack1, 11),
        ("growls", eSoundType.DragonGrowls1, 11),
    };

    /// <summary>Groups where every large dragon's voice is at least as loud as every small one's.</summary>
    public static readonly (string Name, eSoundType Small, int SmallCount, eSoundType Large, int LargeCount)[] SizedGroups =
    {
        ("dragon deaths", eSoundType.DragonDeathSmall1, 2, eSoundType.DragonDeathLarge1, 2),
        ("dragon hurts", eSoundType.DragonHurtSmall1, 3, eSoundType.DragonHurtLarge1, 3),
    };

    /// <summary>What a graded voice may be raised by to keep its order: up to where its true peak would reach -1.05 dBTP.</summary>
    private const double BalanceCeilingDbtp = -1.05;

    /// <summary>
    /// Even out the graded groups as a mixing engineer would: each clip is mastered on its own, so a level can come out a
    /// hair under the one below it, on big speakers or through a phone's. Such a clip is raised just past its
    /// neighbour, within the true-peak headroom the master leaves; the sounds check reports whatever could not be.
    /// The clips of the rows of <paramref name="rows"/> in those groups are replaced in <paramref name="clips"/>.
    /// </summary>
    public static void Balance(IReadOnlyList<SoundDef> rows, AudioClip[] clips)
    {
        // The lead, in dB, that a clip must have over its neighbour. If it measures 0.03 under,
        // need is 0.03 and it is raised by 0.06; if it is already 0.05 over, need is -0.05 and it
        // is left alone.
        const double margin = 0.03;
        (double Heard, double Small) Measure(int i)
        {
            var f = new float[clips[i].SampleCount];
            var pcm = clips[i].Pcm;
            for (int k = 0; k < f.Length; k++)
            {
                // Dividing by 32768 maps the lowest 16-bit value to exactly -1.
                f[k] = pcm[k] / 32768f;
            }
            // The clip's own loudness plus the source's volume in dB, since that is what the
            // player hears: volume 0.5 takes off about 6 dB. The floor of 1e-6 keeps the logarithm
            // finite at volume zero.
            double heard = Loudness.Integrated(f, clips[i].SampleRate) + 20 * Math.Log10(Math.Max(rows[i].Volume, 1e-6f));
            return (heard, heard - SynthMaster.SmallSpeakerLoss(f, clips[i].SampleRate));
        }
        // Makes clip i louder by up to db, or by less when its true peak leaves less room. A clip
        // already at the ceiling stays as it is, so callers can't count on the full raise.
        void Raise(int i, double db)
        {
            var clip = clips[i];
            double peak = Engine.Audio.Analysis.TruePeak.Db(PcmToFloat(clip.Pcm));
            // With a peak of -1.5 dBTP a wish for 0.6 dB is cut to 0.45; with a peak of -1.0 the
            // room is negative and nothing is done.
            db = Math.Min(db, BalanceCeilingDbtp - peak);
            if (db <= 0)
            {
                return;
            }
            // Decibels to an amplitude factor: 6 dB is very nearly a doubling.
            float gain = (float)Math.Pow(10, db / 20);
            var pcm = new float[clip.SampleCount];
            for (int k = 0; k < pcm.Length; k++)
            {
                pcm[k] = clip.Pcm[k] / 32767f * gain;
            }
            // Clips are immutable, so a new one with the same name and rate takes the slot in the
            // caller's array.
            clips[i] = new AudioClip(clip.Name, clip.SampleRate, pcm);
        }
        // Works upwards from the lowest level, which is the fixed reference and isn't raised
        // itself.
        foreach (var (_, first, count) in GradedGroups)
        {
            // A sound type's number doubles as its row index, a rule SoundTable.Build enforces.
            int start = (int)first;
            // A shorter list of rows may not reach this group; it is then skipped whole and not
            // compared in part.
            if (start + count > rows.Count)
            {
                continue;
            }
            var below = Measure(start);
            for (int i = start + 1; i < start + count; i++)
            {
                var here = Measure(i);
                // The worse of the two shortfalls, on full speakers and on a small one, so a
                // single raise covers both. A positive value means the clip is quieter than the
                // level below.
                double need = Math.Max(below.Heard - here.Heard, below.Small - here.Small);
                if (need > -margin)
                {
                    Raise(i, need + margin);
                    // Measured again because the raise may have been capped, and the next level
                    // has to be compared with what this one really became.
                    here = Measure(i);
                }
                // The raised clip is the new reference, so a lift at one level can carry on up
                // through the levels above it.
                below = here;
            }
        }
        foreach (var (_, small, smallCount, large, largeCount) in SizedGroups)
        {
            if ((int)small + smallCount > rows.Count || (int)large + largeCount > rows.Count)
            {
                continue;
            }
            // Starting from negative infinity lets the first measured clip set both maxima. The
            // two may come from different small voices, so a large one has to pass the loudest in
            // each sense.
            double loudest = double.NegativeInfinity, loudestSmall = double.NegativeInfinity;
            for (int i = (int)small; i < (int)small + smallCount; i++)
            {
                var m = Measure(i);
                loudest = Math.Max(loudest, m.Heard);
                loudestSmall = Math.Max(loudestSmall, m.Small);
            }
            // Large voices are compared with the small maxima and not with each other, which is
            // why nothing is measured again after a raise.
            for (int i = (int)large; i < (int)large + largeCount; i++)
            {
                var m = Measure(i);
                double need = Math.Max(loudest - m.Heard, loudestSmall - m.Small);
                if (need > -margin)
                {
                    Raise(i, need + margin);
                }
            }
        }
    }

    /// <summary>
    /// Gives a new array with samples from -1 to just under 1; 16384 becomes 0.5.
    /// </summary>
    private static float[] PcmToFloat(ReadOnlySpan<short> pcm)
    {
        var f = new float[pcm.Length];
        for (int k = 0; k < f.Length; k++)
        {
            f[k] = pcm[k] / 32768f;
        }
        return f;
    }

    /// <summary>
    /// Renders one row from start to finish and does no balancing, so a graded voice made by this
    /// call alone can differ in level from the one SynthesizeAll returns. Throws on an unknown
    /// recipe or on music without a theme.
    /// </summary>
    public static AudioClip Synthesize(SoundDef row)
    {
        // Each sound has its own generator, seeded from its type: type 0 gets 1000, type 1 gets
        // 8919. The result therefore doesn't depend on the order in which rows are rendered, but
        // renumbering the sound types changes the random parts of their sounds.
        var rng = new SynthRng(1000 + (int)row.Type * 7919);
        var track = row.Recipe switch
        {
            eSoundRecipe.Music => MusicSynth.Render(row.Theme ?? throw new InvalidOperationException($"{row.Type} has no theme."), row.Loop, SampleRate),
            eSoundRecipe.Click => Click(ref rng),
            eSoundRecipe.CoinChime => CoinChime(),
            eSoundRecipe.FailTones => FailTones(),
            eSoundRecipe.Fanfare => Fanfare(ref rng),
            eSoundRecipe.CoinShower => CoinShower(ref rng),
            eSoundRecipe.PopupLoop => PopupLoop(ref rng, row.Loop),
            eSoundRecipe.PopupOpen => PopupOpen(ref rng),
            eSoundRecipe.RouletteImpact => RouletteImpact(ref rng),
            eSoundRecipe.RouletteTick => RouletteTick(ref rng, row.Loop),
            eSoundRecipe.Sparkle => Sparkle(ref rng),
            eSoundRecipe.Grab => Grab(ref rng),
            eSoundRecipe.GrabLoop => GrabLoop(ref rng, row.Loop),
            eSoundRecipe.BowShot => BowShot(ref rng, row.Level),
            eSoundRecipe.ArcherDeath => ArcherDeath(ref rng, row.Variant),
            eSoundRecipe.ArcherHurt => ArcherHurt(ref rng, row.Variant),
            eSoundRecipe.DragonAttack => DragonAttack(ref rng, row.Level),
            eSoundRecipe.DragonDeath => DragonDeath(ref rng, row.Variant, row.Large),
            eSoundRecipe.DragonGrowl => DragonGrowl(ref rng, row.Level),
            eSoundRecipe.DragonHurt => DragonHurt(ref rng, row.Variant, row.Large),
            _ => throw new InvalidOperationException($"Unknown recipe {row.Recipe}."),
        };
        // Rows without a level have Level 0, and the Max keeps them at the full 2.0 LU instead of
        // letting the allowance grow. Sounds that aren't unit voices pass null.
        double? smallSpeaker = GameSoundManager.IsUnitVoiceSound(row.Type)
            ? VoiceSmallSpeakerLoss - VoiceSmallSpeakerLossPerLevel * Math.Max(0, row.Level - 1)
            : null;
        // Mastering aims at ClipLoudness, not Loudness, because the source's volume is still to be
        // applied at playback.
        return new AudioClip(row.Type.ToString(), SampleRate, SynthMaster.Finish(track, row.ClipLoudness, smallSpeaker));
    }

    private static float MidiHz(float midi) => Synth.MidiHz(midi);

    /// <summary>
    /// A one-shot gets TailRoom on top, so Track(0.07f) is 1.57 s long before trimming. A wrapping
    /// track keeps its exact length, as extra room would put a gap in the loop.
    /// </summary>
    private static SynthTrack Track(float seconds, bool wrap = false) => new(wrap ? seconds : seconds + TailRoom, wrap, SampleRate);

    // ---- interface sounds ---------------------------------------------------------------------------

    private static readonly SynthVoice Chime = new(eWave.Fm, Attack: 0.002f, Decay: 0.18f, Sustain: 0f, Release: 0.2f, FmRatio: 3.5f, FmIndex: 1.4f, FmDecay: 0.12f);
    private static readonly SynthVoice Blip = new(eWave.Sine, Attack: 0.001f, Decay: 0.02f, Sustain: 0f, Release: 0.02f);

    /// <summary>
    /// A 35 ms sine dropping from 2100 to 1300 Hz gives the click its body, and a 12 ms noise burst
    /// gives it the edge.
    /// </summary>
    private static SynthTrack Click(ref SynthRng rng)
    {
        var t = Track(0.07f);
        t.Note(0f, 0.035f, 2100f, 0.8f, Blip, endFreq: 1300f);
        t.Noise(ref rng, 0f, 0.012f, 0.35f, 0.0005f, 0.003f, 5000f, q: 0.8f);
        return t;
    }

    /// <summary>
    /// Two notes, 83 then 88, five semitones up. The second starts at 0.07 s, just as the first
    /// ends, and doubles the square with a chime. Nothing here is random.
    /// </summary>
    private static SynthTrack CoinChime()
    {
        var t = Track(0.55f);
        var square = new SynthVoice(eWave.Square, Attack: 0.001f, Decay: 0.15f, Sustain: 0f, Release: 0.12f, Duty: 0.5f, Cutoff: 5000f);
        t.Note(0f, 0.07f, MidiHz(83), 0.35f, square);
        t.Note(0.07f, 0.3f, MidiHz(88), 0.4f, square with { Decay = 0.22f });
        t.Note(0.07f, 0.3f, MidiHz(88), 0.3f, Chime);
        t.Reverb(0.15f, 0.6f);
        return t;
    }

    /// <summary>
    /// Three horn notes fall a semitone at a time, each with a triangle an octave below, before a
    /// long one that sags.
    /// </summary>
    private static SynthTrack FailTones()
    {
        var t = Track(2.2f);
        var horn = new SynthVoice(eWave.Square, Attack: 0.01f, Decay: 0.3f, Sustain: 0.6f, Release: 0.12f, Duty: 0.4f, Cutoff: 1400f);
        var tri = new SynthVoice(eWave.Triangle, Attack: 0.01f, Decay: 0.3f, Sustain: 0.6f, Release: 0.12f);
        float[] notes = { 67, 66, 65 };
        for (int i = 0; i < 3; i++)
        {
            t.Note(i * 0.3f, 0.24f, MidiHz(notes[i]), 0.3f, horn);
            t.Note(i * 0.3f, 0.24f, MidiHz(notes[i] - 12), 0.3f, tri);
        }
        var last = horn with { VibratoHz = 5.5f, VibratoSemis = 0.35f, Release = 0.3f };
        // Starts at 0.9 s, where a fourth step of 0.3 s would fall, and bends down three semitones
        // from 64 to 61; the triangle below makes the same bend from 52 to 49.
        t.Note(0.9f, 0.85f, MidiHz(64), 0.32f, last, endFreq: MidiHz(61));
        t.Note(0.9f, 0.85f, MidiHz(52), 0.3f, tri with { Release = 0.3f }, endFreq: MidiHz(49));
        t.Reverb(0.25f);
        return t;
    }

    /// <summary>
    /// A rising line leads to its top note at 0.78 s, where the chord, the bass, the kick and the
    /// long noise all enter. Move that time in one place and it has to move in all of them.
    /// </summary>
    private static SynthTrack Fanfare(ref SynthRng rng)
    {
        var t = Track(2.4f);
        var brass = new SynthVoice(eWave.Saw, Attack: 0.015f, Decay: 0.2f, Sustain: 0.7f, Release: 0.12f, Cutoff: 2600f, DetuneCents: 7f);
        var bright = new SynthVoice(eWave.Square, Attack: 0.004f, Decay: 0.15f, Sustain: 0.5f, Release: 0.1f, Duty: 0.25f, Cutoff: 4000f);
        (float at, float len, int midi)[] line = { (0f, 0.11f, 67), (0.12f, 0.11f, 72), (0.24f, 0.11f, 76), (0.36f, 0.26f, 79), (0.66f, 0.11f, 76), (0.78f, 0.9f, 84) };
        foreach (var (at, len, midi) in line)
        {
            t.Note(at, len, MidiHz(midi), 0.22f, brass);
            t.Note(at, len, MidiHz(midi), 0.12f, bright);
        }
        int[] chord = { 60, 64, 67, 72 };
        foreach (int m in chord)
        {
            t.Note(0.78f, 1.0f, MidiHz(m), 0.1f, brass with { Attack = 0.03f, Release = 0.4f });
        }
        t.Note(0.78f, 1.0f, MidiHz(36), 0.35f, new SynthVoice(eWave.Triangle, Decay: 0.5f, Sustain: 0.6f, Release: 0.4f));
        // A roll of six bursts that swells from 0.08 to 0.18. They are 0.05 s apart from 0.48 s,
        // so a seventh would fall on the 0.78 s hit.
        for (int i = 0; i < 6; i++)
        {
            t.Noise(ref rng, 0.48f + i * 0.05f, 0.06f, 0.08f + i * 0.02f, 0.002f, 0.03f, 1900f, q: 0.8f);
        }
        t.Kick(0.78f, 0.5f, 0.3f);
        t.Noise(ref rng, 0.78f, 1.0f, 0.07f, 0.003f, 0.3f, 6500f, q: 0.6f);
        t.Reverb(0.3f, 1.2f);
        return t;
    }

    /// <summary>
    /// Semitones above the base note. Picking from five notes of one scale keeps a random run of
    /// coins in key.
    /// </summary>
    private static readonly int[] s_pentatonic = { 0, 2, 4, 7, 9 };

    private static SynthTrack CoinShower(ref SynthRng rng)
    {
        var t = Track(1.1f);
        for (int i = 0; i < 7; i++)
        {
            // Range must give an index from 0 to 4 here. Notes run from 84 to 93, and about three
            // in ten go an octave higher, up to 105.
            int midi = 84 + s_pentatonic[rng.Range(0, 5)] + (rng.Next01() < 0.3f ? 12 : 0);
            // The jitter of up to 0.02 s is less than the 0.065 s step, so notes stay in order,
            // and the last starts before the closing pair at 0.48 s.
            float at = i * 0.065f + rng.Next01() * 0.02f;
            t.Note(at, 0.12f, MidiHz(midi), 0.22f, Chime);
        }
        t.Note(0.48f, 0.35f, MidiHz(96), 0.25f, Chime with { Decay = 0.3f, Release = 0.35f });
        t.Note(0.48f, 0.35f, MidiHz(91), 0.18f, Chime with { Decay = 0.3f, Release = 0.35f });
        t.Noise(ref rng, 0.45f, 0.5f, 0.05f, 0.01f, 0.2f, 7000f, q: 0.5f);
        t.Reverb(0.25f, 0.8f);
        return t;
    }

    private static SynthTrack PopupLoop(ref SynthRng rng, bool wrap)
    {
        // Two seconds, every pitch on a whole number of cycles, written round the loop point.
        var t = Track(PopupLoopSeconds, wrap);
        // Up and back down in eight steps, played twice an octave higher. The last note starts at
        // 1.875 s and rings past the two seconds, which is where the wrapping track matters.
        int[] arp = { 72, 76, 79, 83, 84, 83, 79, 76 };
        for (int i = 0; i < 16; i++)
        {
            t.Note(i * 0.125f, 0.1f, MidiHz(arp[i % 8] + 12), 0.16f, Chime with { Decay = 0.15f, Release = 0.25f, FmIndex = 0.9f });
        }
        var pad = new SynthVoice(eWave.Sine, Attack: 0.3f, Decay: 1f, Sustain: 1f, Release: 0.3f);
        foreach (int m in new[] { 60, 64, 67, 71 })
        {
            // Held for 1.7 s with a 0.3 s release, the pad ends right at the loop point.
            t.Note(0f, 1.7f, MidiHz(m), 0.06f, pad);
        }
        for (int i = 0; i < 8; i++)
        {
            // A start up to 0.1 s late plus 0.15 s of noise still ends within its own 0.25 s slot.
            t.Noise(ref rng, i * 0.25f + rng.Next01() * 0.1f, 0.15f, 0.03f, 0.01f, 0.05f, 8000f, q: 0.5f);
        }
        t.Reverb(0.3f, 0.9f);
        return t;
    }

    /// <summary>
    /// A whoosh and a sine sweep rise together, the sine by two octaves from 350 to 1400 Hz, and
    /// the chimes come in at 0.34 s as the sweep ends.
    /// </summary>
    private static SynthTrack PopupOpen(ref SynthRng rng)
    {
        var t = Track(1.1f);
        t.Noise(ref rng, 0f, 0.4f, 0.5f, 0.3f, 0.06f, 500f, endCentre: 5000f, q: 1.5f);
        t.Note(0f, 0.32f, 350f, 0.2f, new SynthVoice(eWave.Sine, Attack: 0.2f, Decay: 0.2f, Sustain: 0.8f, Release: 0.05f), endFreq: 1400f);
        t.Note(0.34f, 0.3f, MidiHz(84), 0.3f, Chime with { Decay = 0.3f, Release = 0.35f });
        t.Note(0.34f, 0.3f, MidiHz(91), 0.22f, Chime with { Decay = 0.3f, Release = 0.35f });
        t.Note(0.42f, 0.3f, MidiHz(96), 0.18f, Chime with { Decay = 0.3f, Release = 0.35f });
        t.Reverb(0.25f);
        return t;
    }

    private static SynthTrack RouletteImpact(ref SynthRng rng)
    {
        var t = Track(0.9f);
        t.Kick(0f, 0.8f, 0.15f, 180f, 55f);
        t.Noise(ref rng, 0f, 0.06f, 0.4f, 0.001f, 0.02f, 2500f, q: 0.7f);
        // A ratio of 2.76 isn't a whole number, so the FM partials fall off the harmonic series
        // and the note sounds like struck metal.
        t.Note(0.005f, 0.4f, MidiHz(81), 0.3f, Chime with { FmRatio = 2.76f, FmIndex = 2f, Decay = 0.3f, Release = 0.4f });
        t.Reverb(0.2f, 0.8f);
        return t;
    }

    private static SynthTrack RouletteTick(ref SynthRng rng, bool wrap)
    {
        // Ten wooden ticks a second, on a one-second loop.
        var t = Track(RouletteLoopSeconds, wrap);
        var wood = new SynthVoice(eWave.Sine, Attack: 0.0005f, Decay: 0.012f, Sustain: 0f, Release: 0.01f);
        for (int i = 0; i < 10; i++)
        {
            // Alternates two pitches. With an even number of ticks the last is the low one, so the
            // alternation carries on unbroken when the loop restarts at the high one.
            float f = i % 2 == 0 ? 1750f : 1550f;
            t.Note(i * 0.1f, 0.02f, f, 0.6f, wood, endFreq: f * 0.85f);
            t.Noise(ref rng, i * 0.1f, 0.015f, 0.25f, 0.0005f, 0.004f, 3200f, q: 1.2f);
        }
        return t;
    }

    /// <summary>
    /// A quick upward blip, then five chimes 0.045 s apart climbing from 79 to 96, with a wash of
    /// high noise behind them.
    /// </summary>
    private static SynthTrack Sparkle(ref SynthRng rng)
    {
        var t = Track(1f);
        t.Note(0f, 0.1f, 260f, 0.35f, new SynthVoice(eWave.Sine, Attack: 0.002f, Decay: 0.06f, Sustain: 0f, Release: 0.05f), endFreq: 620f);
        int[] up = { 79, 84, 88, 91, 96 };
        for (int i = 0; i < up.Length; i++)
        {
            t.Note(0.04f + i * 0.045f, 0.1f, MidiHz(up[i]), 0.2f, Chime with { FmIndex = 1f });
        }
        t.Noise(ref rng, 0.03f, 0.6f, 0.12f, 0.04f, 0.18f, 7500f, q: 0.5f);
        t.Reverb(0.25f, 0.7f);
        return t;
    }

    private static SynthTrack Grab(ref SynthRng rng)
    {
        var t = Track(0.18f);
        t.Note(0f, 0.09f, 320f, 0.6f, new SynthVoice(eWave.Sine, Attack: 0.002f, Decay: 0.05f, Sustain: 0.2f, Release: 0.05f), endFreq: 950f);
        t.Noise(ref rng, 0f, 0.08f, 0.12f, 0.02f, 0.03f, 1200f, endCentre: 3500f, q: 1.2f);
        return t;
    }

    private static SynthTrack GrabLoop(ref SynthRng rng, bool wrap)
    {
        // An airy hum; its tremolo and pitch fit whole cycles in the 1.2 s loop.
        var t = Track(GrabLoopSeconds, wrap);
        const float length = GrabLoopSeconds;
        float low = 0f, band = 0f;
        // Coefficient of a state-variable filter tuned to 900 Hz, about 0.128 at this sample rate.
        float fc = 2f * MathF.Sin(MathF.PI * 900f / SampleRate);
        // The same noise twice round: the second pass starts from the filter state the loop's end leaves.
        var noise = new float[t.Length];
        // Drawn once and stored, because both passes have to filter the very same samples for the
        // ends to meet.
        for (int i = 0; i < noise.Length; i++)
        {
            noise[i] = rng.NextSigned();
        }
        // The first pass writes nothing and is run for the filter state it leaves in low and band;
        // starting the second from zero would make a step at the loop point.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < t.Length; i++)
            {
                float x = noise[i];
                float high = x - low - 1.2f * band;
                band += fc * high;
                // Uses the band value updated on the line above; swapping the two changes the
                // filter's response.
                low += fc * band;
                if (pass == 1)
                {
                    float tt = i / (float)SampleRate;
                    // Five tremolo cycles per loop, swinging between 0.2 and 1.0. Dividing by
                    // length is what keeps the count whole.
                    float trem = 0.6f + 0.4f * MathF.Sin(MathF.Tau * tt * (5f / length));
                    t.Data[i] = band * 0.3f * trem + 0.08f * MathF.Sin(MathF.Tau * 220f * tt) * (0.7f + 0.3f * MathF.Sin(MathF.Tau * tt * (2f / length)));
                }
            }
        }
        return t;
    }

    // ---- archers --------------------------------------------------------------------------------------

    private static SynthTrack BowShot(ref SynthRng rng, int level)
    {
        // Maps level 1 to 0, level 6 to 0.5 and level 11 to 1; levels outside that range are held
        // at the ends.
        float k = Math.Clamp((level - 1) / 10f, 0f, 1f);
        var t = Track(0.4f + 0.3f * k);
        // The string: brighter (more overtones, higher) and longer with level.
        float f = 150f + 90f * k;
        var pluck = new SynthVoice(eWave.Saw, Attack: 0.001f, Decay: 0.05f + 0.06f * k, Sustain: 0f, Release: 0.08f, Cutoff: 1400f + 4200f * k, Resonance: 0.8f);
        // Starts a fifth high and slides down to f: 225 to 150 Hz at level 1, 360 to 240 Hz at
        // level 11.
        t.Note(0f, 0.12f, f * 1.5f, 0.45f, pluck, endFreq: f);
        // The arrow: a falling whoosh.
        t.Noise(ref rng, 0.01f, 0.18f + 0.12f * k, 0.35f + 0.15f * k, 0.01f, 0.05f + 0.04f * k, 5500f, endCentre: 1800f, q: 1.3f);
        // Heavier bows thump.
        if (k > 0f)
        {
            t.Kick(0f, 0.35f * k, 0.06f + 0.06f * k, 170f, 80f);
        }
        // A metallic ping joins from level 6, at an amplitude of 0.06 there and 0.12 at level 11.
        if (level >= 6)
        {
            t.Note(0.02f, 0.15f, 2000f + 600f * k, 0.12f * k, Chime with { FmRatio = 2.4f, Decay = 0.1f });
        }
        t.Reverb(0.08f + 0.1f * k, 0.6f);
        return t;
    }

    /// <summary>
    /// Shared by the death and hurt recipes, so the same variant number has the same voice in both.
    /// </summary>
    private static readonly (float pitch, float f1, float f2)[] s_archerVoices =
    {
        (210f, 700f, 1150f), (175f, 600f, 1000f), (245f, 800f, 1250f), (190f, 650f, 1100f), (230f, 750f, 1300f),
    };

    private static SynthTrack ArcherDeath(ref SynthRng rng, int variant)
    {
        // The remainder keeps any variant past the fifth in the table: 5 uses voice 0 again.
        var (pitch, f1, f2) = s_archerVoices[variant % s_archerVoices.Length];
        var t = Track(1.1f);
        t.Vocal(ref rng, 0f, 0.6f, pitch * 1.2f, pitch * 0.55f, f1, f2, 0.5f);
        // The fall comes 0.05 s later for each variant, and the noise below uses the same time so
        // that both are heard as one hit.
        t.Kick(0.45f + 0.05f * variant, 0.6f, 0.12f, 120f, 50f);
        t.Noise(ref rng, 0.45f + 0.05f * variant, 0.25f, 0.3f, 0.003f, 0.06f, 700f, q: 0.6f);
        t.Reverb(0.12f, 0.7f);
        return t;
    }

    /// <summary>
    /// Shorter than the death cry and with a smaller drop: voice 0 goes from 262.5 to 199.5 Hz in
    /// 0.22 s. No reverb is added.
    /// </summary>
    private static SynthTrack ArcherHurt(ref SynthRng rng, int variant)
    {
        var (pitch, f1, f2) = s_archerVoices[variant % s_archerVoices.Length];
        var t = Track(0.32f);
        t.Vocal(ref rng, 0f, 0.22f, pitch * 1.25f, pitch * 0.95f, f1 * 1.1f, f2 * 1.1f, 0.55f, attack: 0.005f);
        t.Noise(ref rng, 0f, 0.05f, 0.2f, 0.001f, 0.015f, 1500f, q: 0.7f);
        return t;
    }

    // ---- dragons --------------------------------------------------------------------------------------

    /// <summary>Fundamental of a dragon's growl: falls from about 190 Hz at level 1 to about 55 Hz at level 11.</summary>
    public static float GrowlPitch(int level) => 190f * MathF.Pow(0.884f, Math.Clamp(level, 1, 11) - 1);

    /// <summary>Length of a dragon's growl: grows from 0.55 s at level 1 to 1.55 s at level 11.</summary>
    public static float GrowlLength(int level) => 0.55f + 0.1f * (Math.Clamp(level, 1, 11) - 1);

    private static SynthTrack DragonGrowl(ref SynthRng rng, int level)
    {
        float length = GrowlLength(level);
        var t = Track(length + 0.15f);
        // Same 0 to 1 scale as the attacks, with the level clamped first, in step with GrowlPitch
        // and GrowlLength.
        float k = (Math.Clamp(level, 1, 11) - 1) / 10f;
        t.Growl(ref rng, 0f, length, GrowlPitch(level), 0.2f, 0.7f, 22f + 10f * k, 0.35f + 0.2f * k);
        t.Reverb(0.1f + 0.1f * k, 0.8f + 0.4f * k);
        return t;
    }

    private static SynthTrack DragonAttack(ref SynthRng rng, int level)
    {
        float k = Math.Clamp((level - 1) / 10f, 0f, 1f);
        var t = Track(0.45f + 0.55f * k);
        // The bite: two crunches and a thump, lower and harder with level.
        t.Noise(ref rng, 0f, 0.1f, 0.5f, 0.002f, 0.03f, 1800f - 700f * k, q: 0.8f);
        t.Noise(ref rng, 0.06f, 0.1f, 0.35f, 0.002f, 0.025f, 2400f - 900f * k, q: 0.8f);
        t.Kick(0f, 0.45f + 0.4f * k, 0.08f + 0.1f * k, 150f - 40f * k, 60f - 20f * k);
        // From level 4 a roar joins, deeper and longer with level; it grows in over three levels.
        if (level >= 4)
        {
            // One third at level 4, two thirds at level 5 and full from level 6, so the roar
            // doesn't jump in at once.
            float grow = Math.Min(1f, (level - 3) / 3f);
            // Pitched 1.3 times above the same level's growl, about 171 Hz at level 4, and lasting
            // from 0.4 s there to 0.75 s at level 11.
            t.Growl(ref rng, 0.02f, 0.25f + 0.5f * k, GrowlPitch(level) * 1.3f, 0.35f, (0.35f + 0.25f * k) * grow, 30f, 0.4f, attack: 0.02f);
        }
        t.Reverb(0.08f + 0.12f * k, 0.7f + 0.5f * k);
        return t;
    }

    private static SynthTrack DragonDeath(ref SynthRng rng, int variant, bool large)
    {
        float length = large ? 1.5f + 0.2f * variant : 0.85f + 0.1f * variant;
        var t = Track(length + 0.6f);
        // Each further variant is longer and deeper: large ones have 95 then 83 Hz, small ones 200
        // then 175 Hz.
        float f0 = large ? 95f - 12f * variant : 200f - 25f * variant;
        t.Growl(ref rng, 0f, length, f0, 0.6f, 0.7f, large ? 18f : 28f, 0.45f, attack: 0.04f);
        // The body lands at 85% of the growl, 1.275 s into the first large one, so the voice is
        // still fading under the thud.
        float thud = length * 0.85f;
        t.Kick(thud, large ? 0.9f : 0.55f, large ? 0.3f : 0.15f, large ? 110f : 150f, large ? 38f : 55f);
        t.Noise(ref rng, thud, 0.4f, large ? 0.35f : 0.2f, 0.003f, large ? 0.15f : 0.08f, 500f, q: 0.6f);
        t.Reverb(large ? 0.25f : 0.15f, large ? 1.3f : 0.8f);
        return t;
    }

    /// <summary>
    /// Unlike the deaths, later variants go up in pitch: 120, 135 and 150 Hz for large dragons,
    /// 260, 290 and 320 Hz for small ones.
    /// </summary>
    private static SynthTrack DragonHurt(ref SynthRng rng, int variant, bool large)
    {
        float length = large ? 0.34f + 0.04f * variant : 0.22f + 0.03f * variant;
        var t = Track(length + 0.1f);
        float f0 = large ? 120f + 15f * variant : 260f + 30f * variant;
        t.Growl(ref rng, 0f, length, f0, 0.3f, 0.7f, 35f, 0.3f, attack: 0.01f);
        t.Noise(ref rng, 0f, 0.06f, 0.25f, 0.001f, 0.02f, large ? 900f : 1600f, q: 0.7f);
        return t;
    }
}

namespace Engine.Audio.Synthesis;

/// <summary>Renders a <see cref="MusicTheme"/>: a generated melody over its chords, step-sequenced bass, arpeggio, pad and drums.</summary>
public static class MusicSynth
{
    private readonly record struct MelodyNote(int Step, int Length, int Degree, bool Strong);

    /// <summary>Length of a theme's loop in seconds.</summary>
    public static float MusicLength(MusicTheme theme) => theme.Chords.Length * theme.BeatsPerBar * 60f / theme.Tempo;

    private static int DegreeToMidi(MusicTheme th, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        int index = degree - octave * 7;
        return th.Root + 12 * octave + th.Scale[index];
    }

    /// <summary>
    /// A theme's loop. Everything is written round the loop point (tails of the last bar sound over the first) and the
    /// echo and reverb run twice round, so the loop joins without a seam.
    /// </summary>
    public static SynthTrack Render(MusicTheme th, bool wrap, int sampleRate)
    {
        int stepsPerBar = th.BeatsPerBar * 4;
        float step = 60f / th.Tempo / 4f;
        int bars = th.Chords.Length;
        var t = new SynthTrack(MusicLength(th), wrap, sampleRate);
        var rng = new SynthRng(th.Seed);

        foreach (var note in Melody(th, ref rng, stepsPerBar))
        {
            float amp = th.LeadAmp * (note.Strong ? 1f : 0.8f);
            t.Note(note.Step * step, note.Length * step * 0.9f, Synth.MidiHz(DegreeToMidi(th, note.Degree)), amp, th.Lead);
        }

        for (int bar = 0; bar < bars; bar++)
        {
            int chord = th.Chords[bar];
            float barStart = bar * stepsPerBar * step;
            int rootMidi = DegreeToMidi(th, chord) - 24;
            int fifthMidi = DegreeToMidi(th, chord + 4) - 24;
            Steps(th.Bass, stepsPerBar, (s, len, c) =>
            {
                int midi = c switch { 'f' => fifthMidi, 'o' => rootMidi + 12, _ => rootMidi };
                t.Note(barStart + s * step, len * step * 0.85f, Synth.MidiHz(midi), th.BassAmp, th.BassVoice);
            });
            if (th.ArpAmp > 0f)
            {
                Steps(th.Arp, stepsPerBar, (s, len, c) =>
                {
                    int tone = c - '0';
                    // Tones 0–2 are root, third and fifth; 3 is the root an octave up.
                    int degree = tone >= 3 ? chord + 7 : chord + 2 * tone;
                    int midi = DegreeToMidi(th, degree) + 12;
                    t.Note(barStart + s * step, step * 0.8f, Synth.MidiHz(midi), th.ArpAmp, th.ArpVoice);
                }, holds: false);
            }
            if (th.PadAmp > 0f)
            {
                for (int k = 0; k < 3; k++)
                {
                    t.Note(barStart, stepsPerBar * step * 0.95f, Synth.MidiHz(DegreeToMidi(th, chord + 2 * k) - 12), th.PadAmp, th.PadVoice);
                }
            }
            for (int s = 0; s < stepsPerBar; s++)
            {
                float at = barStart + s * step;
                char kick = Hit(th.Kick, s), snare = Hit(th.Snare, s), hat = Hit(th.Hat, s);
                if (kick != '.')
                {
                    t.Kick(at, th.DrumAmp * (kick == 'x' ? 1f : 0.6f), 0.22f);
                }
                if (snare != '.')
                {
                    float a = th.DrumAmp * (snare == 'x' ? 0.55f : 0.3f);
                    t.Noise(ref rng, at, 0.2f, a, 0.001f, 0.07f, 1900f, q: 0.7f);
                    t.Note(at, 0.03f, 190f, a * 0.6f, new SynthVoice(eWave.Triangle, Attack: 0.001f, Decay: 0.04f, Sustain: 0f, Release: 0.04f), endFreq: 150f);
                }
                if (hat != '.')
                {
                    t.Noise(ref rng, at, 0.06f, th.DrumAmp * (hat == 'x' ? 0.3f : 0.18f), 0.0005f, 0.018f, 7000f, q: 1.4f);
                }
            }
        }

        t.Echo(step * 3f, 0.35f, th.Echo);
        t.Reverb(th.Reverb, 1.1f);
        return t;
    }

    private static char Hit(string pattern, int step) =>
        pattern.Length == 0 ? '.' : pattern[step % pattern.Length];

    /// <summary>Walk a one-bar step pattern: each onset with its length in steps (held by '-').</summary>
    private static void Steps(string pattern, int stepsPerBar, Action<int, int, char> onset, bool holds = true)
    {
        if (pattern.Length == 0)
        {
            return;
        }
        for (int s = 0; s < stepsPerBar; s++)
        {
            char c = pattern[s % pattern.Length];
            if (c == '.' || c == '-')
            {
                continue;
            }
            int len = 1;
            while (holds && s + len < stepsPerBar && pattern[(s + len) % pattern.Length] == '-')
            {
                len++;
            }
            onset(s, len, c);
        }
    }

    /// <summary>
    /// The melody, two bars a phrase: strong steps land on chord tones, the others move by step. Every second phrase
    /// after the first answers it with its rhythm and contour fitted to the new chords, and the last note comes home to
    /// the tonic, so a loop has a shape a listener can follow.
    /// </summary>
    private static List<MelodyNote> Melody(MusicTheme th, ref SynthRng rng, int stepsPerBar)
    {
        int bars = th.Chords.Length;
        var notes = new List<MelodyNote>();
        var firstPhrase = new List<MelodyNote>();
        int degree = th.Chords[0] + 2;
        int half = stepsPerBar / 2;
        for (int phraseStart = 0; phraseStart < bars; phraseStart += 2)
        {
            int phraseBars = Math.Min(2, bars - phraseStart);
            bool answer = phraseStart > 0 && phraseStart % 4 == 0 && firstPhrase.Count > 0;
            if (answer)
            {
                foreach (var n in firstPhrase)
                {
                    int bar = phraseStart + n.Step / stepsPerBar;
                    if (bar >= bars)
                    {
                        continue;
                    }
                    int d = n.Strong ? NearestChordTone(th.Chords[bar], n.Degree, ref rng, 0f) : n.Degree;
                    notes.Add(n with { Step = n.Step + phraseStart * stepsPerBar, Degree = d });
                    degree = d;
                }
                continue;
            }
            for (int b = 0; b < phraseBars; b++)
            {
                int bar = phraseStart + b;
                int chord = th.Chords[bar];
                string rhythm = th.Rhythms[rng.Range(0, th.Rhythms.Length)];
                for (int s = 0; s < stepsPerBar; s++)
                {
                    char c = rhythm[s % rhythm.Length];
                    if (c != 'x')
                    {
                        continue;
                    }
                    int len = 1;
                    while (s + len < stepsPerBar && rhythm[(s + len) % rhythm.Length] == '-')
                    {
                        len++;
                    }
                    bool strong = s % half == 0;
                    if (strong)
                    {
                        degree = NearestChordTone(chord, degree, ref rng, 0.35f);
                    }
                    else
                    {
                        float r = rng.Next01();
                        int move = r < 0.35f ? -1 : r < 0.7f ? 1 : r < 0.85f ? -2 : 2;
                        degree += move;
                    }
                    if (degree < 0)
                    {
                        degree += 2;
                    }
                    if (degree > 11)
                    {
                        degree -= 2;
                    }
                    var note = new MelodyNote(bar * stepsPerBar + s, len, degree, strong);
                    notes.Add(note);
                    if (phraseStart == 0)
                    {
                        firstPhrase.Add(note);
                    }
                }
            }
        }
        // Come home: the last note is the nearest tonic, held to the end of its bar.
        if (notes.Count > 0)
        {
            var last = notes[^1];
            int tonic = last.Degree >= 4 ? 7 : 0;
            int barEnd = (last.Step / stepsPerBar + 1) * stepsPerBar;
            notes[^1] = last with { Degree = tonic, Length = barEnd - last.Step };
        }
        return notes;
    }

    /// <summary>The chord tone (root, third or fifth in any octave) nearest <paramref name="degree"/>; sometimes the next nearest.</summary>
    private static int NearestChordTone(int chord, int degree, ref SynthRng rng, float wander)
    {
        int best = degree, second = degree, bestDist = int.MaxValue, secondDist = int.MaxValue;
        for (int d = -2; d <= 13; d++)
        {
            int rel = ((d - chord) % 7 + 7) % 7;
            if (rel != 0 && rel != 2 && rel != 4)
            {
                continue;
            }
            int dist = Math.Abs(d - degree);
            if (dist < bestDist)
            {
                second = best;
                secondDist = bestDist;
                best = d;
                bestDist = dist;
            }
            else if (dist < secondDist)
            {
                second = d;
                secondDist = dist;
            }
        }
        return rng.Next01() < wander && second >= 0 && second <= 11 ? second : Math.Clamp(best, 0, 11);
    }
}

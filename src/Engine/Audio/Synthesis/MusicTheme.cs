namespace Engine.Audio.Synthesis;

/// <summary>
/// A short looping piece: a chord per bar, a melody generated from the seed over those chords, and step patterns
/// (16ths) for bass, arpeggio and drums. Patterns hold one bar each and repeat.
/// </summary>
/// <remarks>
/// Bass steps: r root, f fifth, o octave, - hold, . rest. Arpeggio steps: 0–3 chord tone, . rest.
/// Drum steps: x hit, o soft hit, . rest. Melody rhythm steps: x note, - hold, . rest.
/// </remarks>
public sealed record MusicTheme(
    string Name,
    int Tempo,
    int BeatsPerBar,
    int Root,
    int[] Scale,
    int[] Chords,
    string[] Rhythms,
    SynthVoice Lead,
    float LeadAmp,
    string Bass,
    SynthVoice BassVoice,
    float BassAmp,
    string Arp,
    SynthVoice ArpVoice,
    float ArpAmp,
    float PadAmp,
    SynthVoice PadVoice,
    string Kick,
    string Snare,
    string Hat,
    float DrumAmp,
    float Reverb,
    float Echo,
    int Seed);

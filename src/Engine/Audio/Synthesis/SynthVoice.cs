namespace Engine.Audio.Synthesis;

/// <summary>Wave shapes of the synth's oscillators.</summary>
public enum eWave
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>A sine modulated by a sine (bells, chimes, glassy leads).</summary>
    Fm,
}

/// <summary>How one synth voice sounds: its oscillator, envelope, filter and modulation.</summary>
public readonly record struct SynthVoice(
    eWave Wave,
    float Attack = 0.005f,
    float Decay = 0.1f,
    float Sustain = 0.7f,
    float Release = 0.08f,
    float Duty = 0.5f,
    float Cutoff = 0f,
    float Resonance = 0.7f,
    float VibratoHz = 0f,
    float VibratoSemis = 0f,
    float FmRatio = 2f,
    float FmIndex = 0f,
    float FmDecay = 0.3f,
    float DetuneCents = 0f);

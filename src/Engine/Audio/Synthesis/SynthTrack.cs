/*
 * Synthesizes sound by adding into one float buffer: each generator turns its start time into a
 * sample index, runs its oscillators and filters from fresh state, and mixes its samples in
 * through Add, which decides whether an index past the ends wraps or is dropped. Generators can be
 * layered freely, but those taking a SynthRng advance the caller's generator, so their call order
 * changes the noise they get. Reverb and Echo work on the whole buffer as it stands, so they
 * colour only what was added before them. Sums are not limited to −1..1 here.
 */
namespace Engine.Audio.Synthesis;

/// <summary>
/// A mono buffer being synthesized. A looping buffer wraps: what is written past its end lands at its start, and its
/// filters run twice round so the loop point joins without a seam.
/// </summary>
public sealed class SynthTrack
{
    /// <summary>Largest state-variable filter coefficient used (about 5.3 kHz at 44.1 kHz); above it the filter can run away.</summary>
    private const float MaxCoefficient = 0.75f;

    public readonly float[] Data;
    public readonly bool Wrap;
    public readonly int Rate;

    public SynthTrack(float seconds, bool wrap, int rate)
    {
        Rate = rate;
        Wrap = wrap;
        // SampleCount gives at least 1, so the modulo in Add never divides by zero, even for a
        // track of zero seconds.
        Data = new float[SampleCount(seconds, rate)];
    }

    /// <summary>Samples a track of <paramref name="seconds"/> holds.</summary>
    public static int SampleCount(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    public int Length => Data.Length;

    public float Seconds => Data.Length / (float)Rate;

    public void Add(int index, float value)
    {
        if (Wrap)
        {
            // The remainder keeps the sign of the index, hence the correction below: with 100
            // samples, 250 lands at 50, and −30 stays −30 until 100 is added, giving 70.
            index %= Data.Length;
            if (index < 0)
            {
                index += Data.Length;
            }
            Data[index] += value;
        }
        else if ((uint)index < (uint)Data.Length)
        {
            // The unsigned compare turns a negative index into a huge one, so a single test drops
            // samples before the start as well as past the end.
            Data[index] += value;
        }
    }

    /// <summary>
    /// Smooths the jump at the phase wrap over one sample on each side, to reduce aliasing. t is
    /// the phase in 0..1 and dt the phase step per sample. With dt = 0.01, t = 0.005 gives −0.25
    /// and t = 0.995 gives +0.25; further from the wrap it is 0. Add it for an upward jump,
    /// subtract it for a downward one.
    /// </summary>
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Expects a phase already wrapped into 0..1, which Note ensures. Fm never gets here from Note,
    /// which computes it inline.
    /// </summary>
    private static float Osc(eWave wave, float phase, float dt, float duty)
    {
        switch (wave)
        {
            case eWave.Triangle:
                // Runs from −1 at phase 0 to 1 at 0.5 and back; it has corners but no jump, so it
                // needs no PolyBlep.
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case eWave.Square:
            {
                float v = phase < duty ? 1f : -1f;
                // Phase measured from the falling edge, so the same correction can be applied
                // there: duty 0.25 and phase 0.1 give −0.15, wrapped to 0.85.
                float p2 = phase - duty;
                if (p2 < 0f)
                {
                    p2 += 1f;
                }
                // A pulse of uneven duty carries its mean (2 duty - 1) as DC; take it out at the source.
                return v + PolyBlep(phase, dt) - PolyBlep(p2, dt) - (2f * duty - 1f);
            }
            case eWave.Saw:
                return 2f * phase - 1f - PolyBlep(phase, dt);
            default:
                return MathF.Sin(phase * MathF.Tau);
        }
    }

    /// <summary>
    /// Linear attack to 1, then exponential decay towards Sustain with Decay as time constant:
    /// attack 0.005, decay 0.1 and sustain 0.7 give about 0.81 at t = 0.105. The floors on the
    /// times prevent division by zero.
    /// </summary>
    private static float Envelope(in SynthVoice v, float t, float gate)
    {
        float level;
        float a = Math.Max(v.Attack, 0.0005f);
        if (t < gate)
        {
            level = t < a ? t / a : v.Sustain + (1f - v.Sustain) * MathF.Exp(-(t - a) / Math.Max(v.Decay, 0.001f));
            return level;
        }
        // Recomputes the level reached at the gate so the release starts there without a jump,
        // even inside the attack: gate 0.002 with attack 0.005 releases from 0.4.
        float atGate = gate < a ? gate / a : v.Sustain + (1f - v.Sustain) * MathF.Exp(-(gate - a) / Math.Max(v.Decay, 0.001f));
        float r = Math.Max(v.Release, 0.002f);
        float x = 1f - (t - gate) / r;
        // Squaring makes the release fall fast and land softly: halfway through, a quarter of the
        // gate level is left.
        return x <= 0f ? 0f : atGate * x * x;
    }

    /// <summary>
    /// One note from <paramref name="start"/> seconds, held for <paramref name="gate"/> seconds then released; its pitch
    /// glides exponentially from <paramref name="freq"/> to <paramref name="endFreq"/> over the gate.
    /// </summary>
    public void Note(float start, float gate, float freq, float amp, in SynthVoice v, float endFreq = 0f)
    {
        if (endFreq <= 0f)
        {
            endFreq = freq;
        }
        int s0 = (int)(start * Rate);
        // Uses the same release floor as Envelope, so the loop ends just as the envelope reaches
        // zero.
        int n = (int)((gate + Math.Max(v.Release, 0.002f)) * Rate);
        float inv = 1f / Rate;
        // The second oscillator starts a quarter cycle ahead, so a detuned pair does not begin in
        // phase.
        double phase = 0, phase2 = 0.25, fmPhase = 0;
        float logRatio = MathF.Log(endFreq / freq);
        float lpLow = 0f, lpBand = 0f;
        float detune = MathF.Pow(2f, v.DetuneCents / 1200f);
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            // Glide progress stops at 1 when the gate ends, so the release holds the end pitch; a
            // gate of zero starts there at once.
            float g = gate > 0f ? Math.Min(t / gate, 1f) : 1f;
            // Equal times cover equal pitch ratios: from 220 to 880 Hz, the midpoint is 440 Hz.
            float f = logRatio == 0f ? freq : freq * MathF.Exp(logRatio * g);
            if (v.VibratoSemis > 0f)
            {
                // The vibrato eases in so short notes stay clean.
                float depth = v.VibratoSemis * Math.Min(t * 4f, 1f);
                f *= MathF.Pow(2f, depth * MathF.Sin(MathF.Tau * v.VibratoHz * t) / 12f);
            }
            float dt = f * inv;
            float sample;
            if (v.Wave == eWave.Fm)
            {
                // The modulation depth dies away, so a note starts bright and settles towards a
                // plain sine.
                float index = v.FmIndex * MathF.Exp(-t / Math.Max(v.FmDecay, 0.001f));
                float mod = MathF.Sin((float)(fmPhase * Math.Tau));
                sample = MathF.Sin((float)(phase * Math.Tau) + index * mod);
                fmPhase += dt * v.FmRatio;
                // A high FmRatio can advance more than one cycle per sample, so the whole part is
                // removed rather than just 1.
                if (fmPhase >= 1)
                {
                    fmPhase -= Math.Floor(fmPhase);
                }
            }
            else
            {
                sample = Osc(v.Wave, (float)phase, dt, v.Duty);
                if (v.DetuneCents != 0f)
                {
                    // Averaging keeps the peak level of the pair no higher than that of one
                    // oscillator.
                    sample = 0.5f * (sample + Osc(v.Wave, (float)phase2, dt * detune, v.Duty));
                    phase2 += dt * detune;
                    if (phase2 >= 1)
                    {
                        phase2 -= Math.Floor(phase2);
                    }
                }
            }
            phase += dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
            }
            if (v.Cutoff > 0f)
            {
                // Chamberlin state-variable low-pass; the coefficient is capped to stay stable.
                float fc = Math.Min(2f * MathF.Sin(MathF.PI * v.Cutoff * inv), MaxCoefficient);
                // Resonance acts as damping here: a lower value gives a stronger peak at the
                // cutoff.
                float high = sample - lpLow - Math.Clamp(v.Resonance, 0.3f, 1.2f) * lpBand;
                lpBand += fc * high;
                // Uses the band value just updated; the filter's stability depends on this order.
                lpLow += fc * lpBand;
                sample = lpLow;
            }
            Add(s0 + i, sample * amp * Envelope(v, t, gate));
        }
    }

    /// <summary>
    /// Band-passed noise from <paramref name="start"/>: attack, then exponential decay; the band's centre glides from
    /// <paramref name="centre"/> to <paramref name="endCentre"/>.
    /// </summary>
    public void Noise(ref SynthRng rng, float start, float length, float amp, float attack, float decay,
        float centre, float endCentre = 0f, float q = 1f)
    {
        if (endCentre <= 0f)
        {
            endCentre = centre;
        }
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float inv = 1f / Rate;
        float logRatio = MathF.Log(endCentre / centre);
        // A trapezoidal state-variable band-pass: stable up to Nyquist, so a high band stays a band.
        float k = Math.Clamp(1f / Math.Max(q, 0.2f), 0.5f, 1.2f);
        // The two integrator states of the filter. Since k is clamped to 0.5..1.2, q has an effect
        // only between about 0.83 and 2.
        float ic1 = 0f, ic2 = 0f;
        // The tangent grows without bound towards half the sample rate, so the centre stops at
        // 0.45 of the rate, 19845 Hz at 44.1 kHz.
        float nyquistGuard = 0.45f * Rate;
        bool glides = logRatio != 0f;
        float g = MathF.Tan(MathF.PI * Math.Min(centre, nyquistGuard) * inv);
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            if (glides)
            {
                float c = centre * MathF.Exp(logRatio * (t / length));
                g = MathF.Tan(MathF.PI * Math.Min(c, nyquistGuard) * inv);
            }
            // Solves the band (v1) and low-pass (v2) outputs together from the old states, which
            // are advanced only afterwards. The low-pass is needed just for that update.
            float a1 = 1f / (1f + g * (g + k));
            float a2 = g * a1;
            float x = rng.NextSigned();
            float v3 = x - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + g * a2 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            float output = v1;
            float env = t < attack ? t / Math.Max(attack, 0.0001f) : MathF.Exp(-(t - attack) / Math.Max(decay, 0.0001f));
            // Fade the last 5 ms so a cut-off tail does not click.
            float tail = Math.Min(1f, (n - i) / (0.005f * Rate));
            Add(s0 + i, output * amp * env * tail);
        }
    }

    /// <summary>A drum kick: a sine whose pitch drops fast, with a click on top.</summary>
    public void Kick(float start, float amp, float decay = 0.28f, float high = 150f, float low = 45f)
    {
        int s0 = (int)(start * Rate);
        // After 2.2 decay times the envelope is still about 0.11, so the 10 ms fade below takes it
        // to zero.
        int n = (int)((decay * 2.2f) * Rate);
        float inv = 1f / Rate;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i * inv;
            float f = low + (high - low) * MathF.Exp(-t / 0.035f);
            // Summing the frequency keeps the wave continuous while the pitch falls; with the
            // defaults it is about 84 Hz after 35 ms.
            phase += f * inv;
            float env = MathF.Exp(-t / decay) * Math.Min(1f, t / 0.002f) * Math.Min(1f, (n - i) / (0.01f * Rate));
            Add(s0 + i, MathF.Sin((float)(phase * Math.Tau)) * amp * env);
        }
    }

    /// <summary>A voiced sound: a saw through two formant resonators.</summary>
    public void Vocal(ref SynthRng rng, float start, float length, float f0, float f0End,
        float f1, float f2, float amp, float attack = 0.01f, float breath = 0.1f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float inv = 1f / Rate;
        double phase = 0;
        float l1 = 0, b1 = 0, l2 = 0, b2 = 0;
        // These coefficients are not capped, so f1 and f2 must stay well below the sample rate for
        // the resonators to be stable.
        float c1 = 2f * MathF.Sin(MathF.PI * f1 * inv), c2 = 2f * MathF.Sin(MathF.PI * f2 * inv);
        // Both pitches must be positive; pass the same value twice for a steady pitch, as no
        // default stands in for f0End.
        float logRatio = MathF.Log(f0End / f0);
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float f = f0 * MathF.Exp(logRatio * x);
            phase += f * inv;
            phase -= Math.Floor(phase);
            float src = (float)(2 * phase - 1) + breath * rng.NextSigned();
            float h1 = src - l1 - 0.25f * b1;
            b1 += c1 * h1;
            l1 += c1 * b1;
            float h2 = src - l2 - 0.3f * b2;
            b2 += c2 * h2;
            l2 += c2 * b2;
            // x * length is the elapsed time in seconds, so attack is in seconds too; the power
            // term brings the end to zero.
            float env = Math.Min(1f, x * length / attack) * MathF.Pow(1f - x, 1.5f);
            Add(s0 + i, (b1 * 0.6f + b2 * 0.4f) * amp * env);
        }
    }

    /// <summary>
    /// A growl: a low-passed saw whose pitch wanders and sags, rattled by a fast tremolo, with a little throat noise.
    /// The filter follows the pitch so the fundamental leads.
    /// </summary>
    public void Growl(ref SynthRng rng, float start, float length, float f0, float sag,
        float amp, float rattleHz, float rattleDepth, float attack = 0.05f)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float inv = 1f / Rate;
        double phase = 0;
        float lpL = 0, lpB = 0, nL = 0, nB = 0, wander = 0;
        // Set once from f0, so the cutoff does not move with the wander or sag: 80 Hz gives 176 Hz
        // here and 320 Hz for the noise.
        float fc = Math.Min(2f * MathF.Sin(MathF.PI * Math.Min(f0 * 2.2f, 3000f) * inv), 0.9f);
        float nfc = 2f * MathF.Sin(MathF.PI * Math.Min(f0 * 4f, 3000f) * inv);
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            // A random walk that leaks back towards zero, so the pitch drifts by small amounts
            // without running off.
            wander += 0.0005f * rng.NextSigned();
            wander *= 0.9995f;
            // With sag 0.3 and no wander, the pitch is about 1.045 f0 halfway and 0.7 f0 at the
            // end.
            float f = f0 * (1f + 0.12f * MathF.Sin(MathF.PI * x) - sag * x * x + wander);
            phase += f * inv;
            phase -= Math.Floor(phase);
            float saw = (float)(2 * phase - 1);
            float h = saw - lpL - 0.6f * lpB;
            lpB += fc * h;
            lpL += fc * lpB;
            float noise = rng.NextSigned();
            float nh = noise - nL - 1f * nB;
            nB += nfc * nh;
            nL += nfc * nB;
            // The gain swings between 1 and 1 − rattleDepth.
            float rattle = 1f - rattleDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * rattleHz * x * length));
            float env = Math.Min(1f, x * length / attack) * MathF.Pow(1f - x, 0.8f);
            Add(s0 + i, (lpL + 0.15f * nB) * rattle * amp * env);
        }
    }

    /// <summary>Schroeder reverb mixed in: four damped combs and two all-passes.</summary>
    public void Reverb(float mix, float size = 1f, float feedback = 0.8f, float damping = 0.35f)
    {
        if (mix <= 0f)
        {
            return;
        }
        // The delay lengths below are in samples at 44.1 kHz; scaling keeps their times the same
        // at other rates.
        float scale = Rate / 44100f * size;
        Span<int> combLen = stackalloc int[] { (int)(1116 * scale), (int)(1188 * scale), (int)(1277 * scale), (int)(1356 * scale) };
        Span<int> apLen = stackalloc int[] { (int)(556 * scale), (int)(441 * scale) };
        var combs = new float[4][];
        var combPos = new int[4];
        var combLp = new float[4];
        for (int c = 0; c < 4; c++)
        {
            combs[c] = new float[Math.Max(1, combLen[c])];
        }
        var aps = new float[2][];
        var apPos = new int[2];
        for (int a = 0; a < 2; a++)
        {
            aps[a] = new float[Math.Max(1, apLen[a])];
        }
        var dry = (float[])Data.Clone();
        // A looping track runs twice: the first pass only fills the delay lines, so in the second
        // the tail from the end already rings over the start.
        int passes = Wrap ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < dry.Length; i++)
            {
                float x = dry[i] * 0.25f;
                float y = 0f;
                for (int c = 0; c < 4; c++)
                {
                    var buf = combs[c];
                    float o = buf[combPos[c]];
                    // Low-passes the feedback, so higher damping darkens the tail faster. Feedback
                    // must stay below 1 for the tail to die out.
                    combLp[c] = o + damping * (combLp[c] - o);
                    buf[combPos[c]] = x + combLp[c] * feedback;
                    combPos[c] = combPos[c] + 1 == buf.Length ? 0 : combPos[c] + 1;
                    y += o;
                }
                for (int a = 0; a < 2; a++)
                {
                    var buf = aps[a];
                    float o = buf[apPos[a]];
                    // The all-passes run in series on the comb sum, spreading the echoes in time
                    // without favouring a frequency.
                    buf[apPos[a]] = y + o * 0.5f;
                    y = o - y;
                    apPos[a] = apPos[a] + 1 == buf.Length ? 0 : apPos[a] + 1;
                }
                if (write)
                {
                    Data[i] = dry[i] + y * mix;
                }
            }
        }
    }

    /// <summary>A feedback echo mixed in.</summary>
    public void Echo(float seconds, float feedback, float mix)
    {
        if (mix <= 0f)
        {
            return;
        }
        int d = Math.Max(1, (int)(seconds * Rate));
        var line = new float[d];
        int pos = 0;
        var dry = (float[])Data.Clone();
        // As in Reverb, the first pass over a loop only primes the delay line.
        int passes = Wrap ? 2 : 1;
        float lp = 0f;
        for (int pass = 0; pass < passes; pass++)
        {
            bool write = pass == passes - 1;
            for (int i = 0; i < dry.Length; i++)
            {
                // Read before the slot is overwritten, this is the value from d samples ago. The
                // first repeat is therefore unfiltered, and each later one is low-passed and
                // scaled once more.
                float o = line[pos];
                lp += 0.5f * (o - lp); // darker repeats
                line[pos] = dry[i] + lp * feedback;
                pos = pos + 1 == d ? 0 : pos + 1;
                if (write)
                {
                    Data[i] = dry[i] + o * mix;
                }
            }
        }
    }
}

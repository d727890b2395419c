/*
 * Defines the data the sound code works from: one row per sound type, with its recipe, loudness
 * and grading, and the themes the music rows point to. Build writes the single sounds out, adds
 * the graded and random groups in loops, and checks that each row sits at the index of its sound
 * type. Rows builds the table on first use and keeps it. Other code uses the type's number as an
 * index into the rows and the clips, so the order of the table and of eSoundType must change
 * together.
 */
using Engine.Audio.Synthesis;

namespace Orvel28;

/// <summary>How a sound of the table is made.</summary>
public enum eSoundRecipe
{
    Click,
    CoinChime,
    FailTones,
    Fanfare,
    CoinShower,
    /// <summary>
    /// One of the recipes whose length SoundSynth.LoopLength can give in advance, with
    /// RouletteTick, GrabLoop and Music. A new looping recipe needs an entry there too.
    /// </summary>
    PopupLoop,
    PopupOpen,
    RouletteImpact,
    RouletteTick,
    Sparkle,
    Grab,
    GrabLoop,
    /// <summary>
    /// Shaped by the row's Level, as are DragonAttack and DragonGrowl; Variant and Large have no
    /// effect on it.
    /// </summary>
    BowShot,
    /// <summary>
    /// Reads Variant to choose a voice, as ArcherHurt does.
    /// </summary>
    ArcherDeath,
    ArcherHurt,
    DragonAttack,
    /// <summary>
    /// Reads both Variant and Large, as DragonHurt does; Level is left at 0 in those rows.
    /// </summary>
    DragonDeath,
    DragonGrowl,
    DragonHurt,
    /// <summary>
    /// The row must carry a Theme, or both rendering it and asking for its loop length throw.
    /// </summary>
    Music,
}

/// <summary>One row of the sound table: which sound, how it is made, how loud it is heard and whether it loops.</summary>
/// <param name="Volume">The source's volume (a fader on top of the clip).</param>
/// <param name="Level">Unit level 1–11 of the level-graded voices.</param>
/// <param name="Variant">Which of a random group (0-based).</param>
/// <param name="Large">Big dragons (above level 5) for the death and hurt groups.</param>
/// <param name="Loudness">Integrated loudness as heard (the clip at <paramref name="Volume"/>), LUFS.</param>
public sealed record SoundDef(eSoundType Type, eSoundRecipe Recipe, float Volume, bool Loop = false,
    int Level = 0, int Variant = 0, bool Large = false, MusicTheme? Theme = null, float Loudness = SoundDef.EffectLoudness)
{
    /// <summary>Where the one-shot effects sit; the music sits 8 LU under them so the fight is heard over it.</summary>
    public const float EffectLoudness = -18f;
    /// <summary>
    /// At volume 0.5 the clip itself is made about 6 dB louder, at roughly -20 LUFS, and the
    /// source's volume brings it back down to this.
    /// </summary>
    public const float MusicLoudness = -26f;

    /// <summary>Music plays at half volume, so its clips sit 6 dB higher, clear of the 16-bit floor.</summary>
    public const float MusicVolume = 0.5f;

    /// <summary>
    /// Judged by position, so the music types have to stay together at the start of eSoundType with
    /// BgmTheme7 as the last of them. The result also picks the mixer channel of the source.
    /// </summary>
    public bool IsMusic => (int)Type <= (int)eSoundType.BgmTheme7;

    /// <summary>How loud the clip itself is made: the heard loudness less the source's volume.</summary>
    public double ClipLoudness => Loudness - 20 * Math.Log10(Math.Max(Volume, 1e-4f));
}

/// <summary>The sound table: every sound of the game in <see cref="eSoundType"/> order.</summary>
public static class SoundTable
{
    /// <summary>
    /// Scales are semitones above the root, seven to each. Static fields are initialised in the
    /// order they are written, so the scales and voices must stay above the themes that read them,
    /// or those would be built with nulls.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Differs from major in its third, sixth and seventh, each a semitone lower.
    /// </summary>
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Minor with the sixth raised from 8 to 9, which makes it brighter.
    /// </summary>
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    /// <summary>
    /// The leap of three semitones from 1 to 4 gives this scale its colour.
    /// </summary>
    private static readonly int[] Hijaz = { 0, 1, 4, 5, 7, 8, 10 };
    /// <summary>
    /// Major with the fourth raised from 5 to 6.
    /// </summary>
    private static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    /// <summary>
    /// Minor with the seventh raised from 10 to 11, a semitone under the octave, so it pulls
    /// towards the root.
    /// </summary>
    private static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };

    /// <summary>
    /// The rounded bass of the calmer themes: Idle, Snow and CrystalCave.
    /// </summary>
    private static readonly SynthVoice SoftBass = new(eWave.Triangle, Attack: 0.005f, Decay: 0.25f, Sustain: 0.6f, Release: 0.08f);
    /// <summary>
    /// Its low cutoff of 700 Hz takes the buzz off the saw. Volcano and Swamp lower it further with
    /// their own copies, which leave this voice as it is.
    /// </summary>
    private static readonly SynthVoice PluckBass = new(eWave.Saw, Attack: 0.003f, Decay: 0.12f, Sustain: 0.35f, Release: 0.05f, Cutoff: 700f, Resonance: 0.9f);
    /// <summary>
    /// Used as it stands by Meadow, while Night takes a copy with a wider pulse and a shorter
    /// decay.
    /// </summary>
    private static readonly SynthVoice SquareBass = new(eWave.Square, Attack: 0.003f, Decay: 0.15f, Sustain: 0.5f, Release: 0.05f, Duty: 0.3f, Cutoff: 900f);
    /// <summary>
    /// With no sustain it dies away even while the note is held, so themes that want a longer ring
    /// raise Decay and Release. Themes without an arpeggio still pass it as their ArpVoice, at an
    /// amplitude of 0.
    /// </summary>
    private static readonly SynthVoice Bell = new(eWave.Fm, Attack: 0.002f, Decay: 0.35f, Sustain: 0f, Release: 0.3f, FmRatio: 3.5f, FmIndex: 1.6f, FmDecay: 0.25f);
    /// <summary>
    /// The slow attack of 0.35 s lets chords swell in behind the lead instead of striking with it.
    /// </summary>
    private static readonly SynthVoice WarmPad = new(eWave.Saw, Attack: 0.35f, Decay: 0.8f, Sustain: 0.7f, Release: 0.5f, Cutoff: 1100f, DetuneCents: 9f);
    /// <summary>
    /// Has no cutoff set, unlike WarmPad; a triangle has weak overtones to begin with.
    /// </summary>
    private static readonly SynthVoice GlassPad = new(eWave.Triangle, Attack: 0.4f, Decay: 1f, Sustain: 0.8f, Release: 0.6f, DetuneCents: 6f);

    /// <summary>
    /// Has to be lazy: Build reads the themes, which are declared further down and would still be
    /// null if it ran in this initialiser. By the first read of Rows, all static fields are set.
    /// </summary>
    private static readonly Lazy<SoundDef[]> s_rows = new(Build);

    /// <summary>Every sound, index = <see cref="eSoundType"/> value.</summary>
    public static IReadOnlyList<SoundDef> Rows => s_rows.Value;

    /// <summary>
    /// Heard loudness of a level-graded voice: 0.33 LU a level, from -19.7 at level 1 to -16.4 at level 11, which leaves
    /// the top level room to be evened out against the one below it.
    /// </summary>
    public static float Graded(int level) => -19.7f + 0.33f * (Math.Clamp(level, 1, 11) - 1);

    /// <summary>
    /// Produces 71 rows: 20 written out and 51 from the groups. A group's loop adds an offset to
    /// its first sound type, so the members of a group must have consecutive numbers in eSoundType.
    /// </summary>
    private static SoundDef[] Build()
    {
        // The eight music rows come first, as SoundDef.IsMusic relies on, followed by the twelve
        // interface sounds. Rows without a Loudness get the effect level of -18.
        var rows = new List<SoundDef>
        {
            new(eSoundType.BgmIdle, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Idle, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme1, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Meadow, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme2, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Desert, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme3, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Snow, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme4, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Volcano, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme5, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Swamp, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme6, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: CrystalCave, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.BgmTheme7, eSoundRecipe.Music, SoundDef.MusicVolume, Loop: true, Theme: Night, Loudness: SoundDef.MusicLoudness),
            new(eSoundType.Click, eSoundRecipe.Click, 1f, Loudness: -19f),
            new(eSoundType.CoinNoti, eSoundRecipe.CoinChime, 1f, Loudness: -19.5f),
            new(eSoundType.GameFail, eSoundRecipe.FailTones, 1f, Loudness: -17f),
            new(eSoundType.GameSuccess, eSoundRecipe.Fanfare, 1f, Loudness: -17f),
            new(eSoundType.ResCoinGet, eSoundRecipe.CoinShower, 1f, Loudness: -17.5f),
            new(eSoundType.RewardPopupLoop, eSoundRecipe.PopupLoop, 1f, Loop: true, Loudness: -23f),
            new(eSoundType.RewardPopupOpen, eSoundRecipe.PopupOpen, 1f),
            new(eSoundType.RouletteImpact, eSoundRecipe.RouletteImpact, 1f, Loudness: -17.5f),
            new(eSoundType.RouletteLoop, eSoundRecipe.RouletteTick, 1f, Loop: true, Loudness: -22f),
            new(eSoundType.SpawnUnit, eSoundRecipe.Sparkle, 1f),
            new(eSoundType.GrabUnit, eSoundRecipe.Grab, 1f, Loudness: -19f),
            new(eSoundType.GrabLoop, eSoundRecipe.GrabLoop, 1f, Loop: true, Loudness: -25f),
        };
        // Level 1 adds nothing to ArcherAttack1 and level 11 adds ten, which fills indexes 20 to
        // 30. The count matches the group of 11 in SoundSynth.GradedGroups.
        for (int level = 1; level <= 11; level++)
        {
            // Graded sets a target that climbs from -19.7 through -18.05 at level 6 to -16.4;
            // Balance then only has to mend small slips in the measured order.
            rows.Add(new(eSoundType.ArcherAttack1 + (level - 1), eSoundRecipe.BowShot, 1f, Level: level, Loudness: Graded(level)));
        }
        // Three deaths at the default loudness, each with its own voice and its own moment of
        // falling.
        for (int v = 0; v < 3; v++)
        {
            rows.Add(new(eSoundType.ArcherDeath1 + v, eSoundRecipe.ArcherDeath, 1f, Variant: v));
        }
        // Five variants, one for each archer voice, set 1 LU under the deaths.
        for (int v = 0; v < 5; v++)
        {
            rows.Add(new(eSoundType.ArcherHurt1 + v, eSoundRecipe.ArcherHurt, 1f, Variant: v, Loudness: -19f));
        }
        // Same levels and loudness as the archers' attacks, so units of equal level on the two
        // sides aim at the same loudness.
        for (int level = 1; level <= 11; level++)
        {
            rows.Add(new(eSoundType.DragonAttack1 + (level - 1), eSoundRecipe.DragonAttack, 1f, Level: level, Loudness: Graded(level)));
        }
        // Large deaths stand before small ones because the rows follow eSoundType. They aim 1.5 LU
        // louder, in line with the order SoundSynth.SizedGroups asks for.
        rows.Add(new(eSoundType.DragonDeathLarge1, eSoundRecipe.DragonDeath, 1f, Variant: 0, Large: true, Loudness: -17f));
        rows.Add(new(eSoundType.DragonDeathLarge2, eSoundRecipe.DragonDeath, 1f, Variant: 1, Large: true, Loudness: -17f));
        // Large is left at false, which picks the shorter and higher form of the same recipe.
        rows.Add(new(eSoundType.DragonDeathSmall1, eSoundRecipe.DragonDeath, 1f, Variant: 0, Loudness: -18.5f));
        rows.Add(new(eSoundType.DragonDeathSmall2, eSoundRecipe.DragonDeath, 1f, Variant: 1, Loudness: -18.5f));
        // Growls share the graded loudness; their pitch and length come from the level through
        // GrowlPitch and GrowlLength.
        for (int level = 1; level <= 11; level++)
        {
            rows.Add(new(eSoundType.DragonGrowls1 + (level - 1), eSoundRecipe.DragonGrowl, 1f, Level: level, Loudness: Graded(level)));
        }
        // Large hurts aim at -17 and small ones at -19.5, which leaves 2.5 LU between them before
        // Balance checks the order.
        for (int v = 0; v < 3; v++)
        {
            rows.Add(new(eSoundType.DragonHurtLarge1 + v, eSoundRecipe.DragonHurt, 1f, Variant: v, Large: true, Loudness: -17f));
        }
        for (int v = 0; v < 3; v++)
        {
            rows.Add(new(eSoundType.DragonHurtSmall1 + v, eSoundRecipe.DragonHurt, 1f, Variant: v, Loudness: -19.5f));
        }
        var result = rows.ToArray();
        // Guards the rule that index equals type. If the rows for Click and CoinNoti were swapped,
        // row 8 would hold type 9 and the table would refuse to build, where otherwise each would
        // play the other's sound.
        for (int i = 0; i < result.Length; i++)
        {
            if ((int)result[i].Type != i)
            {
                // Lazy remembers this exception, so each later read of Rows in the same process
                // throws it again.
                throw new InvalidOperationException($"Sound table row {i} is {result[i].Type}; rows must follow the sound type order.");
            }
        }
        return result;
    }

    // ---- music ------------------------------------------------------------------------------------

    /// <summary>Between fights: a slow waltz on a soft bell over a warm pad.</summary>
    public static readonly MusicTheme Idle = new(
        Name: "Idle", Tempo: 100, BeatsPerBar: 3, Root: 60, Scale: Major,
        Chords: new[] { 0, 5, 3, 4, 0, 5, 1, 4 },
        Rhythms: new[] { "x---x-x-x---", "x-------x---", "x---x---x-x-", "x-----------" },
        Lead: Bell with { Decay = 0.6f, Release = 0.5f, FmIndex = 1.1f }, LeadAmp: 0.34f,
        Bass: "r-------f---", BassVoice: SoftBass, BassAmp: 0.32f,
        Arp: "....1...2...", ArpVoice: Bell with { FmIndex = 0.6f }, ArpAmp: 0.10f,
        PadAmp: 0.10f, PadVoice: WarmPad,
        Kick: "x...........", Snare: "............", Hat: "....o...o...", DrumAmp: 0.25f,
        Reverb: 0.35f, Echo: 0.18f, Seed: 101);

    /// <summary>Meadow: a bright square lead, bouncing bass, a plain backbeat.</summary>
    public static readonly MusicTheme Meadow = new(
        Name: "Meadow", Tempo: 128, BeatsPerBar: 4, Root: 67, Scale: Major,
        Chords: new[] { 0, 4, 5, 3, 0, 4, 3, 4 },
        Rhythms: new[] { "x-x-x-x-x---x-x-", "x--x--x-x-x-x---", "x---x-x-x-x-x---", "x-x-x---x-------" },
        Lead: new SynthVoice(eWave.Square, Attack: 0.004f, Decay: 0.12f, Sustain: 0.55f, Release: 0.06f, Duty: 0.25f, Cutoff: 3200f, VibratoHz: 5.5f, VibratoSemis: 0.12f), LeadAmp: 0.26f,
        Bass: "r...o...f...o...", BassVoice: SquareBass, BassAmp: 0.30f,
        Arp: "", ArpVoice: Bell, ArpAmp: 0f,
        PadAmp: 0.06f, PadVoice: WarmPad,
        Kick: "x.......x.......", Snare: "....x.......x...", Hat: "x.o.x.o.x.o.x.o.", DrumAmp: 0.55f,
        Reverb: 0.2f, Echo: 0.1f, Seed: 211);

    /// <summary>Desert: a reedy saw lead on a Hijaz scale over a drone-like bass.</summary>
    public static readonly MusicTheme Desert = new(
        Name: "Desert", Tempo: 120, BeatsPerBar: 4, Root: 62, Scale: Hijaz,
        Chords: new[] { 0, 1, 0, 6, 0, 1, 6, 0 },
        Rhythms: new[] { "x--x--x-x-x-x---", "x-xxx---x-x-x---", "x---x--xx-------", "x-x-x-x-x--x----" },
        Lead: new SynthVoice(eWave.Saw, Attack: 0.01f, Decay: 0.15f, Sustain: 0.6f, Release: 0.08f, Cutoff: 2000f, Resonance: 0.5f, VibratoHz: 6f, VibratoSemis: 0.25f), LeadAmp: 0.24f,
        Bass: "r..r..r.r..r..r.", BassVoice: PluckBass, BassAmp: 0.34f,
        Arp: "", ArpVoice: Bell, ArpAmp: 0f,
        PadAmp: 0.05f, PadVoice: WarmPad,
        Kick: "x.....x...x.....", Snare: "....x.......x..o", Hat: "..x...x...x...x.", DrumAmp: 0.5f,
        Reverb: 0.25f, Echo: 0.15f, Seed: 307);

    /// <summary>Snow: glassy bells and arpeggios in dorian, light drums.</summary>
    public static readonly MusicTheme Snow = new(
        Name: "Snow", Tempo: 124, BeatsPerBar: 4, Root: 64, Scale: Dorian,
        Chords: new[] { 0, 3, 6, 4, 0, 3, 5, 4 },
        Rhythms: new[] { "x---x---x-x-x---", "x-------x---x---", "x-x-x-------x---", "x---x-x-x-------" },
        Lead: Bell with { Decay = 0.45f, Release = 0.35f, FmRatio = 2f, FmIndex = 1.3f }, LeadAmp: 0.30f,
        Bass: "r-------r---f---", BassVoice: SoftBass, BassAmp: 0.30f,
        Arp: "0.1.2.1.0.1.2.1.", ArpVoice: Bell with { FmRatio = 4f, FmIndex = 0.8f, Decay = 0.2f }, ArpAmp: 0.12f,
        PadAmp: 0.09f, PadVoice: GlassPad,
        Kick: "x.......x.......", Snare: "....o.......x...", Hat: "..o...o...o...o.", DrumAmp: 0.42f,
        Reverb: 0.4f, Echo: 0.15f, Seed: 401);

    /// <summary>Volcano: fast minor, driving eighth-note bass, heavy kick.</summary>
    public static readonly MusicTheme Volcano = new(
        Name: "Volcano", Tempo: 140, BeatsPerBar: 4, Root: 57, Scale: HarmonicMinor,
        Chords: new[] { 0, 5, 6, 4, 0, 5, 3, 4 },
        Rhythms: new[] { "x-x-x-x-x-x-x---", "x--x--x--x--x---", "x-xxx-x-x-x-x-x-", "x---x---x-------" },
        Lead: new SynthVoice(eWave.Saw, Attack: 0.004f, Decay: 0.1f, Sustain: 0.6f, Release: 0.05f, Cutoff: 2600f, Resonance: 0.6f, DetuneCents: 8f), LeadAmp: 0.24f,
        Bass: "r.r.r.r.r.r.o.f.", BassVoice: PluckBass with { Cutoff = 600f }, BassAmp: 0.38f,
        Arp: "", ArpVoice: Bell, ArpAmp: 0f,
        PadAmp: 0.05f, PadVoice: WarmPad,
        Kick: "x...x...x...x.x.", Snare: "....x.......x...", Hat: "x.x.x.x.x.x.x.x.", DrumAmp: 0.62f,
        Reverb: 0.15f, Echo: 0.08f, Seed: 503);

    /// <summary>Swamp: a lazy, swinging minor groove with a round triangle lead.</summary>
    public static readonly MusicTheme Swamp = new(
        Name: "Swamp", Tempo: 104, BeatsPerBar: 4, Root: 60, Scale: Minor,
        Chords: new[] { 0, 3, 0, 4, 5, 4 },
        Rhythms: new[] { "x--x--x---x-x---", "x-----x-x--x----", "x--x-x--x-------", "x---x--x--x-x---" },
        Lead: new SynthVoice(eWave.Triangle, Attack: 0.01f, Decay: 0.2f, Sustain: 0.6f, Release: 0.1f, VibratoHz: 4.5f, VibratoSemis: 0.3f), LeadAmp: 0.36f,
        Bass: "r--r--f-r--o--f-", BassVoice: PluckBass with { Cutoff = 500f, Resonance = 1.2f }, BassAmp: 0.38f,
        Arp: "", ArpVoice: Bell, ArpAmp: 0f,
        PadAmp: 0.07f, PadVoice: WarmPad with { Cutoff = 800f },
        Kick: "x.....x...x.....", Snare: "....x.......x...", Hat: "x..x..x.x..x..x.", DrumAmp: 0.5f,
        Reverb: 0.28f, Echo: 0.2f, Seed: 607);

    /// <summary>Crystal cave: lydian shimmer, sixteenth arpeggios, echoing bells.</summary>
    public static readonly MusicTheme CrystalCave = new(
        Name: "CrystalCave", Tempo: 120, BeatsPerBar: 4, Root: 65, Scale: Lydian,
        Chords: new[] { 0, 1, 0, 1, 5, 4, 1, 0 },
        Rhythms: new[] { "x---x---x---x---", "x-x---x-x-------", "x-------x-x-x---", "x---x-x---------" },
        Lead: Bell with { FmRatio = 1.5f, FmIndex = 1.2f, Decay = 0.5f, Release = 0.4f }, LeadAmp: 0.30f,
        Bass: "r-------f-------", BassVoice: SoftBass, BassAmp: 0.30f,
        Arp: "0120312001203120", ArpVoice: Bell with { FmRatio = 3f, FmIndex = 0.7f, Decay = 0.12f, Release = 0.1f }, ArpAmp: 0.11f,
        PadAmp: 0.09f, PadVoice: GlassPad,
        Kick: "x.........x.....", Snare: "....o.......x...", Hat: "o.o.o.o.o.o.o.o.", DrumAmp: 0.4f,
        Reverb: 0.45f, Echo: 0.25f, Seed: 709);

    /// <summary>Night: a pulsing minor bass, a pulse-wave lead, tight drums.</summary>
    public static readonly MusicTheme Night = new(
        Name: "Night", Tempo: 132, BeatsPerBar: 4, Root: 59, Scale: Minor,
        Chords: new[] { 0, 5, 2, 6, 0, 5, 3, 4 },
        Rhythms: new[] { "x--x--x-x---x-x-", "x-x-x-x-x-------", "x---x--x--x-x---", "x--x--x-x-x-x---" },
        Lead: new SynthVoice(eWave.Square, Attack: 0.004f, Decay: 0.14f, Sustain: 0.5f, Release: 0.06f, Duty: 0.125f, Cutoff: 2800f, VibratoHz: 5f, VibratoSemis: 0.1f), LeadAmp: 0.24f,
        Bass: "rrorrfrorrorrfro", BassVoice: SquareBass with { Duty = 0.5f, Cutoff = 650f, Decay = 0.08f, Sustain = 0.3f }, BassAmp: 0.32f,
        Arp: "", ArpVoice: Bell, ArpAmp: 0f,
        PadAmp: 0.07f, PadVoice: WarmPad with { Cutoff = 900f },
        Kick: "x...x...x...x...", Snare: "....x.......x...", Hat: "..x...x...x...xx", DrumAmp: 0.55f,
        Reverb: 0.22f, Echo: 0.12f, Seed: 811);
}

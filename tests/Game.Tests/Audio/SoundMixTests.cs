/*
 * Holds the shipped sound mix to the limits of SoundCheck and proves that the check and the
 * balancing step do their work. The mix test joins the misses of single clips and of groups into
 * one list, so a failure prints them together. The other tests feed in altered clips: one built to
 * break several limits, one graded level made too quiet for SoundSynth.Balance to repair. Rows and
 * clips are both indexed by the eSoundType value, so the two tables must keep the same order.
 */
using Engine.Audio;
using Orvel28;

namespace Game.Tests.Audio;

public class SoundMixTests
{
    [Fact(DisplayName = "The shipped sound table meets every target of the sound check")]
    public void ShippedMixMeetsTargets()
    {
        var (entries, groupMisses) = SoundCheck.Run(SoundTable.Rows, SoundSynth.All);
        var misses = entries.SelectMany(e => e.Misses.Select(m => $"{e.Row.Type}: {m}")).Concat(groupMisses).ToList();
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        Assert.Equal(71, entries.Count);
    }

    [Fact(DisplayName = "The check catches a mix that misses: a clip too loud, clipped, offset and cut off")]
    public void CheckCatchesMisses()
    {
        // A 200 Hz square at full scale with DC, stopped dead: loud, clipped, offset and with a cut tail.
        var samples = new float[44100 / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // 110 samples a half-wave make a 220-sample period, about 200 Hz at 44100; the levels
            // 1.2 and -0.8 average 0.2, which is the DC offset.
            samples[i] = (i / 110 % 2 == 0 ? 1.2f : -0.8f);
        }
        var row = SoundTable.Rows[(int)eSoundType.Click];
        var entry = SoundCheck.Check(row, new AudioClip("bad", 44100, samples));
        string all = string.Join("\n", entry.Misses);
        Assert.Contains("heard at", all);
        Assert.Contains("true peak", all);
        Assert.Contains("clipped", all);
        Assert.Contains("DC", all);
        Assert.Contains("tail", all);
    }
}

public class SoundBalanceTests
{
    [Fact(DisplayName = "A graded level that comes out under the one below it is raised just past it, within the peak headroom")]
    public void BalanceRaisesAnOutOfOrderLevel()
    {
        var rows = SoundTable.Rows;
        // Balance writes into the array it is given, so work on a copy; the shared clips stay as
        // they are for other tests.
        var clips = SoundSynth.All.ToArray();
        int four = (int)eSoundType.ArcherAttack4, five = (int)eSoundType.ArcherAttack5;
        // Level 5 made 0.5 dB quieter than it is: now under level 4.
        var pcm = clips[five].Pcm.ToArray().Select(s => (short)(s * 0.944f)).ToArray();
        clips[five] = new AudioClip(clips[five].Name, clips[five].SampleRate, pcm);
        Assert.True(SoundCheck.Check(rows[five], clips[five]).HeardLufs < SoundCheck.Check(rows[four], clips[four]).HeardLufs);

        SoundSynth.Balance(rows, clips);
        var below = SoundCheck.Check(rows[four], clips[four]);
        var raised = SoundCheck.Check(rows[five], clips[five]);
        Assert.True(raised.HeardLufs >= below.HeardLufs, $"level 5 {raised.HeardLufs}, level 4 {below.HeardLufs}");
        Assert.True(raised.HeardLufs - below.HeardLufs < 0.5, "raised just past, not far past");
        Assert.True(raised.Figures.TruePeakDb <= SoundCheck.MaxTruePeak);
        // Level 4 must still be the very same object: the order is restored by raising level 5,
        // not by lowering its neighbour.
        Assert.Same(SoundSynth.All[four], clips[four]);
    }
}

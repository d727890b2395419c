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

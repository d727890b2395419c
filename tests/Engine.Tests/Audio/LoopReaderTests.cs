/*
 * Checks how a loop reader shapes the start and end of a looping sound so that neither clicks.
 * Each test starts a reader over short 16-bit samples, pulls output in blocks with Read, and in
 * the release tests calls Release between two reads. The reader carries its loop position and fade
 * level from one read to the next, so the sizes and order of the reads decide where in a fade each
 * check falls.
 */
using Engine.Audio;

namespace Engine.Tests.AudioTests;

public class LoopReaderTests
{
    private static short[] Constant(int n, short value) => Enumerable.Repeat(value, n).ToArray();

    [Fact(DisplayName = "A loop fades in from silence at start, then repeats its samples round the loop point")]
    public void FadesInThenLoops()
    {
        // Every sample has its own value, so reading from a wrong loop position shows up as a
        // wrong number. The 3000 samples read below go round this loop three times.
        var pcm = Enumerable.Range(0, 1000).Select(i => (short)(10000 + i)).ToArray();
        var reader = new LoopReader(pcm, 44100);
        reader.Start();
        var out1 = new short[3000];
        reader.Read(out1);
        int fade = (int)MathF.Round(LoopReader.FadeSeconds * 44100);
        Assert.Equal(0, out1[0]);
        // 0.005 * 44100 is 220.5, so the fade must last at least 221 samples.
        Assert.True(fade >= 0.005 * 44100);
        for (int i = 1; i < fade; i++)
        {
            Assert.True(out1[i] >= out1[i - 1] - 1, $"the fade-in falls at {i}");
        }
        // Past the fade the loop is its own samples, round and round.
        for (int i = fade; i < out1.Length; i++)
        {
            Assert.Equal(pcm[i % pcm.Length], out1[i]);
        }
    }

    [Fact(DisplayName = "A released loop fades to silence over the fade time and then stays silent")]
    public void ReleaseFadesOut()
    {
        var reader = new LoopReader(Constant(500, 20000), 44100);
        reader.Start();
        // Reads beyond the fade-in, so that the release begins at full level.
        reader.Read(new short[2000]);
        reader.Release();
        Assert.True(reader.Releasing);
        var tail = new short[2000];
        reader.Read(tail);
        Assert.True(reader.Finished);
        int fade = (int)MathF.Round(LoopReader.FadeSeconds * 44100);
        Assert.True(tail[0] > 19000, "the fade-out starts from full level");
        for (int i = 1; i < fade; i++)
        {
            Assert.True(tail[i] <= tail[i - 1], $"the fade-out rises at {i}");
        }
        Assert.All(tail[fade..], s => Assert.Equal(0, s));
        // Started again, it fades in anew.
        reader.Start();
        var again = new short[10];
        reader.Read(again);
        Assert.False(reader.Finished);
        Assert.Equal(0, again[0]);
    }

    [Fact(DisplayName = "Released during its fade-in, a loop falls from where it got to, without a jump")]
    public void ReleaseDuringFadeIn()
    {
        var reader = new LoopReader(Constant(500, 20000), 44100);
        reader.Start();
        // 100 samples end inside the fade-in, which takes at least 221, so the level is still
        // partial when the release comes.
        var head = new short[100];
        reader.Read(head);
        reader.Release();
        var tail = new short[1000];
        reader.Read(tail);
        // The limit of 200 is 1 % of full level. A fade-out that began at full level instead of
        // the level reached would jump well beyond it.
        Assert.True(Math.Abs(tail[0] - head[^1]) < 200, $"jumps from {head[^1]} to {tail[0]}");
        Assert.True(tail.Max() <= head[^1] + 200);
    }
}

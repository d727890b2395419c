/*
 * Checks that mastering brings a synthesised track to its target loudness while it keeps the peak
 * ceiling, removes DC and treats the ends to suit one-shots or loops. Each test fills a SynthTrack
 * by hand with a known flaw, such as an offset, a long silent tail or too much bass, passes it
 * through SynthMaster.Finish, and measures the result with SoundFigures. The wrap flag given to
 * the track tells a loop from a one-shot.
 */
using Engine.Audio.Analysis;
using Engine.Audio.Synthesis;

namespace Engine.Tests.AudioTests;

public class SynthMasterTests
{
    private const int Rate = 44100;

    /// <summary>A one-shot: a hard-edged pulse burst with an offset, decaying, then a long silence.</summary>
    private static SynthTrack Burst(double hz, float dc)
    {
        var t = new SynthTrack(2.5f, wrap: false, Rate);
        // Only the first 0.6 s carry sound and offset; the remaining 1.9 s stay zero and give the
        // trimming something to cut. The envelope is down to exp(-4), about 0.018, where the burst
        // stops.
        int n = (int)(0.6 * Rate);
        for (int i = 0; i < n; i++)
        {
            double env = Math.Exp(-i / (0.15 * Rate));
            t.Data[i] = (float)((Math.Sin(2 * Math.PI * hz * i / Rate) > 0.3 ? 0.9 : -0.6) * env + dc);
        }
        return t;
    }

    [Theory(DisplayName = "A mastered one-shot sits at its loudness, under the true-peak ceiling, without DC, with its tail rung out")]
    [InlineData(440.0, -18.0)]
    [InlineData(110.0, -14.0)] // loud and low: the limiter has work to do
    [InlineData(2000.0, -24.0)]
    public void OneShotMeetsItsTargets(double hz, double target)
    {
        var data = SynthMaster.Finish(Burst(hz, 0.05f), target);
        var f = SoundFigures.Measure("burst", data, Rate, loop: false);
        Assert.InRange(f.Lufs, target - 0.1, target + 0.1);
        Assert.True(f.TruePeakDb <= SynthMaster.CeilingDbtp + 0.05, $"true peak {f.TruePeakDb}");
        Assert.True(f.DcDb < -60, $"DC {f.DcDb}");
        Assert.True(f.TailDb <= -60, $"tail {f.TailDb}");
        // The raw burst starts at -0.6 + 0.05 = -0.55, so a first sample of zero shows that the
        // onset has been smoothed.
        Assert.Equal(0f, data[0]);
        Assert.True(data.Length < 2.4 * Rate, "the silence after the sound is trimmed");
    }

    [Fact(DisplayName = "A low voice is lifted until a small speaker loses no more than asked, and stays at its loudness")]
    public void LowVoiceLiftedForSmallSpeakers()
    {
        var t = new SynthTrack(1.5f, wrap: false, Rate);
        for (int i = 0; i < Rate; i++)
        {
            // One second of a 60 Hz tone that fades out in a straight line over its last 0.2 s,
            // followed by half a second of silence.
            t.Data[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 60 * i / Rate) * Math.Min(1.0, (Rate - i) / (0.2 * Rate)));
        }
        double before = SynthMaster.SmallSpeakerLoss(t.Data, Rate);
        // Makes sure the input really has the problem; otherwise the limit of 3 LU could be met
        // without any lift.
        Assert.True(before > 15, $"a 60 Hz tone loses {before} LU");
        var data = SynthMaster.Finish(t, -18, smallSpeakerLoss: 3.0);
        var f = SoundFigures.Measure("low", data, Rate, loop: false);
        Assert.True(f.HighPassLoss <= 3.05, $"loses {f.HighPassLoss} LU");
        Assert.InRange(f.Lufs, -18.1, -17.9);
    }

    [Fact(DisplayName = "A mastered loop keeps its length and joins without a step, its DC gone")]
    public void LoopStaysSeamless()
    {
        var t = new SynthTrack(1f, wrap: true, Rate);
        for (int i = 0; i < t.Length; i++)
        {
            // Whole cycles of 441 Hz with an offset, as a pulse of uneven duty leaves.
            t.Data[i] = (float)(0.4 * Math.Sin(2 * Math.PI * 441 * i / Rate) + 0.1);
        }
        var data = SynthMaster.Finish(t, -22);
        var f = SoundFigures.Measure("loop", data, Rate, loop: true);
        // A loop must not be trimmed like a one-shot: 441 whole cycles fit this length, and a
        // shorter result would cut one of them at the join.
        Assert.Equal(Rate, data.Length);
        Assert.InRange(f.Lufs, -22.1, -21.9);
        Assert.True(f.SeamRatio < 1.1, $"join step {f.SeamRatio}");
        Assert.True(f.DcDb < -60, $"DC {f.DcDb}");
    }
}

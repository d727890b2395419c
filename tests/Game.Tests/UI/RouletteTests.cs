/*
 * Tests the roulette wheel alone on a bare GameHost, without the game's screens. The constructor
 * builds a needle with a rotation tween and a wheel holding three splits; xUnit creates a new
 * instance per test case, so changes to the wheel do not leak between cases. Lookup tests place
 * the needle with PointAt and ask GetCurrRouletteSplit for the answer. Swing tests start
 * RunRoulette, step frames and compare the reported multipliers. Dispose releases the host after
 * each case.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using OrvelLab;

namespace Game.Tests.UI;

public class RouletteTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);
    /// <summary>
    /// The three splits cover −45 to 45 degrees without gaps and share the edges −15 and 15. Their
    /// multipliers 2, 5 and 3 all differ, so a report identifies its split.
    /// </summary>
    private static readonly RouletteSplitInfo A = new(1, -45f, -15f, 2, Red);
    private static readonly RouletteSplitInfo B = new(2, -15f, 15f, 5, Green);
    private static readonly RouletteSplitInfo C = new(3, 15f, 45f, 3, Blue);

    private readonly GameHost _host = new();
    private OrvelTweenRoulette _wheel = null!;
    private OrvelTweenRotation _needle = null!;

    public RouletteTests()
    {
        _host.Build(s =>
        {
            var needle = s.CreateObject("needle", null, new RectTransform());
            _needle = needle.AddComponent<OrvelTweenRotation>();
            // A single pass lets the swing end by itself; the stop test overrides this with
            // endless looping.
            _needle.Loop = 1;
            _wheel = s.CreateObject("roulette").AddComponent<OrvelTweenRoulette>();
            _wheel.RectTransIndicator = (RectTransform)needle.Transform;
            _wheel.DctRotator = _needle;
            _wheel.SplitInfoList = new List<RouletteSplitInfo> { A, B, C };
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the half turn about Y that the wheel gives the needle when enabled, so only Z differs
    /// between cases.
    /// </summary>
    private void PointAt(float z) => _needle.Transform.LocalRotation = MathUtil.Euler(0f, 180f, z);

    /// <summary>
    /// The remainder by 360 keeps its sign, and only a result above 180 then loses 360: 350 becomes
    /// −10 and 181 becomes −179, while −400 becomes −40 and −200 stays as it is.
    /// </summary>
    [Theory(DisplayName = "Angles map into (−180, 180] with the remainder that keeps the sign")]
    [InlineData(400f, 40f)]
    [InlineData(-45f, -45f)]
    [InlineData(-400f, -40f)]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-200f, -200f)]
    public void AngleNormalisation(float angle, float expected) =>
        Assert.Equal(expected, _wheel.GetConvertedAngle(angle), 4);

    [Fact(DisplayName = "Enabling the wheel turns the needle half a turn about its vertical axis and to the start of the arc")]
    public void EnablePlacesNeedleAtStart()
    {
        var e = _needle.Transform.LocalEulerAngles;
        Assert.Equal(180f, e.Y, 2);
        // An angle of −45 can be read back as 315, so it is converted before the comparison.
        Assert.Equal(-45f, _wheel.GetConvertedAngle(e.Z), 2);
    }

    [Theory(DisplayName = "The split under the needle: earlier splits win on shared edges, outside every split the first answers")]
    [InlineData(350f, 2)]   // normalised −10: B
    [InlineData(-30f, 1)]
    [InlineData(30f, 3)]
    [InlineData(16f, 3)]
    [InlineData(90f, 1)]    // outside every split: the first of the list
    [InlineData(-170f, 1)]
    public void SplitSearch(float needleZ, int expectedIndex)
    {
        PointAt(needleZ);
        Assert.Equal(expectedIndex, _wheel.GetCurrRouletteSplit(false).SplitIndex);
    }

    [Theory(DisplayName = "On a shared edge the split listed first wins, even with the float noise of a needle's angle")]
    [InlineData(-15f, 1)]
    [InlineData(15f, 2)]
    [InlineData(45f, 3)]   // the arc's end edge must not fall out of C into the first split
    [InlineData(-45f, 1)]
    public void SharedEdgeGoesToEarlierSplit(float needleZ, int expectedIndex)
    {
        // The angle goes through a rotation and back, so an exact edge may return slightly off.
        // The lookup needs some tolerance, or 45 would miss C and fall back to split 1.
        PointAt(needleZ);
        Assert.Equal(expectedIndex, _wheel.GetCurrRouletteSplit(false).SplitIndex);
    }

    [Fact(DisplayName = "Edges given as (45, −45) match the same angles as (−45, 45)")]
    public void ReversedEdges()
    {
        var wide = new RouletteSplitInfo(9, 45f, -45f, 7, Red);
        // The first split is moved to 100 to 120, out of the needle's way. The no-match fallback
        // would answer it with index 1, so getting 9 proves that the reversed edges really
        // matched.
        _wheel.SplitInfoList = new List<RouletteSplitInfo> { A with { AngleStart = 100f, AngleEnd = 120f }, wide };
        PointAt(-30f);
        Assert.Equal(9, _wheel.GetCurrRouletteSplit(false).SplitIndex);
        PointAt(44f);
        Assert.Equal(9, _wheel.GetCurrRouletteSplit(false).SplitIndex);
    }

    [Fact(DisplayName = "Fallbacks: no needle and no splits answers multiplier 1; no needle answers the first split; no list answers the fallback")]
    public void Fallbacks()
    {
        _wheel.RectTransIndicator = null;
        _wheel.SplitInfoList = new List<RouletteSplitInfo>();
        var fallback = _wheel.GetCurrRouletteSplit(true);
        Assert.Equal(new RouletteSplitInfo(0, 0f, 0f, 1, new Color(0, 0, 0, 0)), fallback);
        Assert.Equal(1, fallback.MultipleValue);

        // C is put first so that the answer shows list order deciding, not the lowest index.
        _wheel.SplitInfoList = new List<RouletteSplitInfo> { C, A };
        Assert.Equal(C, _wheel.GetCurrRouletteSplit(false));

        _wheel.RectTransIndicator = (RectTransform)_needle.Transform;
        _wheel.SplitInfoList = null;
        Assert.Equal(RouletteSplitInfo.Fallback, _wheel.GetCurrRouletteSplit(false));
    }

    [Fact(DisplayName = "Split equality compares every field, the colour included")]
    public void SplitEquality()
    {
        Assert.Equal(A, new RouletteSplitInfo(1, -45f, -15f, 2, Red));
        Assert.NotEqual(A, A with { SplitColor = Blue });
        Assert.NotEqual(A, A with { SplitIndex = 4 });
    }

    [Fact(DisplayName = "A swing reports each new split once, nothing for the starting split and nothing after the needle stops")]
    public void ReportsOnlyChanges()
    {
        var reports = new List<int>();
        _wheel.RunRoulette(m => reports.Add(m));
        Assert.True(_needle.IsTweening);
        // The swing runs from −45 to 45, crossing A, B and C in that order.
        Assert.Equal(new Vector3(0, 180, 45), _needle.EndAngle);
        _host.Step(5);
        Assert.Empty(reports); // still in A, where it started
        // With the first five this makes 65 frames, more than the 48 of one 0.8 s pass at 60
        // frames a second, so the needle has stopped.
        _host.Step(60);
        Assert.Equal(new[] { B.MultipleValue, C.MultipleValue }, reports);
        Assert.False(_needle.IsTweening);

        PointAt(0f); // moved by hand while the rotator is idle: no report
        _host.Step(10);
        Assert.Equal(2, reports.Count);
    }

    [Fact(DisplayName = "The colour report carries the split's colour; stopping the wheel answers the split it stopped on")]
    public void ColourReportAndStop()
    {
        var reports = new List<(int, Color)>();
        // An endless back-and-forth swing never finishes by itself, so only the stop request below
        // can end it.
        _needle.Loop = -1;
        _needle.LoopType = LoopType.Yoyo;
        _wheel.RunRoulette((m, c) => reports.Add((m, c)));
        _host.Step(24); // half a pass of 0.8 s: near the middle
        // Passing true stops the needle as well as answering. The middle of the arc is near 0
        // degrees, inside B.
        var stopped = _wheel.GetCurrRouletteSplit(true);
        Assert.Equal(B, stopped);
        Assert.Equal((B.MultipleValue, Green), reports[^1]);
        Assert.False(_needle.IsTweening);
        var angle = _needle.Transform.LocalEulerAngles.Z;
        _host.Step(30);
        // An unchanged angle after 30 more frames shows that the needle was really halted, so the
        // split answered at the stop remains valid.
        Assert.Equal(angle, _needle.Transform.LocalEulerAngles.Z);
        Assert.Equal(B, _wheel.GetCurrRouletteSplit(false));
    }
}

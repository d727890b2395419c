/*
 * Pins the numeric results of the easing functions and of keyed curves. The easing tests share one
 * table: it feeds the theory that samples each ease, and a second test compares it with the enum.
 * The curve tests build curves from factories or raw keys and sample them at chosen times.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Each Out value is one minus its In partner, and each InOut passes through one half. InQuad,
    /// for example, gives 0.5 x 0.5 = 0.25, so OutQuad gives 0.75.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.29289322f },
        { Ease.OutSine, 0.70710678f },
        { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f },
        { Ease.OutQuart, 0.9375f },
        { Ease.InOutQuart, 0.5f },
        { Ease.InExpo, 0.03125f },
        { Ease.OutExpo, 0.96875f },
        { Ease.InOutExpo, 0.5f },
        { Ease.InBack, -0.0876975f },
        { Ease.OutBack, 1.0876975f },
        { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f },
        { Ease.OutElastic, 1.015625f },
        { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f },
        { Ease.OutBounce, 0.765625f },
        { Ease.InOutBounce, 0.5f },
    };

    [Theory(DisplayName = "Every easing starts at 0, ends at 1 and passes its known value half way")]
    [MemberData(nameof(Midpoints))]
    public void EasingTable(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact(DisplayName = "The midpoint table names every easing there is")]
    public void TableCoversEveryEase()
    {
        // Guards against a new easing that falls through to linear unnoticed.
        var listed = new HashSet<Ease>();
        foreach (var row in Midpoints)
        {
            listed.Add((Ease)row[0]);
        }
        // The set drops repeated rows, so listing one ease twice cannot hide a missing one.
        Assert.Equal(Enum.GetValues<Ease>().Length, listed.Count);
    }
}

public class CurveTests
{
    [Fact(DisplayName = "A linear curve runs straight between its points and holds its end values outside them")]
    public void LinearCurve()
    {
        var c = Curve.Linear((0f, 0f), (0.5f, 1f), (1f, 0f));
        // Time 0.25 is midway between the first two keys, hence 0.5. Times -1 and 2 lie outside
        // the keys and read the nearest end value.
        Assert.Equal(0.5f, c.Evaluate(0.25f), 5);
        Assert.Equal(1f, c.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, c.Evaluate(0.75f), 5);
        Assert.Equal(0f, c.Evaluate(-1f), 5);
        Assert.Equal(0f, c.Evaluate(2f), 5);
    }

    [Fact(DisplayName = "Key tangents shape the segment: flat ends give an ease-in-out, a steep tangent overshoots")]
    public void TangentsShapeTheCurve()
    {
        var flat = Curve.EaseInOut();
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        Assert.True(flat.Evaluate(0.1f) < 0.1f, "flat start eases in");
        Assert.True(flat.Evaluate(0.9f) > 0.9f, "flat end eases out");

        // The first key leaves with slope 4 and the last arrives flat. On a cubic Hermite segment
        // that gives 0.784 + 4 x 0.063 = 1.036 at 0.7, just above the end value.
        var overshoot = new Curve(new CurveKey(0f, 0f, 0f, 4f), new CurveKey(1f, 1f, 0f, 0f));
        Assert.True(overshoot.Evaluate(0.7f) > 1f);
        Assert.Equal(1f, overshoot.Evaluate(1f), 5);
    }

    [Fact(DisplayName = "A smooth curve passes through every point, keys given out of order")]
    public void SmoothCurvePassesThroughPoints()
    {
        // The last point is passed first, so the samples match only if the keys are put in time
        // order.
        var c = Curve.Smooth((1f, 1f), (0f, 0f), (0.5f, 0.2f));
        Assert.Equal(0f, c.Evaluate(0f), 5);
        Assert.Equal(0.2f, c.Evaluate(0.5f), 5);
        Assert.Equal(1f, c.Evaluate(1f), 5);
    }
}

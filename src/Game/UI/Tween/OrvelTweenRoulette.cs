using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace OrvelLab;

/// <summary>One angular split of a roulette: its edges about the indicator's z axis, its multiplier and colour.</summary>
public record struct RouletteSplitInfo
{
    public int SplitIndex;
    /// <summary>One edge, in degrees; the edges may come in either order.</summary>
    public float AngleStart;
    public float AngleEnd;
    public int MultipleValue;
    public Color SplitColor;

    public RouletteSplitInfo(int splitIndex, float angleStart, float angleEnd, int multipleValue, Color splitColor)
    {
        SplitIndex = splitIndex;
        AngleStart = angleStart;
        AngleEnd = angleEnd;
        MultipleValue = multipleValue;
        SplitColor = splitColor;
    }

    /// <summary>The answer when no split can be found: multiplier 1, everything else zero.</summary>
    public static RouletteSplitInfo Fallback => new(0, 0f, 0f, 1, new Color(0f, 0f, 0f, 0f));
}

/// <summary>
/// Swings an indicator through an arc with an <see cref="OrvelTweenRotation"/> and tells which split lies under it,
/// reporting every change of split while the rotator runs.
/// </summary>
public class OrvelTweenRoulette : Component
{
    public RectTransform? RectTransIndicator;
    public OrvelTweenRotation? DctRotator;
    public float Duration = 0.8f;
    public float AngleStart = -45f;
    public float AngleEnd = 45f;
    public RotateMode RotMode = RotateMode.Fast;
    public Ease EaseType = Ease.InOutSine;
    public List<RouletteSplitInfo>? SplitInfoList = new();

    // Angles read back from a rotation carry float noise of a few millionths of a degree; an edge is matched
    // within this much, so a needle resting on the arc's end edge (45 read as 45.00002) is still inside its split.
    private const float EdgeTolerance = 0.001f;

    private RouletteSplitInfo LastSplit;
    private Action<int>? OnChangeSplit;
    private Action<int, Color>? OnChangeSplitWithColor;

    protected override void OnEnable()
    {
        if (DctRotator != null)
        {
            DctRotator.Transform.LocalRotation = MathUtil.Euler(0f, 180f, AngleStart);
        }
    }

    protected override void OnUpdate()
    {
        if (DctRotator == null || !DctRotator.IsTweening)
        {
            return;
        }
        var split = GetCurrRouletteSplit(false);
        if (split == LastSplit)
        {
            return;
        }
        LastSplit = split;
        if (OnChangeSplit != null)
        {
            OnChangeSplit(split.MultipleValue);
        }
        else
        {
            OnChangeSplitWithColor?.Invoke(split.MultipleValue, split.SplitColor);
        }
    }

    /// <summary>Start the wheel, reporting the multiplier of every split it enters.</summary>
    public void RunRoulette(Action<int>? onChangeSplit)
    {
        LastSplit = GetCurrRouletteSplit(false);
        OnChangeSplit = onChangeSplit;
        OnChangeSplitWithColor = null;
        TweenRoulette();
    }

    /// <summary>Start the wheel, reporting the multiplier and colour of every split it enters.</summary>
    public void RunRoulette(Action<int, Color>? onChangeSplit)
    {
        LastSplit = GetCurrRouletteSplit(false);
        OnChangeSplitWithColor = onChangeSplit;
        OnChangeSplit = null;
        TweenRoulette();
    }

    /// <summary>The split under the indicator now; with <paramref name="stop"/> the wheel stops first, where it is.</summary>
    public RouletteSplitInfo GetCurrRouletteSplit(bool stop)
    {
        var list = SplitInfoList;
        if (RectTransIndicator == null)
        {
            return list is { Count: > 0 } ? list[0] : RouletteSplitInfo.Fallback;
        }
        if (stop && DctRotator != null)
        {
            DctRotator.KillTween();
        }
        float a = GetConvertedAngle(RectTransIndicator.LocalEulerAngles.Z);
        if (list == null)
        {
            return RouletteSplitInfo.Fallback;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var split = list[i];
            float s = GetConvertedAngle(split.AngleStart);
            float e = GetConvertedAngle(split.AngleEnd);
            if (MathF.Min(s, e) - EdgeTolerance <= a && a <= MathF.Max(s, e) + EdgeTolerance)
            {
                return split;
            }
        }
        return list.Count > 0 ? list[0] : RouletteSplitInfo.Fallback;
    }

    /// <summary>An angle in degrees mapped into (−180, 180] by the remainder that keeps the angle's sign.</summary>
    public float GetConvertedAngle(float angle)
    {
        float r = angle % 360f;
        if (r > 180f)
        {
            r -= 360f;
        }
        return r;
    }

    private void TweenRoulette()
    {
        if (DctRotator == null)
        {
            return;
        }
        DctRotator.KillTween();
        DctRotator.StartAngle = new Vector3(0f, 180f, AngleStart);
        DctRotator.EndAngle = new Vector3(0f, 180f, AngleEnd);
        DctRotator.EaseType = EaseType;
        DctRotator.RotMode = RotMode;
        DctRotator.Duration = Duration;
        DctRotator.RunTween(null);
    }
}

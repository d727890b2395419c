namespace Engine.Tweening;

/// <summary>A key of a <see cref="Curve"/>: a value at a time, with the slopes that enter and leave it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer's curve: keys joined by cubic Hermite segments shaped by the keys' tangents.
/// Before the first key and after the last the curve holds the end values.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>A curve through <paramref name="keys"/> (sorted by time here).</summary>
    public Curve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>Straight segments between the points (each key's tangents are the slopes of its two segments).</summary>
    public static Curve Linear(params (float Time, float Value)[] points)
    {
        var keys = Sorted(points);
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(keys[i - 1], keys[i]) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : 0f;
            keys[i] = keys[i] with { InTangent = inSlope, OutTangent = outSlope };
        }
        return new Curve(keys);
    }

    /// <summary>A smooth curve through the points: inner keys take the slope between their neighbours, the ends are flat.</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var keys = Sorted(points);
        for (int i = 1; i < keys.Length - 1; i++)
        {
            float s = Slope(keys[i - 1], keys[i + 1]);
            keys[i] = keys[i] with { InTangent = s, OutTangent = s };
        }
        return new Curve(keys);
    }

    /// <summary>The usual designer default: from (0, 0) to (1, 1), flat at both ends.</summary>
    public static Curve EaseInOut(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>Value of the curve at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        int last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }
        int i = 0;
        while (i < last - 1 && time >= keys[i + 1].Time)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static CurveKey[] Sorted((float Time, float Value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            keys[i] = new CurveKey(points[i].Time, points[i].Value);
        }
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        return keys;
    }

    private static float Slope(CurveKey a, CurveKey b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}

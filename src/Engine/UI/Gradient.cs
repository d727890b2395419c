namespace Engine.UI;

/// <summary>A colour (alpha included) at a position 0…1 of a gradient.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colour as a function of a position 0…1, blended linearly between keys. Without keys it is white.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _keys = Array.Empty<GradientColorKey>();

    public Gradient()
    {
    }

    public Gradient(params GradientColorKey[] keys) => SetKeys(keys);

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _keys;

    public void SetKeys(params GradientColorKey[] keys)
    {
        var copy = (GradientColorKey[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        _keys = copy;
    }

    /// <summary>A gradient from one colour at 0 to another at 1.</summary>
    public static Gradient Between(Color from, Color to) => new(new GradientColorKey(from, 0f), new GradientColorKey(to, 1f));

    /// <summary>The colour at <paramref name="t"/> (clamped to 0…1; NaN reads as 0).</summary>
    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return Color.White;
        }
        if (float.IsNaN(t))
        {
            t = 0f;
        }
        t = Math.Clamp(t, 0f, 1f);
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return keys[^1].Color;
    }
}

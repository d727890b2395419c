using System.Collections;
using System.Globalization;

namespace Orvel28;

/// <summary>Number formatting for the screens and the index guard used before every list access.</summary>
public static class GameUtility
{
    // The screens are laid out for a comma group separator, a decimal point and a hyphen-minus, whatever the locale.
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>Short form: 10K from ten thousand, 10M from ten million, 10B from ten billion; quotients are truncated.</summary>
    public static string GetConvertNumber(float num)
    {
        float n = MathF.Floor(num);
        if (float.IsNaN(n) || n == 0f)
        {
            return "0";
        }
        if (n >= 10_000_000_000f)
        {
            // Store the product first so it is rounded to single precision before the floor.
            float p = n * 0.000000001f;
            return string.Format(s_invariant, "{0}B", WholeText(MathF.Floor(p)));
        }
        if (n >= 10_000_000f)
        {
            float p = n * 0.000001f;
            return string.Format(s_invariant, "{0}M", WholeText(MathF.Floor(p)));
        }
        if (n >= 10_000f)
        {
            float p = n * 0.001f;
            return string.Format(s_invariant, "{0}K", WholeText(MathF.Floor(p)));
        }
        return WholeText(n);
    }

    private static string WholeText(float whole) => whole.ToString("F0", s_invariant);

    /// <summary>Digits grouped in threes by a comma, up to two decimals.</summary>
    public static string GetCommaThreeDigits<T>(T num) where T : IFormattable
    {
        string text = num.ToString("#,##0.##", s_invariant);
        return string.IsNullOrEmpty(text) ? "0" : text;
    }

    public static string GetIntFormat(float num) => string.Format(s_invariant, "{0}", (int)MathF.Floor(num));

    public static string GetRateFormat(float num, float multiplyNum)
    {
        float rate = num * multiplyNum;
        return string.Format(s_invariant, "{0}%", rate.ToString("0.##", s_invariant));
    }

    public static string OrdinalSuffixOf(int i)
    {
        int j = i % 10;
        int k = i % 100;
        if (j == 1 && k != 11)
        {
            return "st";
        }
        if (j == 2 && k != 12)
        {
            return "nd";
        }
        if (j == 3 && k != 13)
        {
            return "rd";
        }
        return "th";
    }

    /// <summary>True when the collection is missing or <paramref name="index"/> is outside it. Lists, arrays, queues and maps all qualify.</summary>
    public static bool OutOfRange(int index, ICollection? collection) => collection == null || index < 0 || index >= collection.Count;

    public static bool OutOfRange(int index, int count) => index < 0 || index >= count;
}

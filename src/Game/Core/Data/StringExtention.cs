/*
 * Escapes text for JSON, splits bar-separated table cells into arrays, and tests or filters text.
 * The methods keep no state between calls. The integer and float array readers both split through
 * GetArrayString, so they share its rules for missing values, while JsonHelper passes column names
 * and cells through EscapeStringValue when it builds row objects.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace OrvelLab;

/// <summary>Small text functions of the shared library; the table converter escapes cells with <see cref="EscapeStringValue"/>.</summary>
public static class StringExtention
{
    public const string emailPattern = @"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}$";

    /// <summary>
    /// Compared exactly, so "n/a" or a padded marker counts as ordinary text.
    /// </summary>
    private const string NotAvailable = "N/A";
    private const string SpecialChars = "~!@#$%^&*()=+|\\/:;?\"<>'";

    // Matched in linear time, so a hostile text cannot stall it and no timeout can misfire on a busy machine.
    private static readonly Regex s_email = new(emailPattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>Escape a text for a JSON string: quote, backslash and slash get a backslash; control characters become \uXXXX.</summary>
    public static string EscapeStringValue(string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return value;
        }
        StringBuilder? sb = null;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            string? escaped = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '/' => "\\/",
                _ => c < ' ' ? "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture) : null,
            };
            if (escaped == null)
            {
                sb?.Append(c);
                continue;
            }
            // The builder is created at the first character needing an escape and takes over the i
            // characters before it; for a"b that is "a" at i = 1. Text with nothing to escape is
            // returned as the same string.
            sb ??= new StringBuilder(value, 0, i, value.Length + 8);
            sb.Append(escaped);
        }
        return sb?.ToString() ?? value;
    }

    public static int[]? GetArrayInt(string datas)
    {
        var parts = GetArrayString(datas);
        if (parts == null)
        {
            return null;
        }
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // An empty or non-numeric part throws instead of being skipped, so "1|2" gives 1 and 2
            // but "1||2" fails.
            result[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return result;
    }

    public static float[]? GetArrayFloat(string datas)
    {
        var parts = GetArrayString(datas);
        if (parts == null)
        {
            return null;
        }
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // Group separators are accepted, so "1,000|2.5" gives 1000 and 2.5 in every locale.
            result[i] = float.Parse(parts[i], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        }
        return result;
    }

    public static string[]? GetArrayString(string datas)
    {
        if (datas == null || datas == NotAvailable)
        {
            return null;
        }
        // Text without a bar becomes a one-element array; parts are neither trimmed nor dropped
        // when empty.
        return datas.Contains('|') ? datas.Split('|') : new[] { datas };
    }

    public static string? GetString(string data) => data == NotAvailable ? null : data;

    public static bool CheckingSpecialText(string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        // Only the listed characters count; a hyphen, underscore, dot or comma passes as ordinary.
        return value.AsSpan().IndexOfAny(SpecialChars) >= 0;
    }

    public static bool IsEmailFormat(string? value)
    {
        if (value == null)
        {
            return false;
        }
        return s_email.IsMatch(value);
    }

    /// <summary>A copy without surrogate code units (unless <paramref name="useSurrogate"/>) and symbols (unless <paramref name="useSymbol"/>).</summary>
    public static string FilterEmojiNSymbol(string source, bool useSurrogate, bool useSymbol)
    {
        if (string.IsNullOrEmpty(source))
        {
            return source;
        }
        var sb = new StringBuilder(source.Length);
        foreach (char c in source)
        {
            // Both halves of a surrogate pair are dropped, so no lone half is left from a valid
            // pair.
            if (!useSurrogate && char.IsSurrogate(c))
            {
                continue;
            }
            // IsSymbol also covers signs such as + and $, not just pictographs.
            if (!useSymbol && char.IsSymbol(c))
            {
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}

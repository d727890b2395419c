using System.Globalization;

namespace OrvelLab;

/// <summary>The comma-grouped number form the widgets show ("1,234").</summary>
internal static class OrvelNumberFormat
{
    public static string CommaThreeDigits(long num)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0:#,##0.##}", num);
        return text.Length == 0 ? "0" : text;
    }
}

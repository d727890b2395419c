/*
 * Pins down the number formatting, ordinal suffix and bounds helpers of GameUtility with tables of
 * input and expected result. The formatting tests run under a CultureScope for one or more foreign
 * locales and still expect the same text, so a helper that picks up the current culture's
 * separators or minus sign fails here. The ordinal and OutOfRange tests check plain return values
 * and need no culture switch.
 */
using Orvel28;

namespace Game.Tests.Util;

public class GameUtilityTests
{
    /// <summary>
    /// Each unit lasts until its count would reach five digits: 9999999 is still 9999K, and
    /// 10000000 becomes 10M. Negative input gets no unit, and -0.5 giving -1 shows that rounding
    /// goes down, not toward zero.
    /// </summary>
    [Theory(DisplayName = "The short number form truncates at ten thousand, ten million and ten billion")]
    [InlineData(0f, "0")]
    [InlineData(9999.9f, "9999")]
    [InlineData(10000f, "10K")]
    [InlineData(10999f, "10K")]
    [InlineData(19999f, "19K")]
    [InlineData(123456f, "123K")]
    [InlineData(9999999f, "9999K")]
    [InlineData(10000000f, "10M")]
    [InlineData(2500000000f, "2500M")]
    [InlineData(10000000000f, "10B")]
    [InlineData(-50000f, "-50000")]
    [InlineData(12.7f, "12")]
    [InlineData(-0.5f, "-1")]
    public void ConvertNumber(float input, string expected)
    {
        Assert.Equal(expected, GameUtility.GetConvertNumber(input));
        // German swaps the roles of comma and dot; the scope lasts until the method returns, so
        // only the second assertion runs under it.
        using var _ = new CultureScope("de-DE");
        Assert.Equal(expected, GameUtility.GetConvertNumber(input));
    }

    [Fact(DisplayName = "Negative zero and not-a-number show as 0 in the short form")]
    public void ConvertNumberOddValues()
    {
        // -0 would otherwise print as "-0".
        Assert.Equal("0", GameUtility.GetConvertNumber(-0f));
        Assert.Equal("0", GameUtility.GetConvertNumber(-0.0001f + 0.0001f));
        Assert.Equal("0", GameUtility.GetConvertNumber(float.NaN));
    }

    [Theory(DisplayName = "The grouped form uses commas and a hyphen-minus in every locale")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1234, "-1,234")]
    public void CommaThreeDigits(int input, string expected)
    {
        Assert.Equal(expected, GameUtility.GetCommaThreeDigits(input));
        // Each locale breaks a different assumption: German groups with dots, French with a space,
        // Swedish has its own minus sign, and Hindi groups as 12,34,567.
        foreach (var culture in new[] { "de-DE", "fr-FR", "sv-SE", "hi-IN" })
        {
            using var _ = new CultureScope(culture);
            Assert.Equal(expected, GameUtility.GetCommaThreeDigits(input));
        }
    }

    [Fact(DisplayName = "The grouped form keeps up to two decimals of other numbers")]
    public void CommaThreeDigitsDecimals()
    {
        using var _ = new CultureScope("de-DE");
        // The third decimal is rounded, not cut: 1234.567 ends in .57. The next case shows that
        // trailing zeros are dropped.
        Assert.Equal("1,234.57", GameUtility.GetCommaThreeDigits(1234.567));
        Assert.Equal("1.5", GameUtility.GetCommaThreeDigits(1.50f));
    }

    /// <summary>
    /// The multiplier affects only the rate text: 0.125 with 100 gives 12.5%, while the integer
    /// text rounds the raw 0.125 down to 0.
    /// </summary>
    [Theory(DisplayName = "Integer and rate formats")]
    [InlineData(2.9f, 1f, "2", "2.9%")]
    [InlineData(-0.5f, 1f, "-1", "-0.5%")]
    [InlineData(0.125f, 100f, "0", "12.5%")]
    [InlineData(0.3333f, 100f, "0", "33.33%")]
    [InlineData(0f, 100f, "0", "0%")]
    [InlineData(1f, 100f, "1", "100%")]
    public void IntAndRate(float num, float multiply, string intText, string rateText)
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal(intText, GameUtility.GetIntFormat(num));
        Assert.Equal(rateText, GameUtility.GetRateFormat(num, multiply));
    }

    /// <summary>
    /// 11 to 13 take th in every hundred, hence 111 to 113 beside 101.
    /// </summary>
    [Theory(DisplayName = "English ordinal suffixes, teens included")]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(101, "st")]
    [InlineData(111, "th")]
    [InlineData(112, "th")]
    [InlineData(113, "th")]
    [InlineData(0, "th")]
    [InlineData(-1, "th")]
    public void Ordinal(int i, string expected) => Assert.Equal(expected, GameUtility.OrdinalSuffixOf(i));

    [Fact(DisplayName = "OutOfRange is true for a missing collection and indexes outside it")]
    public void OutOfRange()
    {
        var three = new List<int> { 1, 2, 3 };
        Assert.True(GameUtility.OutOfRange(0, null));
        Assert.True(GameUtility.OutOfRange(0, new List<int>()));
        Assert.False(GameUtility.OutOfRange(2, three));
        Assert.True(GameUtility.OutOfRange(3, three));
        Assert.True(GameUtility.OutOfRange(-1, three));
        Assert.False(GameUtility.OutOfRange(0, new[] { 1 }));
        Assert.False(GameUtility.OutOfRange(0, new Queue<int>(three)));
        // The index is compared with the number of entries, not looked up as a key: key 1 exists,
        // but one entry allows only index 0.
        Assert.True(GameUtility.OutOfRange(1, new Dictionary<int, int> { [1] = 1 }));
        // Here the second argument is the count itself, so an index equal to it is already
        // outside.
        Assert.True(GameUtility.OutOfRange(3, 3));
        Assert.True(GameUtility.OutOfRange(-1, 3));
        Assert.False(GameUtility.OutOfRange(0, 1));
    }
}

/*
 * Pins down the text NumberFormatter produces for amounts and for current/max pairs. Large amounts
 * are divided by a thousand, a million or a billion and given K, M or B in the supplied culture,
 * while unsuffixed whole numbers keep invariant grouping. Most checks pass a culture explicitly;
 * one swaps the current culture to test the short overload and restores it afterwards.
 */
using System.Globalization;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Utility;

public sealed class NumberFormatterTests
{
    /// <summary>Groups with "." and separates decimals with ",".</summary>
    private static CultureInfo DotGroupCommaDecimal()
    {
        // InvariantCulture itself is read-only, so the separators can only be changed on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        return culture;
    }

    /// <summary>
    /// The suffix is picked from the size before rounding: 999.5 stays in the whole branch and
    /// gives "1,000", and 999,995 becomes 999.995 thousand and then "1,000.00K" instead of moving
    /// up to M. Halves go away from zero, so 2.5 gives 3 and -999.5 gives -1,000. The 1,005 case
    /// matters because the double nearest 1.005 lies slightly below it, yet the result must be
    /// 1.01K. Negative zero must lose its sign.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true, "0")]
    [InlineData(999, 2, true, "999")]
    [InlineData(1_000, 2, true, "1.00K")]
    [InlineData(1_500, 2, true, "1.50K")]
    [InlineData(2_345_678, 2, true, "2.35M")]
    [InlineData(1_000_000, 2, true, "1.00M")]
    [InlineData(1_000_000_000, 2, true, "1.00B")]
    [InlineData(-1_500, 2, true, "-1.50K")]
    [InlineData(1_234_567, 2, false, "1,234,567")]
    [InlineData(1_005, 2, true, "1.01K")]
    [InlineData(999.5, 2, true, "1,000")]
    [InlineData(999_995, 2, true, "1,000.00K")]
    [InlineData(999_999_999, 2, true, "1,000.00M")]
    [InlineData(12.75, 2, true, "13")]
    [InlineData(0.5, 2, true, "1")]
    [InlineData(2.5, 2, true, "3")]
    [InlineData(1_500_000_000_000, 2, true, "1,500.00B")]
    [InlineData(1_499, 0, true, "1K")]
    [InlineData(1_500, 0, true, "2K")]
    [InlineData(2_500, 0, true, "3K")]
    [InlineData(1_234_567, 3, true, "1.235M")]
    [InlineData(-0.0, 2, true, "0")]
    [InlineData(-999.5, 2, true, "-1,000")]
    [InlineData(-2_500, 2, false, "-2,500")]
    [InlineData(2.5, 2, false, "3")]
    public void Formats_with_suffixes_and_rounds_half_away_from_zero(double number, int decimals, bool suffixes, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatNumber(number, decimals, suffixes, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In this culture 1,500 billion reads "1.500,00B", yet 999.5 still reads "1,000", because
    /// without a suffix the given culture is not used even when suffixes are allowed.
    /// </summary>
    [Theory]
    [InlineData(1_500, 2, true, "1,50K")]
    [InlineData(2_345_678, 2, true, "2,35M")]
    [InlineData(1_500_000_000_000, 2, true, "1.500,00B")]
    [InlineData(12_345, 2, false, "12,345")]
    [InlineData(999.5, 2, true, "1,000")]
    [InlineData(999, 2, true, "999")]
    [InlineData(-1_500, 2, true, "-1,50K")]
    public void The_suffixed_branch_follows_the_given_culture_and_the_whole_branch_stays_invariant(double number, int decimals, bool suffixes, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatNumber(number, decimals, suffixes, DotGroupCommaDecimal()));
    }

    [Fact]
    public void The_default_overload_uses_the_current_culture_with_two_decimals_and_suffixes()
    {
        // The current culture outlives the test method's own calls on this thread, so it is put
        // back in finally even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = DotGroupCommaDecimal();

            Assert.Equal("1,50K", NumberFormatter.FormatNumber(1_500));
            Assert.Equal("12,345", NumberFormatter.FormatNumber(12_345, 2, false));
            // There is nothing above B, so 1,234.567 billion keeps its thousands group and rounds
            // to two decimals.
            Assert.Equal("1.234,57B", NumberFormatter.FormatNumber(1_234_567_000_000));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// 1e40 and the double extremes lie far outside decimal's range of about 7.9e28, and NaN and
    /// the infinities have no decimal form, so a conversion to decimal without a guard would throw
    /// here. Only non-empty text is required, not a particular wording.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.MaxValue)]
    [InlineData(-double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(1e40)]
    public void Values_out_of_the_ordinary_still_give_text(double number)
    {
        var text = NumberFormatter.FormatNumber(number, 2, true, CultureInfo.InvariantCulture);

        Assert.False(string.IsNullOrEmpty(text));
        Assert.False(string.IsNullOrEmpty(NumberFormatter.FormatNumber(number, 2, false, CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_tiny_positive_amount_is_zero()
    {
        Assert.Equal("0", NumberFormatter.FormatNumber(double.Epsilon, 2, true, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// These integers carry no group separators, so 1000 appears as "1000" here although
    /// FormatNumber would write "1.00K".
    /// </summary>
    [Theory]
    [InlineData(3, 10, "3/10")]
    [InlineData(1_000, 12_000, "1000/12000")]
    [InlineData(-1, 5, "-1/5")]
    public void Current_and_max_are_joined_by_a_slash_without_grouping(int current, int max, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatCurrentMax(current, max));
    }
}

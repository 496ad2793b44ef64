using System.Globalization;

namespace ParcelYard.Utility;

/// <summary>The one formatter for amounts on screen: "K", "M" and "B" suffixes above a thousand.</summary>
public static class NumberFormatter
{
    public static string FormatNumber(double number, int decimalPlaces = 2, bool useSuffixes = true) =>
        FormatNumber(number, decimalPlaces, useSuffixes, CultureInfo.CurrentCulture);

    /// <summary>As <see cref="FormatNumber(double, int, bool)"/>, with the culture of the suffixed branch given.</summary>
    public static string FormatNumber(double number, int decimalPlaces, bool useSuffixes, IFormatProvider culture)
    {
        if (number < 0)
        {
            return "-" + FormatNumber(-number, decimalPlaces, useSuffixes, culture);
        }

        if (!useSuffixes)
        {
            return Format(number, 0, CultureInfo.InvariantCulture);
        }

        if (number >= 1_000_000_000)
        {
            return Format(number / 1_000_000_000, decimalPlaces, culture) + "B";
        }

        if (number >= 1_000_000)
        {
            return Format(number / 1_000_000, decimalPlaces, culture) + "M";
        }

        if (number >= 1_000)
        {
            return Format(number / 1_000, decimalPlaces, culture) + "K";
        }

        return Format(number, 0, CultureInfo.InvariantCulture);
    }

    private static readonly string?[] SmallWholeNumbers = new string?[1000];

    private static readonly string[] Formats = MakeFormats();

    public static string FormatCurrentMax(int current, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, max);

    /// <summary>
    /// The value taken to 15 significant digits, then rounded half away from zero at the last shown digit.
    /// Converting through decimal does the first step; double's own "N" formatting rounds the exact binary value.
    /// </summary>
    private static string Format(double value, int decimals, IFormatProvider culture)
    {
        decimals = Math.Clamp(decimals, 0, 28);

        // Whole numbers under a thousand (every balance of an early game) come from a cache: a label shown anew at
        // each bill then makes no text. "N0" gives them no separator and no sign to vary by culture.
        if (decimals == 0 && value >= 0 && value < SmallWholeNumbers.Length && value == Math.Floor(value)
            && ReferenceEquals(culture, CultureInfo.InvariantCulture))
        {
            var whole = (int)value;
            return SmallWholeNumbers[whole] ??= whole.ToString(CultureInfo.InvariantCulture);
        }

        var format = Formats[decimals];
        if (double.IsNaN(value) || double.IsInfinity(value) || Math.Abs(value) >= 7.9e28)
        {
            return value.ToString(format, culture);
        }

        var exact = (decimal)value;
        var rounded = decimal.Round(exact, Math.Clamp(decimals, 0, 28), MidpointRounding.AwayFromZero);
        return rounded.ToString(format, culture);
    }

    private static string[] MakeFormats()
    {
        var formats = new string[29];
        for (var i = 0; i < formats.Length; i++)
        {
            formats[i] = "N" + i.ToString(CultureInfo.InvariantCulture);
        }

        return formats;
    }
}

using System.Globalization;

namespace ParcelYard.Engine;

/// <summary>
/// Decimal texts of whole numbers, made once and reused, so a label rewritten every frame (a countdown, a counter)
/// allocates nothing. Numbers from <see cref="MinCached"/> to <see cref="MaxCached"/> are cached; others are formatted
/// each time.
/// </summary>
public static class WholeNumberText
{
    public const int MinCached = -100;
    public const int MaxCached = 9999;

    private static readonly string?[] Cache = new string?[MaxCached - MinCached + 1];

    public static string Get(int value)
    {
        if (value < MinCached || value > MaxCached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        ref var slot = ref Cache[value - MinCached];
        return slot ??= value.ToString(CultureInfo.InvariantCulture);
    }
}

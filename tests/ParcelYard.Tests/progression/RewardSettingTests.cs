/*
 * Checks how RewardSetting chooses an amount: a random draw that includes both ends of the range,
 * or the fixed amount when random is off. The theory draws repeatedly and compares the set of
 * results with the full range, including ranges at the limits of int.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;

namespace ParcelYard.Tests.Progression;

public sealed class RewardSettingTests
{
    /// <summary>An authored range, the range drawn from and whether it is reported as reversed.</summary>
    public static TheoryData<int, int, int, int, bool> Ranges => new()
    {
        { 2, 4, 2, 4, false },
        { 4, 2, 2, 4, true },
        { 3, 3, 3, 3, false },
        { int.MaxValue - 2, int.MaxValue, int.MaxValue - 2, int.MaxValue, false },
        { int.MaxValue, int.MaxValue - 2, int.MaxValue - 2, int.MaxValue, true },
        { int.MinValue, int.MinValue + 2, int.MinValue, int.MinValue + 2, false },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_random_reward_is_drawn_from_both_ends_of_its_range_and_a_reversed_range_is_swapped_with_a_warning(int min, int max, int low, int high, bool reversed)
    {
        using var host = new HeadlessHost();
        // The fixed amount of -1 lies outside the ranges tested, so returning it by mistake would
        // spoil the set.
        var setting = new RewardSetting { isRandomEnabled = true, minReward = min, maxReward = max, rewardAmount = -1 };

        var drawn = host.Run(() =>
        {
            var seen = new HashSet<int>();
            // The ranges hold at most three values, so with an even draw 300 tries practically
            // cannot miss one.
            for (var i = 0; i < 300; i++)
            {
                seen.Add(setting.GetReward());
            }

            return seen;
        });

        // For the row ending at int.MaxValue the count is 3 and the last value is low + 2, so the
        // sum stays within int.
        Assert.Equal(Enumerable.Range(0, high - low + 1).Select(i => low + i).ToHashSet(), drawn);
        var warnings = host.Log.Messages(LogLevel.Warning).Where(m => m.Contains("reversed", StringComparison.Ordinal)).ToArray();
        // The warning comes with every draw from a reversed range, not just the first, hence 300.
        Assert.Equal(reversed ? 300 : 0, warnings.Length);
    }

    [Fact]
    public void A_range_up_to_the_largest_int_does_not_overflow_and_a_fixed_reward_ignores_the_range()
    {
        // This range holds 2^31 values, one more than an int can count, so working out its size or
        // an exclusive upper end in int would overflow.
        var wide = new RewardSetting { isRandomEnabled = true, minReward = 0, maxReward = int.MaxValue };
        for (var i = 0; i < 100; i++)
        {
            Assert.InRange(wide.GetReward(), 0, int.MaxValue);
        }

        // With random off, the reversed range of 9 to 1 has no effect and the result is 7.
        Assert.Equal(7, new RewardSetting { isRandomEnabled = false, minReward = 9, maxReward = 1, rewardAmount = 7 }.GetReward());
    }
}

/*
 * Checks that WholeNumberText.Get gives the right decimal text inside and outside its cached
 * range, and that repeated requests for a cached number return one string without allocating.
 */
using ParcelYard.Engine;

namespace ParcelYard.Engine.Tests.Core;

[Collection(AllocationCounting.Name)]
public sealed class WholeNumberTextTests
{
    /// <summary>
    /// The 10000 and -101 rows sit just outside the two ends of the cached range.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(10, "10")]
    [InlineData(-3, "-3")]
    [InlineData(WholeNumberText.MaxCached, "9999")]
    [InlineData(WholeNumberText.MaxCached + 1, "10000")]
    [InlineData(WholeNumberText.MinCached - 1, "-101")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Writes_the_decimal_text_of_any_whole_number(int value, string text) => Assert.Equal(text, WholeNumberText.Get(value));

    [Fact]
    public void A_cached_number_is_the_same_string_and_asking_again_allocates_nothing()
    {
        var first = WholeNumberText.Get(42);
        Assert.Same(first, WholeNumberText.Get(42));

        // This pass makes sure 0 to 60 are cached, so the counted pass below only looks them up.
        for (var i = 0; i <= 60; i++)
        {
            WholeNumberText.Get(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i <= 60; i++)
        {
            WholeNumberText.Get(i);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Checks how PriceService takes its default price from settings, accepts a saved price and raises
 * the current one. PriceSettingsHub stands in for the settings source, and tests alter its
 * settings before or after building the service to see when they are read. Results are observed
 * through the reactive price or the return value of IncreasePrice.
 */
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Tests.UI;

/// <summary>
/// Plays both roles, the general settings lookup and the price provider found through it, so one
/// object is enough to build the service.
/// </summary>
internal sealed class PriceSettingsHub : ISettingsProvider, IPriceSettingsProvider
{
    public PriceSettings? Settings { get; set; } = new();

    public int Reads { get; private set; }

    public PriceSettings? GetPriceSettingsForGridObject()
    {
        Reads++;
        return Settings;
    }

    /// <summary>
    /// Returns this object for a type it implements and throws for others, so a request for
    /// unrelated settings fails loudly.
    /// </summary>
    public T GetSettings<T>()
        where T : class => this as T ?? throw new KeyNotFoundException(typeof(T).FullName);
}

public sealed class PriceServiceTests
{
    [Fact]
    public void A_new_price_is_the_configured_default()
    {
        var service = new PriceService(new PriceSettingsHub());
        Assert.Equal(10f, service.GetCurrentPriceForGridObject().CurrentValue);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a test for "above zero" rejects it along with 0 and -3,
    /// and the default of 10 stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)] // never saved
    [InlineData(-3f, 10f)]
    [InlineData(float.NaN, 10f)]
    [InlineData(25.5f, 25.5f)]
    public void Only_a_price_above_zero_replaces_the_current_one(float saved, float expected)
    {
        var service = new PriceService(new PriceSettingsHub());
        service.SetCurrentPrice(saved);
        Assert.Equal(expected, service.GetCurrentPriceForGridObject().CurrentValue);
    }

    [Fact]
    public void Each_rise_multiplies_and_adds_one_while_the_product_is_not_a_whole_unit_lower()
    {
        var service = new PriceService(new PriceSettingsHub());
        var seen = new List<float>();
        using var subscription = service.GetCurrentPriceForGridObject().Subscribe(seen.Add);

        // The default multiplier is 1.01: 10 x 1.01 = 10.1, plus 1 gives 11.1; then 11.1 x 1.01 +
        // 1 = 12.211. The tolerance absorbs float rounding.
        Assert.Equal(11.1f, service.IncreasePrice(), 4);
        Assert.Equal(12.211f, service.IncreasePrice(), 3);
        Assert.Equal(13.33311f, service.IncreasePrice(), 3);
        Assert.Equal(4, seen.Count); // the current price at once, then each rise
        Assert.Equal(10f, seen[0]);
    }

    [Theory]
    // A falling multiplier: 200 x 0.99 = 198 is 2 lower, so no unit is added...
    [InlineData(200f, 0.99f, 198f)]
    // ...50 x 0.99 = 49.5 is less than 1 lower, so 1 is added.
    [InlineData(50f, 0.99f, 50.5f)]
    public void A_multiplier_below_one_lowers_the_price_once_the_fall_reaches_a_unit(float price, float multiplier, float expected)
    {
        var hub = new PriceSettingsHub { Settings = new PriceSettings { defaultMergeObjectPriceMultiplier = multiplier } };
        var service = new PriceService(hub);
        // Replaces the default of 10, so the rise below starts from the row's price.
        service.SetCurrentPrice(price);

        Assert.Equal(expected, service.IncreasePrice(), 3);
    }

    [Fact]
    public void The_default_is_read_from_the_provider_on_every_reset()
    {
        var hub = new PriceSettingsHub();
        var service = new PriceService(hub);
        // Changed after the service was built, so a default copied once at construction would
        // still give 10.
        hub.Settings!.defaultMergeObjectPrice = 40;

        service.SetDefaultPrice();

        Assert.Equal(40f, service.GetCurrentPriceForGridObject().CurrentValue);
    }
}

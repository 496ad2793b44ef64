using ParcelYard.Framework;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.UI;

/// <summary>The observable price of one grid object.</summary>
public interface IPriceService
{
    float IncreasePrice();

    void SetCurrentPrice(float price);

    ReadOnlyReactiveProperty<float> GetCurrentPriceForGridObject();

    void SetDefaultPrice();
}

public sealed class PriceService : IPriceService, IDisposable
{
    private readonly IPriceSettingsProvider _priceSettingsProvider;
    private readonly ReactiveProperty<float> _currentPrice;
    private PriceSettings? _currentPriceSetting;

    // Without a settings record the price uses the record's own defaults; the provider is not asked again (and
    // does not warn again) for every rise.
    private bool _settingsMissing;

    public PriceService(ISettingsProvider settingsProvider)
    {
        _priceSettingsProvider = settingsProvider.GetSettings<IPriceSettingsProvider>();
        _currentPrice = new ReactiveProperty<float>(0f);
        SetDefaultPrice();
    }

    public float IncreasePrice()
    {
        if (_currentPriceSetting is null && !_settingsMissing)
        {
            _currentPriceSetting = _priceSettingsProvider.GetPriceSettingsForGridObject();
            _settingsMissing = _currentPriceSetting is null;
        }

        var settings = _currentPriceSetting ?? FallbackSettings;
        var p = _currentPrice.Value;
        var n = p * settings.defaultMergeObjectPriceMultiplier;
        var next = p - n < 1f ? n + 1f : n;
        _currentPrice.Value = next;
        return next;
    }

    /// <summary>Only a price above 0 replaces the current one (a missing save reads 0).</summary>
    public void SetCurrentPrice(float price)
    {
        if (price > 0f && float.IsFinite(price))
        {
            _currentPrice.Value = price;
        }
    }

    public ReadOnlyReactiveProperty<float> GetCurrentPriceForGridObject() => _currentPrice;

    public void SetDefaultPrice()
    {
        var settings = _priceSettingsProvider.GetPriceSettingsForGridObject();
        _settingsMissing = settings is null;
        _currentPrice.Value = (settings ?? FallbackSettings).defaultMergeObjectPrice;
    }

    private static readonly PriceSettings FallbackSettings = new();

    public void Dispose() => _currentPrice.Dispose();
}

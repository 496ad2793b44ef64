/*
 * Drives the currency service and the save and load services by hand through parameterless public
 * methods. Construct has to receive the services first; a method that needs one before that raises
 * the NotConstructed exception. The add, spend and load actions finish in LogBalances, which reads
 * the balances back from the currency service, so the log shows what the service holds and not
 * what was asked for.
 */
using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Progression;

namespace ParcelYard.Systems;

/// <summary>
/// A developer's panel for trying the currency and save paths by hand; it writes what it did to the engine log.
/// It switches its object off when created, and nothing in the game calls it.
/// </summary>
public sealed class SaveTest : Component
{
    private ICurrencyService? _currencyService;
    private ICurrencySave? _currencySave;
    private ICurrencyLoad? _currencyLoad;
    private IGameStateSave? _gameStateSave;

    [Inject]
    public void Construct(ICurrencySave currencySave, ICurrencyLoad currencyLoad, ICurrencyService currencyService, IGameStateSave gameStateSave)
    {
        _currencySave = currencySave;
        _currencyLoad = currencyLoad;
        _currencyService = currencyService;
        _gameStateSave = gameStateSave;
    }

    public void AddCurrency()
    {
        var currencies = Currencies;
        currencies.AddCurrency(CurrencyType.Energy, 10000f);
        currencies.AddCurrency(CurrencyType.Money, 10000f);
        currencies.AddCurrency(CurrencyType.Diamond, 10000f);
        LogBalances(" are added");
    }

    public void AddGold()
    {
        Currencies.AddCurrency(CurrencyType.Money, 100000f);
        LogBalances(" are added");
    }

    public void SpendCurrency()
    {
        var currencies = Currencies;
        currencies.SpendCurrency(CurrencyType.Energy, 10f);
        currencies.SpendCurrency(CurrencyType.Money, 10f);
        currencies.SpendCurrency(CurrencyType.Diamond, 10f);
        LogBalances(" are spent");
    }

    public void SaveCurrency() => (_currencySave ?? throw NotConstructed()).SaveCurrencies();

    /// <summary>
    /// As async void it gives the caller no task to observe, so an exception, the missing injection
    /// included, has to be caught and logged here.
    /// </summary>
    public async void LoadCurrency()
    {
        try
        {
            // The result is dropped because LoadCurrencies has already put the balances into the
            // currency service by then.
            _ = await (_currencyLoad ?? throw NotConstructed()).LoadCurrencies();
            LogBalances(" loaded");
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(LoadCurrency));
        }
    }

    public void SaveGameState() => (_gameStateSave ?? throw NotConstructed()).SaveState();

    protected override void Awake() => GameObject.SetActive(false);

    private ICurrencyService Currencies => _currencyService ?? throw NotConstructed();

    private static InvalidOperationException NotConstructed() => new("The save test was not injected.");

    private void LogBalances(string what)
    {
        foreach (var (type, currency) in Currencies.GetAllCurrencies())
        {
            // A Money balance of 50 after loading is written as "CurrencyMoney loaded50".
            Engine.Log.Info("Currency" + type + what + currency.Current.ToString(CultureInfo.InvariantCulture));
        }
    }
}

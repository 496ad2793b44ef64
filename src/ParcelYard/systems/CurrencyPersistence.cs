/*
 * Copies balances between the currency service and the save store, turning each live balance into
 * a CurrencyDto and back. SaveCurrencies writes one dictionary under CURRENCY_KEY, which
 * LoadCurrencies reads; SaveCurrency writes one balance under a composite key, which LoadCurrency
 * reads, so neither pair sees what the other wrote. Both loads also push what they read into the
 * currency service through Hand. The monitor subscribes to the Money stream and saves through
 * ICurrencySave.
 */
using System.Globalization;
using System.Text;
using ParcelYard.Engine.Storage;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Systems;

/// <summary>The saved form of one balance.</summary>
[StoredAs(nameof(CurrencyDto))]
public sealed class CurrencyDto
{
    /// <summary>
    /// Holds the class name of the balance, which ToDto writes and FromDto switches on. Renaming
    /// Currency or CurrencyWithMax makes balances saved under the old name fail as an unknown type.
    /// </summary>
    public string Type = "";
    public float Current;
    /// <summary>
    /// Zero for a plain Currency; FromDto reads it only when Type names CurrencyWithMax.
    /// </summary>
    public float Max;

    /// <summary>
    /// The JSON serializer prefers a public parameterless constructor and then sets the public
    /// fields by name, so a field absent from the saved text keeps its initial value.
    /// </summary>
    public CurrencyDto()
    {
    }

    public CurrencyDto(string type, float current, float max)
    {
        Type = type;
        Current = current;
        Max = max;
    }
}

/// <summary>The saved form of one income source.</summary>
[StoredAs(nameof(CurrencySourceDto))]
public sealed class CurrencySourceDto
{
    public string Id = "";
    public CurrencyType OutputType;
    public float OutputAmount;

    public CurrencySourceDto()
    {
    }

    public CurrencySourceDto(string id, CurrencyType outputType, float outputAmount)
    {
        Id = id;
        OutputType = outputType;
        OutputAmount = outputAmount;
    }
}

public interface ICurrencySave
{
    void SaveCurrency(CurrencyType currencyType);

    void SaveCurrencies();
}

public interface ICurrencyLoad
{
    Task<Dictionary<CurrencyType, ICurrency>> LoadCurrencies();

    Task<ICurrency> LoadCurrency(CurrencyType currencyType);
}

public interface ISaveMonitor
{
    void StartMonitor();
}

/// <summary>Writes the balances to the save store and puts them back at start.</summary>
public sealed class CurrencySaveLoadService : ICurrencySave, ICurrencyLoad
{
    private readonly ICurrencyService _currencyService;
    private readonly ISaveService _saveService;
    private readonly IDebugLogger _logger;

    public CurrencySaveLoadService(ICurrencyService currencyService, ISaveService saveService, IDebugLogger logger)
    {
        _currencyService = currencyService;
        _saveService = saveService;
        _logger = logger;
    }

    /// <summary>
    /// Converts the whole set before the store is touched, so a balance that ToDto refuses throws
    /// here and the record saved earlier stays as it was.
    /// </summary>
    public void SaveCurrencies()
    {
        var all = _currencyService.GetAllCurrencies();
        // Returning early keeps an empty set from replacing the saved record with an empty
        // dictionary.
        if (all is null || all.Count == 0)
        {
            _logger.Log("No currencies available to save.", nameof(SaveCurrencies));
            return;
        }

        var record = new Dictionary<string, CurrencyDto>(all.Count);
        foreach (var (type, balance) in all)
        {
            // The enum member's name is the entry key, for example "Money", and ParseType accepts
            // nothing else on the way back; renaming a member makes its saved entry unreadable.
            record.Add(type.ToString(), ToDto(balance));
        }

        // A refused write needs no message here, because LocalSaveService logs the cause before it
        // returns false.
        if (_saveService.TrySave(SaveLoadKeys.CURRENCY_KEY, record))
        {
            LogSave(all);
        }
    }

    public void SaveCurrency(CurrencyType currencyType)
    {
        var balance = _currencyService.GetCurrency(currencyType);
        if (balance is null)
        {
            _logger.Log(string.Format(CultureInfo.InvariantCulture, "Invalid currency type: {0}.", currencyType), nameof(SaveCurrency));
            return;
        }

        // For Money the key is "Currencies_Money", apart from the "Currencies" record that
        // SaveCurrencies writes.
        if (!_saveService.TrySave(SaveLoadKeys.Composite(SaveLoadKeys.CURRENCY_KEY, currencyType), ToDto(balance)))
        {
            return;
        }

        _logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} currency saved successfully.", currencyType), nameof(SaveCurrency));
    }

    /// <summary>
    /// With a good "Money" entry and one named "7", Money is restored, "7" is reported and logged,
    /// and the returned dictionary holds Money alone. The work is done before the method returns,
    /// so the task is already complete.
    /// </summary>
    public Task<Dictionary<CurrencyType, ICurrency>> LoadCurrencies()
    {
        // Entry by entry: a damaged balance spoils only itself (it is reported and the service keeps what it holds
        // for that currency), and every other saved balance is restored.
        var whole = _saveService.TryLoadEntries<CurrencyDto?>(SaveLoadKeys.CURRENCY_KEY, out var record);
        var loaded = new Dictionary<CurrencyType, ICurrency>();

        // Parse everything first, so the service is handed only balances that read back.
        foreach (var (name, dto) in record)
        {
            try
            {
                // ParseType throws ArgumentException for an unknown name, FromDto throws
                // InvalidOperationException for a null record or unknown type; either way nothing
                // is added for this entry.
                loaded[ParseType(name)] = FromDto(name, dto);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                whole = false;
                _saveService.ReportUnreadable(SaveLoadKeys.CURRENCY_KEY, e.Message);
                _logger.LogError("Saved currency '" + name + "' is unreadable: " + e.Message, nameof(LoadCurrencies));
            }
        }

        foreach (var (type, balance) in loaded)
        {
            Hand(type, balance);
        }

        if (whole)
        {
            _logger.Log("All currencies loaded successfully.", nameof(LoadCurrencies));
        }

        return Task.FromResult(loaded);
    }

    /// <summary>
    /// Gives a balance even when nothing usable is saved. Only a balance that was read is handed to
    /// the service; the fallback is just returned, so the service keeps what it had.
    /// </summary>
    public Task<ICurrency> LoadCurrency(CurrencyType currencyType)
    {
        var key = SaveLoadKeys.Composite(SaveLoadKeys.CURRENCY_KEY, currencyType);
        // Null as the default marks "no record", which leads to the fallback below without being
        // reported here as damage.
        var dto = _saveService.Load<CurrencyDto?>(key, null);
        ICurrency? balance = null;
        if (dto is not null)
        {
            try
            {
                balance = FromDto(currencyType.ToString(), dto);
            }
            catch (InvalidOperationException e)
            {
                _saveService.ReportUnreadable(key, e.Message);
            }
        }

        if (balance is not null)
        {
            Hand(currencyType, balance);
            _logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} currency loaded: {1}", currencyType, balance.Current), nameof(LoadCurrency));
        }
        else
        {
            _logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} not found. Initialized with default values.", currencyType), nameof(LoadCurrency));
            // Energy is the one currency given a maximum here: it starts at 0 of 100, the others
            // as a plain 0.
            balance = currencyType == CurrencyType.Energy ? new CurrencyWithMax(0, 100) : new Currency(0);
        }

        return Task.FromResult(balance);
    }

    /// <summary>Accepts only names the enum defines, so "7" or "Gold" cannot slip in as a numeric value.</summary>
    internal static CurrencyType ParseType(string name)
    {
        // Enum.IsDefined compares a string with the member names and minds case, so "money" is
        // refused too, while Enum.Parse alone would turn "7" into an enum value.
        if (string.IsNullOrEmpty(name) || !Enum.IsDefined(typeof(CurrencyType), name))
        {
            throw new ArgumentException($"Requested value '{name}' was not found.", nameof(name));
        }

        return Enum.Parse<CurrencyType>(name, ignoreCase: false);
    }

    /// <summary>
    /// SetCurrency takes plain numbers, so the balance is taken apart here; 0 is passed as the
    /// maximum for a balance that has none.
    /// </summary>
    private void Hand(CurrencyType type, ICurrency balance)
    {
        var max = balance is CurrencyWithMax withMax ? withMax.Max : 0f;
        _currencyService.SetCurrency(type, balance.Current, max);
    }

    /// <summary>
    /// A new kind of balance needs an arm here and a matching one in FromDto; until then saving it
    /// throws, as a null balance does.
    /// </summary>
    private static CurrencyDto ToDto(ICurrency? balance) => balance switch
    {
        CurrencyWithMax withMax => new CurrencyDto(nameof(CurrencyWithMax), withMax.Current, withMax.Max),
        Currency plain => new CurrencyDto(nameof(Currency), plain.Current, 0),
        _ => throw new InvalidOperationException("Unsupported currency type."),
    };

    /// <summary>
    /// The null arm covers both a missing record and a record whose Type is null, so dto is not
    /// null in the arms below it.
    /// </summary>
    private static ICurrency FromDto(string name, CurrencyDto? dto) => dto?.Type switch
    {
        null => throw new InvalidOperationException("No record for " + name),
        nameof(CurrencyWithMax) => new CurrencyWithMax(dto.Current, dto.Max),
        nameof(Currency) => new Currency(dto.Current),
        _ => throw new InvalidOperationException("Unknown currency type: " + dto.Type),
    };

    /// <summary>
    /// Money at 250 and Energy at 30 of 100 end the line with "Money: 250, Energy: 30/100". The
    /// invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private void LogSave(Dictionary<CurrencyType, ICurrency> all)
    {
        var text = new StringBuilder("All currencies saved with current and max values: ");
        var first = true;
        foreach (var (type, balance) in all)
        {
            if (!first)
            {
                text.Append(", ");
            }

            first = false;
            text.Append(type).Append(": ").Append(balance.Current.ToString(CultureInfo.InvariantCulture));
            if (balance is CurrencyWithMax withMax)
            {
                text.Append(string.Format(CultureInfo.InvariantCulture, "/{0}", withMax.Max));
            }
        }

        _logger.Log(text.ToString(), nameof(LogSave));
    }
}

/// <summary>Saves money under its own key after large gains. Nothing starts it.</summary>
public sealed class CurrencySaveMonitor : ISaveMonitor, IDisposable
{
    public const float SaveThreshold = 500f;

    private readonly ICurrencyService _currencyService;
    private readonly ICurrencySave _currencySave;
    private float _bufferedGoldGains;
    private IDisposable? _subscription;

    public CurrencySaveMonitor(ICurrencyService currencyService, ICurrencySave currencySave)
    {
        _currencyService = currencyService;
        _currencySave = currencySave;
    }

    /// <summary>
    /// A second call keeps the first subscription, so one change is not counted twice. Dispose
    /// leaves the field set, so a call after it does not subscribe again.
    /// </summary>
    public void StartMonitor() =>
        _subscription ??= _currencyService.GetCurrencyObservable(CurrencyType.Money).Subscribe(OnGoldCurrencyChanged);

    public void Dispose() => _subscription?.Dispose();

    private void OnGoldCurrencyChanged(ICurrency newValue)
    {
        _bufferedGoldGains += newValue.Current;
        // The test includes the threshold, so exactly 500 saves. The buffer then restarts at 0 and
        // carries no excess: 620 leaves 0, not 120.
        if (_bufferedGoldGains >= SaveThreshold)
        {
            _currencySave.SaveCurrency(CurrencyType.Money);
            _bufferedGoldGains = 0;
        }
    }
}

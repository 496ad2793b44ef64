/*
 * Keeps the sources that yield money per interval, saves them and pays them out. IncomeService
 * holds sources by id and saves the whole list after each successful add or remove;
 * GoldIncomeService binds it to Money and a save key. CurrencySourceServiceProvider hands out such
 * services by type, and GoldGenerationService fetches GoldIncomeService from it on construction,
 * so that service must be registered first. It then pays along two paths, a repeating timer and a
 * single payment for time away, both reading the same source dictionary. Saved sources count only
 * after LoadSources, which no constructor here calls.
 */
using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Progression;

/// <summary>A producer of a currency amount per generation interval.</summary>
public interface ICurrencySource
{
    CurrencyType OutputType { get; }

    float OutputAmount { get; }

    string Id { get; }
}

public sealed class GoldSource : ICurrencySource, IEquatable<GoldSource>
{
    public GoldSource(string id, CurrencyType outputType, float outputAmount)
    {
        Id = id;
        OutputType = outputType;
        OutputAmount = outputAmount;
    }

    public string Id { get; }

    public CurrencyType OutputType { get; }

    /// <summary>
    /// Settable, unlike Id and OutputType. A change here is not saved by itself; it reaches the
    /// store with the next SaveSources.
    /// </summary>
    public float OutputAmount { get; set; }

    /// <summary>
    /// The amount is left out on purpose of equality: id "a" paying 5 equals id "a" paying 9 in the
    /// same currency. As the amount can change, including it in the hash would lose a source
    /// already held in a hash set.
    /// </summary>
    public bool Equals(GoldSource? other) =>
        other is not null && string.Equals(Id, other.Id, StringComparison.Ordinal) && OutputType == other.OutputType;

    public override bool Equals(object? obj) => obj is GoldSource other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Id, OutputType);

    public override string ToString() => nameof(GoldSource);
}

public interface ICurrencySourceConfiguration
{
    ICurrencySource CreateSource(string uniqueId);
}

public sealed class GoldSourceConfiguration : ICurrencySourceConfiguration
{
    public float outputAmount;

    /// <summary>
    /// Copies the amount into a new source on each call, so changing outputAmount later leaves
    /// existing sources as they are.
    /// </summary>
    public ICurrencySource CreateSource(string uniqueId) => new GoldSource(uniqueId, CurrencyType.Money, outputAmount);
}

/// <summary>The sources of one kind of income, saved as one list.</summary>
public interface ICurrencySourceService
{
    Dictionary<string, ICurrencySource> GetSources();

    bool TryAddSource(ICurrencySource source);

    bool TryRemoveSource(ICurrencySource source);

    void SaveSources();

    void LoadSources();
}

/// <summary>
/// Derived classes supply the save key and the one currency they accept; the checks, saving and
/// loading are shared here.
/// </summary>
public abstract class IncomeService : ICurrencySourceService
{
    private readonly ISaveService _saveService;

    protected IncomeService(IDebugLogger logger, ISaveService saveService)
    {
        Logger = logger;
        _saveService = saveService;
    }

    /// <summary>
    /// Keyed by source id. Entries added through TryAddSource or LoadSources have the supported
    /// currency, which the payout code relies on when it sums amounts without looking at their
    /// currency.
    /// </summary>
    protected Dictionary<string, ICurrencySource> Sources { get; } = new();

    protected IDebugLogger Logger { get; }

    protected abstract string SaveKey { get; }

    protected abstract CurrencyType SupportedCurrencyType { get; }

    private string CurrencyWord => SupportedCurrencyType.ToString().ToLowerInvariant();

    /// <summary>
    /// Hands out the live dictionary, not a copy. Adding to it directly skips the currency check
    /// and the save.
    /// </summary>
    public virtual Dictionary<string, ICurrencySource> GetSources() => Sources;

    /// <summary>
    /// Refuses a source of another currency or with an id already held, and leaves the first holder
    /// of that id in place. True means the source is held in memory; the result of the save that
    /// follows is not passed on.
    /// </summary>
    public virtual bool TryAddSource(ICurrencySource source)
    {
        if (source.OutputType != SupportedCurrencyType)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Wrong currency type: {0}", source.OutputType), nameof(TryAddSource));
            return false;
        }

        if (Sources.ContainsKey(source.Id))
        {
            Logger.Log("Source already exists", nameof(TryAddSource));
            return false;
        }

        Sources.Add(source.Id, source);
        Logger.Log("Source added" + source, nameof(TryAddSource));
        SaveSources();
        return true;
    }

    public virtual bool TryRemoveSource(ICurrencySource source)
    {
        if (source.OutputType != SupportedCurrencyType)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "Wrong currency type: {0}", source.OutputType), nameof(TryRemoveSource));
            return false;
        }

        // Removal goes by id, not by instance, so an equal source built elsewhere works too. That
        // matters after LoadSources, which creates new source objects.
        if (Sources.Remove(source.Id))
        {
            SaveSources();
            return true;
        }

        Logger.Log("Source not found", nameof(TryRemoveSource));
        return false;
    }

    public virtual void SaveSources()
    {
        // Flattens the sources to plain records, since the dictionary holds them by interface. The
        // whole list is rewritten each time, so an emptied dictionary saves an empty list and
        // removed sources do not return on the next load.
        var records = new List<CurrencySourceDto>(Sources.Count);
        foreach (var source in Sources.Values)
        {
            records.Add(new CurrencySourceDto(source.Id, source.OutputType, source.OutputAmount));
        }

        if (!_saveService.TrySave(SaveKey, records))
        {
            return;
        }

        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Saved {0} {1} sources.", records.Count, CurrencyWord), nameof(SaveSources));
    }

    /// <summary>
    /// Adds the saved records to the sources already held instead of replacing them. It runs in two
    /// passes: the first checks each record, the second adds, so an unreadable record found late in
    /// the list cannot leave half of it loaded.
    /// </summary>
    public virtual void LoadSources()
    {
        if (!_saveService.HasKey(SaveKey))
        {
            Logger.LogWarning("No " + CurrencyWord + " sources found to load.", nameof(LoadSources));
            return;
        }

        var records = _saveService.Load(SaveKey, new List<CurrencySourceDto>());
        foreach (var record in records)
        {
            if (record is null || string.IsNullOrEmpty(record.Id))
            {
                // Loaded as absent: the sources stay as they are, and the store keeps the file aside.
                var problem = record is null ? "a source record is empty" : "a source record has no id";
                _saveService.ReportUnreadable(SaveKey, problem);
                Logger.LogError("Saved " + CurrencyWord + " sources are unreadable: " + problem + ".", nameof(LoadSources));
                return;
            }
        }

        foreach (var record in records)
        {
            if (record.OutputType != SupportedCurrencyType)
            {
                // A record of another currency would make this service pay the wrong thing.
                Logger.LogWarning("Source " + record.Id + " pays " + record.OutputType + ", not " + SupportedCurrencyType + ". Skipping.", nameof(LoadSources));
                continue;
            }

            // The first holder of an id wins, whether it was in memory before the load or came
            // earlier in the list. With "b" held and records a, b, a, only the first a is added.
            if (Sources.ContainsKey(record.Id))
            {
                Logger.LogWarning("Duplicate source detected: " + record.Id + ". Skipping.", nameof(LoadSources));
                continue;
            }

            Sources.Add(record.Id, CreateCurrencySourceFromDto(record));
        }

        // Counts the sources now held, including those present before the load, not just the
        // records read.
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Loaded {0} {1} sources.", Sources.Count, CurrencyWord), nameof(LoadSources));
    }

    /// <summary>
    /// Override this to build another source type. It is called only after the id, currency and
    /// duplicate checks have passed.
    /// </summary>
    protected virtual ICurrencySource CreateCurrencySourceFromDto(CurrencySourceDto dto) =>
        new GoldSource(dto.Id, dto.OutputType, dto.OutputAmount);
}

public sealed class GoldIncomeService : IncomeService
{
    public GoldIncomeService(IDebugLogger logger, ISaveService saveService)
        : base(logger, saveService)
    {
    }

    protected override string SaveKey => SaveLoadKeys.GOLD_SOURCE_KEY;

    protected override CurrencyType SupportedCurrencyType => CurrencyType.Money;
}

/// <summary>The income-source services by type.</summary>
public interface ICurrencySourceServiceProvider
{
    T GetSourceService<T>()
        where T : class, ICurrencySourceService;

    bool TryRegisterService<T>(T service)
        where T : class, ICurrencySourceService;

    bool TryUnregisterService<T>()
        where T : class, ICurrencySourceService;

    List<ICurrencySourceService> GetAllSources();
}

public sealed class CurrencySourceServiceProvider : ICurrencySourceServiceProvider
{
    /// <summary>
    /// Keyed by the type argument of the registration, not by the service's runtime type. A
    /// GoldIncomeService registered as ICurrencySourceService is not found when asked for as
    /// GoldIncomeService.
    /// </summary>
    private readonly Dictionary<Type, ICurrencySourceService> _services = new();
    /// <summary>
    /// Remembers registration order, which a Dictionary does not promise after removals. It must
    /// hold the same types as _services, because GetAllSources looks up each one and would throw on
    /// a missing key.
    /// </summary>
    private readonly List<Type> _order = new();
    private readonly IDebugLogger _logger;

    public CurrencySourceServiceProvider(IDebugLogger logger)
    {
        _logger = logger;
    }

    /// <summary>
    /// Throws when the type is not registered, unlike the Try methods, so callers need no null
    /// check.
    /// </summary>
    public T GetSourceService<T>()
        where T : class, ICurrencySourceService =>
        _services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new InvalidOperationException("Service of type " + typeof(T).Name + " not registered.");

    public bool TryRegisterService<T>(T service)
        where T : class, ICurrencySourceService
    {
        if (_services.ContainsKey(typeof(T)))
        {
            _logger.LogWarning("Service of type " + typeof(T).Name + " already registered.", nameof(TryRegisterService));
            return false;
        }

        _services.Add(typeof(T), service);
        _order.Add(typeof(T));
        _logger.Log("Registered service: " + typeof(T).Name, nameof(TryRegisterService));
        return true;
    }

    public bool TryUnregisterService<T>()
        where T : class, ICurrencySourceService
    {
        if (!_services.Remove(typeof(T)))
        {
            _logger.LogWarning("Service of type " + typeof(T).Name + " not registered.", nameof(TryUnregisterService));
            return false;
        }

        _order.Remove(typeof(T));
        _logger.Log("Unregistered service: " + typeof(T).Name, nameof(TryUnregisterService));
        return true;
    }

    /// <summary>
    /// Builds a new list in registration order, so a caller may change it or unregister services
    /// while walking through it.
    /// </summary>
    public List<ICurrencySourceService> GetAllSources()
    {
        var all = new List<ICurrencySourceService>(_order.Count);
        foreach (var type in _order)
        {
            all.Add(_services[type]);
        }

        return all;
    }
}

/// <summary>Loads prices: all of them, or the one of a purchasable. Declared for a price loader to come; nothing implements it yet.</summary>
public interface ILoadPrice
{
    int LoadPrices();

    int LoadPricesFor(IPurchasable purchasable);
}

public interface IGoldGenerationService
{
    void BeginGoldGeneration();

    void CalculateGoldGeneratedSinceLastAccess();

    float GetTotalGoldPerInterval();

    ReadOnlyReactiveProperty<float> GetTotalGoldPerIntervalAsObservable();

    float GetGeneratedGoldSinceLastAccess();
}

/// <summary>Turns the gold sources into money, periodically and for the time away. Nothing starts it in this yard.</summary>
public sealed class GoldGenerationService : IGoldGenerationService, IDisposable
{
    private readonly ICurrencyService _currencyService;
    private readonly IDebugLogger _logger;
    private readonly ITimeService _timeService;
    private readonly IGoldGenerationSettingsProvider _settingsProvider;
    private readonly GoldIncomeService _goldIncomeService;
    private readonly ISaveService _saveService;
    private readonly ReactiveProperty<float> _totalPerInterval = new(0f);
    /// <summary>
    /// Doubles as the running flag: set when generation starts, null again after Stop.
    /// </summary>
    private CancellationTokenSource? _cancellation;
    private GoldGenerationConfig? _currentSettings;
    /// <summary>
    /// Read from the settings once per start, so a changed setting takes effect only after Stop and
    /// a new BeginGoldGeneration.
    /// </summary>
    private TimeSpan _generationInterval;
    /// <summary>
    /// The result of the last time-away calculation. It is overwritten, not added to, and periodic
    /// payouts do not count towards it.
    /// </summary>
    private float _totalEarned;

    public GoldGenerationService(IDebugLogger logger, ICurrencyService currencyService, ITimeService timeService, ISettingsProvider settingsProvider, ICurrencySourceServiceProvider currencySourceServiceProvider, ISaveService saveService)
    {
        _logger = logger;
        _saveService = saveService;
        _currencyService = currencyService;
        _timeService = timeService;
        _settingsProvider = settingsProvider.GetSettings<IGoldGenerationSettingsProvider>();
        _goldIncomeService = currencySourceServiceProvider.GetSourceService<GoldIncomeService>();
        // Must stay last, as it reads the settings provider and income service set above. It gives
        // observers a rate before the first payout.
        UpdateTotalGoldPerInterval();
    }

    public bool IsRunning => _cancellation is not null;

    public void BeginGoldGeneration()
    {
        if (_cancellation is not null)
        {
            _logger.LogWarning("Gold generation service is already running.", nameof(BeginGoldGeneration));
            return;
        }

        _currentSettings = _settingsProvider.GetGoldGenerationSettings();
        var seconds = _currentSettings?.defaultGenerationIntervalSeconds ?? 0f;
        // Written as a negated comparison so that NaN is refused too, since NaN > 0 is false.
        // Missing settings become 0 and fail here as well; infinity is caught by IsFinite, before
        // TimeSpan.FromSeconds would throw on it.
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            _logger.LogError("Gold generation interval must be above 0 seconds; generation not started.", nameof(BeginGoldGeneration));
            return;
        }

        _cancellation = new CancellationTokenSource();
        _generationInterval = TimeSpan.FromSeconds(seconds);
        // Not awaited: the loop runs on its own until the token is cancelled, and handles its own
        // exceptions for that reason.
        GenerateGoldPeriodically(_cancellation.Token).Forget();
    }

    /// <summary>
    /// Pays for the time since the last session, then moves the session time forward so that the
    /// same span is not paid again. The early returns come before that update, so with missing or
    /// invalid settings the time away stays on record.
    /// </summary>
    public void CalculateGoldGeneratedSinceLastAccess()
    {
        const string caller = nameof(CalculateGoldGeneratedSinceLastAccess);
        // With no session on record the clock measures from the earliest date: that is no time away, not the cap.
        var elapsed = _saveService.HasKey(SaveLoadKeys.LAST_SESSION_KEY) ? _timeService.GetElapsedTimeSinceLastSession() : TimeSpan.Zero;
        _currentSettings = _settingsProvider.GetGoldGenerationSettings();
        if (_currentSettings is null)
        {
            _logger.LogError("Gold generation settings not found", caller);
            return;
        }

        var interval = _currentSettings.defaultGenerationIntervalSeconds;
        if (!(interval > 0f) || !float.IsFinite(interval))
        {
            _logger.LogError("Gold generation interval must be above 0 seconds; no offline gold counted.", caller);
            return;
        }

        // The cap is in hours while the interval is in seconds. With a cap of 2, an absence of 5
        // hours counts as 2.
        var max = TimeSpan.FromHours(_currentSettings.defaultMaxOfflineTime);
        if (elapsed > max)
        {
            elapsed = max;
        }

        // A device clock set back gives a negative span: count it as no time away.
        if (elapsed < TimeSpan.Zero)
        {
            elapsed = TimeSpan.Zero;
        }

        // Parts of an interval count as well: 90 seconds at an interval of 60 give 1.5, so a
        // source paying 10 earns 15.
        var intervals = (float)(elapsed.TotalSeconds / interval);
        double sum = 0;
        foreach (var source in _goldIncomeService.GetSources().Values)
        {
            sum += source.OutputAmount * intervals;
        }

        // A sum too large for a float turns into infinity when cast, and the clamp brings it back
        // to the largest finite value. A negative sum pays nothing.
        var gold = Math.Clamp((float)sum, 0f, float.MaxValue);
        _totalEarned = gold;
        _currencyService.AddCurrency(CurrencyType.Money, gold);
        _logger.Log(string.Format(CultureInfo.InvariantCulture, "Offline gold generated: {0}, time elapsed {1}, max elapse time {2}", gold, elapsed, max), caller);
        _timeService.UpdateLastSessionTime();
    }

    public float GetTotalGoldPerInterval() => _totalPerInterval.Value;

    public ReadOnlyReactiveProperty<float> GetTotalGoldPerIntervalAsObservable() => _totalPerInterval;

    /// <summary>
    /// Stays 0 until CalculateGoldGeneratedSinceLastAccess has completed; it only reads the stored
    /// result and pays nothing.
    /// </summary>
    public float GetGeneratedGoldSinceLastAccess() => Math.Max(0f, _totalEarned);

    /// <summary>
    /// May be called repeatedly or before a start, as each step skips a null source. Clearing the
    /// field last lets BeginGoldGeneration run again.
    /// </summary>
    public void Stop()
    {
        _cancellation?.Cancel();
        _cancellation?.Dispose();
        _cancellation = null;
    }

    public void Dispose() => Stop();

    private void UpdateTotalGoldPerInterval()
    {
        var sources = _goldIncomeService.GetSources();
        float total;
        if (sources.Count == 0)
        {
            // With no sources the configured default rate applies, or 0 without settings. The
            // first source replaces that default instead of adding to it: default 5 and one source
            // of 3 give 3.
            total = _settingsProvider.GetGoldGenerationSettings()?.defaultGoldPerInterval ?? 0f;
        }
        else
        {
            double sum = 0;
            foreach (var source in sources.Values)
            {
                sum += source.OutputAmount;
            }

            // Adding in double and capping after the cast keeps the published rate from becoming
            // positive infinity.
            total = Math.Min((float)sum, float.MaxValue);
        }

        _totalPerInterval.Value = total;
        // Setting an equal value does not notify by itself; this makes observers hear of each
        // recalculation, even when the total is unchanged.
        _totalPerInterval.ForceNotify();
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(RoutineBuilder))]

    private async ValueTask GenerateGoldPeriodically(CancellationToken cancellation)
    {
        const string caller = nameof(GenerateGoldPeriodically);
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                // Waits before paying, so the first payout comes one full interval after the
                // start, and a stop during the wait ends the loop without paying for the part
                // already waited.
                await Frame.Delay(_generationInterval, ignoreTimeScale: false, cancellation);
                // Recalculated on each round, so sources added or removed during the wait count in
                // full for this payout.
                UpdateTotalGoldPerInterval();
                _currencyService.AddCurrency(CurrencyType.Money, _totalPerInterval.Value);
            }
        }
        catch (OperationCanceledException)
        {
            _logger.Log("Gold generation service stopped.", caller);
        }
        catch (Exception e)
        {
            _logger.LogError("Error in gold generation service: " + e.Message, caller);
        }
    }
}

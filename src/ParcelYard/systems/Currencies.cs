/*
 * Keeps the player's balances by currency type and tells observers about each change made through
 * the service. `CurrencyService` holds the balance objects in one dictionary and the observable
 * properties that publish them in another, and both gain a type together. A change first updates
 * the held balance, either in place or by swapping in a new object, and then goes through
 * `Notify`, which brings the property in line. Refused amounts leave the balance as it was and
 * notify nobody. `Currency` and `CurrencyWithMax` only store numbers; the checks on amounts are in
 * the service.
 */
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Systems;

public enum CurrencyType
{
    None = 0,
    Money = 1,
    Diamond = 2,
    Energy = 3,
}

public enum ResourceType
{
    Wood = 0,
    Iron = 1,
}

/// <summary>One balance.</summary>
public interface ICurrency
{
    float Current { get; }

    /// <summary>
    /// Stores the value without telling observers; they hear of it only when the service runs
    /// `Notify` afterwards.
    /// </summary>
    void SetCurrent(float value);
}

public sealed class Currency : ICurrency
{
    public Currency(float current)
    {
        Current = current;
    }

    public float Current { get; private set; }

    public void SetCurrent(float value) => Current = value;
}

/// <summary>A balance with a ceiling, applied only when adding.</summary>
public sealed class CurrencyWithMax : ICurrency
{
    public CurrencyWithMax(float current, float max)
    {
        Current = current;
        Max = max;
    }

    public float Current { get; private set; }

    public float Max { get; private set; }

    public void SetCurrent(float value) => Current = value;

    /// <summary>
    /// Lowers a value above `Max` to `Max` but sets no lower bound: with `Max` 100, 105 is stored
    /// as 100.
    /// </summary>
    public void SetCurrentWithClamp(float value) => Current = Math.Min(value, Max);

    /// <summary>
    /// Leaves `Current` alone, so the balance may stand above a lowered ceiling until the next
    /// clamped write.
    /// </summary>
    public void SetMax(float max) => Max = max;
}

public static class CurrencyFactory
{
    public static ICurrency CreateBasicCurrency(float current) => new Currency(current);

    public static ICurrency CreateCurrencyWithMax(float current, float max) => new CurrencyWithMax(current, max);
}

public interface ICurrencyService
{
    ICurrency? GetCurrency(CurrencyType type);

    void AddCurrency(CurrencyType type, float amount);

    /// <summary>
    /// `max` counts only for Energy; other types ignore it.
    /// </summary>
    void SetCurrency(CurrencyType type, float amount, float max);

    ReadOnlyReactiveProperty<ICurrency> GetCurrencyObservable(CurrencyType type);

    Dictionary<CurrencyType, ICurrency> GetAllCurrencies();

    bool SpendCurrency(CurrencyType type, float amount);
}

/// <summary>
/// Every balance of the run, each published as an observable value. Operations hold one re-entrant lock, so an
/// observer may call back into the service from its notification; such a change is delivered after the current one.
/// </summary>
public sealed class CurrencyService : ICurrencyService
{
    private readonly IDebugLogger _logger;
    private readonly Dictionary<CurrencyType, ReactiveProperty<ICurrency>> _currencies = new();
    /// <summary>
    /// The balance that counts for reads and spending. While a notification is waiting its turn,
    /// the property of the same type may still hold the object this one replaced.
    /// </summary>
    private readonly Dictionary<CurrencyType, ICurrency> _held = new();
    /// <summary>
    /// Types in the order they were first added, which `GetAllCurrencies` follows when filling its
    /// result.
    /// </summary>
    private readonly List<CurrencyType> _order = new();
    private readonly Queue<CurrencyType> _pendingNotifications = new();
    private readonly object _lock = new();
    private bool _notifying;

    public CurrencyService(IDebugLogger logger)
    {
        _logger = logger;
        Add(CurrencyType.Money, new Currency(0));
        Add(CurrencyType.Diamond, new Currency(0));
        Add(CurrencyType.Energy, new CurrencyWithMax(0, 100));
    }

    public ICurrency? GetCurrency(CurrencyType type)
    {
        lock (_lock)
        {
            // Returns the live object, not a snapshot: adding and spending change it in place,
            // while `SetCurrency` normally replaces it, so a kept reference can go stale.
            return _held.GetValueOrDefault(type);
        }
    }

    public void AddCurrency(CurrencyType type, float amount)
    {
        lock (_lock)
        {
            // The finite check is needed besides the sign check because NaN compares false with
            // everything and would pass `amount < 0`.
            if (!float.IsFinite(amount) || amount < 0)
            {
                _logger.LogWarning($"Refused to add {amount} {type}: the amount must be a finite value of at least 0.", nameof(AddCurrency));
                return;
            }

            GetOrAdd(type);
            var balance = _held[type];
            if (balance is CurrencyWithMax withMax)
            {
                // Energy at 95 of 100 plus 10 gives 105 and is stored as 100; the surplus is lost.
                withMax.SetCurrentWithClamp(Finite(withMax.Current + amount));
            }
            else
            {
                balance.SetCurrent(Finite(balance.Current + amount));
            }

            Notify(type);
        }
    }

    public void SetCurrency(CurrencyType type, float amount, float max)
    {
        lock (_lock)
        {
            _logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Set {0} {1}", amount, type), nameof(SetCurrency));
            GetOrAdd(type);
            // Negative infinity also lands here. The balance object stays, so an Energy ceiling
            // survives and `max` is ignored on this path.
            if (amount < 0 || float.IsNaN(amount))
            {
                _held[type].SetCurrent(0);
                _logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Set {0} {1} to 0", amount, type), nameof(SetCurrency));
                Notify(type);
                return;
            }

            amount = Finite(amount);
            // The type, not the previous object, decides the kind of balance. The amount is not
            // clamped to the ceiling, so Energy set to 120 with a `max` of 100 holds 120; the
            // upgrade refund relies on this to restore the exact sum.
            _held[type] = type == CurrencyType.Energy ? new CurrencyWithMax(amount, float.IsNaN(max) ? 0f : Finite(max)) : new Currency(amount);
            Notify(type);
        }
    }

    public ReadOnlyReactiveProperty<ICurrency> GetCurrencyObservable(CurrencyType type)
    {
        lock (_lock)
        {
            // Creates a zero balance for an unknown type, so an observer can subscribe before the
            // first amount arrives.
            return GetOrAdd(type);
        }
    }

    public Dictionary<CurrencyType, ICurrency> GetAllCurrencies()
    {
        lock (_lock)
        {
            var all = new Dictionary<CurrencyType, ICurrency>(_order.Count);
            foreach (var type in _order)
            {
                all.Add(type, _held[type]);
            }

            return all;
        }
    }

    public bool SpendCurrency(CurrencyType type, float amount)
    {
        lock (_lock)
        {
            if (!float.IsFinite(amount) || amount < 0)
            {
                _logger.LogWarning($"Refused to spend {amount} {type}: the amount must be a finite value of at least 0.", nameof(SpendCurrency));
                return false;
            }

            // Unlike adding, spending never creates a missing balance.
            if (!_held.TryGetValue(type, out var balance))
            {
                _logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Currency {0} not found.", type), nameof(SpendCurrency));
                return false;
            }

            // Spending the exact balance is allowed and leaves 0. With negative amounts refused
            // above, this test keeps spending from taking a balance below 0.
            if (amount <= balance.Current)
            {
                balance.SetCurrent(balance.Current - amount);
                LogCurrencyUpdate(type, amount, balance);
                Notify(type);
                return true;
            }

            _logger.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not enough {0} to spend.", type), nameof(SpendCurrency));
            return false;
        }
    }

    private void LogCurrencyUpdate(CurrencyType type, float amount, ICurrency balance)
    {
        // Skips building the text when the logger is silent, as this runs after each successful
        // payment.
        if (_logger.IsSilent())
        {
            return;
        }

        var line = balance is CurrencyWithMax withMax
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Changed {0} {1}. New balance: {2}/{3}", amount, type, withMax.Current, withMax.Max)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Changed {0} {1}. New balance: {2}", amount, type, balance.Current);
        _logger.Log(line, nameof(LogCurrencyUpdate));
    }

    /// <summary>Beyond the largest float a balance is held there: an infinite one could never be saved again.</summary>
    private static float Finite(float value) => Math.Clamp(value, -float.MaxValue, float.MaxValue);

    private ReactiveProperty<ICurrency> GetOrAdd(CurrencyType type)
    {
        if (!_currencies.TryGetValue(type, out var property))
        {
            property = Add(type, new Currency(0));
        }

        return property;
    }

    /// <summary>
    /// The one place that registers a type. All three collections must gain it together, since
    /// `Notify` and `GetAllCurrencies` index them without checking.
    /// </summary>
    private ReactiveProperty<ICurrency> Add(CurrencyType type, ICurrency balance)
    {
        var property = new ReactiveProperty<ICurrency>(balance);
        _currencies.Add(type, property);
        _held.Add(type, balance);
        _order.Add(type);
        return property;
    }

    /// <summary>
    /// Publishes the held balance of <paramref name="type"/>. A change made by an observer while a notification is
    /// being delivered is queued behind it: delivered at once, it would reach the later observers first, and the
    /// outer delivery would then hand them the balance it replaced.
    /// </summary>
    private void Notify(CurrencyType type)
    {
        // Queues the type, not the balance, so a delayed delivery reads whatever is held by then.
        _pendingNotifications.Enqueue(type);
        // The lock is re-entrant and does not stop an observer's nested call; this flag does,
        // leaving its entry to the loop already running below.
        if (_notifying)
        {
            return;
        }

        _notifying = true;
        try
        {
            while (_pendingNotifications.TryDequeue(out var next))
            {
                var property = _currencies[next];
                var balance = _held[next];
                if (ReferenceEquals(property.Value, balance))
                {
                    // Changed in place: the property would skip the same object, so notify explicitly.
                    property.ForceNotify();
                }
                else
                {
                    property.Value = balance;
                }
            }
        }
        finally
        {
            // Matters when a delivery throws: a flag left set would make each later call queue its
            // type and return, silencing observers for good. Entries still waiting are dropped,
            // though their held balances stay changed.
            _pendingNotifications.Clear();
            _notifying = false;
        }
    }
}

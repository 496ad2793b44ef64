/*
 * Holds two registries of scene objects: clickables grouped by interface, and upgradeable
 * buildings keyed by name. Construct receives the services, then Warmup walks the authored
 * building list, puts each building in both registries, initialises it and offers its income
 * source to the gold service. Later, a finished upgrade calls OnUpgradeCompleted, which finds the
 * building by name and updates its sources. Lookups by name find nothing before Warmup or after
 * Dispose, which empties the name map but leaves the clickable registry alone.
 */
using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.UI;

public interface IWorldClickableService
{
    IEnumerable<T> GetClickables<T>();

    void RegisterClickable(IClickable clickable);

    void UnregisterClickable(IClickable clickable);
}

/// <summary>Clickable world objects grouped by the interfaces they implement.</summary>
public sealed class WorldClickableService : IWorldClickableService
{
    /// <summary>
    /// The keys are interface types, inherited ones included, so an object sits in as many lists as
    /// it has interfaces.
    /// </summary>
    private readonly Dictionary<Type, List<IClickable>> _clickablesByType = new();
    private readonly IDebugLogger _logger;

    public WorldClickableService(IDebugLogger logger)
    {
        _logger = logger;
    }

    /// <summary>
    /// Every registered object that is a <typeparamref name="T"/>, each once (an object is listed under each of its
    /// interfaces, so asking for a base interface would otherwise see it once per interface). Lazy: read as enumerated.
    /// </summary>
    public IEnumerable<T> GetClickables<T>()
    {
        // Compared by reference, so two distinct objects that count as equal are both returned.
        var seen = new HashSet<IClickable>(ReferenceEqualityComparer.Instance);
        foreach (var (type, list) in _clickablesByType)
        {
            // T should be an interface: no key is a concrete class, so asking for one yields
            // nothing. The loop reads the live lists, so a caller that registers or unregisters
            // while enumerating can make it throw; copy the result first.
            if (!typeof(T).IsAssignableFrom(type))
            {
                continue;
            }

            foreach (var clickable in list)
            {
                if (clickable is T match && seen.Add(clickable))
                {
                    yield return match;
                }
            }
        }
    }

    public void RegisterClickable(IClickable clickable)
    {
        // Nothing checks for an earlier registration. An object registered twice is listed twice,
        // though GetClickables still returns it once, and it takes two unregister calls to remove
        // it.
        foreach (var type in clickable.GetType().GetInterfaces())
        {
            if (!_clickablesByType.TryGetValue(type, out var list))
            {
                list = new List<IClickable>();
                _clickablesByType[type] = list;
            }

            list.Add(clickable);
        }

        _logger.Log("Registered clickable object of type " + clickable.GetType().Name, nameof(RegisterClickable));
    }

    public void UnregisterClickable(IClickable clickable)
    {
        foreach (var type in clickable.GetType().GetInterfaces())
        {
            // An object that was never registered passes through without effect, apart from the
            // log line below.
            if (_clickablesByType.TryGetValue(type, out var list))
            {
                list.Remove(clickable);
                // Dropping empty lists keeps a key only while some object implements it, so
                // GetClickables has no dead types to visit.
                if (list.Count == 0)
                {
                    _clickablesByType.Remove(type);
                }
            }
        }

        _logger.Log("UnRegistered clickable object of type " + clickable.GetType().Name, nameof(UnregisterClickable));
    }
}

public interface IWorldUpgradeablesProvider : IServicePreloader, IDisposable
{
    void AddSourceToService(ICurrencySource currencySource);

    IEnumerable<IUpgradeable> GetUpgradables();

    IUpgradeable? GetUpgradeable(string upgradeableName);
}

/// <summary>
/// The scene's buildings by name. Its warm-up registers each as clickable and initialises it (restoring its level
/// and running upgrade) before the factory groups read the levels, and follows its finished upgrades.
/// </summary>
public sealed class WorldUpgradeablesProvider : Component, IWorldUpgradeablesProvider
{
    public List<UpgradeableObject> upgradeableObjects = new();

    /// <summary>
    /// Filled by Warmup from the public list. A later building with the same name replaces the
    /// earlier one here.
    /// </summary>
    private readonly Dictionary<string, UpgradeableObject> _upgradeableObjects = new();
    private ICurrencySourceServiceProvider _currencySourceServiceProvider = null!;
    private IWorldClickableService _worldClickableService = null!;
    private ITimeService _timeService = null!;
    private ISaveService _saveService = null!;
    private IDebugLogger _logger = null!;
    private ICurrencyService _currencyService = null!;
    private ISoundService _soundService = null!;

    [Inject]
    public void Construct(
        ICurrencySourceServiceProvider currencySourceServiceProvider,
        IWorldClickableService worldClickableService,
        ITimeService timeService,
        ISaveService saveService,
        IDebugLogger logger,
        ICurrencyService currencyService,
        ISoundService soundService)
    {
        _currencySourceServiceProvider = currencySourceServiceProvider;
        _worldClickableService = worldClickableService;
        _timeService = timeService;
        _saveService = saveService;
        _logger = logger;
        _currencyService = currencyService;
        _soundService = soundService;
    }

    /// <summary>
    /// Does all its work before returning, so the returned task is already complete. Run it once: a
    /// second run would register each building again and add a second finish handler.
    /// </summary>
    public Task Warmup()
    {
        ReportDuplicateNames();
        foreach (var building in upgradeableObjects)
        {
            if (building is null)
            {
                continue;
            }

            var name = building.UpgradableObjectName;
            _upgradeableObjects[name] = building;
            _worldClickableService.RegisterClickable(building);
            building.Init(_saveService, _timeService, _logger, _currencyService, _soundService);

            // The handler list is read, extended and written back, so the addition holds even if
            // the property hands out a value. It is added after Init, so a finish raised inside
            // Init does not reach it; the source below is built from the state Init leaves.
            var finished = building.OnUpgradeFinished;
            finished.Add(() => OnUpgradeCompleted(name));
            building.OnUpgradeFinished = finished;

            // The count is tested first because a building without levels has no upgrade to read.
            // A null source means the upgrade provides none, and nothing is added.
            if (building.upgradeSetting.upgradeLevels.Count > 0 && building.GetUpgrade(0).CreateSource(name) is { } source)
            {
                AddSourceToService(source);
            }
        }

        return Task.CompletedTask;
    }

    public void AddSourceToService(ICurrencySource currencySource)
    {
        // Only Money has a service here; a source of another type is logged and dropped.
        if (currencySource.OutputType == CurrencyType.Money)
        {
            _currencySourceServiceProvider.GetSourceService<GoldIncomeService>().TryAddSource(currencySource);
            return;
        }

        Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Unsupported currency source type: {0}", currencySource.OutputType));
    }

    /// <summary>
    /// A live view of the map, not a copy: buildings that share a name appear once, and it is empty
    /// again after Dispose.
    /// </summary>
    public IEnumerable<IUpgradeable> GetUpgradables() => _upgradeableObjects.Values;

    /// <summary>
    /// The match is exact, including case; an unknown name gives null.
    /// </summary>
    public IUpgradeable? GetUpgradeable(string upgradeableName) =>
        _upgradeableObjects.TryGetValue(upgradeableName, out var building) ? building : null;

    public void Dispose() => _upgradeableObjects.Clear();

    private void OnUpgradeCompleted(string upgradableObjectName)
    {
        // The finish handlers stay attached after Dispose, so this lookup also stops a late call:
        // with the map empty it returns before touching any service.
        if (!_upgradeableObjects.TryGetValue(upgradableObjectName, out var building) || building.upgradeSetting.upgradeLevels.Count == 0)
        {
            return;
        }

        var current = building.GetUpgrade(0);
        if (building.GetUpgrade(building.CurrentLevel.CurrentValue - 1).CreateSource(upgradableObjectName) is { } old)
        {
            RemoveSourceFromService(old);
        }

        if (current.CreateSource(upgradableObjectName) is { } source)
        {
            AddSourceToService(source);
        }

        _logger.Log("Sources updated for " + upgradableObjectName + " after upgrade completion.", nameof(OnUpgradeCompleted));
    }

    /// <summary>
    /// Mirrors AddSourceToService by output type, and logs a removal only when the gold service
    /// reports that it took place.
    /// </summary>
    private void RemoveSourceFromService(ICurrencySource currencySource)
    {
        if (currencySource.OutputType == CurrencyType.Money)
        {
            if (_currencySourceServiceProvider.GetSourceService<GoldIncomeService>().TryRemoveSource(currencySource))
            {
                _logger.Log("Removed gold source: " + currencySource.Id, nameof(RemoveSourceFromService));
            }

            return;
        }

        _logger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Unsupported currency source type: {0}", currencySource.OutputType), nameof(RemoveSourceFromService));
    }

    /// <summary>Buildings share a record by name, so a repeated or empty name is an authoring error, as is a building without levels: said once, here.</summary>
    private void ReportDuplicateNames()
    {
        // The first set finds repeats, the second limits each name to one message. For three
        // buildings named "A", the first enters names, the second is reported, and the third fails
        // both adds and stays silent.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var building in upgradeableObjects)
        {
            if (building is null)
            {
                continue;
            }

            var name = building.UpgradableObjectName;
            if (building.upgradeSetting.upgradeLevels.Count == 0)
            {
                // It has no entry to read: it stands as it is, at its top level, and the others still warm up.
                Engine.Log.Error("[WorldUpgradeablesProvider] The building " + building.Name + " has no levels; it cannot be upgraded.");
            }

            if (string.IsNullOrEmpty(name))
            {
                Engine.Log.Error("[WorldUpgradeablesProvider] The building " + building.Name + " has no name; its progress is saved under the bare key.");
            }
            else if (!names.Add(name) && reported.Add(name))
            {
                Engine.Log.Error("[WorldUpgradeablesProvider] Two buildings are named \"" + name + "\": they share one saved record, and only the later one is listed by name.");
            }
        }
    }
}

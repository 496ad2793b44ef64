using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using R3;

namespace ParcelYard.Production;

/// <summary>What a factory group needs of the building that sits on one of its factories.</summary>
public interface IFactoryUnlocker
{
    ReadOnlyReactiveProperty<int> CurrentLevel { get; }

    bool IsMaxUpgrade { get; }

    /// <summary>Raised when an upgrade completes; read the list, add to it and write it back.</summary>
    List<Action> OnUpgradeFinished { get; set; }
}

/// <summary>
/// The one unlock rule of a group, applied at load and whenever an upgrade finishes: the building on factory i,
/// once at its top level, switches factory i + 1 on. Each building answers for itself, so a restart switches on
/// exactly what play had switched on.
/// </summary>
public sealed class FactoryUnlocks : IDisposable
{
    private readonly AFactories _group;
    private readonly IReadOnlyList<IFactoryUnlocker?> _unlockers;
    private readonly List<(IFactoryUnlocker Building, Action Handler)> _subscriptions = new();

    public FactoryUnlocks(AFactories group, IReadOnlyList<IFactoryUnlocker?> unlockers)
    {
        _group = group;
        _unlockers = unlockers;
    }

    /// <summary>The index of the factory that <paramref name="building"/> on factory <paramref name="index"/> switches on, or -1.</summary>
    public static int UnlockedIndex(int index, IFactoryUnlocker? building, int factoryCount) =>
        building is not null && building.IsMaxUpgrade && index + 1 < factoryCount ? index + 1 : -1;

    /// <summary>At load: buildings already at their top level switch their next factory on; the others are watched.</summary>
    public void Initialize()
    {
        var factories = _group.Factories;
        for (var i = 0; i < factories.Count; i++)
        {
            var building = BuildingOn(i);
            if (building is null)
            {
                continue;
            }

            if (!Apply(i))
            {
                var index = i;
                Action handler = () => OnUpgradeFinished(index);
                var list = building.OnUpgradeFinished;
                list.Add(handler);
                building.OnUpgradeFinished = list;
                _subscriptions.Add((building, handler));
            }
        }
    }

    public void Dispose()
    {
        foreach (var (building, handler) in _subscriptions)
        {
            var list = building.OnUpgradeFinished;
            list.Remove(handler);
            building.OnUpgradeFinished = list;
        }

        _subscriptions.Clear();
    }

    private IFactoryUnlocker? BuildingOn(int index) => index < _unlockers.Count ? _unlockers[index] : null;

    private void OnUpgradeFinished(int index)
    {
        if (!_group.IsAlive || !Apply(index))
        {
            return;
        }

        // Its top level is reached: nothing more can come from this building.
        var building = BuildingOn(index);
        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_subscriptions[i].Building, building))
            {
                var list = building!.OnUpgradeFinished;
                list.Remove(_subscriptions[i].Handler);
                building.OnUpgradeFinished = list;
                _subscriptions.RemoveAt(i);
            }
        }
    }

    /// <summary>Answers whether the building on <paramref name="index"/> is at its top level (switching the next factory on).</summary>
    private bool Apply(int index)
    {
        var building = BuildingOn(index);
        if (building is null || !building.IsMaxUpgrade)
        {
            return false;
        }

        var factories = _group.Factories;
        var next = UnlockedIndex(index, building, factories.Count);
        if (next >= 0 && factories[next] is { IsAlive: true } factory && !factory.IsActive)
        {
            _group.ActivateFactory(factory);
        }

        return true;
    }
}

/// <summary>The packing factories, switched on in order.</summary>
public sealed class PackingFactories : AFactories
{
    /// <summary>A new list of the group's packing factories in array order, empty entries left out.</summary>
    public List<OrderPackingFactory> GetAllFactories()
    {
        var all = new List<OrderPackingFactory>(factories.Length);
        foreach (var factory in factories)
        {
            if (factory is OrderPackingFactory packing)
            {
                all.Add(packing);
            }
        }

        return all;
    }
}

/// <summary>The delivering factories: each gets the bill pool besides the shared settings and sounds.</summary>
public sealed class DeliveringFactories : AFactories
{
    public OrderDeliveringFactory?[] orderFactories = Array.Empty<OrderDeliveringFactory?>();

    [Inject]
    public void Construct(ISettingsProvider settingsProvider, ObjectPools pools, ISoundService soundService)
    {
        foreach (var factory in orderFactories)
        {
            factory?.Construct(settingsProvider, pools, soundService);
        }
    }
}

using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.Production;

/// <summary>
/// The one unlock rule of a group, applied at load and whenever an upgrade finishes: the building carried by factory
/// i, once at its top level, switches factory i + 1 on. Each factory answers with its own building, so a restart
/// switches on exactly what play had switched on.
/// </summary>
public sealed class FactoryUnlocks : IDisposable
{
    private readonly AFactories _group;
    private readonly List<(IUpgradeable Building, Action Handler)> _subscriptions = new();

    public FactoryUnlocks(AFactories group)
    {
        _group = group;
    }

    /// <summary>The index of the factory that <paramref name="building"/> on factory <paramref name="index"/> switches on, or -1.</summary>
    public static int UnlockedIndex(int index, IUpgradeable? building, int factoryCount) =>
        building is not null && building.IsMaxUpgrade && index + 1 < factoryCount ? index + 1 : -1;

    /// <summary>At load: buildings already at their top level switch their next factory on; the others are watched.</summary>
    public void Initialize()
    {
        var factories = _group.Factories;
        for (var i = 0; i < factories.Count; i++)
        {
            var building = BuildingOn(i);
            if (building is null || Apply(i))
            {
                continue;
            }

            var index = i;
            Action handler = () => OnUpgradeFinished(index);
            var list = building.OnUpgradeFinished;
            list.Add(handler);
            building.OnUpgradeFinished = list;
            _subscriptions.Add((building, handler));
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

    private IUpgradeable? BuildingOn(int index)
    {
        var factories = _group.Factories;
        return index < factories.Count && factories[index] is { IsAlive: true } factory ? factory.Upgradeable : null;
    }

    // Stays subscribed: the building may be raising its list right now; a call once its factory is on changes nothing.
    private void OnUpgradeFinished(int index)
    {
        if (_group.IsAlive)
        {
            Apply(index);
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

using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

/// <summary>Marks the components that serve settings records through the hub.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SettingsProviderAttribute : Attribute
{
}

/// <summary>Hands out the provider component that implements a given settings interface.</summary>
public interface ISettingsProvider
{
    T GetSettings<T>()
        where T : class;
}

/// <summary>
/// The settings hub: a component beside its providers on one object. The map of interface to provider is built at
/// the first lookup from the components on this object, the first component of an interface winning.
/// </summary>
public sealed class SettingsProvider : Component, ISettingsProvider
{
    private IDebugLogger _logger = new ReleaseLogger();
    private Dictionary<Type, Component>? _lazyRegisteredProviders;
    private readonly Dictionary<Type, List<Component>> _cachedProviders = new();

    [Inject]
    public void Construct(IDebugLogger logger) => _logger = logger;

    public T GetSettings<T>()
        where T : class
    {
        _lazyRegisteredProviders ??= RegisterProviders();
        if (_lazyRegisteredProviders.TryGetValue(typeof(T), out var provider))
        {
            return (T)(object)provider;
        }

        _logger.LogWarning("Attempting to dynamically register provider for type " + typeof(T).Name + ".", nameof(GetSettings));
        var found = TryRegisterProvider(typeof(T));
        if (found is not null)
        {
            return (T)(object)found;
        }

        throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No provider registered or found for type {0}", ProviderName(typeof(T))));
    }

    /// <summary>
    /// The full name a miss reports. The hub's own provider interfaces are named under the namespace the game has
    /// always reported them in, so the message reads the same wherever the interfaces are declared.
    /// </summary>
    public static string ProviderName(Type type) =>
        type.IsInterface && type.Namespace == ProvidersNamespace
            ? ReportedProvidersNamespace + "." + type.Name
            : type.FullName ?? type.Name;

    private const string ReportedProvidersNamespace = "Game.Core.Providers";

    private static readonly string? ProvidersNamespace = typeof(ISoundSettingProvider).Namespace;

    private Dictionary<Type, Component> RegisterProviders()
    {
        var map = new Dictionary<Type, Component>();
        CacheProviders();
        foreach (var component in GameObject.Components)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            foreach (var type in component.GetType().GetInterfaces())
            {
                if (map.TryAdd(type, component))
                {
                    GameObject.Engine.Log.Info("Registered " + type.Name + " from " + component.GetType().Name);
                }
            }
        }

        return map;
    }

    private void CacheProviders()
    {
        _cachedProviders.Clear();
        foreach (var component in GameObject.Components)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            foreach (var type in component.GetType().GetInterfaces())
            {
                if (!_cachedProviders.TryGetValue(type, out var list))
                {
                    list = new List<Component>();
                    _cachedProviders.Add(type, list);
                }

                list.Add(component);
            }
        }
    }

    private Component? TryRegisterProvider(Type type)
    {
        const string caller = nameof(TryRegisterProvider);
        if (!_cachedProviders.TryGetValue(type, out var candidates))
        {
            _logger.LogWarning("No cached candidates found for type " + type.Name, caller);
            return null;
        }

        foreach (var candidate in candidates)
        {
            if (!candidate.IsAlive || !type.IsInstanceOfType(candidate))
            {
                continue;
            }

            if (_lazyRegisteredProviders!.TryAdd(type, candidate))
            {
                _logger.Log("Dynamically registered " + type.Name + " from " + candidate.GetType().Name, caller);
            }
            else
            {
                _logger.LogWarning("Provider for type " + type.Name + " is already registered.", caller);
            }

            return candidate;
        }

        _logger.LogWarning("No matching provider found for type " + type.Name, caller);
        return null;
    }
}

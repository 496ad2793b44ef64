using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace ParcelYard.Engine.Injection;

/// <summary>The built container of one scope. It resolves what the scope lacks from its parent (the root).</summary>
public interface IObjectResolver
{
    /// <summary>False before the scope is built and after it ended; nothing can be resolved or injected then.</summary>
    bool IsAvailable { get; }

    /// <summary>The one instance of <typeparamref name="T"/> in this scope, built on first use.</summary>
    T Resolve<T>()
        where T : class;

    object Resolve(Type serviceType);

    /// <summary>False when nothing registers <typeparamref name="T"/>; a registered service that fails to build still throws.</summary>
    bool TryResolve<T>([MaybeNullWhen(false)] out T instance)
        where T : class;

    /// <summary>Calls every [Inject] method of <paramref name="instance"/>, most derived class first.</summary>
    void Inject(object instance);

    /// <summary>Injects every component of the hierarchy, inactive ones included, parents before children.</summary>
    void InjectGameObject(GameObject gameObject);

    /// <summary>Instantiates the template and injects its whole hierarchy before any of it wakes.</summary>
    GameObject Instantiate(Prefab prefab, Transform? parent = null);

    GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null);

    T Instantiate<T>(Prefab<T> prefab, Transform? parent = null)
        where T : Component;

    T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component;
}

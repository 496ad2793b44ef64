using System.Runtime.CompilerServices;

namespace ParcelYard.Engine.Injection;

/// <summary>
/// Collects the registrations of one scope. Each registration gives one instance per scope, shared by all its
/// service types. Order is kept: when two registrations expose the same service, resolving it returns the later one.
/// </summary>
public interface IContainerBuilder
{
    /// <summary>The scope being configured.</summary>
    LifetimeScope Scope { get; }

    /// <summary>A class the container builds on first use through its public constructor (the longest, if several).</summary>
    RegistrationBuilder Register<TImplementation>()
        where TImplementation : class;

    RegistrationBuilder Register(Type implementationType);

    /// <summary>Shorthand for <c>Register&lt;TImplementation&gt;().As&lt;TService&gt;()</c>: by the service only.</summary>
    RegistrationBuilder Register<TService, TImplementation>()
        where TService : class
        where TImplementation : class, TService;

    /// <summary>An object made elsewhere; the container neither injects nor disposes it.</summary>
    RegistrationBuilder RegisterInstance<T>(T instance)
        where T : class;

    /// <summary>
    /// An existing scene component. Its [Inject] methods run when the scope is built, in registration order; the
    /// container does not dispose it. A null component fails the build, naming <paramref name="expression"/>.
    /// </summary>
    RegistrationBuilder RegisterComponent<T>(T component, [CallerArgumentExpression(nameof(component))] string? expression = null)
        where T : class?;

    /// <summary>The first <typeparamref name="T"/> in the scope's scene, inactive objects included; the build fails if none.</summary>
    RegistrationBuilder RegisterComponentInHierarchy<T>()
        where T : class;

    /// <summary>A class built right after the build callbacks and started in the scope's Start; exposed as itself and its interfaces.</summary>
    RegistrationBuilder RegisterEntryPoint<T>()
        where T : class;

    /// <summary>Runs once, after the container is built and the components are injected, before the entry points are built.</summary>
    void RegisterBuildCallback(Action<IObjectResolver> callback);
}

/// <summary>Chooses the service types of one registration. With no choice made, it is exposed as its own type.</summary>
public sealed class RegistrationBuilder
{
    internal RegistrationBuilder(RegistrationKind kind, int index, string description, Type declaredType)
    {
        Kind = kind;
        Index = index;
        Description = description;
        DeclaredType = declaredType;
    }

    internal RegistrationKind Kind { get; }

    /// <summary>Position in the scope, from 1.</summary>
    internal int Index { get; }

    internal string Description { get; }

    /// <summary>The type written in the registration: the class to build, or the static type of the instance.</summary>
    internal Type DeclaredType { get; }

    internal object? Instance { get; init; }

    internal List<Type> Services { get; } = new();

    internal bool Self { get; private set; }

    internal bool Interfaces { get; private set; }

    internal bool IsEntryPoint { get; init; }

    public RegistrationBuilder As<TService>() => As(typeof(TService));

    public RegistrationBuilder As<TService1, TService2>() => As(typeof(TService1), typeof(TService2));

    public RegistrationBuilder As<TService1, TService2, TService3>() => As(typeof(TService1), typeof(TService2), typeof(TService3));

    public RegistrationBuilder As(params Type[] serviceTypes)
    {
        ArgumentNullException.ThrowIfNull(serviceTypes);
        foreach (var type in serviceTypes)
        {
            ArgumentNullException.ThrowIfNull(type, nameof(serviceTypes));
            if (!Services.Contains(type))
            {
                Services.Add(type);
            }
        }

        return this;
    }

    /// <summary>Also by its own (runtime) type.</summary>
    public RegistrationBuilder AsSelf()
    {
        Self = true;
        return this;
    }

    /// <summary>By every interface it implements (not IDisposable), and not by its own type unless AsSelf is added.</summary>
    public RegistrationBuilder AsImplementedInterfaces()
    {
        Interfaces = true;
        return this;
    }

    public override string ToString() => Description;
}

internal enum RegistrationKind
{
    Class,
    Instance,
    Component,
    ComponentInHierarchy,
}

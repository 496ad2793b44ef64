/*
 * Collects what a scope's Configure registers and turns it into an Autofac container, or into a
 * child lifetime scope when the parent has a resolver. The register methods only append to a list,
 * and the builder they return is the listed object, so later As calls still count. Build, called
 * by LifetimeScope.Awake right after Configure, does the work: it fixes each registration's
 * instance, runtime type and services, hands them to Autofac, then injects, runs callbacks and
 * builds entry points. Registration order drives each of these steps, so the list must not be
 * reordered.
 */
using Autofac;
using Autofac.Core;
using AutofacRegistration = Autofac.Builder.RegistrationBuilder;

namespace ParcelYard.Engine.Injection;

/// <summary>Our registrations, turned into one Autofac container (root) or child lifetime scope when the scope builds.</summary>
internal sealed class ScopeContainerBuilder : IContainerBuilder
{
    private readonly List<RegistrationBuilder> registrations = new();
    private readonly List<Action<IObjectResolver>> callbacks = new();

    public ScopeContainerBuilder(LifetimeScope scope)
    {
        Scope = scope;
    }

    public LifetimeScope Scope { get; }

    public RegistrationBuilder Register<TImplementation>()
        where TImplementation : class => Register(typeof(TImplementation));

    public RegistrationBuilder Register(Type implementationType)
    {
        ArgumentNullException.ThrowIfNull(implementationType);
        return Add(RegistrationKind.Class, implementationType, $"Register<{InjectionPlans.NameOf(implementationType)}>");
    }

    /// <summary>
    /// As adds TService to the chosen services, so the fallback to the own type in ServicesOf does
    /// not apply: this registration does not answer to TImplementation.
    /// </summary>
    public RegistrationBuilder Register<TService, TImplementation>()
        where TService : class
        where TImplementation : class, TService =>
        Add(RegistrationKind.Class, typeof(TImplementation), $"Register<{InjectionPlans.NameOf(typeof(TService))}, {InjectionPlans.NameOf(typeof(TImplementation))}>")
            .As<TService>();

    public RegistrationBuilder RegisterInstance<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        return Add(RegistrationKind.Instance, typeof(T), $"RegisterInstance<{InjectionPlans.NameOf(typeof(T))}>", instance);
    }

    /// <summary>
    /// Null is accepted here and dealt with in Build, where the description tells which
    /// registration it was. The compiler fills in the expression only for calls made through the
    /// interface, whose parameter carries the attribute; otherwise the parentheses stay empty.
    /// </summary>
    public RegistrationBuilder RegisterComponent<T>(T component, string? expression = null)
        where T : class?
    {
        var shown = string.IsNullOrEmpty(expression) ? string.Empty : expression;
        return Add(RegistrationKind.Component, typeof(T), $"RegisterComponent<{InjectionPlans.NameOf(typeof(T))}>({shown})", component);
    }

    public RegistrationBuilder RegisterComponentInHierarchy<T>()
        where T : class =>
        Add(RegistrationKind.ComponentInHierarchy, typeof(T), $"RegisterComponentInHierarchy<{InjectionPlans.NameOf(typeof(T))}>");

    /// <summary>
    /// AsSelf is required, not a convenience: Build fetches the entry point by its runtime type.
    /// </summary>
    public RegistrationBuilder RegisterEntryPoint<T>()
        where T : class =>
        Add(RegistrationKind.Class, typeof(T), $"RegisterEntryPoint<{InjectionPlans.NameOf(typeof(T))}>", entryPoint: true)
            .AsSelf()
            .AsImplementedInterfaces();

    public void RegisterBuildCallback(Action<IObjectResolver> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callbacks.Add(callback);
    }

    /// <summary>
    /// Builds the container (as a child of <paramref name="parent"/> when given), injects the components in
    /// registration order, runs the build callbacks and builds the entry points. On failure nothing is left behind.
    /// </summary>
    public BuiltScope Build(LifetimeScope? parent, Scene? scene)
    {
        var name = Scope.Name;
        var kept = new List<Prepared>(registrations.Count);
        // All registrations are checked before any Autofac object exists, so a throw from Prepare
        // leaves nothing to dispose. A skipped component does not renumber the rest: if the second
        // of three is null, registrations 1 and 3 are kept.
        for (var i = 0; i < registrations.Count; i++)
        {
            var registration = registrations[i];
            if (registration.Kind == RegistrationKind.Component && registration.Instance is null)
            {
                // An empty component field registers nothing: resolving its services is the container's error, and
                // the scope's other rows still build.
                Scope.Engine.Log.Error($"{registration.Description} in scope '{name}' was given null instead of a component; it registers nothing.");
                continue;
            }

            kept.Add(Prepare(registration, scene, name));
        }

        var prepared = kept.ToArray();

        // Created before the container because the activators below capture it; its Autofac
        // property is filled in once the container exists. A child is given its parent's Trace
        // list instead of a new one.
        var resolver = new ObjectResolver(name, parent?.Resolver?.Trace ?? new List<RegistrationBuilder>());
        // A local function, so the same registrations can go to a child scope or to a fresh
        // container.
        void Apply(ContainerBuilder builder)
        {
            // Each scope registers its own resolver, so a class built in a child receives the
            // child's and not the root's. Marked as not owned, so Autofac does not dispose it.
            builder.RegisterComponent(Make(typeof(IObjectResolver), [typeof(IObjectResolver)], (_, _) => resolver, owned: false, null));
            for (var i = 0; i < prepared.Length; i++)
            {
                var p = prepared[i];
                var registration = p.Registration;
                // An existing object is returned as it is; a class is built by the resolver when
                // first asked for. Only the second kind is owned, and so disposed, by the
                // container.
                var activator = p.Instance is { } instance
                    ? (Func<IComponentContext, IEnumerable<Parameter>, object>)((_, _) => instance)
                    : (context, _) => resolver.Activate(context, registration);
                builder.RegisterComponent(Make(p.RuntimeType, p.Services, activator, owned: p.Instance is null, registration));
            }
        }

        ILifetimeScope autofac;
        if (parent?.Resolver is { } parentResolver)
        {
            autofac = parentResolver.Autofac.BeginLifetimeScope(Apply);
        }
        else
        {
            var builder = new ContainerBuilder();
            Apply(builder);
            autofac = builder.Build();
        }

        // Must come before the steps below, as injection, callbacks and entry points can all
        // resolve through this resolver.
        resolver.Autofac = autofac;
        try
        {
            // Objects from RegisterInstance are passed over. Injecting a component may already
            // build classes it depends on, entry points included.
            for (var i = 0; i < prepared.Length; i++)
            {
                var p = prepared[i];
                if (p.Registration.Kind is RegistrationKind.Component or RegistrationKind.ComponentInHierarchy)
                {
                    resolver.Inject(p.Instance!);
                }
            }

            // A callback must not add another callback, since changing the list during this loop
            // makes it throw. A registration added here is too late for this build, because the
            // prepared array is already fixed.
            foreach (var callback in callbacks)
            {
                callback(resolver);
            }

            var entryPoints = new List<object>();
            for (var i = 0; i < prepared.Length; i++)
            {
                if (prepared[i].Registration.IsEntryPoint)
                {
                    // If an earlier injection or callback already caused this entry point to be
                    // built, the same single instance comes back.
                    entryPoints.Add(resolver.Resolve(prepared[i].RuntimeType));
                }
            }

            var listed = new ScopeRegistration[prepared.Length];
            for (var i = 0; i < prepared.Length; i++)
            {
                listed[i] = new ScopeRegistration(prepared[i].RuntimeType, KindOf(prepared[i].Registration), prepared[i].Services);
            }

            return new BuiltScope(resolver, autofac, entryPoints.ToArray(), listed);
        }
        catch
        {
            // Same order as in LifetimeScope.OnDestroy: detach the resolver, then dispose the
            // container along with the classes it has already built. The exception goes on to
            // Awake, which logs it.
            resolver.Detach();
            autofac.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The entry point test must come first: entry points have the kind Class and would otherwise
    /// be listed as plain classes.
    /// </summary>
    private static ScopeRegistrationKind KindOf(RegistrationBuilder registration) => registration.Kind switch
    {
        _ when registration.IsEntryPoint => ScopeRegistrationKind.EntryPoint,
        RegistrationKind.Instance => ScopeRegistrationKind.Instance,
        RegistrationKind.Component or RegistrationKind.ComponentInHierarchy => ScopeRegistrationKind.Component,
        _ => ScopeRegistrationKind.Class,
    };

    /// <summary>
    /// Numbers start at 1 and are read before the list grows: with two registrations present, the
    /// new one gets index 3 and "(registration 3)" in its description.
    /// </summary>
    private RegistrationBuilder Add(RegistrationKind kind, Type declared, string description, object? instance = null, bool entryPoint = false)
    {
        var registration = new RegistrationBuilder(kind, registrations.Count + 1, $"{description} (registration {registrations.Count + 1})", declared)
        {
            Instance = instance,
            IsEntryPoint = entryPoint,
        };
        registrations.Add(registration);
        return registration;
    }

    /// <summary>
    /// Settles what a registration stands for: no instance yet for a class, an existing object for
    /// the other kinds.
    /// </summary>
    private Prepared Prepare(RegistrationBuilder registration, Scene? scene, string scopeName)
    {
        object? instance;
        Type runtimeType;
        switch (registration.Kind)
        {
            case RegistrationKind.Class:
                try
                {
                    // The result is dropped; the call is made for its exception, so a class the
                    // plans reject fails the scope's build, with the registration named, and not
                    // some later resolve.
                    InjectionPlans.ConstructorOf(registration.DeclaredType);
                }
                catch (InjectionException e)
                {
                    throw new InjectionException($"{registration.Description} in scope '{scopeName}': {e.Message}");
                }

                instance = null;
                runtimeType = registration.DeclaredType;
                break;
            case RegistrationKind.ComponentInHierarchy:
                instance = FindInScene(registration.DeclaredType, scene)
                    ?? throw new InjectionException($"{registration.Description} in scope '{scopeName}': no {InjectionPlans.NameOf(registration.DeclaredType)} in scene '{scene?.Name}', inactive objects included.");
                runtimeType = instance.GetType();
                break;
            default:
                // RegisterInstance refuses null and Build skips null components, so this throw
                // only guards against another caller.
                instance = registration.Instance
                    ?? throw new InjectionException($"{registration.Description} in scope '{scopeName}' was given null instead of a component.");
                runtimeType = instance.GetType();
                break;
        }

        return new Prepared(registration, instance, runtimeType, ServicesOf(registration, runtimeType, scopeName));
    }

    /// <summary>
    /// Lists the service types without duplicates: own type first, then those chosen with As, then
    /// the interfaces. Chosen types are checked against the runtime type, so an instance declared
    /// as a base class may be exposed as an interface only its actual class implements.
    /// </summary>
    private static Type[] ServicesOf(RegistrationBuilder registration, Type runtimeType, string scopeName)
    {
        var services = new List<Type>();
        if (registration.Self)
        {
            services.Add(runtimeType);
        }

        foreach (var service in registration.Services)
        {
            if (!service.IsAssignableFrom(runtimeType))
            {
                throw new InjectionException($"{registration.Description} in scope '{scopeName}': {InjectionPlans.NameOf(runtimeType)} is not a {InjectionPlans.NameOf(service)}.");
            }

            if (!services.Contains(service))
            {
                services.Add(service);
            }
        }

        if (registration.Interfaces)
        {
            foreach (var service in runtimeType.GetInterfaces())
            {
                // The disposal interfaces are left out only here; naming one in As still exposes
                // it.
                if (service != typeof(IDisposable) && service != typeof(IAsyncDisposable) && !services.Contains(service))
                {
                    services.Add(service);
                }
            }
        }

        // For example, an object of class Clock passed to RegisterInstance<IClock> with no further
        // choice answers to IClock, not to Clock. A class whose only interface is IDisposable,
        // registered with AsImplementedInterfaces, answers to its own type.
        if (services.Count == 0)
        {
            // Nothing chosen (or no interface to expose): the type written in the registration.
            services.Add(registration.Kind == RegistrationKind.Class ? runtimeType : registration.DeclaredType);
        }

        return services.ToArray();
    }

    private object? FindInScene(Type type, Scene? scene)
    {
        // A root scope has already moved its own hierarchy out of the scene, so look there first.
        var own = Scope.Transform.Root.GameObject;
        var found = FindBelow(own, type);
        if (found is not null || scene is null)
        {
            return found;
        }

        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            // The scope's own hierarchy has been searched already; a child scope's root is still
            // among the scene's roots.
            if (roots[i] != own)
            {
                found = FindBelow(roots[i], type);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first: the object's own components, then the whole subtree of its first child
    /// before the second child. Active state is not checked, which is how inactive objects are
    /// included. A destroyed object is skipped with everything below it.
    /// </summary>
    private static Component? FindBelow(GameObject gameObject, Type type)
    {
        if (gameObject.IsDestroyed)
        {
            return null;
        }

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].Destroyed)
            {
                return components[i];
            }
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindBelow(children[i].GameObject, type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Wraps one activator as an Autofac registration. The limit type is the runtime type, while
    /// the services are the types it can be resolved by.
    /// </summary>
    private static IComponentRegistration Make(Type limitType, Type[] services, Func<IComponentContext, IEnumerable<Parameter>, object> activator, bool owned, RegistrationBuilder? registration)
    {
        // One instance per scope: Autofac keeps a singleton registered in a child scope inside that child.
        var builder = AutofacRegistration.ForDelegate(limitType, activator).As(services).SingleInstance();
        if (!owned)
        {
            builder.ExternallyOwned();
        }

        // Ties the Autofac registration back to ours; the resolver's own entry has none and
        // carries no metadata.
        if (registration is not null)
        {
            builder.WithMetadata(ObjectResolver.RegistrationKey, registration);
        }

        return AutofacRegistration.CreateRegistration(builder);
    }

    /// <summary>
    /// Instance is null exactly when the kind is Class; Build relies on this to choose the
    /// activator and the ownership.
    /// </summary>
    private readonly record struct Prepared(RegistrationBuilder Registration, object? Instance, Type RuntimeType, Type[] Services);
}

/// <summary>
/// Result of a successful build. The LifetimeScope that receives it must dispose the Autofac scope,
/// which it does in OnDestroy.
/// </summary>
internal sealed record BuiltScope(ObjectResolver Resolver, ILifetimeScope Autofac, object[] EntryPoints, ScopeRegistration[] Registrations);

/*
 * Resolves services for one scope, injects objects that already exist, and builds registered
 * classes. A resolve call goes to Autofac, whose activator calls back into Activate; that method
 * resolves constructor and [Inject] parameters one by one through ResolveDependency, which may
 * re-enter Autofac, and so Activate, for the next class. Trace holds the registrations on that
 * recursive path and feeds both the cycle check and the error texts. Failures that Autofac wrapped
 * are translated on the way out of Resolve and Inject. The Autofac scope has to be assigned before
 * anything is resolved or injected.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text;
using Autofac;
using Autofac.Core;

namespace ParcelYard.Engine.Injection;

/// <summary>
/// One scope's resolver over its Autofac lifetime scope. Dependencies are resolved here (not by Autofac's
/// reflection) so a failure can name both the missing service and the class that asked for it.
/// </summary>
internal sealed class ObjectResolver : IObjectResolver
{
    /// <summary>Metadata key that links an Autofac registration back to ours.</summary>
    internal const string RegistrationKey = "ParcelYard.Injection.Registration";

    private readonly string scopeName;
    /// <summary>
    /// Null until the container is built and again after Detach; the Autofac property turns that
    /// null into an exception naming the scope.
    /// </summary>
    private ILifetimeScope? scope;

    internal ObjectResolver(string scopeName, List<RegistrationBuilder> trace)
    {
        this.scopeName = scopeName;
        Trace = trace;
    }

    /// <summary>Registrations being built right now, outermost first; shared with the parent scope so a cycle shows its whole path.</summary>
    internal List<RegistrationBuilder> Trace { get; }

    internal ILifetimeScope Autofac
    {
        get => scope ?? throw new InvalidOperationException($"The container of scope '{scopeName}' is not available (not built yet, or ended).");
        set => scope = value;
    }

    /// <summary>
    /// Only drops the reference; disposing the Autofac scope stays with the caller.
    /// </summary>
    internal void Detach() => scope = null;

    public bool IsAvailable => scope is not null;

    public T Resolve<T>()
        where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type serviceType)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        var live = Autofac;
        // Checked up front so a missing service is reported with the scope's name; the catch below
        // is then left with failures that happen while building.
        if (!live.IsRegistered(serviceType))
        {
            throw new InjectionException($"Cannot resolve {InjectionPlans.NameOf(serviceType)} asked for directly from scope '{scopeName}': it is not registered there nor in its parent.");
        }

        try
        {
            return live.Resolve(serviceType);
        }
        catch (DependencyResolutionException e)
        {
            throw Translate(e, serviceType);
        }
    }

    /// <summary>
    /// False means only that the type is not registered. A registered service that fails to build
    /// still throws through Resolve, and an unavailable scope throws before the check.
    /// </summary>
    public bool TryResolve<T>([MaybeNullWhen(false)] out T instance)
        where T : class
    {
        if (!Autofac.IsRegistered(typeof(T)))
        {
            instance = null;
            return false;
        }

        instance = (T)Resolve(typeof(T));
        return true;
    }

    public void Inject(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var live = Autofac;
        try
        {
            // Failures deeper down, inside a nested resolve, arrive here wrapped by Autofac, hence
            // the translation.
            InjectMethods(instance, live);
        }
        catch (DependencyResolutionException e)
        {
            throw Translate(e, instance.GetType());
        }
    }

    public void InjectGameObject(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var components = gameObject.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var component in components)
        {
            if (component is not Transform)
            {
                Inject(component);
            }
        }
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Instantiate(parent, InjectGameObject);
    }

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Instantiate(position, rotation, parent, InjectGameObject);
    }

    public T Instantiate<T>(Prefab<T> prefab, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Instantiate(parent, InjectGameObject);
    }

    public T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Instantiate(position, rotation, parent, InjectGameObject);
    }

    /// <summary>Builds a registered class: constructor, then its [Inject] methods, before anyone else sees it.</summary>
    internal object Activate(IComponentContext context, RegistrationBuilder registration)
    {
        var type = registration.DeclaredType;
        var plan = InjectionPlans.ConstructorOf(type);
        // Pushed before any argument is resolved, so a dependency that leads back to this class
        // finds it in the list.
        Trace.Add(registration);
        try
        {
            var parameters = plan.Parameters;
            var arguments = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                arguments[i] = ResolveDependency(context, parameters[i], type, null);
            }

            // DoNotWrapExceptions lets the constructor's own exception through without a
            // TargetInvocationException around it, so error messages show the real cause.
            var instance = plan.Constructor!.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
            // Runs while the registration is still in Trace, so a cycle closed by an [Inject]
            // method is caught like one closed by a constructor.
            InjectMethods(instance, context);
            return instance;
        }
        finally
        {
            // Must also run on failure: the list outlives this call and is shared between scopes,
            // so a leftover entry would later be reported as a false cycle.
            Trace.RemoveAt(Trace.Count - 1);
        }
    }

    private void InjectMethods(object instance, IComponentContext context)
    {
        // The runtime type, not a declared one, selects the methods and is the name shown in
        // errors.
        var type = instance.GetType();
        var methods = InjectionPlans.MethodsOf(type);
        for (var m = 0; m < methods.Length; m++)
        {
            var plan = methods[m];
            var parameters = plan.Parameters;
            var arguments = parameters.Length == 0 ? Array.Empty<object?>() : new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                arguments[i] = ResolveDependency(context, parameters[i], type, plan.Method.Name);
            }

            plan.Method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
    }

    private object ResolveDependency(IComponentContext context, Type service, Type requester, string? method)
    {
        // Looked up before resolving because only here are both the service and the class asking
        // for it known.
        if (!context.ComponentRegistry.TryGetRegistration(new TypedService(service), out var found))
        {
            throw new InjectionException($"Cannot resolve {InjectionPlans.NameOf(service)} for {Asker(requester, method)} in scope '{scopeName}'{PathSuffix()}.");
        }

        // Autofac would also stop the cycle, but its message only shows its own registrations.
        if (found.Metadata.TryGetValue(RegistrationKey, out var linked) && linked is RegistrationBuilder target)
        {
            // Finding the target in Trace means it is still under construction. With Trace [A, B]
            // and B's constructor asking for A, start is 0 and the text becomes "A -> B -> A (B's
            // constructor asks for A)". Entries before start lead to the cycle but are not part of
            // it, so they are left out.
            var start = Trace.IndexOf(target);
            if (start >= 0)
            {
                var path = new StringBuilder("Circular dependency: ");
                for (var i = start; i < Trace.Count; i++)
                {
                    path.Append(InjectionPlans.NameOf(Trace[i].DeclaredType)).Append(" -> ");
                }

                path.Append(InjectionPlans.NameOf(target.DeclaredType))
                    .Append(" (").Append(Asker(requester, method)).Append(" asks for ").Append(InjectionPlans.NameOf(service)).Append(')');
                throw new InjectionException(path.ToString());
            }
        }

        return context.Resolve(service);
    }

    private static string Asker(Type requester, string? method) =>
        method is null ? $"{InjectionPlans.NameOf(requester)}'s constructor" : $"{InjectionPlans.NameOf(requester)}.{method}";

    private string PathSuffix()
    {
        // With fewer than two entries the path would add nothing to the requester already named in
        // the message. With [A, B] the suffix is " (while building A -> B)".
        if (Trace.Count < 2)
        {
            return string.Empty;
        }

        var path = new StringBuilder(" (while building ");
        for (var i = 0; i < Trace.Count; i++)
        {
            if (i > 0)
            {
                path.Append(" -> ");
            }

            path.Append(InjectionPlans.NameOf(Trace[i].DeclaredType));
        }

        return path.Append(')').ToString();
    }

    /// <summary>Autofac wraps what our activators throw; surface our message and keep its chain as the inner exception.</summary>
    private InjectionException Translate(DependencyResolutionException error, Type requested)
    {
        Exception innermost = error;
        // Walks from the outermost exception inwards and stops at the first InjectionException,
        // whose message is already complete. Without one, the loop ends with the deepest exception
        // in innermost, and its message is used as the cause.
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            if (e is InjectionException ours)
            {
                return new InjectionException(ours.Message, error);
            }

            innermost = e;
        }

        return new InjectionException($"Building {InjectionPlans.NameOf(requested)} in scope '{scopeName}' failed: {innermost.Message}", error);
    }
}

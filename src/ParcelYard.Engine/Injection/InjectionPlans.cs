/*
 * Works out by reflection which constructor and which [Inject] methods a container must call for a
 * type, and keeps the answers for the life of the process. Both lookups go through a concurrent
 * dictionary, so threads may call them in any order; two racing threads may scan the same type
 * twice, but one stored plan is handed to both. A type that cannot be built gets a cached plan
 * carrying the error text, while a bad [Inject] method throws during the scan and leaves nothing
 * cached.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace ParcelYard.Engine.Injection;

/// <summary>Reflection done once per type: the constructor to call and the [Inject] methods in calling order.</summary>
internal static class InjectionPlans
{
    /// <summary>
    /// DeclaredOnly limits each lookup to one class, since FindMethods climbs the chain itself;
    /// that keeps derived methods first and also reaches private methods of base classes.
    /// </summary>
    private const BindingFlags DeclaredInstance = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, MethodPlan[]> MethodCache = new();
    private static readonly ConcurrentDictionary<Type, ConstructorPlan> ConstructorCache = new();

    public static MethodPlan[] MethodsOf(Type type) => MethodCache.GetOrAdd(type, FindMethods);

    /// <summary>The public constructor with the most parameters; throws when the type cannot be built.</summary>
    public static ConstructorPlan ConstructorOf(Type type)
    {
        var plan = ConstructorCache.GetOrAdd(type, FindConstructor);
        // The failure is cached as text, so each call throws a fresh exception without repeating
        // the scan.
        return plan.Error is null ? plan : throw new InjectionException(plan.Error);
    }

    /// <summary>
    /// Readable type name for error messages, recursing into type arguments: Dictionary&lt;string,
    /// List&lt;int&gt;&gt; gives "Dictionary&lt;String, List&lt;Int32&gt;&gt;".
    /// </summary>
    public static string NameOf(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = new StringBuilder();
        var raw = type.Name;
        // A plain class nested in a generic one counts as generic yet has no backtick in its name,
        // hence the check for -1 below.
        var tick = raw.IndexOf('`');
        name.Append(tick < 0 ? raw : raw[..tick]).Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                name.Append(", ");
            }

            name.Append(NameOf(arguments[i]));
        }

        return name.Append('>').ToString();
    }

    private static MethodPlan[] FindMethods(Type type)
    {
        // Walk from the most derived class up. An override shares its base definition with the method it
        // overrides, so the first one met (the override) is the one kept; invoking it dispatches virtually anyway.
        var seen = new HashSet<RuntimeMethodHandle>();
        var plans = new List<MethodPlan>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(DeclaredInstance))
            {
                // With inherit, an override that does not repeat the attribute still counts as
                // marked.
                if (!method.IsDefined(typeof(InjectAttribute), inherit: true))
                {
                    continue;
                }

                if (!seen.Add(method.GetBaseDefinition().MethodHandle))
                {
                    continue;
                }

                if (method.ContainsGenericParameters)
                {
                    throw new InjectionException($"{NameOf(type)}: the [Inject] method {method.Name} is generic, which cannot be injected.");
                }

                var parameters = method.GetParameters();
                var types = new Type[parameters.Length];
                for (var i = 0; i < parameters.Length; i++)
                {
                    types[i] = parameters[i].ParameterType;
                }

                plans.Add(new MethodPlan(method, types));
            }
        }

        return plans.ToArray();
    }

    private static ConstructorPlan FindConstructor(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            return new ConstructorPlan(null, Type.EmptyTypes, $"{NameOf(type)} is abstract and cannot be built; register a concrete class.");
        }

        if (type.ContainsGenericParameters)
        {
            return new ConstructorPlan(null, Type.EmptyTypes, $"{NameOf(type)} is an open generic type and cannot be built.");
        }

        ConstructorInfo? best = null;
        // Starts below zero so that a parameterless constructor can win. The strict comparison
        // keeps the first of equals: counts 0, 2, 2 pick the second constructor.
        var bestCount = -1;
        foreach (var constructor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
        {
            var count = constructor.GetParameters().Length;
            if (count > bestCount)
            {
                best = constructor;
                bestCount = count;
            }
        }

        if (best is null)
        {
            return new ConstructorPlan(null, Type.EmptyTypes, $"{NameOf(type)} has no public constructor the container can call.");
        }

        var parameters = best.GetParameters();
        var types = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            types[i] = parameters[i].ParameterType;
        }

        return new ConstructorPlan(best, types, null);
    }

    internal sealed record MethodPlan(MethodInfo Method, Type[] Parameters);

    /// <summary>
    /// Either Constructor or Error is set, never both; Parameters is empty when Error is set.
    /// </summary>
    internal sealed record ConstructorPlan(ConstructorInfo? Constructor, Type[] Parameters, string? Error);
}

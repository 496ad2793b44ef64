namespace ParcelYard.Engine.Injection;

/// <summary>How a scope's registration gets its instance.</summary>
public enum ScopeRegistrationKind
{
    /// <summary>The container builds the class.</summary>
    Class,

    /// <summary>An object handed over as it is.</summary>
    Instance,

    /// <summary>An existing scene component (named, or found in the scope's scene).</summary>
    Component,

    /// <summary>A class built when the scope is built and started with it.</summary>
    EntryPoint,
}

/// <summary>One registration of a built scope, in registration order: what it is and the types it answers to.</summary>
public sealed record ScopeRegistration(Type Implementation, ScopeRegistrationKind Kind, IReadOnlyList<Type> Services);

namespace ParcelYard.Engine.Injection;

/// <summary>A scope that cannot be built, or a service that cannot be resolved or injected.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

namespace ParcelYard.Engine.Injection;

/// <summary>
/// Marks a method whose parameters the scope fills in. Every marked method along the class chain runs, the most
/// derived class first; an override of a marked virtual method runs once, as the override.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}

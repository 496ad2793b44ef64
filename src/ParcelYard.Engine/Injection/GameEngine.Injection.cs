using ParcelYard.Engine.Injection;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    /// <summary>The root dependency-injection scope of this run, from its Awake until it ends; child scopes build on it.</summary>
    public LifetimeScope? RootLifetimeScope { get; internal set; }
}

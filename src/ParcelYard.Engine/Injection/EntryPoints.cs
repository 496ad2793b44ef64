namespace ParcelYard.Engine.Injection;

/// <summary>An entry point started once, after every Awake of its scope's scene.</summary>
public interface IStartable
{
    void Start();
}

/// <summary>
/// An entry point started after every Awake of its scope's scene, left running. The token is cancelled when the
/// scope ends; a failure other than cancellation is logged.
/// </summary>
public interface IAsyncStartable
{
    Task StartAsync(CancellationToken cancellation);
}

/// <summary>An entry point ticked every frame in its scope's Update, once it has started.</summary>
public interface ITickable
{
    void Tick();
}

using R3;

namespace ParcelYard.Engine.Reactive;

/// <summary>Process-wide R3 settings the game applies once at start-up.</summary>
public static class ReactiveSetup
{
    private static readonly Action<Exception> Handler = Route;

    /// <summary>
    /// Sends errors that R3 cannot hand to a subscriber to the log of the engine current on the throwing thread
    /// (standard error when none is). Calling it again changes nothing.
    /// </summary>
    public static void RouteUnhandledErrors()
    {
        if (ObservableSystem.GetUnhandledExceptionHandler() != Handler)
        {
            ObservableSystem.RegisterUnhandledExceptionHandler(Handler);
        }
    }

    private static void Route(Exception exception)
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine is not null)
        {
            engine.Log.Exception(exception, "Unhandled exception in an observable");
        }
        else
        {
            Console.Error.WriteLine("Unhandled exception in an observable: " + exception);
        }
    }
}

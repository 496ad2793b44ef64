using System.Runtime.InteropServices;
using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>
/// Turns the window's state into the engine's app-state events: minimise is pause, focus is focus, and closing the
/// window, Ctrl+C, SIGTERM or SIGHUP (the terminal it runs from closed) is quit. Signal handlers only set a flag; the
/// loop raises quit on the main thread, so the game saves as on any other quit.
/// </summary>
internal sealed class WindowLifecycle : IDisposable
{
    private readonly GameEngine engine;
    private PosixSignalRegistration? terminate;
    private PosixSignalRegistration? hangup;
    private volatile bool quitRequested;
    private bool minimized;
    private bool focused = true;

    public WindowLifecycle(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>True once a close, Ctrl+C, SIGTERM or SIGHUP asked the game to end.</summary>
    public bool QuitRequested => quitRequested;

    public void InstallSignalHandlers()
    {
        Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate);

            // The runtime leaves a hang-up that was ignored at start (nohup) ignored.
            hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnTerminate);
        }
        catch (PlatformNotSupportedException)
        {
            // Without POSIX signals the default termination stays; Ctrl+C and closing still quit cleanly.
        }
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>Feeds this frame's window state; raises pause and focus on changes only.</summary>
    public void Observe(bool isMinimized, bool isFocused)
    {
        if (isMinimized != minimized)
        {
            minimized = isMinimized;
            engine.RaisePause(isMinimized);
        }

        if (isFocused != focused)
        {
            focused = isFocused;
            engine.RaiseFocus(isFocused);
        }
    }

    /// <summary>Raises quit once, while every object is still alive.</summary>
    public void Quit() => engine.RaiseQuit();

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancelKeyPress;
        terminate?.Dispose();
        terminate = null;
        hangup?.Dispose();
        hangup = null;
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        quitRequested = true;
    }

    private void OnTerminate(PosixSignalContext context)
    {
        context.Cancel = true;
        quitRequested = true;
    }
}

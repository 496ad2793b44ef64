using System.Runtime.InteropServices;
using ParcelYard.Engine;

namespace ParcelYard.Desktop;

/// <summary>
/// Turns the window's state into the engine's app-state events: minimise is pause, focus is focus, and closing the
/// window, Ctrl+C, SIGTERM or SIGHUP (the terminal it runs from closed) is quit. Signal handlers only set a flag; the
/// loop raises quit on the main thread, so the game saves as on any other quit. A signal sent to a whole process group
/// (Ctrl+C under xvfb-run) may end the X server too, before the loop sees the flag: the display lost is a quit as well,
/// raised from Xlib's fatal error callback on the main thread before the process ends.
/// </summary>
internal sealed unsafe class WindowLifecycle : IDisposable
{
    public const string DisplayLostMessage = "The connection to the display was lost; the game saves and ends";

    private const int SignalGraceMs = 500;

    // Xlib keeps one fatal error handler for the whole process.
    private static WindowLifecycle? watching;

    private readonly GameEngine engine;
    private PosixSignalRegistration? terminate;
    private PosixSignalRegistration? hangup;
    private volatile bool quitRequested;
    private bool quitRaised;
    private int mainThread;
    private nint x11;
    private delegate* unmanaged<nint, int> previousHandler;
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
    public void Quit()
    {
        quitRaised = true;
        engine.RaiseQuit();
    }

    /// <summary>
    /// Called on the main thread once the window is open. Xlib's default handler of a lost display prints and exits at
    /// once, from inside whatever call noticed it; this one saves first. Where there is no Xlib it does nothing.
    /// </summary>
    public void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() || x11 != 0 || !NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return;
        }

        if (!NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var setHandler))
        {
            NativeLibrary.Free(library);
            return;
        }

        x11 = library;
        mainThread = Environment.CurrentManagedThreadId;
        watching = this;
        previousHandler = ((delegate* unmanaged<delegate* unmanaged<nint, int>, delegate* unmanaged<nint, int>>)setHandler)(&OnDisplayLost);
    }

    public void Dispose()
    {
        if (x11 != 0)
        {
            var setHandler = NativeLibrary.GetExport(x11, "XSetIOErrorHandler");
            ((delegate* unmanaged<delegate* unmanaged<nint, int>, delegate* unmanaged<nint, int>>)setHandler)(previousHandler);
            watching = null;
            NativeLibrary.Free(x11);
            x11 = 0;
        }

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

    /// <summary>
    /// The display is gone and Xlib will not return to the caller: quit (the game saves) and end here. A quit that was
    /// already under way, or asked for and saved here, ends with code 0, as it would have; otherwise the lost display
    /// (or a quit that could not save) is a failure.
    /// </summary>
    private void DisplayLost()
    {
        var underWay = quitRaised;
        engine.Log.Warning(DisplayLostMessage);

        // The engine belongs to the main thread; from any other the save would race the frame.
        var onGameThread = Environment.CurrentManagedThreadId == mainThread;
        if (onGameThread)
        {
            Quit();
        }
        else
        {
            engine.Log.Error("The display was lost off the game's thread; the game ends without its quit save.");
        }

        // A signal that ended the X server reaches the game at the same moment, but its handler runs a little later.
        for (var waited = 0; !quitRequested && !underWay && waited < SignalGraceMs; waited += 10)
        {
            Thread.Sleep(10);
        }

        // A quit without its save is a failure, whatever asked for it; one already under way has saved.
        Environment.Exit(underWay || (onGameThread && quitRequested) ? 0 : 1);
    }

    [UnmanagedCallersOnly]
    private static int OnDisplayLost(nint display)
    {
        try
        {
            watching?.DisplayLost();
        }
        catch (Exception e)
        {
            // Nothing may unwind into Xlib; it ends the process once this returns.
            Console.Error.WriteLine("error: the game could not save after the display was lost: " + e);
        }

        return 0;
    }
}

using ParcelYard.Engine;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Utility;

/// <summary>The game's logging interface; every line names the method that writes it.</summary>
public interface IDebugLogger
{
    void Log(string message, string caller = "");

    void LogWarning(string message, string caller = "");

    void LogError(string message, string caller = "");
}

/// <summary>Writes to the engine log.</summary>
public sealed class DebugLogger : IDebugLogger
{
    public void Log(string message, string caller = "") =>
        Write(LogLevel.Info, "[" + (caller ?? "") + "]: " + (message ?? ""));

    public void LogWarning(string message, string caller = "") =>
        Write(LogLevel.Warning, "[" + (caller ?? "") + "] " + (message ?? ""));

    public void LogError(string message, string caller = "") =>
        Write(LogLevel.Error, "[" + (caller ?? "") + "] " + (message ?? ""));

    /// <summary>
    /// A logger must never throw: a line written where no engine is current (a service built before the first
    /// frame, a continuation on a pool thread) goes to the console instead.
    /// </summary>
    private static void Write(LogLevel level, string line)
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine is not null)
        {
            engine.Log.Write(level, line);
            return;
        }

        FallbackSink.Write(new LogEntry(level, line, 0));
    }

    private static readonly ConsoleLogSink FallbackSink = new();
}

/// <summary>What callers ask of a logger before they build a line.</summary>
public static class DebugLoggerExtensions
{
    /// <summary>True for the shipped logger, which drops every line: a line built for it would be garbage for nothing.</summary>
    public static bool IsSilent(this IDebugLogger? logger) => logger is null or ReleaseLogger;
}

/// <summary>The shipped logger: drops every line.</summary>
public sealed class ReleaseLogger : IDebugLogger
{
    public void Log(string message, string caller = "")
    {
    }

    public void LogWarning(string message, string caller = "")
    {
    }

    public void LogError(string message, string caller = "")
    {
    }
}

/// <summary>Marker for a debug menu; nothing uses it.</summary>
public interface IDebugMenu
{
}

public sealed class DebugMenu : IDebugMenu
{
}

public sealed class ReleaseDebugMenu : IDebugMenu
{
}

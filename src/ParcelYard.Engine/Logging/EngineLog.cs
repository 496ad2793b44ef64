namespace ParcelYard.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>Receives every line written to an engine's log.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log. One per engine, so parallel hosts never share lines.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<long> frame;
    private readonly object gate = new();

    public EngineLog(Func<long>? frameSource = null)
    {
        frame = frameSource ?? (() => 0);
    }

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string? context = null)
    {
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, frame());
        lock (gate)
        {
            for (var i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(entry);
                }
                catch
                {
                    // A broken sink must not take the game down with it.
                }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>Writes lines to standard output (info) and standard error (warnings, errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Info:
                Console.Out.WriteLine(entry.Message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + entry.Message);
                break;
            default:
                Console.Error.WriteLine("error: " + entry.Message);
                break;
        }
    }
}

/// <summary>The log of the engine running on this thread, for code that has no component at hand.</summary>
public static class Debug
{
    public static void Log(string message) => GameEngine.Current.Log.Info(message);

    public static void LogWarning(string message) => GameEngine.Current.Log.Warning(message);

    public static void LogError(string message) => GameEngine.Current.Log.Error(message);

    public static void LogException(Exception exception) => GameEngine.Current.Log.Exception(exception);
}

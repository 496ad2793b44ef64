using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Systems;

internal enum LoggedLevel
{
    Info,
    Warning,
    Error,
}

internal readonly record struct LoggedLine(LoggedLevel Level, string Message, string Caller);

/// <summary>Keeps every line with its level and caller name.</summary>
internal sealed class RecordingLogger : IDebugLogger
{
    public List<LoggedLine> Lines { get; } = new();

    public void Log(string message, string caller = "") => Lines.Add(new LoggedLine(LoggedLevel.Info, message, caller));

    public void LogWarning(string message, string caller = "") => Lines.Add(new LoggedLine(LoggedLevel.Warning, message, caller));

    public void LogError(string message, string caller = "") => Lines.Add(new LoggedLine(LoggedLevel.Error, message, caller));

    public IEnumerable<LoggedLine> At(LoggedLevel level) => Lines.Where(l => l.Level == level);

    public IEnumerable<string> Messages(LoggedLevel level) => At(level).Select(l => l.Message);
}

/// <summary>
/// A save store in memory: values keep their type, a load with another type fails like a real store would, and
/// the order of saves is recorded.
/// </summary>
internal sealed class InMemorySaveService : ISaveService
{
    private readonly Dictionary<string, object?> values = new();

    public List<string> SavedKeys { get; } = new();

    public int LoadCalls { get; private set; }

    public IReadOnlyDictionary<string, object?> Values => values;

    /// <summary>Every value a caller reported as unusable, in order.</summary>
    public List<(string Key, string Problem)> Unreadable { get; } = new();

    public void ReportUnreadable(string key, string problem) => Unreadable.Add((key, problem));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Save<T>(string key, T data)
    {
        SavedKeys.Add(key);
        values[key] = data;
    }

    public T Load<T>(string key, T defaultValue)
    {
        if (!HasKey(key))
        {
            return defaultValue;
        }

        LoadCalls++;
        var stored = values[key];
        if (stored is null)
        {
            return default!;
        }

        if (stored is T typed)
        {
            return typed;
        }

        throw new InvalidCastException($"The value under '{key}' is a {stored.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>A typed read for assertions; fails the test when the key is missing or holds another type.</summary>
    public T Get<T>(string key) => Assert.IsType<T>(values[key], exactMatch: false);

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

internal static class Completed
{
    /// <summary>The result of a task that must already have completed when the call that made it returned.</summary>
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}, not completed.");
        return task.Result;
    }
}

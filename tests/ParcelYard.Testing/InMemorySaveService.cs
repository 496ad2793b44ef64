using ParcelYard.Systems;

namespace ParcelYard.Testing;

/// <summary>
/// A save store in memory: values keep their type, a load with another type fails like a real store would, and
/// the order of saves is recorded.
/// </summary>
public sealed class InMemorySaveService : ISaveService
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

public static class Completed
{
    /// <summary>The result of a task that must already have completed when the call that made it returned.</summary>
    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, $"The task is {task.Status}, not completed.");
        return task.Result;
    }
}

using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Tutorial;
using ParcelYard.Utility;

namespace ParcelYard.Testing;

/// <summary>Keeps every line written through the game's logging interface, with its level and caller.</summary>
public sealed class RecordingLogger : IDebugLogger
{
    public List<(LogLevel Level, string Message, string Caller)> Lines { get; } = new();

    public IEnumerable<string> Warnings => At(LogLevel.Warning);

    public void Log(string message, string caller = "") => Lines.Add((LogLevel.Info, message, caller));

    public void LogWarning(string message, string caller = "") => Lines.Add((LogLevel.Warning, message, caller));

    public void LogError(string message, string caller = "") => Lines.Add((LogLevel.Error, message, caller));

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public int Count(string message) => Lines.Count(l => l.Message == message);
}

/// <summary>Records every sound played, in order.</summary>
public sealed class RecordingSounds : ISoundService
{
    public List<SoundType> Played { get; } = new();

    public int Count(SoundType type) => Played.Count(p => p == type);

    public void PlaySound(SoundType soundType) => Played.Add(soundType);

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

/// <summary>Records the tutorial steps raised, with whether each was to advance the step.</summary>
public sealed class RecordingTutorial : ITutorialService
{
    public List<(string Step, bool Advance)> Steps { get; } = new();

    public int CurrentTutorialStep => 1;

    public void StartTutorial()
    {
    }

    public void Next(string tutorialText, bool increaseStep) => Steps.Add((tutorialText, increaseStep));

    public void Next() => Steps.Add((string.Empty, true));
}

/// <summary>The one bound on a blocking wait in a test: long enough for a loaded machine, short of a hung run.</summary>
public static class TestWaits
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
}

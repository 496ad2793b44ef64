/*
 * Records log calls in one in-memory list, in the order they arrive, for tests to search by level
 * or text.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Framework;

/// <summary>Keeps every line written through the game's logging interface, with its level and caller.</summary>
public sealed class RecordingLogger : IDebugLogger
{
    public List<(LogLevel Level, string Message, string Caller)> Lines { get; } = new();

    /// <summary>
    /// The default for caller applies only to calls made on this type; calls through IDebugLogger
    /// take whatever default the interface declares.
    /// </summary>
    public void Log(string message, string caller = "") => Lines.Add((LogLevel.Info, message, caller));

    public void LogWarning(string message, string caller = "") => Lines.Add((LogLevel.Warning, message, caller));

    public void LogError(string message, string caller = "") => Lines.Add((LogLevel.Error, message, caller));

    /// <summary>
    /// Evaluated lazily, so the result reflects the lines present when it is enumerated.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public int Count(string message) => Lines.Count(l => l.Message == message);
}

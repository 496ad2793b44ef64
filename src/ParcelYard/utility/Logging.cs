using ParcelYard.Engine;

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
        GameEngine.Current.Log.Info("[" + (caller ?? "") + "]: " + (message ?? ""));

    public void LogWarning(string message, string caller = "") =>
        GameEngine.Current.Log.Warning("[" + (caller ?? "") + "] " + (message ?? ""));

    public void LogError(string message, string caller = "") =>
        GameEngine.Current.Log.Error("[" + (caller ?? "") + "] " + (message ?? ""));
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

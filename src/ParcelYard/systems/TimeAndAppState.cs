using ParcelYard.Engine;

namespace ParcelYard.Systems;

public interface ITimeService
{
    TimeSpan GetElapsedTimeSinceLastSession();

    void UpdateLastSessionTime();

    TimeSpan GetElapsedTimeSince(DateTime stateUpgradeStartTime);
}

/// <summary>Wall-clock time in UTC, for offline earnings and upgrades that run while the game is closed.</summary>
public sealed class TimeService : ITimeService
{
    private readonly ISaveService _saveService;

    public TimeService(ISaveService saveService)
    {
        _saveService = saveService;
    }

    private static DateTime UtcNow => GameEngine.Current.UtcNow;

    public TimeSpan GetElapsedTimeSinceLastSession() =>
        new(UtcNow.Ticks - _saveService.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue).Ticks);

    /// <summary>
    /// Records now as the last session, but never a moment before the one recorded: after the device clock was set
    /// back, setting it right again would otherwise count the same span away twice.
    /// </summary>
    public void UpdateLastSessionTime()
    {
        var now = UtcNow;
        var saved = _saveService.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue);
        _saveService.Save(SaveLoadKeys.LAST_SESSION_KEY, saved > now ? saved : now);
    }

    public TimeSpan GetElapsedTimeSince(DateTime stateUpgradeStartTime) => new(UtcNow.Ticks - stateUpgradeStartTime.Ticks);
}

public interface IAppStateService
{
    bool IsFirstEnter { get; set; }

    bool IsTutorialFinished { get; set; }

    List<Action> OnAppQuit { get; set; }

    List<Action> OnAppPause { get; set; }

    List<Action> OnAppFocus { get; set; }
}

/// <summary>
/// Relays the app's pause (when pausing), focus (when gaining it) and quit to its subscribers, in subscription order.
/// A subscriber that throws is logged and the rest still run, so one fault cannot cost a save.
/// </summary>
public sealed class AppStateServiceService : Component, IAppStateService
{
    public bool IsFirstEnter { get; set; } = true;

    public bool IsTutorialFinished { get; set; }

    public List<Action> OnAppQuit { get; set; } = new();

    public List<Action> OnAppPause { get; set; } = new();

    public List<Action> OnAppFocus { get; set; } = new();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            Raise(OnAppFocus, nameof(OnAppFocus));
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Raise(OnAppPause, nameof(OnAppPause));
        }
    }

    protected override void OnApplicationQuit() => Raise(OnAppQuit, nameof(OnAppQuit));

    private void Raise(List<Action> callbacks, string name)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                GameObject.Engine.Log.Exception(e, name + " subscriber");
            }
        }
    }
}

public interface INetworkStatusService
{
    bool IsOnline();
}

/// <summary>Reports the machine online when any network interface other than loopback is up.</summary>
public sealed class NetworkStatusService : INetworkStatusService
{
    public bool IsOnline() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}

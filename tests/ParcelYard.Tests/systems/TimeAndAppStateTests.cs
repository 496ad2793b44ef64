/*
 * Runs the time service and the app state relay inside a headless host, so the clock, the frames
 * and the pause, focus and quit events move only when a test moves them. The time tests save a
 * session moment to an in-memory store, shift the host clock and compare the span the service
 * reports. The relay tests put callbacks into the relay's lists, raise an engine event and then
 * read the names those callbacks wrote to one shared list. The test framework makes a new instance
 * for each test, so host, store and recorded names start fresh.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

public sealed class TimeServiceTests : IDisposable
{
    /// <summary>
    /// The offset is zero, so its UTC form reads the same 09:30 and the expected values do not
    /// depend on the machine's time zone.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);

    private readonly HeadlessHost host = new(clockStart: Start);
    private readonly InMemorySaveService store = new();
    private readonly TimeService time;

    public TimeServiceTests()
    {
        time = new TimeService(store);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_install_measures_from_the_minimum_date()
    {
        var elapsed = host.Run(time.GetElapsedTimeSinceLastSession);

        // With nothing stored the span runs from year 1, so a first session yields a huge value
        // rather than zero. The comparison can be exact because no frame was stepped.
        Assert.Equal(Start.UtcDateTime - DateTime.MinValue, elapsed);
    }

    [Fact]
    public void The_session_time_is_saved_in_utc_and_measured_against_the_clock()
    {
        host.Run(time.UpdateLastSessionTime);

        // The literal key pins the name the moment is stored under; renaming it in the service
        // would make this lookup miss.
        var saved = store.Get<DateTime>("LastGoldSaveTime");
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, saved.Kind);
        Assert.Equal(Start.UtcDateTime, saved);
        Assert.Equal(TimeSpan.Zero, host.Run(time.GetElapsedTimeSinceLastSession));

        host.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(TimeSpan.FromHours(3), host.Run(time.GetElapsedTimeSinceLastSession));
    }

    [Fact]
    public void Stepped_frames_move_the_measured_span()
    {
        host.Run(time.UpdateLastSessionTime);

        host.Step(60);

        var elapsed = host.Run(time.GetElapsedTimeSinceLastSession);
        // Sixty frames make about one second; the margin absorbs rounding in the frame length.
        Assert.InRange(elapsed, TimeSpan.FromSeconds(0.99), TimeSpan.FromSeconds(1.01));
    }

    [Theory]
    [InlineData(-90)]
    [InlineData(0)]
    [InlineData(45)]
    public void Elapsed_since_a_moment_is_not_clamped(int minutesAgo)
    {
        // Subtracting a negative moves forward: -90 puts the moment at 11:00, an hour and a half
        // after the clock, and the expected span is -90 minutes.
        var moment = Start.UtcDateTime.AddMinutes(-minutesAgo);

        var elapsed = host.Run(() => time.GetElapsedTimeSince(moment));

        Assert.Equal(TimeSpan.FromMinutes(minutesAgo), elapsed);
    }

    [Fact]
    public void A_clock_set_back_after_the_save_gives_a_negative_span()
    {
        host.Run(time.UpdateLastSessionTime);

        host.Clock.Set(Start.AddDays(-1));

        // The negative span is passed on as it is, so whoever uses it must decide what it means.
        Assert.Equal(TimeSpan.FromDays(-1), host.Run(time.GetElapsedTimeSinceLastSession));
    }
}

public sealed class AppStateRelayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AppStateServiceService relay;
    private readonly List<string> calls = new();

    public AppStateRelayTests()
    {
        relay = host.Run(() => new GameObject("root scope").AddComponent<AppStateServiceService>());
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The getter and setter pick one of the three lists, which lets the same read, append and
    /// write-back serve every event.
    /// </summary>
    private void Subscribe(Func<IAppStateService, List<Action>> list, Action<IAppStateService, List<Action>> write, Action callback)
    {
        // Subscribers read the list, append and write it back.
        var callbacks = list(relay);
        callbacks.Add(callback);
        write(relay, callbacks);
    }

    private void OnPause(string name) => Subscribe(r => r.OnAppPause, (r, l) => r.OnAppPause = l, () => calls.Add(name));

    private void OnQuit(string name) => Subscribe(r => r.OnAppQuit, (r, l) => r.OnAppQuit = l, () => calls.Add(name));

    private void OnFocus(string name) => Subscribe(r => r.OnAppFocus, (r, l) => r.OnAppFocus = l, () => calls.Add(name));

    [Fact]
    public void Flags_start_as_a_first_entry_with_the_tutorial_unfinished_and_hold_what_is_set()
    {
        Assert.True(relay.IsFirstEnter);
        Assert.False(relay.IsTutorialFinished);
        Assert.Empty(relay.OnAppQuit);
        Assert.Empty(relay.OnAppPause);
        Assert.Empty(relay.OnAppFocus);

        relay.IsFirstEnter = false;
        relay.IsTutorialFinished = true;
        // A few frames pass so that a flag reset by a per-frame update would be noticed.
        host.Step(3);

        Assert.False(relay.IsFirstEnter);
        Assert.True(relay.IsTutorialFinished);
    }

    [Fact]
    public void Each_event_calls_only_its_own_subscribers_in_subscription_order()
    {
        // Subscriptions to the three events are interleaved, so a list shared between events or
        // called out of order would show in the recorded names.
        OnQuit("quit 1");
        OnPause("pause 1");
        OnFocus("focus 1");
        OnQuit("quit 2");
        OnPause("pause 2");
        host.Step();

        host.Engine.RaisePause(true);
        Assert.Equal(new[] { "pause 1", "pause 2" }, calls);

        calls.Clear();
        host.Engine.RaiseFocus(true);
        Assert.Equal(new[] { "focus 1" }, calls);

        calls.Clear();
        host.Engine.RaiseQuit();
        Assert.Equal(new[] { "quit 1", "quit 2" }, calls);
    }

    [Fact]
    public void Resuming_and_losing_focus_call_nothing_and_each_pause_calls_once()
    {
        OnPause("pause");
        OnFocus("focus");

        host.Engine.RaisePause(false);
        host.Engine.RaiseFocus(false);
        Assert.Empty(calls);

        host.Engine.RaisePause(true);
        host.Engine.RaisePause(false);
        host.Engine.RaisePause(true);
        Assert.Equal(new[] { "pause", "pause" }, calls);
    }

    [Fact]
    public void Events_without_subscribers_do_nothing()
    {
        host.Engine.RaisePause(true);
        host.Engine.RaiseFocus(true);
        host.Engine.RaiseQuit();

        // A callback's exception ends up in the log instead of reaching the test, so the log is
        // where a failure has to be looked for.
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("quit")]
    public void A_throwing_subscriber_is_logged_and_the_rest_still_run(string which)
    {
        // The throwing callback sits between two recording ones: "first" shows the earlier one
        // ran, and "third" shows the exception did not stop the loop.
        Action subscribe = which switch
        {
            "pause" => () =>
            {
                OnPause("first");
                Subscribe(r => r.OnAppPause, (r, l) => r.OnAppPause = l, () => throw new InvalidOperationException("save failed"));
                OnPause("third");
            },
            "focus" => () =>
            {
                OnFocus("first");
                Subscribe(r => r.OnAppFocus, (r, l) => r.OnAppFocus = l, () => throw new InvalidOperationException("save failed"));
                OnFocus("third");
            },
            _ => () =>
            {
                OnQuit("first");
                Subscribe(r => r.OnAppQuit, (r, l) => r.OnAppQuit = l, () => throw new InvalidOperationException("save failed"));
                OnQuit("third");
            },
        };
        subscribe();

        switch (which)
        {
            case "pause":
                host.Engine.RaisePause(true);
                break;
            case "focus":
                host.Engine.RaiseFocus(true);
                break;
            default:
                host.Engine.RaiseQuit();
                break;
        }

        Assert.Equal(new[] { "first", "third" }, calls);
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("save failed", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_subscriber_removed_by_writing_the_list_back_is_not_called()
    {
        // The delegates are kept in variables so that Remove can find the same one again.
        Action first = () => calls.Add("first");
        Action second = () => calls.Add("second");
        relay.OnAppQuit = new List<Action> { first, second };

        var list = relay.OnAppQuit;
        list.Remove(first);
        relay.OnAppQuit = list;
        host.Engine.RaiseQuit();

        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void A_subscriber_that_unsubscribes_itself_during_the_event_does_not_skip_the_next_one()
    {
        // Declared before the lambda because the lambda refers to itself; the variable is filled
        // by the time it runs.
        Action? self = null;
        self = () =>
        {
            calls.Add("once");
            // Removing entry 0 during the event moves "after" from index 1 to 0. A plain index
            // loop would step past it, and a foreach over the same list would throw.
            relay.OnAppPause.Remove(self!);
        };
        relay.OnAppPause.Add(self);
        OnPause("after");

        host.Engine.RaisePause(true);
        host.Engine.RaisePause(true);

        Assert.Equal(new[] { "once", "after", "after" }, calls);
    }
}

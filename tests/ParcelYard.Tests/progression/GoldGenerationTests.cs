/*
 * Checks how gold is earned, both in play and while the game is closed. The fixture wires the
 * generation service to real currency, time, save and income services on a headless host, with
 * settings a test can edit. Tests of play start the service and step frames; tests of time away
 * record a session, move the host's clock and then ask for the offline calculation. Both paths pay
 * into the same Money balance, and the saved session time decides how much time away is counted.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Tests.Progression;

/// <summary>A settings hub that serves one gold-generation record, which a test may change or take away.</summary>
internal sealed class GoldSettingsHub : ISettingsProvider, IGoldGenerationSettingsProvider
{
    public GoldGenerationConfig? Config { get; set; } = new();

    public GoldGenerationConfig? GetGoldGenerationSettings() => Config;

    /// <summary>
    /// The hub answers for itself, so a request succeeds only for a type it implements; another
    /// type throws instead of giving null.
    /// </summary>
    public T GetSettings<T>()
        where T : class => this as T ?? throw new KeyNotFoundException(typeof(T).FullName);
}

/// <summary>The gold generation service over real balances, the real session clock and save store, on a headless host.</summary>
internal sealed class GoldFixture : IDisposable
{
    /// <summary>
    /// Order matters: the save store needs the host, the services need the store, and the gold
    /// income service is registered before the generation service is built over the registry.
    /// Settings and Logger are set by their initialisers, which run before this body. Only the
    /// generation service gets the recording logger, so the lines a test reads are not mixed with
    /// those of the other services.
    /// </summary>
    public GoldFixture()
    {
        Host = new HeadlessHost();
        Save = Host.Run(() => new LocalSaveService());
        Time = new TimeService(Save);
        Currencies = new CurrencyService(new ReleaseLogger());
        Gold = new GoldIncomeService(new ReleaseLogger(), Save);
        var registry = new CurrencySourceServiceProvider(new ReleaseLogger());
        registry.TryRegisterService(Gold);
        Service = Host.Run(() => new GoldGenerationService(Logger, Currencies, Time, Settings, registry, Save));
    }

    public HeadlessHost Host { get; }

    public LocalSaveService Save { get; }

    public TimeService Time { get; }

    public CurrencyService Currencies { get; }

    public GoldIncomeService Gold { get; }

    public GoldSettingsHub Settings { get; } = new();

    public RecordingLogger Logger { get; } = new();

    public GoldGenerationService Service { get; }

    public float Money => Currencies.GetCurrency(CurrencyType.Money)!.Current;

    /// <summary>
    /// Ids are numbered from 0 in each call, so a second call would reuse source0 and its sources
    /// would collide with the first ones.
    /// </summary>
    public void AddSources(params float[] amounts)
    {
        for (var i = 0; i < amounts.Length; i++)
        {
            Gold.TryAddSource(new GoldSource("source" + i, CurrencyType.Money, amounts[i]));
        }
    }

    public void Begin() => Host.Run(() => Service.BeginGoldGeneration());

    public void CalculateOffline() => Host.Run(() => Service.CalculateGoldGeneratedSinceLastAccess());

    public void RecordSession() => Host.Run(() => Time.UpdateLastSessionTime());

    /// <summary>
    /// Read from the save store on each use, with DateTime.MinValue as the fallback, so it shows
    /// what was really written.
    /// </summary>
    public DateTime SavedSession => Save.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue);

    public void Dispose()
    {
        // The service goes first, while the host it runs on still exists.
        Service.Dispose();
        Host.Dispose();
    }
}

public sealed class GoldGenerationTests
{
    /// <summary>
    /// At scale 1 an interval takes 60 frames; at 0.5 the same scaled second takes 120. Stepping
    /// one frame short and then one more pins the payment to the exact frame, and four further
    /// intervals bring the balance from 1 to 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void Without_sources_the_default_of_1_money_arrives_every_second_of_scaled_time(float timeScale, int framesPerInterval)
    {
        using var f = new GoldFixture();
        f.Host.Engine.Time.TimeScale = timeScale;
        f.Begin();

        f.Host.Step(framesPerInterval - 1);
        Assert.Equal(0f, f.Money);
        f.Host.Step();
        Assert.Equal(1f, f.Money);
        f.Host.Step(framesPerInterval * 4);
        Assert.Equal(5f, f.Money);
        Assert.Equal(1f, f.Service.GetTotalGoldPerInterval());
    }

    [Fact]
    public void Sources_pay_their_sum_per_interval_and_the_total_follows_them()
    {
        using var f = new GoldFixture();
        var totals = new List<float>();
        using var subscription = f.Service.GetTotalGoldPerIntervalAsObservable().Subscribe(totals.Add);
        Assert.Equal(new[] { 1f }, totals); // the default, worked out before any source was loaded

        f.AddSources(2, 3);
        f.Begin();
        // One interval pays 2 + 3 = 5, not 5 on top of the default 1: the default applies only
        // while there are no sources.
        f.Host.Step(60);

        Assert.Equal(5f, f.Money);
        Assert.Equal(5f, f.Service.GetTotalGoldPerInterval());
        Assert.Equal(new[] { 1f, 5f, 5f }, totals); // the change, then the notice every pass gives
        f.Host.Step(60);
        Assert.Equal(new[] { 1f, 5f, 5f, 5f }, totals); // told again each pass, changed or not
    }

    [Fact]
    public void A_second_start_warns_and_changes_nothing_and_a_stop_allows_a_new_start()
    {
        using var f = new GoldFixture();
        f.Begin();
        f.Begin();
        Assert.Equal(new[] { (LogLevel.Warning, "Gold generation service is already running.", "BeginGoldGeneration") }, f.Logger.Lines);

        // Two intervals pass, so a second routine would have brought the balance to 4.
        f.Host.Step(120);
        Assert.Equal(2f, f.Money); // one routine, not two

        f.Host.Run(() => f.Service.Stop());
        f.Host.Step(120);
        Assert.Equal(2f, f.Money);
        // The caller recorded is the periodic routine, not Stop, so the line shows that the
        // routine itself came to its end.
        Assert.Contains((LogLevel.Info, "Gold generation service stopped.", "GenerateGoldPeriodically"), f.Logger.Lines);

        f.Begin();
        f.Host.Step(60);
        Assert.Equal(3f, f.Money);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_interval_of_zero_or_less_is_refused_with_an_error(float interval)
    {
        using var f = new GoldFixture();
        f.Settings.Config!.defaultGenerationIntervalSeconds = interval;
        f.AddSources(2);
        f.RecordSession();
        // With the default settings these ten minutes would earn 2 x 600 = 1200, so the zero
        // balance below shows that the offline path refuses the interval too.
        f.Host.Clock.Advance(TimeSpan.FromMinutes(10));

        f.Begin();
        f.Host.Step(120);
        f.CalculateOffline();

        Assert.Equal(0f, f.Money);
        Assert.False(f.Service.IsRunning);
        // One error comes from each entry point, since each checks the interval for itself.
        Assert.Equal(2, f.Logger.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Contains(f.Logger.Lines, l => l.Level == LogLevel.Error && l.Caller == "BeginGoldGeneration");
        Assert.Contains(f.Logger.Lines, l => l.Level == LogLevel.Error && l.Caller == "CalculateGoldGeneratedSinceLastAccess");
    }

    [Theory]
    // Two sources of 2 and 3, 1 s interval, away 90 minutes: 2 x 5400 + 3 x 5400.
    [InlineData(90, new[] { 2f, 3f }, 27000f, "01:30:00")]
    // Away 10 hours counts as the 4-hour cap: 14400 s.
    [InlineData(600, new[] { 2f, 3f }, 72000f, "04:00:00")]
    // No source earns nothing offline, whatever the time away (the periodic default does not apply).
    [InlineData(90, new float[0], 0f, "01:30:00")]
    public void Offline_gold_pays_each_source_for_the_counted_time_away(int minutesAway, float[] sources, float expected, string counted)
    {
        using var f = new GoldFixture();
        // A starting balance of 10 tells the two results apart: the balance grows by the payout,
        // while the service reports the payout alone.
        f.Currencies.SetCurrency(CurrencyType.Money, 10, 0);
        f.AddSources(sources);
        f.RecordSession();
        f.Host.Clock.Advance(TimeSpan.FromMinutes(minutesAway));

        f.CalculateOffline();

        Assert.Equal(10f + expected, f.Money);
        Assert.Equal(expected, f.Service.GetGeneratedGoldSinceLastAccess());
        // The calculation moves the saved session to now, so the same absence cannot be paid a
        // second time.
        Assert.Equal(f.Host.Engine.UtcNow, f.SavedSession);
        Assert.Contains(
            (LogLevel.Info, $"Offline gold generated: {expected:0}, time elapsed {counted}, max elapse time 04:00:00", "CalculateGoldGeneratedSinceLastAccess"),
            f.Logger.Lines);
    }

    [Fact]
    public void With_no_saved_session_time_no_time_away_is_counted()
    {
        using var f = new GoldFixture();
        f.AddSources(2, 3);
        Assert.False(f.Save.HasKey(SaveLoadKeys.LAST_SESSION_KEY));

        f.CalculateOffline();

        Assert.Equal(0f, f.Money);
        Assert.Equal(0f, f.Service.GetGeneratedGoldSinceLastAccess());
        Assert.Equal(f.Host.Engine.UtcNow, f.SavedSession); // the session is on record from now on
    }

    [Fact]
    public void A_clock_set_back_takes_nothing_from_the_balance()
    {
        using var f = new GoldFixture();
        f.Currencies.SetCurrency(CurrencyType.Money, 10, 0);
        f.AddSources(2, 3);
        f.RecordSession();
        // The time away is now minus two hours; unclamped, it would take 5 x 7200 = 36000 from the
        // balance.
        f.Host.Clock.Set(f.Host.Clock.GetUtcNow() - TimeSpan.FromHours(2));

        f.CalculateOffline();

        Assert.Equal(10f, f.Money);
        Assert.Equal(0f, f.Service.GetGeneratedGoldSinceLastAccess());
    }

    [Fact]
    public void Missing_settings_stop_the_offline_calculation_with_an_error()
    {
        using var f = new GoldFixture();
        f.AddSources(2);
        f.RecordSession();
        // Kept for comparison: a calculation that fails must leave the session time alone, so the
        // 30 minutes away are not lost.
        var recorded = f.SavedSession;
        f.Host.Clock.Advance(TimeSpan.FromMinutes(30));
        f.Settings.Config = null;

        f.CalculateOffline();

        Assert.Equal(0f, f.Money);
        Assert.Equal(recorded, f.SavedSession);
        Assert.Equal(new[] { (LogLevel.Error, "Gold generation settings not found", "CalculateGoldGeneratedSinceLastAccess") }, f.Logger.Lines);
    }

    [Fact]
    public void Nothing_has_been_earned_offline_before_a_calculation()
    {
        using var f = new GoldFixture();
        Assert.Equal(0f, f.Service.GetGeneratedGoldSinceLastAccess());
    }
}

/// <summary>
/// Guards the saved session time against a device clock that moves backwards, using one source of 1
/// per second so that money equals seconds counted.
/// </summary>
public sealed class OfflineClockTests
{
    [Fact]
    public void A_clock_set_back_then_right_again_pays_the_time_away_once()
    {
        using var f = new GoldFixture();
        f.AddSources(1);
        var start = f.Host.Clock.GetUtcNow();
        f.RecordSession();

        // An hour later the player sets the device clock back two hours: nothing is paid, the session stays.
        f.Host.Clock.Set(start.AddHours(-1));
        f.CalculateOffline();
        Assert.Equal(0f, f.Money);
        Assert.Equal(start.UtcDateTime, f.SavedSession);

        // Played a while on the wrong clock, then the clock is put right, one hour after the first session.
        f.Host.Clock.Set(start.AddMinutes(-30));
        // Recording at a time earlier than the saved one is ignored. If it were stored, the
        // calculation below would count from 30 minutes before the start and pay 5400 instead of
        // 3600.
        f.RecordSession();
        Assert.Equal(start.UtcDateTime, f.SavedSession);
        f.Host.Clock.Set(start.AddHours(1));
        f.CalculateOffline();

        Assert.Equal(3600f, f.Money, 1);
        // The previous call moved the session up to the present, so no time is left to pay.
        f.CalculateOffline();
        Assert.Equal(3600f, f.Money, 1);
    }
}

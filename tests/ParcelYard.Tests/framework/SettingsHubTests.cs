/*
 * Checks the settings hub, SettingsProvider, which finds the settings components beside it on one
 * object and serves them by interface. Each test builds a HubFixture, which puts the hub and the
 * wanted providers on a "Settings" object and lets a HubScope inject the hub with a
 * RecordingLogger. Lookups then go through the fixture's Get, inside the host. Two logs matter:
 * the host's own log receives the "Registered" lines and the price warning, while the injected
 * logger receives the warnings of a failed lookup, so an assertion must read the right one.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Framework;

/// <summary>
/// Implemented by no component here, so a lookup for it misses whatever providers the fixture adds.
/// </summary>
public interface IMissingSettings
{
}

/// <summary>A scope of its own that injects the hub with a logger the test can read.</summary>
public sealed class HubScope : LifetimeScope
{
    public SettingsProvider? hub;
    public IDebugLogger? logger;

    protected override void Configure(IContainerBuilder builder)
    {
        // Both fields have to be set before this runs, which is why the fixture fills them between
        // adding the scope and EndBuild.
        builder.RegisterInstance(logger!).As<IDebugLogger>();
        builder.RegisterComponent(hub).AsImplementedInterfaces();
    }
}

/// <summary>The hub on one object with the given providers after it, injected by its scope as a scene builds it.</summary>
internal sealed class HubFixture : IDisposable
{
    public HubFixture(params Type[] providers)
    {
        Host = new HeadlessHost();
        Host.Run(() =>
        {
            // Hub, providers and scope are put together between BeginBuild and EndBuild, with the
            // providers added in argument order. That order decides which of two equal components
            // wins a lookup.
            Host.Engine.BeginBuild();
            Settings = new GameObject("Settings");
            Hub = Settings.AddComponent<SettingsProvider>();
            foreach (var type in providers)
            {
                Settings.AddComponent(type);
            }

            var scope = new GameObject("Scope").AddComponent<HubScope>();
            scope.hub = Hub;
            scope.logger = Logger;
            Host.Engine.EndBuild();
        });
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the logger already exists when the
    /// scope is given it.
    /// </summary>
    public RecordingLogger Logger { get; } = new();

    public GameObject Settings { get; private set; } = null!;

    public SettingsProvider Hub { get; private set; } = null!;

    public T Get<T>()
        where T : class => Host.Run(() => Hub.GetSettings<T>());

    /// <summary>
    /// Reads the engine log, not the injected logger, and puts the level in front, giving for
    /// example "Info Registered ISettingsProvider from SettingsProvider".
    /// </summary>
    public string[] RegisteredLines() => Host.Log.Entries.Where(e => e.Message.StartsWith("Registered ", StringComparison.Ordinal)).Select(e => e.Level + " " + e.Message).ToArray();

    public void Dispose() => Host.Dispose();
}

public sealed class SettingsHubTests
{
    [Fact]
    public void The_first_lookup_writes_one_Registered_line_per_interface_and_the_first_component_wins()
    {
        // Two gold providers on purpose: three interfaces among four components must give three
        // lines, the second gold provider adding none.
        using var f = new HubFixture(typeof(SoundSettingProvider), typeof(GoldGenerationSettingsProvider), typeof(GoldGenerationSettingsProvider));
        Assert.Empty(f.RegisteredLines()); // built lazily

        var gold = f.Get<IGoldGenerationSettingsProvider>();

        Assert.Same(f.Settings.GetComponents<GoldGenerationSettingsProvider>()[0], gold);
        Assert.Equal(
            new[]
            {
                "Info Registered ISettingsProvider from SettingsProvider",
                "Info Registered ISoundSettingProvider from SoundSettingProvider",
                "Info Registered IGoldGenerationSettingsProvider from GoldGenerationSettingsProvider",
            },
            f.RegisteredLines());

        f.Get<ISoundSettingProvider>();
        f.Get<IGoldGenerationSettingsProvider>();
        Assert.Equal(3, f.RegisteredLines().Length);
        Assert.Empty(f.Logger.Lines); // hits write nothing through the logger
    }

    [Fact]
    public void The_hub_serves_itself_as_ISettingsProvider()
    {
        using var f = new HubFixture(typeof(SoundSettingProvider));
        Assert.Same(f.Hub, f.Get<ISettingsProvider>());
    }

    [Theory]
    [InlineData(typeof(IMissingSettings), "ParcelYard.Tests.Framework.IMissingSettings")]
    [InlineData(typeof(ISoundSettingProvider), "Game.Core.Providers.ISoundSettingProvider")]
    [InlineData(typeof(IPriceSettingsProvider), "Game.Core.Providers.IPriceSettingsProvider")]
    public void A_miss_warns_through_the_injected_logger_and_raises_key_not_found_with_the_full_name(Type missing, string fullName)
    {
        using var f = new HubFixture(typeof(GoldGenerationSettingsProvider));
        // The theory knows its interface only as a runtime Type, so the generic method has to be
        // closed by reflection.
        var lookup = typeof(SettingsProvider).GetMethod(nameof(SettingsProvider.GetSettings))!.MakeGenericMethod(missing);

        var error = Assert.Throws<KeyNotFoundException>(() => f.Host.Run(() =>
        {
            try
            {
                lookup.Invoke(f.Hub, null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Invoke wraps what the lookup throws, and Assert.Throws wants the exact type, so
                // the inner exception is thrown on.
                throw e.InnerException!;
            }
        }));

        Assert.Equal("No provider registered or found for type " + fullName, error.Message);
        Assert.Equal(
            new[]
            {
                (LogLevel.Warning, "Attempting to dynamically register provider for type " + missing.Name + ".", "GetSettings"),
                (LogLevel.Warning, "No cached candidates found for type " + missing.Name, "TryRegisterProvider"),
            },
            f.Logger.Lines);
    }

    [Fact]
    public void A_provider_added_after_the_first_lookup_is_not_found()
    {
        using var f = new HubFixture(typeof(GoldGenerationSettingsProvider));
        f.Get<IGoldGenerationSettingsProvider>();
        // The first lookup has already built the hub's table, so a component added now is not in
        // it.
        f.Host.Run(() => f.Settings.AddComponent<SoundSettingProvider>());

        Assert.Throws<KeyNotFoundException>(() => f.Get<ISoundSettingProvider>());
    }

    [Fact]
    public void An_empty_price_record_is_warned_about_straight_in_the_engine_log()
    {
        using var f = new HubFixture(typeof(PriceSettingsProvider));
        var provider = f.Get<IPriceSettingsProvider>();
        // Cleared after the lookup, so the provider is still found and it is the missing record
        // that gets the warning.
        f.Host.Run(() => f.Settings.GetComponent<PriceSettingsProvider>()!.gridObjectPriceSettings = null);

        Assert.Null(f.Host.Run(() => provider.GetPriceSettingsForGridObject()));
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No price settings for grid object");
    }
}

/*
 * Checks the services that hold income sources and the registry that holds those services. An
 * income service keeps its sources by id, accepts one currency only, and writes the whole list to
 * its save key after each accepted change; loading reads the list back and skips records it cannot
 * take. The registry keeps one service per concrete type. The fixture reads both the live sources
 * and the saved records, so a test can check that they agree.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Progression;

/// <summary>A gold income service over the real save store, with a logger the test reads.</summary>
internal sealed class IncomeFixture : IDisposable
{
    public IncomeFixture()
    {
        Host = new HeadlessHost();
        Save = Host.Run(() => new LocalSaveService());
        Gold = new GoldIncomeService(Logger, Save);
    }

    public HeadlessHost Host { get; }

    public LocalSaveService Save { get; }

    public RecordingLogger Logger { get; } = new();

    public GoldIncomeService Gold { get; }

    /// <summary>
    /// Reads the store rather than the service, so it shows what a restart would find; with no
    /// record it gives an empty list.
    /// </summary>
    public List<CurrencySourceDto> Saved() => Save.Load(SaveLoadKeys.GOLD_SOURCE_KEY, new List<CurrencySourceDto>());

    /// <summary>
    /// Follows the order of the service's dictionary, so the tests using it check order as well as
    /// content.
    /// </summary>
    public (string, float)[] Sources() => Gold.GetSources().Values.Select(s => (s.Id, s.OutputAmount)).ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>A second kind of income, to see the registry keep kinds apart.</summary>
internal sealed class DiamondIncomeService : IncomeService
{
    public DiamondIncomeService(RecordingLogger logger, ISaveService save)
        : base(logger, save)
    {
    }

    protected override string SaveKey => "DiamondSource";

    protected override CurrencyType SupportedCurrencyType => CurrencyType.Diamond;
}

public sealed class IncomeSourceTests
{
    /// <summary>
    /// Services are told apart by type and not by instance, so a second gold service is refused
    /// although it is another object.
    /// </summary>
    [Fact]
    public void The_registry_keeps_the_first_service_of_a_type_and_says_so()
    {
        using var f = new IncomeFixture();
        var logger = new RecordingLogger();
        var registry = new CurrencySourceServiceProvider(logger);
        var other = new GoldIncomeService(logger, f.Save);
        var diamonds = new DiamondIncomeService(logger, f.Save);

        Assert.True(registry.TryRegisterService(f.Gold));
        Assert.False(registry.TryRegisterService(other));
        Assert.True(registry.TryRegisterService(diamonds));

        Assert.Same(f.Gold, registry.GetSourceService<GoldIncomeService>());
        var all = registry.GetAllSources();
        Assert.Equal(new ICurrencySourceService[] { f.Gold, diamonds }, all);
        // Emptying the returned collection must not empty the registry.
        all.Clear();
        Assert.Equal(2, registry.GetAllSources().Count); // a snapshot

        Assert.True(registry.TryUnregisterService<DiamondIncomeService>());
        Assert.False(registry.TryUnregisterService<DiamondIncomeService>());
        // Asking for a missing service throws, while unregistering a missing one only returns
        // false and logs a warning.
        var error = Assert.Throws<InvalidOperationException>(() => registry.GetSourceService<DiamondIncomeService>());
        Assert.Equal("Service of type DiamondIncomeService not registered.", error.Message);

        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "Registered service: GoldIncomeService", "TryRegisterService"),
                (LogLevel.Warning, "Service of type GoldIncomeService already registered.", "TryRegisterService"),
                (LogLevel.Info, "Registered service: DiamondIncomeService", "TryRegisterService"),
                (LogLevel.Info, "Unregistered service: DiamondIncomeService", "TryUnregisterService"),
                (LogLevel.Warning, "Service of type DiamondIncomeService not registered.", "TryUnregisterService"),
            },
            logger.Lines);
    }

    [Fact]
    public void A_source_of_another_currency_is_refused_and_nothing_is_saved()
    {
        using var f = new IncomeFixture();
        // The currency is checked on both adding and removing. A refusal is logged as Info and
        // returns false, and the missing save key shows that it never reached a save.
        Assert.False(f.Gold.TryAddSource(new GoldSource("well", CurrencyType.Diamond, 3)));
        Assert.False(f.Gold.TryRemoveSource(new GoldSource("well", CurrencyType.Diamond, 3)));

        Assert.Empty(f.Gold.GetSources());
        Assert.False(f.Save.HasKey(SaveLoadKeys.GOLD_SOURCE_KEY));
        Assert.Equal(
            new[] { (LogLevel.Info, "Wrong currency type: Diamond", "TryAddSource"), (LogLevel.Info, "Wrong currency type: Diamond", "TryRemoveSource") },
            f.Logger.Lines);
    }

    [Fact]
    public void Adding_and_removing_go_by_id_and_each_change_is_saved_at_once()
    {
        using var f = new IncomeFixture();
        Assert.True(f.Gold.TryAddSource(new GoldSource("mine", CurrencyType.Money, 2)));
        Assert.Equal(new[] { ("mine", CurrencyType.Money, 2f) }, f.Saved().Select(s => (s.Id, s.OutputType, s.OutputAmount)));

        // The id is already taken, so the new amount of 9 is dropped and the source stays at 2;
        // adding is not a way to update.
        Assert.False(f.Gold.TryAddSource(new GoldSource("mine", CurrencyType.Money, 9)));
        Assert.Equal(new[] { ("mine", 2f) }, f.Sources());

        Assert.True(f.Gold.TryAddSource(new GoldSource("mill", CurrencyType.Money, 3)));
        Assert.True(f.Gold.TryRemoveSource(new GoldSource("mine", CurrencyType.Money, 123))); // the amount does not matter
        Assert.Equal(new[] { ("mill", 3f) }, f.Sources());
        Assert.Equal(new[] { "mill" }, f.Saved().Select(s => s.Id));

        Assert.False(f.Gold.TryRemoveSource(new GoldSource("mine", CurrencyType.Money, 2)));
        // Each accepted change gives a "Saved" line with the number of sources left: 1, then 2,
        // then 1 after the removal. The two refused calls give only their reason, so they wrote
        // nothing. Removal has no message of its own.
        Assert.Equal(
            new[]
            {
                "Source addedGoldSource", "Saved 1 money sources.", "Source already exists",
                "Source addedGoldSource", "Saved 2 money sources.", "Saved 1 money sources.", "Source not found",
            },
            f.Logger.Lines.Select(l => l.Message));
        Assert.All(f.Logger.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void Loading_with_nothing_saved_warns_and_keeps_the_sources()
    {
        using var f = new IncomeFixture();
        // GetSources hands out the live dictionary, so this puts a source in without a save or a
        // log line, leaving the store empty for the load.
        f.Gold.GetSources().Add("kept", new GoldSource("kept", CurrencyType.Money, 1));

        f.Gold.LoadSources();

        Assert.Equal(new[] { ("kept", 1f) }, f.Sources());
        Assert.Equal(new[] { (LogLevel.Warning, "No money sources found to load.", "LoadSources") }, f.Logger.Lines);
    }

    [Fact]
    public void Loading_skips_duplicate_ids_and_records_of_another_currency()
    {
        using var f = new IncomeFixture();
        // The second "a" tests that the first record wins, with 2 kept over 7, and "gem" tests the
        // currency check. Two of the four records are taken.
        f.Save.Save(SaveLoadKeys.GOLD_SOURCE_KEY, new List<CurrencySourceDto>
        {
            new("a", CurrencyType.Money, 2),
            new("b", CurrencyType.Money, 3),
            new("a", CurrencyType.Money, 7),
            new("gem", CurrencyType.Diamond, 5),
        });

        f.Gold.LoadSources();

        Assert.Equal(new[] { ("a", 2f), ("b", 3f) }, f.Sources());
        Assert.Equal(1, f.Logger.Count("Duplicate source detected: a. Skipping."));
        Assert.Single(f.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("gem", StringComparison.Ordinal));
        // The summary comes last and counts the sources loaded, not the records read.
        Assert.Equal((LogLevel.Info, "Loaded 2 money sources.", "LoadSources"), f.Logger.Lines[^1]);

        // Loading again finds every record already there.
        f.Logger.Lines.Clear();
        f.Gold.LoadSources();
        Assert.Equal(new[] { ("a", 2f), ("b", 3f) }, f.Sources());
        // Both "a" records and the "b" record now count as duplicates, which makes three; "gem" is
        // turned away for its currency and is not among them. Loading adds to the sources and does
        // not clear them first.
        Assert.Equal(3, f.Logger.Lines.Count(l => l.Message.StartsWith("Duplicate source detected: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Saved_sources_load_into_a_new_service_in_order()
    {
        using var f = new IncomeFixture();
        // Added as "c" before "a", so a load that sorted by id would be caught.
        f.Gold.TryAddSource(new GoldSource("c", CurrencyType.Money, 1));
        f.Gold.TryAddSource(new GoldSource("a", CurrencyType.Money, 2.5f));
        f.Gold.SaveSources();

        // A new service starts without sources, so what it holds after loading can only have come
        // from the store.
        var fresh = new GoldIncomeService(new RecordingLogger(), f.Save);
        fresh.LoadSources();

        Assert.Equal(new[] { ("c", 1f), ("a", 2.5f) }, fresh.GetSources().Values.Select(s => (s.Id, s.OutputAmount)));
        Assert.All(fresh.GetSources().Values, s => Assert.Equal(CurrencyType.Money, s.OutputType));
    }

    /// <summary>
    /// The amount is left out of equality and of the hash code, so two sources that differ only in
    /// amount match. Ids are case-sensitive: "a" and "A" are different sources.
    /// </summary>
    [Fact]
    public void Gold_sources_are_equal_by_id_and_currency_alone()
    {
        var source = new GoldSource("a", CurrencyType.Money, 1);
        Assert.Equal(source, new GoldSource("a", CurrencyType.Money, 99));
        Assert.Equal(source.GetHashCode(), new GoldSource("a", CurrencyType.Money, 99).GetHashCode());
        Assert.NotEqual(source, new GoldSource("A", CurrencyType.Money, 1));
        Assert.NotEqual(source, new GoldSource("a", CurrencyType.Diamond, 1));
    }
}

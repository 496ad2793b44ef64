/*
 * Checks how currency balances travel between a live CurrencyService and a key-value save store,
 * using an in-memory store and a logger that the services share. The full set goes as one
 * dictionary under "Currencies", while a single balance goes under "Currencies_" plus its type
 * name. Saves are judged by the keys, records and log lines they leave. Loads start from records
 * placed in the store, then compare the returned balances, the balances the service holds and the
 * problems noted in store.Unreadable. xUnit builds the class anew for each test case, so no
 * balance, record or log line carries over.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Systems;

public sealed class CurrencyPersistenceTests
{
    private readonly RecordingLogger logger = new();
    private readonly InMemorySaveService store = new();
    private readonly CurrencyService currencies;
    private readonly CurrencySaveLoadService persistence;

    public CurrencyPersistenceTests()
    {
        // Both services write to the same logger, and SetCurrency logs a line of its own. Tests
        // that expect a single line must therefore clear the logger after arranging balances.
        currencies = new CurrencyService(logger);
        persistence = new CurrencySaveLoadService(currencies, store, logger);
    }

    private Dictionary<string, CurrencyDto> SavedRecord => store.Get<Dictionary<string, CurrencyDto>>("Currencies");

    [Fact]
    public void Saving_writes_every_balance_in_service_order_and_lists_them_in_one_line()
    {
        currencies.SetCurrency(CurrencyType.Money, 100, 0);
        currencies.SetCurrency(CurrencyType.Diamond, 5, 0);
        // Drops the two lines written by the SetCurrency calls above, which would otherwise break
        // the Assert.Single at the end.
        logger.Lines.Clear();

        persistence.SaveCurrencies();

        Assert.Equal(new[] { "Currencies" }, store.SavedKeys);
        var record = SavedRecord;
        Assert.Equal(new[] { "Money", "Diamond", "Energy" }, record.Keys);
        AssertDto("Currency", 100, 0, record["Money"]);
        AssertDto("Currency", 5, 0, record["Diamond"]);
        // Energy was not set in this test, yet it is saved with its starting values of 0 out of
        // 100, so a save covers untouched balances too.
        AssertDto("CurrencyWithMax", 0, 100, record["Energy"]);
        Assert.Equal(
            (LogLevel.Info, "All currencies saved with current and max values: Money: 100, Diamond: 5, Energy: 0/100", "LogSave"),
            Assert.Single(logger.Lines));
    }

    [Fact]
    public void Saving_includes_a_type_added_later_and_writes_fractions_in_the_log_line()
    {
        // A fresh service does not hold None, so this add appends it behind the three starting
        // types, and the saved keys follow that order.
        currencies.AddCurrency(CurrencyType.None, 1.5f);
        // Replacing Energy keeps its third place among the keys. Its log text is current/max, here
        // 30.25/120, while plain balances show only the amount.
        currencies.SetCurrency(CurrencyType.Energy, 30.25f, 120);
        logger.Lines.Clear();

        persistence.SaveCurrencies();

        Assert.Equal(new[] { "Money", "Diamond", "Energy", "None" }, SavedRecord.Keys);
        Assert.Equal(
            "All currencies saved with current and max values: Money: 0, Diamond: 0, Energy: 30.25/120, None: 1.5",
            Assert.Single(logger.Lines).Message);
    }

    [Fact]
    public void Saving_one_currency_uses_its_own_key()
    {
        currencies.SetCurrency(CurrencyType.Energy, 40, 100);
        logger.Lines.Clear();

        persistence.SaveCurrency(CurrencyType.Energy);

        // Only the single-currency key is written; the combined "Currencies" record is left alone.
        Assert.Equal(new[] { "Currencies_Energy" }, store.SavedKeys);
        AssertDto("CurrencyWithMax", 40, 100, store.Get<CurrencyDto>("Currencies_Energy"));
        Assert.Equal((LogLevel.Info, "Energy currency saved successfully.", "SaveCurrency"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void Saving_a_currency_that_is_not_held_writes_nothing()
    {
        // None is not held by a fresh service, so there is no balance to write. The refusal is
        // logged at Info level and does not throw.
        persistence.SaveCurrency(CurrencyType.None);

        Assert.Empty(store.SavedKeys);
        Assert.Equal((LogLevel.Info, "Invalid currency type: None.", "SaveCurrency"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void A_fresh_install_loads_nothing_and_changes_no_balance()
    {
        // A balance other than the starting 0 makes it visible if a load from an empty store were
        // to reset anything.
        currencies.SetCurrency(CurrencyType.Money, 300, 0);
        logger.Lines.Clear();

        var loaded = Completed.Result(persistence.LoadCurrencies());

        // With no record the result is an empty dictionary, not null, and the success line is
        // logged all the same.
        Assert.Empty(loaded);
        Assert.Equal(300f, currencies.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal((LogLevel.Info, "All currencies loaded successfully.", "LoadCurrencies"), Assert.Single(logger.Lines));
    }

    /// <summary>
    /// Record is what lies in the store before the load, and Expected is what the service must hold
    /// afterwards. Expected may name types that Record lacks, to show that they stay as they were.
    /// </summary>
    public sealed record LoadCase(string Name, (string Key, CurrencyDto Dto)[] Record, (CurrencyType Type, Type Kind, float Current, float Max)[] Expected)
    {
        /// <summary>
        /// Replaces the long text a record generates, so that a case is shown by its name in test
        /// output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The currency type, not the saved kind, decides what the service ends up with. Money saved as
    /// CurrencyWithMax 10/50 becomes a plain 10, and Energy saved as a plain 20 becomes a
    /// CurrencyWithMax with ceiling 0. Loading does not clamp at the top, so 130/100 stays, but a
    /// saved -3 becomes 0.
    /// </summary>
    public static TheoryData<LoadCase> LoadCases => new()
    {
        new LoadCase(
            "money and energy, diamonds untouched",
            new[] { ("Money", new CurrencyDto("Currency", 250, 0)), ("Energy", new CurrencyDto("CurrencyWithMax", 30, 100)) },
            new[] { (CurrencyType.Money, typeof(Currency), 250f, 0f), (CurrencyType.Diamond, typeof(Currency), 7f, 0f), (CurrencyType.Energy, typeof(CurrencyWithMax), 30f, 100f) }),
        new LoadCase(
            "money saved with a ceiling becomes a plain balance",
            new[] { ("Money", new CurrencyDto("CurrencyWithMax", 10, 50)) },
            new[] { (CurrencyType.Money, typeof(Currency), 10f, 0f) }),
        new LoadCase(
            "energy saved plain becomes a balance with ceiling 0",
            new[] { ("Energy", new CurrencyDto("Currency", 20, 0)) },
            new[] { (CurrencyType.Energy, typeof(CurrencyWithMax), 20f, 0f) }),
        new LoadCase(
            "energy over its ceiling stays over it",
            new[] { ("Energy", new CurrencyDto("CurrencyWithMax", 130, 100)) },
            new[] { (CurrencyType.Energy, typeof(CurrencyWithMax), 130f, 100f) }),
        new LoadCase(
            "a negative saved balance loads as 0",
            new[] { ("Diamond", new CurrencyDto("Currency", -3, 0)) },
            new[] { (CurrencyType.Diamond, typeof(Currency), 0f, 0f) }),
        new LoadCase(
            "None is held once loaded",
            new[] { ("None", new CurrencyDto("Currency", 4, 0)) },
            new[] { (CurrencyType.None, typeof(Currency), 4f, 0f), (CurrencyType.Money, typeof(Currency), 1f, 0f) }),
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loading_hands_every_saved_balance_to_the_service(LoadCase @case)
    {
        // These two seeds are the amounts expected where a record has no entry: Diamond 7 in the
        // first case and Money 1 in the last.
        currencies.SetCurrency(CurrencyType.Money, 1, 0);
        currencies.SetCurrency(CurrencyType.Diamond, 7, 0);
        // Writing to the store directly allows records that a save would not produce, such as
        // Money with a ceiling.
        store.Save("Currencies", @case.Record.ToDictionary(e => e.Key, e => e.Dto));

        var loaded = Completed.Result(persistence.LoadCurrencies());

        Assert.Equal(@case.Record.Length, loaded.Count);
        foreach (var (type, kind, current, max) in @case.Expected)
        {
            var balance = currencies.GetCurrency(type);
            Assert.NotNull(balance);
            Assert.IsType(kind, balance);
            Assert.Equal(current, balance.Current);
            // A plain balance has no ceiling to compare, so the 0 given as Max in those cases is
            // not checked.
            if (balance is CurrencyWithMax withMax)
            {
                Assert.Equal(max, withMax.Max);
            }
        }
    }

    [Fact]
    public void Loading_returns_the_balances_as_they_were_saved()
    {
        store.Save("Currencies", new Dictionary<string, CurrencyDto>
        {
            ["Energy"] = new("CurrencyWithMax", 30, 100),
            ["Money"] = new("CurrencyWithMax", 10, 50),
        });

        var loaded = Completed.Result(persistence.LoadCurrencies());

        // The returned dictionary follows the order of the record, Energy first, not the service's
        // own order.
        Assert.Equal(new[] { CurrencyType.Energy, CurrencyType.Money }, loaded.Keys);
        // The result keeps the saved kind and ceiling, although the service would turn the same
        // Money record into a plain Currency.
        var money = Assert.IsType<CurrencyWithMax>(loaded[CurrencyType.Money]);
        Assert.Equal((10f, 50f), (money.Current, money.Max));
    }

    [Fact]
    public void Loading_tells_the_header_about_the_restored_balance()
    {
        var seen = new List<float>();
        // Subscribing delivers the current balance at once, which puts the leading 0 in the list
        // before anything is loaded.
        using var header = currencies.GetCurrencyObservable(CurrencyType.Money).Subscribe(c => seen.Add(c.Current));
        store.Save("Currencies", new Dictionary<string, CurrencyDto> { ["Money"] = new("Currency", 250, 0) });

        // The returned balances are not needed here. The notification must already have arrived
        // when the call returns, since the list is checked straight away.
        _ = persistence.LoadCurrencies();

        Assert.Equal(new[] { 0f, 250f }, seen);
    }

    /// <summary>
    /// Enum.TryParse on its own is too lenient for these names: it accepts numbers such as "2" and
    /// "-1", trims the space in " Money" and combines "Money, Diamond". The load has to turn them
    /// all down, as well as a difference in case.
    /// </summary>
    [Theory]
    [InlineData("Gold")]
    [InlineData("2")]
    [InlineData("-1")]
    [InlineData("money")]
    [InlineData(" Money")]
    [InlineData("Money, Diamond")]
    [InlineData("")]
    public void A_record_entry_with_a_name_the_enum_does_not_define_is_reported_and_the_others_load(string badName)
    {
        currencies.SetCurrency(CurrencyType.Money, 11, 0);
        currencies.SetCurrency(CurrencyType.Diamond, 22, 0);
        logger.Lines.Clear();
        // The bad entry sits between two good ones, so Energy loading after it proves that the
        // loop goes on.
        store.Save("Currencies", new Dictionary<string, CurrencyDto>
        {
            ["Money"] = new("Currency", 999, 0),
            [badName] = new("Currency", 5, 0),
            ["Energy"] = new("CurrencyWithMax", 50, 100),
        });

        var loaded = Completed.Result(persistence.LoadCurrencies());

        Assert.Equal(new[] { CurrencyType.Money, CurrencyType.Energy }, loaded.Keys);
        Assert.Equal(999f, currencies.GetCurrency(CurrencyType.Money)!.Current);
        // Diamond keeps its 22; a 5 here would mean that the bad entry had reached a real
        // currency.
        Assert.Equal(22f, currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        Assert.Equal(50f, currencies.GetCurrency(CurrencyType.Energy)!.Current);
        // Still three types, so no balance was added under an undefined enum value.
        Assert.Equal(3, currencies.GetAllCurrencies().Count);
        // The problem is filed once under the key of the whole record, and the offending name
        // appears in quotes within its text.
        var (key, problem) = Assert.Single(store.Unreadable);
        Assert.Equal("Currencies", key);
        Assert.Contains("'" + badName + "'", problem, StringComparison.Ordinal);

        // The error line, and no line claiming that everything loaded.
        Assert.Equal("LoadCurrencies", Assert.Single(logger.Lines, l => l.Level == LogLevel.Error).Caller);
        Assert.DoesNotContain(logger.Lines, l => l.Message == "All currencies loaded successfully.");
    }

    /// <summary>
    /// The last column is the exact problem text. An entry without a kind and a null entry give the
    /// same message, which names the currency rather than the cause.
    /// </summary>
    public static TheoryData<string, CurrencyDto?, string> BadRecords() => new()
    {
        { "unknown kind", new CurrencyDto("Gems", 5, 0), "Unknown currency type: Gems" },
        { "no kind", new CurrencyDto { Type = null! }, "No record for Diamond" },
        { "null record", null, "No record for Diamond" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_entry_that_makes_no_balance_is_reported_and_spoils_only_itself(string name, CurrencyDto? bad, string problem)
    {
        // The name only tells the cases apart in test output; the discard counts as a use of the
        // parameter.
        _ = name;
        currencies.SetCurrency(CurrencyType.Money, 11, 0);
        currencies.SetCurrency(CurrencyType.Diamond, 22, 0);
        store.Save("Currencies", new Dictionary<string, CurrencyDto?>
        {
            ["Money"] = new("Currency", 999, 0),
            ["Diamond"] = bad,
        });

        var loaded = Completed.Result(persistence.LoadCurrencies());

        // The bad Diamond entry is left out of the result, and below the service still holds the
        // 22 set beforehand.
        Assert.Equal(CurrencyType.Money, Assert.Single(loaded).Key);
        Assert.Equal(999f, currencies.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal(22f, currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        Assert.Equal(("Currencies", problem), Assert.Single(store.Unreadable));
    }

    [Fact]
    public void Save_then_load_into_a_new_service_restores_every_balance()
    {
        currencies.SetCurrency(CurrencyType.Money, 1234.5f, 0);
        currencies.AddCurrency(CurrencyType.Diamond, 8);
        currencies.SetCurrency(CurrencyType.Energy, 60, 150);
        persistence.SaveCurrencies();

        // A second service starts from the default balances, so any match with the first can only
        // have come through the shared store.
        var restarted = new CurrencyService(logger);
        _ = new CurrencySaveLoadService(restarted, store, logger).LoadCurrencies();

        Assert.Equal(1234.5f, restarted.GetCurrency(CurrencyType.Money)!.Current);
        Assert.Equal(8f, restarted.GetCurrency(CurrencyType.Diamond)!.Current);
        var energy = Assert.IsType<CurrencyWithMax>(restarted.GetCurrency(CurrencyType.Energy));
        // The ceiling of 150 differs from the starting 100, which proves that Max is stored and
        // restored along with the amount.
        Assert.Equal((60f, 150f), (energy.Current, energy.Max));
    }

    [Fact]
    public void Loading_one_currency_hands_it_to_the_service()
    {
        store.Save("Currencies_Diamond", new CurrencyDto("Currency", 12, 0));
        logger.Lines.Clear();

        var loaded = Completed.Result(persistence.LoadCurrency(CurrencyType.Diamond));

        Assert.Equal(12f, loaded.Current);
        Assert.Equal(12f, currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        // The load message is the last line written, so lines logged before it do not matter.
        Assert.Equal("Diamond currency loaded: 12", logger.Lines[^1].Message);
        Assert.Equal("LoadCurrency", logger.Lines[^1].Caller);
    }

    [Theory]
    [InlineData(CurrencyType.Energy, typeof(CurrencyWithMax))]
    [InlineData(CurrencyType.Money, typeof(Currency))]
    public void Loading_a_missing_currency_builds_a_default_without_touching_the_service(CurrencyType type, Type kind)
    {
        // The 9 differs from the default 0, so an overwritten balance would show. For Money the
        // 100 is dropped, as only Energy takes a ceiling.
        currencies.SetCurrency(type, 9, 100);
        logger.Lines.Clear();

        var loaded = Completed.Result(persistence.LoadCurrency(type));

        Assert.IsType(kind, loaded);
        Assert.Equal(0f, loaded.Current);
        if (loaded is CurrencyWithMax withMax)
        {
            Assert.Equal(100f, withMax.Max);
        }

        Assert.Equal(9f, currencies.GetCurrency(type)!.Current);
        // A single line also shows that SetCurrency, which logs, was not called on the service.
        Assert.Equal((LogLevel.Info, $"{type} not found. Initialized with default values.", "LoadCurrency"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void The_monitor_buffers_each_delivered_balance_and_saves_money_past_500()
    {
        currencies.SetCurrency(CurrencyType.Money, 200, 0);
        using var monitor = new CurrencySaveMonitor(currencies, persistence);

        // Starting delivers the current 200 into the buffer, which is too little to trigger a
        // save.
        monitor.StartMonitor();
        Assert.Empty(store.SavedKeys);

        // The buffer adds up whole balances, not differences: 200 + 350 = 550 triggers the save.
        // What is written is the current balance of 350, not that sum.
        currencies.SetCurrency(CurrencyType.Money, 350, 0);
        Assert.Equal(new[] { "Currencies_Money" }, store.SavedKeys);
        AssertDto("Currency", 350, 0, store.Get<CurrencyDto>("Currencies_Money"));

        // The buffer was emptied by that save: 100 more is not enough for another.
        currencies.SetCurrency(CurrencyType.Money, 100, 0);
        Assert.Single(store.SavedKeys);
        // Now 100 + 400 comes to exactly 500, and that is already enough for the second save.
        currencies.SetCurrency(CurrencyType.Money, 400, 0);
        Assert.Equal(2, store.SavedKeys.Count);
    }

    // What the saved records hold on disk is pinned by booting a committed save file (SaveBootTests), not by
    // reflecting over their fields.
    [Fact]
    public void Saved_records_take_their_values_in_order_through_their_constructors()
    {
        var source = new CurrencySourceDto("mine-1", CurrencyType.Money, 2.5f);
        // Different numbers for current and max would reveal the two being swapped.
        var balance = new CurrencyDto("CurrencyWithMax", 3, 9);

        Assert.Equal(("mine-1", CurrencyType.Money, 2.5f), (source.Id, source.OutputType, source.OutputAmount));
        Assert.Equal(("CurrencyWithMax", 3f, 9f), (balance.Type, balance.Current, balance.Max));
    }

    /// <summary>
    /// Comparing one tuple makes a failure show all three values together.
    /// </summary>
    private static void AssertDto(string type, float current, float max, CurrencyDto dto) =>
        Assert.Equal((type, current, max), (dto.Type, dto.Current, dto.Max));
}

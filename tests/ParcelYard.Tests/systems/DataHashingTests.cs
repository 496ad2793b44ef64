/*
 * Checks the digest that guards saved data, the envelope and list types around it, the loader that
 * unwraps envelopes, and the cloud classes that only throw. The hashing tests pin the exact digest
 * form and when a value counts as tampered. The loader tests run over an in-memory store and a
 * recording logger, so they can check the returned value together with the one log line it causes.
 * One of them joins both halves by hashing a record, storing its envelope and checking the hash
 * after loading.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

public sealed class DataHashingTests
{
    private readonly DataHashingService hashing = new();

    /// <summary>
    /// The pairs are typed as object, so the hash has to reach the fields of the runtime type. If
    /// it saw only a bare object, the two sides would hash alike and the test would fail. The list
    /// pair holds the same numbers in another order, so order counts too.
    /// </summary>
    public static TheoryData<object, object> ValuesDifferingInOneField => new()
    {
        { new CurrencyDto("Currency", 10, 0), new CurrencyDto("Currency", 11, 0) },
        { new CurrencyDto("Currency", 10, 0), new CurrencyDto("CurrencyWithMax", 10, 0) },
        { new GridObjectDto { Type = GridObjectType.Rock, ObjectLevel = 2, Position = new GridPosition(3, 4) }, new GridObjectDto { Type = GridObjectType.Rock, ObjectLevel = 2, Position = new GridPosition(3, 5) } },
        { new List<int> { 1, 2 }, new List<int> { 2, 1 } },
        { "abc", "abd" },
    };

    [Theory]
    [MemberData(nameof(ValuesDifferingInOneField))]
    public void Equal_values_hash_alike_and_a_one_field_change_hashes_differently(object value, object changed)
    {
        var first = hashing.HashData(value);
        var again = hashing.HashData(value);
        var other = hashing.HashData(changed);

        // A digest of 32 bytes in Base64 takes 11 groups of 4 characters, which is 44. The last
        // group holds only 2 bytes, hence the single = at the end.
        Assert.Equal(44, first.Length);
        Assert.EndsWith("=", first, StringComparison.Ordinal);
        Assert.Equal(32, Convert.FromBase64String(first).Length);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Two_separate_but_equal_records_hash_alike()
    {
        // Two instances are built on purpose: the hash must come from the contents, not from the
        // identity of the object.
        Assert.Equal(
            hashing.HashData(new CurrencyDto("CurrencyWithMax", 30, 100)),
            hashing.HashData(new CurrencyDto("CurrencyWithMax", 30, 100)));
    }

    [Fact]
    public void The_digest_is_sha256_of_the_utf8_text()
    {
        // A string serialises to its quoted JSON form.
        var expected = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData("\"parcel\""u8.ToArray()));

        // The digest covers eight bytes, the six letters and the two quotation marks. Hashing the
        // bare word would give a different value.
        Assert.Equal(expected, hashing.HashData("parcel"));
    }

    [Fact]
    public void The_hash_of_the_unchanged_value_is_not_tampered()
    {
        var value = new CurrencyDto("Currency", 250, 0);

        Assert.False(hashing.IsDataTampered(value, hashing.HashData(value)));
    }

    [Fact]
    public void A_changed_value_is_tampered()
    {
        var value = new CurrencyDto("Currency", 250, 0);
        var hash = hashing.HashData(value);

        // The same object is changed after it was hashed, so the check has to compute the hash
        // anew and could not lean on a result remembered for that object.
        value.Current = 9999;

        Assert.True(hashing.IsDataTampered(value, hash));
    }

    [Fact]
    public void A_hash_in_other_letter_case_is_tampered()
    {
        var value = new CurrencyDto("Currency", 250, 0);
        var hash = hashing.HashData(value);
        // Digits and the characters +, / and = have no case and stay as they are, so the swapped
        // text keeps its length and padding and differs only in its letters.
        var swapped = new string(hash.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
        // Guards the setup: if the swap changed nothing, the tamper checks below would be
        // comparing the true hash.
        Assert.NotEqual(hash, swapped);

        Assert.True(hashing.IsDataTampered(value, swapped));
        Assert.True(hashing.IsDataTampered(value, hash.ToLowerInvariant()));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_or_missing_expected_hash_is_tampered(string? expected)
    {
        // With nothing to compare against, the answer is tampered; neither null nor an empty text
        // throws or passes as unchecked.
        Assert.True(hashing.IsDataTampered(new CurrencyDto("Currency", 1, 0), expected));
    }

    [Fact]
    public void Envelopes_are_equal_only_when_data_time_and_hash_are()
    {
        var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var envelope = new SaveData<int>(5, at, "h");

        Assert.Equal(envelope, new SaveData<int>(5, at, "h"));
        Assert.Equal(envelope.GetHashCode(), new SaveData<int>(5, at, "h").GetHashCode());
        Assert.NotEqual(envelope, new SaveData<int>(6, at, "h"));
        // One tick is the smallest step a DateTime can hold, so the time is compared in full and
        // not rounded to seconds.
        Assert.NotEqual(envelope, new SaveData<int>(5, at.AddTicks(1), "h"));
        Assert.NotEqual(envelope, new SaveData<int>(5, at, "H"));
        // SaveData<long> with equal contents is still another type than SaveData<int>, so equality
        // through object refuses it, as it does a boxed number.
        Assert.False(envelope.Equals((object)new SaveData<long>(5, at, "h")));
        Assert.False(envelope.Equals((object)5));
        Assert.Equal(new SaveData<int>(0, DateTime.MinValue, null), SaveData<int>.Empty);
    }

    [Theory]
    [InlineData(new[] { "a", "b", "a" }, new[] { 1, 2, 3 }, new[] { "a", "b" }, new[] { 3, 2 })]
    [InlineData(new string[0], new int[0], new string[0], new int[0])]
    [InlineData(new[] { "x" }, new[] { 9 }, new[] { "x" }, new[] { 9 })]
    public void Parallel_lists_become_a_dictionary_with_the_later_value_of_a_repeated_key(string[] keys, int[] values, string[] expectedKeys, int[] expectedValues)
    {
        // For keys a, b, a with values 1, 2, 3, the first a is stored as 1 and later overwritten
        // with 3. It keeps its first place, so the result reads a = 3, b = 2.
        var lists = new SerializableDictionary<string, int> { keys = keys.ToList(), values = values.ToList() };

        var dictionary = lists.ToDictionary();

        Assert.Equal(expectedKeys, dictionary.Keys);
        Assert.Equal(expectedValues, dictionary.Values);
    }

    [Fact]
    public void A_dictionary_replaces_the_lists_in_its_own_order()
    {
        var lists = new SerializableDictionary<string, int> { keys = new() { "old" }, values = new() { 0 } };

        // The old entry must be gone afterwards, so the lists are replaced and not appended to.
        // Giving b before a shows that the keys are not sorted.
        lists.FromDictionary(new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 });

        Assert.Equal(new[] { "b", "a" }, lists.keys);
        Assert.Equal(new[] { 2, 1 }, lists.values);
    }
}

public sealed class LocalDataLoaderTests
{
    /// <summary>
    /// Logger and store are new for each test because xUnit creates the class anew, which is what
    /// lets the tests expect exactly one log line.
    /// </summary>
    private readonly RecordingLogger logger = new();
    private readonly InMemorySaveService store = new();
    private readonly LocalDataLoader loader;

    public LocalDataLoaderTests()
    {
        loader = new LocalDataLoader(store, logger);
    }

    [Fact]
    public void An_absent_key_gives_the_default_itself_and_says_so()
    {
        var fallback = new List<int> { 7 };

        var loaded = Completed.Result(loader.LoadData("Missing_1", fallback));

        // The caller gets back the very list it passed in, not a copy, so changing the result also
        // changes the default.
        Assert.Same(fallback, loaded);
        Assert.Equal((LogLevel.Info, "Key 'Missing_1' not found. Returning default value.", "LoadData"), Assert.Single(logger.Lines));
        // The loader finds the key missing by asking for it first; the store's Load is not called
        // at all.
        Assert.Equal(0, store.LoadCalls);
    }

    [Fact]
    public void A_saved_envelope_gives_its_data()
    {
        store.Save("Score", new SaveData<int>(42, new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc), "hash"));

        // The default of -1 differs from the stored 42, so a silent fallback would show.
        var loaded = Completed.Result(loader.LoadData("Score", -1));

        Assert.Equal(42, loaded);
        Assert.Equal((LogLevel.Info, "Loaded data is 42", "LoadData"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void The_empty_envelope_gives_the_default_and_logs_no_data()
    {
        store.Save("Name", SaveData<string?>.Empty);

        // The key is present here but the data inside the envelope is null, and that also leads to
        // the default. The log line ends after "is " because it is built from the loaded null, not
        // from the fallback.
        var loaded = Completed.Result(loader.LoadData<string?>("Name", "fallback"));

        Assert.Equal("fallback", loaded);
        Assert.Equal((LogLevel.Info, "Loaded data is ", "LoadData"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void An_unreadable_value_is_logged_as_an_error_and_gives_the_default()
    {
        // Something else was stored under the key, so reading it as an envelope fails.
        store.Save("Score", 42);

        // The failure stays inside LoadData: the caller sees the default of -1 and the log gets an
        // error line, but no exception comes out.
        var loaded = Completed.Result(loader.LoadData("Score", -1));

        Assert.Equal(-1, loaded);
        var line = Assert.Single(logger.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("LoadData", line.Caller);
        // Only the start of the message and the key are pinned, so the wording of the underlying
        // failure may change freely.
        Assert.StartsWith("Error loading local data: ", line.Message, StringComparison.Ordinal);
        Assert.Contains("Score", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hashed_record_round_trips_through_the_grid_service_envelope()
    {
        var hashing = new DataHashingService();
        var grid = new GameStateSaveLoadService(store, logger, hashing);
        var objects = new List<GridObjectDto> { new() { Type = GridObjectType.Goal, ObjectLevel = 1, Position = new GridPosition(0, 2) } };
        var envelope = grid.GenerateSaveData(objects);
        store.Save("Board", envelope);

        var loaded = Completed.Result(loader.LoadData<List<GridObjectDto>?>("Board", null));

        // The in-memory store hands back the same list object, so this trip does not pass through
        // JSON. It proves the envelope and the hash fit together, not that the records survive
        // serialisation.
        Assert.Same(objects, loaded);
        Assert.False(hashing.IsDataTampered(loaded, envelope.Hash));
        Assert.Equal(hashing.HashData(objects), envelope.Hash);
    }
}

public sealed class CloudStubTests
{
    /// <summary>
    /// The stubs are created inside the delegates, so nothing runs while the table is built and a
    /// throw belongs to the case that made it.
    /// </summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { "CloudSave.HasKey", () => new CloudSave().HasKey("k") },
        { "CloudSave.Save", () => new CloudSave().Save("k", 1) },
        { "CloudSave.Load", () => new CloudSave().Load("k", 1) },
        { "CloudSave.Warmup", () => new CloudSave().Warmup() },
        { "HybridSaveService.HasKey", () => new HybridSaveService().HasKey("k") },
        { "HybridSaveService.Save", () => new HybridSaveService().Save("k", 1) },
        { "HybridSaveService.Load", () => new HybridSaveService().Load("k", 1) },
        { "HybridSaveService.Warmup", () => new HybridSaveService().Warmup() },
        { "HybridSaveService.SyncToCloud", () => new HybridSaveService().SyncToCloud("k", 1) },
        { "CloudDataLoader.LoadData", () => new CloudDataLoader().LoadData("k", 1) },
        { "DataConflictResolutionService.ResolveConflict", () => new DataConflictResolutionService().ResolveConflict("k", 1, null, null) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_cloud_operation_is_not_implemented(string name, Action call)
    {
        _ = name;
        // The delegate drops whatever the call returns, so the exception must come out of the call
        // itself; one held in a returned task would go unseen. Assert.Throws also demands this
        // exact exception type, not a derived one.
        Assert.Throws<NotImplementedException>(call);
    }

    [Fact]
    public void Disposing_a_cloud_stub_does_nothing_so_a_scope_holding_one_can_end()
    {
        new CloudSave().Dispose();
        new HybridSaveService().Dispose();
    }

    [Fact]
    public void The_initializer_is_done_at_once()
    {
        // The task is checked without awaiting it, so it must already be complete when the method
        // returns.
        Assert.True(new ServiceInitializer().InitializeAsync().IsCompletedSuccessfully);
    }
}

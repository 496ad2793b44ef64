/*
 * Tests a key-value store that writes each change to a file straight away and keeps the previous
 * file as a backup. Calling fx.Open again stands for a relaunch: the new store knows only what the
 * files hold. The tests cover round trips by type, refused values and types, failed or interrupted
 * saves, and recovery from damaged files. StoreFixture supplies the paths and the log they share,
 * and FaultyFileSystem makes chosen file operations fail.
 */
using System.Reflection;
using System.Text;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Carries milliseconds and the Utc kind, so a format that dropped either would be noticed.
    /// </summary>
    private static readonly DateTime Moment = new(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    private readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    public static TheoryData<string, object> Values() => new()
    {
        { "bool true", true },
        { "bool false", false },
        { "int", -123456 },
        { "int min", int.MinValue },
        { "float", 0.1f },
        { "float tiny", float.Epsilon },
        { "double", Math.PI },
        { "string", "Näive \"quoted\" \n line ✓" },
        { "empty string", "" },
        { "datetime", Moment },
        { "datetime min", DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc) },
        { "field record", new FieldDto { Id = "gold-1", Kind = Kind.Coal, Amount = 2.5f, Since = Moment } },
        { "property record", new PropertyDto { Level = 3, Busy = true, Remaining = 12.25, Cell = new GridPoint(4, -2) } },
        { "list of records", new List<FieldDto> { new() { Id = "a", Amount = 1 }, new() { Id = "b", Kind = Kind.Rock } } },
        { "array of records", new[] { new PropertyDto { Level = 1 }, new PropertyDto { Level = 2, Cell = new GridPoint(1, 1) } } },
        { "empty list", new List<PropertyDto>() },
        { "dictionary of records", new Dictionary<string, FieldDto> { ["Money"] = new() { Id = "Money", Amount = 50 }, ["Diamond"] = new() { Amount = 3 } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_reads_back_after_a_relaunch(string name, object value)
    {
        _ = name;
        // The row's value is typed as object, so RoundTrip is closed over its runtime type;
        // calling it directly would make T object. The lookup asks for a private instance method,
        // and making RoundTrip public or static would turn the result into null.
        var method = typeof(KeyValueStoreTests).GetMethod(nameof(RoundTrip), BindingFlags.NonPublic | BindingFlags.Instance)!;
        method.MakeGenericMethod(value.GetType()).Invoke(this, [value]);
    }

    [Fact]
    public void A_record_with_only_a_constructor_reads_back()
    {
        fx.Open().Save("Currencies_Money", new CtorDto("CurrencyWithMax", 12.5f, 100f));

        // Null as the default makes a record that was not found fail the NotNull check instead of
        // looking like a loaded one.
        var loaded = fx.Open().Load<CtorDto?>("Currencies_Money", null);

        Assert.NotNull(loaded);
        Assert.Equal(("CurrencyWithMax", 12.5f, 100f), (loaded.Type, loaded.Current, loaded.Max));
    }

    [Fact]
    public void Loaded_records_are_copies_so_changing_one_changes_nothing_stored()
    {
        var store = fx.Open();
        store.Save("p", new PropertyDto { Level = 1 });

        // Changes only the object this call returned; the second Load has to hand out a separate
        // one with the stored level.
        store.Load<PropertyDto?>("p", null)!.Level = 99;

        Assert.Equal(1, store.Load<PropertyDto?>("p", null)!.Level);
    }

    /// <summary>
    /// Local noon in the zone five hours east is 07:00 UTC. An unspecified kind is taken as UTC
    /// already, so it stays at 12.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Local, 7)]
    [InlineData(DateTimeKind.Unspecified, 12)]
    [InlineData(DateTimeKind.Utc, 12)]
    public void Date_times_are_kept_as_the_same_instant_in_utc(DateTimeKind kind, int utcHour)
    {
        // The machine may well run in UTC, so the conversion is shown with a zone five hours east.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+5", TimeSpan.FromHours(5), "Test+5", "Test+5");
        var saved = new DateTime(2026, 1, 1, 12, 0, 0, kind);
        // Only the writing store gets the zone. The one that reads does not need it, since the
        // file holds UTC.
        var store = fx.Open(localZone: zone);
        store.Save("LastGoldSaveTime", saved);
        // A date inside a record must go through the same conversion as one saved directly.
        store.Save("record", new FieldDto { Since = saved });

        var reopened = fx.Open();
        var direct = reopened.Load("LastGoldSaveTime", DateTime.MinValue);
        var nested = reopened.Load<FieldDto?>("record", null)!.Since;

        var expected = new DateTime(2026, 1, 1, utcHour, 0, 0, DateTimeKind.Utc);
        foreach (var loaded in new[] { direct, nested })
        {
            // DateTime equality ignores Kind, so the kind needs a check of its own.
            Assert.Equal(DateTimeKind.Utc, loaded.Kind);
            Assert.Equal(expected, loaded);
        }

        Assert.Contains($"2026-01-01T{utcHour:00}:00:00.0000000Z", File.ReadAllText(fx.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_local_date_time_keeps_its_instant_on_this_machine()
    {
        // Uses the machine's own time zone, where the theory above passes one in.
        var local = new DateTime(2026, 6, 1, 8, 30, 0, DateTimeKind.Local);
        fx.Open().Save("t", local);

        var loaded = fx.Open().Load("t", DateTime.MinValue);

        Assert.Equal(DateTimeKind.Utc, loaded.Kind);
        Assert.Equal(local.ToUniversalTime(), loaded);
    }

    /// <summary>
    /// Each row is a delegate, so Save is called with the value's real static type. Besides bare
    /// numbers, the rows hide the bad value in a field, a property, a list and a dictionary.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> NonFinite() => new()
    {
        { "float NaN", s => s.Save("bad", float.NaN) },
        { "float +inf", s => s.Save("bad", float.PositiveInfinity) },
        { "double -inf", s => s.Save("bad", double.NegativeInfinity) },
        { "double NaN", s => s.Save("bad", double.NaN) },
        { "NaN in a field", s => s.Save("bad", new FieldDto { Amount = float.NaN }) },
        { "inf in a property", s => s.Save("bad", new PropertyDto { Remaining = double.PositiveInfinity }) },
        { "NaN deep in a list", s => s.Save("bad", new List<FieldDto> { new(), new() { Amount = float.NegativeInfinity } }) },
        { "NaN in a dictionary", s => s.Save("bad", new Dictionary<string, float> { ["x"] = float.NaN }) },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void NaN_and_infinity_are_refused_and_nothing_is_written(string name, Action<KeyValueStore> save)
    {
        _ = name;
        var fresh = fx.Open();
        var onFresh = Assert.Throws<ArgumentException>(() => save(fresh));
        Assert.Contains("'bad'", onFresh.Message, StringComparison.Ordinal);
        // A refused first save must not even create the file.
        Assert.False(File.Exists(fx.FilePath));

        var store = fx.Open();
        // The second half starts from a good value under the same key, to show that a refused save
        // alters neither the file's bytes nor the value in memory.
        store.Save("bad", 1f);
        var before = File.ReadAllBytes(fx.FilePath);

        Assert.Throws<ArgumentException>(() => save(store));

        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Equal(1f, store.Load("bad", 0f));
        Assert.Equal(1f, fx.Open().Load("bad", 0f));
    }

    /// <summary>
    /// Each row saves under one type, loads as another, and gives the names the error must report
    /// for both. Here float to int and double to float are refused; the conversions that are
    /// allowed have their own test below.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>, Action<KeyValueStore>, string, string> WrongTypes() => new()
    {
        { "int as string", s => s.Save("k", 5), s => s.Load("k", ""), "int", "string" },
        { "bool as int", s => s.Save("k", true), s => s.Load("k", 0), "bool", "int" },
        { "float as int", s => s.Save("k", 1.5f), s => s.Load("k", 0), "float", "int" },
        { "double as float", s => s.Save("k", 1.5), s => s.Load("k", 0f), "double", "float" },
        { "string as datetime", s => s.Save("k", "2026-01-01"), s => s.Load("k", DateTime.MinValue), "string", "datetime" },
        { "record as another", s => s.Save("k", new FieldDto()), s => s.Load<PropertyDto?>("k", null), "FieldDto", "PropertyDto" },
        { "list as array", s => s.Save("k", new List<FieldDto>()), s => s.Load<FieldDto[]?>("k", null), "List<FieldDto>", "FieldDto[]" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void Loading_as_another_type_names_key_and_both_types(string name, Action<KeyValueStore> save, Action<KeyValueStore> load, string stored, string asked)
    {
        _ = name;
        var store = fx.Open();
        save(store);

        var error = Assert.Throws<StoreTypeException>(() => load(store));

        // Callers that catch InvalidCastException must also catch this error.
        Assert.IsAssignableFrom<InvalidCastException>(error);
        Assert.Equal(("k", stored, asked), (error.Key, error.StoredType, error.RequestedType));
        Assert.Contains("'k'", error.Message, StringComparison.Ordinal);
        Assert.Contains(stored, error.Message, StringComparison.Ordinal);
        Assert.Contains(asked, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Int_widens_to_long_float_and_double_and_float_to_double()
    {
        var store = fx.Open();
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold. Read as float it
        // rounds to 16777216, while long and double return it exactly.
        store.Save("i", 16777217);
        store.Save("f", 0.1f);

        Assert.Equal(16777217L, store.Load("i", 0L));
        Assert.Equal((float)16777217, store.Load("i", 0f));
        Assert.Equal(16777217.0, store.Load("i", 0.0));
        // The stored float is widened as it is, giving about 0.10000000149 and not the double 0.1.
        Assert.Equal((double)0.1f, store.Load("f", 0.0));
    }

    [Fact]
    public void A_missing_key_returns_the_very_default_given()
    {
        var store = fx.Open();
        var empty = new List<FieldDto>();

        // The default comes back as the same instance, and asking for it stores nothing: the key
        // stays absent and no file appears.
        Assert.Same(empty, store.Load("GridObjects", empty));
        Assert.Equal(1, store.Load("CurrentCastleLevel", 1));
        Assert.False(store.Load("IsFirstEntry", false));
        Assert.False(store.HasKey("GridObjects"));
        Assert.False(File.Exists(fx.FilePath));
    }

    [Fact]
    public void Works_before_initialize_and_initialize_twice_changes_nothing()
    {
        fx.Open().Save("k", 3);
        var store = fx.Open();

        Assert.False(store.IsInitialized);
        // Reading works without Initialize, so the store has to fetch the file on first use.
        Assert.True(store.HasKey("k"));
        store.Save("k", 4);
        // Initialize after a save must not bring back the 3 that was there at opening.
        store.Initialize();
        store.Initialize();

        Assert.Equal(4, store.Load("k", 0));
    }

    [Fact]
    public void Deletes_are_written_at_once()
    {
        var store = fx.Open();
        store.Save("a", 1);
        store.Save("b", 2);

        Assert.True(store.DeleteKey("a"));
        // The result tells whether there was anything to delete, so the second call returns false.
        Assert.False(store.DeleteKey("a"));
        // A newly opened store sees only the file, which shows that the delete was written without
        // any further call.
        Assert.Equal(new[] { "b" }, fx.Open().Keys);

        store.DeleteAll();
        Assert.Empty(fx.Open().Keys);
    }

    [Fact]
    public void Each_save_keeps_the_file_it_replaces_as_the_backup()
    {
        var store = fx.Open();
        store.Save("k", 1);
        // The first save replaces no file, so there is nothing to back up yet.
        Assert.False(File.Exists(fx.BackupPath));
        var first = File.ReadAllBytes(fx.FilePath);

        store.Save("k", 2);

        // The backup is always one save behind: after saving 2 it holds, byte for byte, the file
        // with 1.
        Assert.Equal(first, File.ReadAllBytes(fx.BackupPath));
        Assert.False(File.Exists(fx.TempPath));
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_keeps_the_old_value()
    {
        fx.Open().Save("k", 1);
        // Fails only the move onto the real save path, when the new content is already complete in
        // the temp file. With crash set to true that temp file is left lying, as after a sudden
        // stop.
        var crashing = new FaultyFileSystem((op, path) => op == "move" && path == fx.FilePath, () => new IOException("power cut"), crash: true);
        var doomed = fx.Open(crashing);

        Assert.ThrowsAny<IOException>(() => doomed.Save("k", 2));

        Assert.True(crashing.FaultHit);
        Assert.True(File.Exists(fx.TempPath), "the crash left the new file half-way");
        var relaunched = fx.Open();
        // The leftover temp file must not be taken for the save, even though it holds the newer
        // value. It is removed with a warning that names it.
        Assert.Equal(1, relaunched.Load("k", 0));
        Assert.False(File.Exists(fx.TempPath));
        Assert.True(fx.Log.Contains(fx.TempPath, LogLevel.Warning));

        // Saving must work normally again after the cleanup.
        relaunched.Save("k", 3);
        Assert.Equal(3, fx.Open().Load("k", 0));
    }

    /// <summary>
    /// One fault hits the writing of the new content, the other the move into place. The rows hold
    /// factories, so the test can create another exception just to compare types.
    /// </summary>
    public static TheoryData<string, Func<Exception>> SaveFaults() => new()
    {
        { "write", () => new IOException("disk full") },
        { "move", () => new UnauthorizedAccessException("read-only") },
    };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_failed_save_throws_and_leaves_file_and_values_as_they_were(string operation, Func<Exception> fault)
    {
        var store = fx.Open();
        store.Save("k", 1);
        var before = File.ReadAllBytes(fx.FilePath);
        // The filter matches the temp and save paths only, so operations on the backup path are
        // left alone. With crash set to false the store gets the chance to clean up after itself.
        var failing = fx.Open(new FaultyFileSystem((op, path) => op == operation && (path == fx.TempPath || path == fx.FilePath), fault, crash: false));
        // Loads the stored 1 before the failing save, so the later Load shows whether memory was
        // left as it was.
        failing.Initialize();

        var thrown = Assert.Throws<SaveWriteException>(() => failing.Save("k", 2));

        // The file system's own exception travels inside SaveWriteException, whose message names
        // the save file.
        Assert.IsType(fault().GetType(), thrown.InnerException);
        Assert.Contains(fx.FilePath, thrown.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(fx.FilePath));
        Assert.Equal(1, failing.Load("k", 0));
        Assert.False(File.Exists(fx.TempPath));
    }

    [Fact]
    public void Saving_into_a_folder_that_cannot_exist_reaches_the_caller()
    {
        // An ordinary file stands where the store needs a folder, so the folder can never be
        // created.
        var blocker = Path.Combine(fx.Folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var store = new KeyValueStore(Path.Combine(blocker, "save"), _ => { });

        Assert.ThrowsAny<IOException>(() => store.Save("k", 1));
    }

    /// <summary>
    /// Each function turns the good bytes into damaged ones. The last two rows are valid JSON that
    /// still must be rejected, one for its shape and the other for its version.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "garbage", _ => Encoding.UTF8.GetBytes("{ this is not json") },
        { "truncated", good => good[..(good.Length / 2)] },
        { "empty", _ => [] },
        { "zeros", good => new byte[good.Length] },
        { "other json", _ => Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "version zero", _ => Encoding.UTF8.GetBytes("{\"format\":\"ParcelYard.KeyValueStore\",\"version\":0,\"entries\":{}}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_and_the_backup_restores(string name, Func<byte[], byte[]> damage)
    {
        _ = name;
        var store = fx.Open();
        store.Save("k", 1);
        // Two saves are needed: the file then holds 2 and the backup 1, so recovery must give 1.
        store.Save("k", 2);
        var bad = damage(File.ReadAllBytes(fx.FilePath));
        File.WriteAllBytes(fx.FilePath, bad);

        var relaunched = fx.Open();

        Assert.Equal(1, relaunched.Load("k", 0));
        // The damaged bytes are kept unchanged under another name, so they can still be examined.
        Assert.Equal(bad, File.ReadAllBytes(fx.CorruptPath));
        Assert.True(fx.Log.Contains(fx.CorruptPath, LogLevel.Error));
        Assert.True(fx.Log.Contains("backup", LogLevel.Error));

        // The next save must write the recovered value along with the new one, and must leave the
        // damaged copy alone.
        relaunched.Save("other", true);
        var again = fx.Open();
        Assert.Equal(1, again.Load("k", 0));
        Assert.True(again.Load("other", false));
        Assert.Equal(bad, File.ReadAllBytes(fx.CorruptPath));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_starts_empty_and_keeps_the_bad_file()
    {
        // A single save leaves no backup, so the store has nothing to fall back on and starts
        // empty.
        fx.Open().Save("k", 1);
        var bad = File.ReadAllBytes(fx.FilePath)[..10];
        File.WriteAllBytes(fx.FilePath, bad);

        var store = fx.Open();

        Assert.Empty(store.Keys);
        Assert.Equal(bad, File.ReadAllBytes(fx.CorruptPath));
        Assert.True(fx.Log.Contains("no backup", LogLevel.Error));
        store.Save("k", 5);
        Assert.Equal(5, fx.Open().Load("k", 0));
        // Saving and reopening afterwards must not overwrite the copy kept aside.
        Assert.Equal(bad, File.ReadAllBytes(fx.CorruptPath));
    }

    [Fact]
    public void When_both_files_are_damaged_both_are_kept_and_the_store_starts_empty()
    {
        File.WriteAllText(fx.FilePath, "{");
        File.WriteAllText(fx.BackupPath, "[");

        var store = fx.Open();

        Assert.Empty(store.Keys);
        Assert.Equal("{", File.ReadAllText(fx.CorruptPath));
        // The name is the damaged file's own path plus a time stamp, so the copies of the save and
        // of the backup cannot collide.
        Assert.Equal("[", File.ReadAllText(fx.BackupPath + ".corrupt-20260101T120000Z"));
        // One error for each damaged file.
        Assert.Equal(2, fx.Log.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_second_corruption_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(fx.FilePath, "first");
        // Initialize makes the store read the file, which is when the damaged one is moved aside.
        fx.Open().Initialize();
        File.WriteAllText(fx.FilePath, "second");
        fx.Open().Initialize();

        Assert.Equal("first", File.ReadAllText(fx.CorruptPath));
        // Both copies get the same time stamp, so the second takes the suffix "-2" and does not
        // replace the first.
        Assert.Equal("second", File.ReadAllText(fx.CorruptPath + "-2"));
    }

    [Fact]
    public void The_engine_store_lives_in_the_save_folder_and_survives_a_relaunch()
    {
        // The block disposes the first host before the second one opens the same folder, as a real
        // restart would.
        using (var first = new HeadlessHost(saveFolder: fx.Folder))
        {
            first.Engine.SaveStore.Save("IsTutorialFinished", true);
            // SaveStore must return one lasting instance, not a new store at each access.
            Assert.Same(first.Engine.SaveStore, first.Engine.SaveStore);
        }

        Assert.True(File.Exists(fx.FilePath));
        using var second = new HeadlessHost(saveFolder: fx.Folder);
        Assert.True(second.Engine.SaveStore.Load("IsTutorialFinished", false));
    }

    /// <summary>
    /// Called through reflection by the theory over Values, with T as the row's runtime type.
    /// </summary>
    private void RoundTrip<T>(T value)
    {
        fx.Open().Save("key", value);

        var store = fx.Open();

        Assert.True(store.HasKey("key"));
        // Lists, arrays and dictionaries are compared by their contents, so the records inside
        // them need value equality for this to pass.
        Assert.Equal(value, store.Load("key", default(T)!));
        // A clean save and reload must log nothing, not even a warning.
        Assert.Empty(fx.Log.Entries);
    }
}

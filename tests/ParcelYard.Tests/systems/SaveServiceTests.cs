/*
 * Exercises LocalSaveService over the real store in a headless host: defaults for absent keys,
 * round trips across two runs, date handling, and what happens when a write or a read cannot
 * succeed. Storage failures are reported by a false result and one line in the host's log, while a
 * value that cannot be stored, such as NaN, raises an exception to the caller. Tests that need a
 * later run share a SaveFolder between two hosts and dispose the first before opening the second.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

public sealed class SaveServiceTests
{
    private static LocalSaveService Service(HeadlessHost host) => host.Run(() => new LocalSaveService());

    [Fact]
    public void An_absent_key_gives_back_the_default_itself_without_a_warm_up()
    {
        using var host = new HeadlessHost();
        var save = Service(host);
        var list = new List<CurrencySourceDto>();

        Assert.False(save.HasKey(SaveLoadKeys.GOLD_SOURCE_KEY));
        // The very instance passed in comes back, so a caller that changes the result changes its
        // own default too.
        Assert.Same(list, save.Load(SaveLoadKeys.GOLD_SOURCE_KEY, list));
        Assert.False(save.Load(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, false));
        Assert.Equal(1, save.Load(SaveLoadKeys.TUTORIAL_STEP_KEY, 1));
        Assert.Equal(DateTime.MinValue, save.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue));
        // Asking for keys and loading defaults must not create the save file; it appears only
        // through a save.
        Assert.False(File.Exists(Path.Combine(host.SaveFolder, KeyValueStore.DefaultFileName)));
    }

    [Fact]
    public void Every_stored_type_reads_back_as_saved_in_a_later_run()
    {
        using var folder = new SaveFolder();
        var moment = new DateTime(2031, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);
        // Disposing this host ends the first run, and the outer SaveFolder keeps the files within
        // reach of the second.
        using (var first = new HeadlessHost(folder.Path))
        {
            var save = Service(first);
            save.Save("bool", true);
            save.Save("int", -7);
            save.Save("float", 2.75f);
            save.Save("moment", moment);
            save.Save(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto>
            {
                ["Money"] = new("Currency", 12.5f, 0),
                ["Energy"] = new("CurrencyWithMax", 40, 100),
            });
            save.Save(SaveLoadKeys.GOLD_SOURCE_KEY, new List<CurrencySourceDto> { new("mine", CurrencyType.Money, 2.5f), new("well", CurrencyType.Diamond, 1) });
            save.Save("int", 9); // a later save replaces the value
        }

        using var second = new HeadlessHost(folder.Path);
        var load = Service(second);
        Assert.True(load.Load("bool", false));
        Assert.Equal(9, load.Load("int", 0));
        Assert.Equal(2.75f, load.Load("float", 0f));
        var readMoment = load.Load("moment", DateTime.MinValue);
        Assert.Equal(moment, readMoment);
        // DateTime equality compares ticks and ignores Kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, readMoment.Kind);

        var balances = load.Load(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto>());
        // The keys are sorted first, so the check does not depend on the order in which the
        // dictionary lists them.
        Assert.Equal(new[] { "Energy", "Money" }, balances.Keys.Order());
        Assert.Equal((12.5f, 0f, "Currency"), (balances["Money"].Current, balances["Money"].Max, balances["Money"].Type));
        Assert.Equal((40f, 100f, "CurrencyWithMax"), (balances["Energy"].Current, balances["Energy"].Max, balances["Energy"].Type));

        var sources = load.Load(SaveLoadKeys.GOLD_SOURCE_KEY, new List<CurrencySourceDto>());
        Assert.Equal(new[] { ("mine", CurrencyType.Money, 2.5f), ("well", CurrencyType.Diamond, 1f) }, sources.Select(s => (s.Id, s.OutputType, s.OutputAmount)));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Date_times_come_back_as_UTC(DateTimeKind kind)
    {
        using var host = new HeadlessHost();
        var save = Service(host);
        var written = new DateTime(2030, 1, 2, 3, 4, 5, kind);

        save.Save(SaveLoadKeys.LAST_SESSION_KEY, written);
        var read = save.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue);

        Assert.Equal(DateTimeKind.Utc, read.Kind);
        // A local time is converted to the same instant in UTC. An unspecified one keeps its clock
        // reading and is only marked as UTC, so 03:04:05 stays 03:04:05 whatever the machine's
        // time zone.
        var expected = kind == DateTimeKind.Local ? written.ToUniversalTime() : DateTime.SpecifyKind(written, DateTimeKind.Utc);
        Assert.Equal(expected, read);
    }

    /// <summary>What is put in the way, where, and the words the error line must (and must not) carry.</summary>
    public static TheoryData<string, string, string, string[]> Failures => new()
    {
        // A stray folder where the store writes its temporary file: something is in the way, not a permission.
        { "temp folder", ".tmp", "a folder is in the place of the temporary file", [LocalSaveService.PermissionMessage, LocalSaveService.StorageMessage] },
        // A folder where the save file itself goes.
        { "file folder", "", "a folder is in the place of the file", [LocalSaveService.PermissionMessage, LocalSaveService.StorageMessage] },
        // The temp file leads to a device that is always full: that one is a lack of storage space.
        { "full", ".tmp", LocalSaveService.StorageMessage, [LocalSaveService.PermissionMessage] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_save_the_store_cannot_write_is_logged_with_path_and_cause_and_not_raised(string trap, string suffix, string cause, string[] wrongCauses)
    {
        // The rows in Failures refer to these constants, so their wording would go unchecked if it
        // were not spelled out here.
        Assert.Equal("Could not save as you do not have the required permissions", LocalSaveService.PermissionMessage);
        Assert.Equal("The file is open elsewhere or there is not enough storage space", LocalSaveService.StorageMessage);
        using var host = new HeadlessHost();
        var save = Service(host);
        Assert.False(save.HasKey("price")); // the store has read the folder; a stray temp file would now be taken away
        // With ".tmp" this is the path of the store's temporary file; with an empty suffix it is
        // the save file itself.
        var blocked = Path.Combine(host.SaveFolder, KeyValueStore.DefaultFileName + suffix);
        if (trap == "full")
        {
            // Opening /dev/full works but writing to it fails with "no space left", so this row
            // needs a system that has that device.
            File.CreateSymbolicLink(blocked, "/dev/full");
        }
        else
        {
            Directory.CreateDirectory(blocked);
        }

        Assert.False(save.TrySave("price", 12.5f));

        var line = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains(cause, line, StringComparison.Ordinal);
        Assert.Contains(blocked, line, StringComparison.Ordinal);
        // The wrong causes must be absent, so that a folder in the way is not blamed on
        // permissions or disk space.
        Assert.All(wrongCauses, wrong => Assert.DoesNotContain(wrong, line, StringComparison.Ordinal));
        // The refused value must not linger in memory either, or the game would see a price that
        // is not on disk.
        Assert.False(save.HasKey("price"));

        // Not retried: once the trap is gone, the next save is written.
        if (Directory.Exists(blocked))
        {
            Directory.Delete(blocked);
        }
        else
        {
            // Directory.Exists is false for a link to a device, so the symbolic link ends up here;
            // File.Delete removes the link and not its target.
            File.Delete(blocked);
        }

        Assert.True(save.TrySave("price", 12.5f));
        Assert.Equal(12.5f, save.Load("price", 0f));
        // Still the one error from the first attempt: the successful save added none.
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void NaN_reaches_the_caller_and_a_value_of_another_type_loads_as_the_default_with_an_error()
    {
        using var host = new HeadlessHost();
        var save = Service(host);

        // An unstorable value is treated as the caller's mistake and thrown, unlike a disk
        // failure, which is logged. The empty error log two lines on confirms the difference.
        Assert.Throws<ArgumentException>(() => save.Save("price", float.NaN));
        save.Save("price", 3f);
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        // The stored 3 is a float and cannot be read as a bool, so the default passed in, true,
        // comes back and the error names the key.
        Assert.True(save.Load("price", true));
        var line = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("'price'", line, StringComparison.Ordinal);
        Assert.Equal(3f, save.Load("price", 0f)); // the value itself stays
    }

    [Fact]
    public void The_warm_up_completes_at_once_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var save = Service(host);
        save.Save("int", 4);

        // The task is already complete when it is returned, so awaiting it does not suspend the
        // caller.
        Assert.True(save.Warmup().IsCompletedSuccessfully);
        Assert.Equal(4, save.Load("int", 0));
    }
}

/*
 * Checks that savers claim success only when the store really wrote. The theory runs one saver,
 * picked by name, twice against a real LocalSaveService: first with a folder standing where the
 * save file belongs, then with the way clear. Success lines go to the RecordingLogger handed to
 * the saver, while the store's error lands in the host's own log, so the two are asserted apart.
 * The other test writes envelopes under one host and reads them under a second host on the same
 * folder.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Systems;

/// <summary>The savers over the real store: what they claim when the save file cannot be written, and envelopes.</summary>
public sealed class SaveFailureTests
{
    private static LocalSaveService Service(HeadlessHost host) => host.Run(() => new LocalSaveService());

    /// <summary>Each saver, and the success line it must not write when the save failed.</summary>
    public static TheoryData<string, string> Savers() => new()
    {
        { "balances", "All currencies saved" },
        { "one balance", "currency saved successfully" },
        { "sources", "Saved 0 money sources." },
        { "grid", "Successfully saved state" },
        { "castle level", "Castle Level saved" },
    };

    /// <summary>
    /// The names come from Savers. A name without a case of its own falls to the castle level
    /// saver, so a new row there needs a new case here.
    /// </summary>
    private static void RunSaver(string name, LocalSaveService save, RecordingLogger log)
    {
        switch (name)
        {
            case "balances":
                new CurrencySaveLoadService(new CurrencyService(log), save, log).SaveCurrencies();
                break;
            case "one balance":
                new CurrencySaveLoadService(new CurrencyService(log), save, log).SaveCurrency(CurrencyType.Money);
                break;
            case "sources":
                // No source has been added, hence the count of 0 in the success line this is
                // matched against.
                new GoldIncomeService(log, save).SaveSources();
                break;
            case "grid":
                var grid = new GameStateSaveLoadService(save, log, new DataHashingService());
                grid.SetCurrentGridObjectsState([new GridObjectDto { Type = GridObjectType.Rock }]);
                grid.SaveState();
                break;
            default:
                new CastleLevelSaveLoadService(save, log).SaveCurrentLevel(3);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Savers))]
    public void A_save_that_failed_logs_why_and_no_success_line(string saver, string successLine)
    {
        using var host = new HeadlessHost();
        var save = Service(host);
        var logger = new RecordingLogger();
        var file = Path.Combine(host.SaveFolder, KeyValueStore.DefaultFileName);
        // A folder at the file's own path makes the write fail. Directory.Delete without the
        // recursive flag, used below, removes it only while it is empty.
        Directory.CreateDirectory(file);

        RunSaver(saver, save, logger);

        Assert.DoesNotContain(logger.Lines, line => line.Message.Contains(successLine, StringComparison.Ordinal));
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("a folder is in the place of the file " + file, error, StringComparison.Ordinal);

        // With the way clear the same saver says it saved.
        Directory.Delete(file);
        // The logger is not cleared between the runs, but the check above found no success line in
        // it, so a match now must come from this second run.
        RunSaver(saver, save, logger);
        Assert.Contains(logger.Lines, line => line.Message.Contains(successLine, StringComparison.Ordinal));
    }

    [Fact]
    public void An_envelope_round_trips_through_the_real_store_across_a_relaunch()
    {
        using var folder = new SaveFolder();
        var objects = new List<GridObjectDto> { new() { Type = GridObjectType.Coal, ObjectLevel = 4, Position = new GridPosition(1, 2) } };
        var stamp = new DateTime(2026, 7, 1, 8, 0, 0, DateTimeKind.Utc);
        // This host is disposed before the next one opens the folder, so the values read later
        // come from disk and not from the first service's memory.
        using (var first = new HeadlessHost(folder.Path) { KeepSaveFolder = true })
        {
            var save = Service(first);
            save.Save("Board", new SaveData<List<GridObjectDto>>(objects, stamp, "hash-1"));
            save.Save("Score", new SaveData<int>(42, stamp, "hash-2"));
        }

        using var host = new HeadlessHost(folder.Path) { KeepSaveFolder = true };
        var store = Service(host);
        var board = store.Load("Board", SaveData<List<GridObjectDto>>.Empty);
        var logger = new RecordingLogger();

        Assert.Equal((stamp, "hash-1"), (board.Timestamp, board.Hash));
        // List equality is by reference, so the loaded board is compared member by member.
        Assert.Equal((GridObjectType.Coal, 4, new GridPosition(1, 2)), (board.Data[0].Type, board.Data[0].ObjectLevel, board.Data[0].Position));
        Assert.Equal(new SaveData<int>(42, stamp, "hash-2"), store.Load("Score", SaveData<int>.Empty));
        // The loader takes the same key but hands back the bare value inside the envelope: 42,
        // where -1 would mean that nothing usable was found.
        Assert.Equal(42, Completed.Result(new LocalDataLoader(store, logger).LoadData("Score", -1)));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }
}

/*
 * Checks that the board's objects and the castle's level and progression survive a save and a
 * load. Both services run over an in-memory store that also lists the keys written, so a test can
 * tell a skipped write from a repeated one. The grid service holds a current list, set either by
 * handing one over or by loading, and saving writes that list; the castle service goes straight to
 * the store. Log lines are compared with their level, caller and order, so a changed message
 * breaks these tests.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Progression;

public sealed class GridStatePersistenceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the logger, store and service
    /// start empty every time.
    /// </summary>
    private readonly RecordingLogger logger = new();
    private readonly InMemorySaveService store = new();
    private readonly GameStateSaveLoadService service;

    public GridStatePersistenceTests()
    {
        service = new GameStateSaveLoadService(store, logger, new DataHashingService());
    }

    /// <summary>
    /// Each call builds a new list, so a test that checks for the same list must keep the one it
    /// got. The two objects differ in each value, and one has a negative coordinate.
    /// </summary>
    private static List<GridObjectDto> TwoObjects() => new()
    {
        new() { Type = GridObjectType.Rock, ObjectLevel = 2, Position = new GridPosition(3, 4) },
        new() { Type = GridObjectType.Coal, ObjectLevel = 5, Position = new GridPosition(-1, 0) },
    };

    [Fact]
    public void Saving_before_any_list_was_handed_over_warns_and_writes_nothing()
    {
        service.SaveState();

        Assert.Empty(store.SavedKeys);
        Assert.Equal((LogLevel.Warning, "No grid objects to save", "SaveState"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void Saving_an_empty_board_keeps_the_earlier_record()
    {
        var earlier = TwoObjects();
        store.Save("GridObjects", earlier);
        // The set-up save above left its own key in this list. Clearing it removes only the trace,
        // not the stored value, so an empty list later means that the service wrote nothing.
        store.SavedKeys.Clear();

        service.SetCurrentGridObjectsState(new List<GridObjectDto>());
        service.SaveState();

        Assert.Empty(store.SavedKeys);
        // An empty board counts as nothing to save, so it cannot wipe out the record of an earlier
        // one.
        Assert.Same(earlier, store.Values["GridObjects"]);
        Assert.Equal("No grid objects to save", Assert.Single(logger.Lines).Message);
    }

    [Fact]
    public void Saving_writes_the_handed_list_then_a_count_line_and_one_line_per_object()
    {
        var objects = TwoObjects();
        service.SetCurrentGridObjectsState(objects);

        service.SaveState();

        Assert.Equal(new[] { "GridObjects" }, store.SavedKeys);
        Assert.Same(objects, store.Values["GridObjects"]);
        // The order is fixed: the count comes first, then the objects in list order, logged by a
        // separate helper as the caller names show.
        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "Successfully saved state with objects 2", "SaveState"),
                (LogLevel.Info, "Level: 2, Position: (3, 4), Type: Rock", "LogGridObjectInfo"),
                (LogLevel.Info, "Level: 5, Position: (-1, 0), Type: Coal", "LogGridObjectInfo"),
            },
            logger.Lines);
    }

    [Fact]
    public void The_service_keeps_the_list_itself_so_later_changes_are_saved()
    {
        var objects = TwoObjects();
        service.SetCurrentGridObjectsState(objects);
        // Added after the handover and without a second one; a service that copied the list would
        // save two objects, not three.
        objects.Add(new GridObjectDto { Type = GridObjectType.Goal, ObjectLevel = 1, Position = new GridPosition(0, 0) });

        service.SaveState();

        Assert.Equal(3, store.Get<List<GridObjectDto>>("GridObjects").Count);
        Assert.Equal("Successfully saved state with objects 3", logger.Lines[0].Message);
    }

    [Fact]
    public void Cells_handed_over_are_never_saved()
    {
        // The service holds the cells, as the count below shows, but they do not count as objects,
        // so the save finds nothing to write.
        service.SetCurrentGridCellsState(new List<GridCellDto> { new() { Position = new GridPosition(1, 1) } });

        service.SaveState();

        Assert.Empty(store.SavedKeys);
        Assert.Equal(1, service.HeldCellCount);
    }

    [Fact]
    public void Loading_with_nothing_saved_gives_none_and_warns()
    {
        var loaded = Completed.Result(service.LoadState());

        // Callers must expect null here, not an empty list.
        Assert.Null(loaded);
        Assert.Equal((LogLevel.Warning, "No grid objects to spawn", "LoadState"), Assert.Single(logger.Lines));
    }

    [Fact]
    public void Loading_a_saved_empty_list_gives_none_not_an_empty_list()
    {
        // The key exists this time, so the result depends on the list's length and not just on
        // whether a record is present.
        store.Save("GridObjects", new List<GridObjectDto>());

        var loaded = Completed.Result(service.LoadState());

        Assert.Null(loaded);
        Assert.Equal("No grid objects to spawn", Assert.Single(logger.Lines).Message);
    }

    [Fact]
    public void Loading_gives_the_saved_list_logs_each_object_and_keeps_it_for_the_next_save()
    {
        var saved = TwoObjects();
        store.Save("GridObjects", saved);
        store.SavedKeys.Clear();

        var loaded = Completed.Result(service.LoadState());

        Assert.Same(saved, loaded);
        Assert.Equal(
            new[] { "Level: 2, Position: (3, 4), Type: Rock", "Level: 5, Position: (-1, 0), Type: Coal" },
            logger.Lines.Select(l => l.Message));
        Assert.All(logger.Lines, l => Assert.Equal("LogGridObjectInfo", l.Caller));

        logger.Lines.Clear();
        // No list was handed over in this test, so this save can succeed only because loading made
        // the loaded list the current one.
        service.SaveState();
        Assert.Equal(new[] { "GridObjects" }, store.SavedKeys);
        Assert.Same(saved, store.Values["GridObjects"]);
        Assert.Equal("Successfully saved state with objects 2", logger.Lines[0].Message);
    }

    [Fact]
    public void The_envelope_carries_the_data_the_clock_time_and_the_hash()
    {
        var start = new DateTimeOffset(2026, 7, 1, 8, 0, 0, TimeSpan.Zero);
        using var host = new HeadlessHost(clockStart: start);
        var objects = TwoObjects();

        // Run inside the host so that the time stamped on the envelope is that of the host's
        // clock, which stands at the chosen start.
        var envelope = host.Run(() => service.GenerateSaveData(objects));

        Assert.Same(objects, envelope.Data);
        Assert.Equal(start.UtcDateTime, envelope.Timestamp);
        // A separate hashing service gives the same hash, so the hash depends on the data and not
        // on the instance that made it.
        Assert.Equal(new DataHashingService().HashData(objects), envelope.Hash);
    }

    [Fact]
    public void Positions_print_as_a_pair()
    {
        Assert.Equal("(3, 4)", new GridPosition(3, 4).ToString());
        Assert.Equal("(-12, 0)", new GridPosition(-12, 0).ToString());
    }
}

public sealed class CastleLevelPersistenceTests
{
    private readonly RecordingLogger logger = new();
    private readonly InMemorySaveService store = new();
    private readonly CastleLevelSaveLoadService service;

    public CastleLevelPersistenceTests()
    {
        service = new CastleLevelSaveLoadService(store, logger);
    }

    /// <summary>
    /// The two defaults differ: level starts at 1, progression at 0. The log text joins the number
    /// on without a space, and the expected lines keep that.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_level_1_and_progression_0()
    {
        Assert.Equal(1, service.LoadCurrentLevel());
        Assert.Equal(0, service.LoadCurrentProgression());

        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "Castle Level loaded1", "LoadCurrentLevel"),
                (LogLevel.Info, "Castle Progression loaded0", "LoadCurrentProgression"),
            },
            logger.Lines);
    }

    /// <summary>
    /// Values are stored as given, with no lower limit. The 0 case matters for the level: a saved 0
    /// must read back as 0 and not turn into the default of 1.
    /// </summary>
    [Theory]
    [InlineData(4, 37)]
    [InlineData(0, 0)]
    [InlineData(-2, -5)]
    public void Saved_level_and_progression_read_back_under_their_keys(int level, int progression)
    {
        service.SaveCurrentLevel(level);
        service.SaveCurrentProgression(progression);

        Assert.Equal(new[] { "CurrentCastleLevel", "CurrentCastleProgression" }, store.SavedKeys);
        Assert.Equal(level, store.Get<int>("CurrentCastleLevel"));
        Assert.Equal(progression, store.Get<int>("CurrentCastleProgression"));
        Assert.Equal(level, service.LoadCurrentLevel());
        Assert.Equal(progression, service.LoadCurrentProgression());
        Assert.Equal(
            new[]
            {
                (LogLevel.Info, "Castle Level saved" + level, "SaveCurrentLevel"),
                (LogLevel.Info, "Castle Progression saved" + progression, "SaveCurrentProgression"),
                (LogLevel.Info, "Castle Level loaded" + level, "LoadCurrentLevel"),
                (LogLevel.Info, "Castle Progression loaded" + progression, "LoadCurrentProgression"),
            },
            logger.Lines);
    }

    [Fact]
    public void A_later_save_replaces_the_earlier_one()
    {
        service.SaveCurrentLevel(2);
        service.SaveCurrentLevel(3);

        Assert.Equal(3, service.LoadCurrentLevel());
    }
}

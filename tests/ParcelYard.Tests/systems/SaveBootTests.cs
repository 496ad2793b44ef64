/*
 * Boots the game over save files written as raw text, copied from a fixture or made by the store,
 * and checks what the yard shows and what is left on disk. Most tests prepare the file, call Boot
 * to reach the game loop, then pause to force a save and read the folder again. The file must be
 * in place before Boot, since loading happens on the way to the game loop. Bad entries must fall
 * back to defaults one by one, while a file from a newer version must not be written at all.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.Storage;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Tests.Systems;

/// <summary>The real game booted over save files as players may leave them: damaged, from today's build, cut short.</summary>
public sealed class SaveBootTests
{
    /// <summary>
    /// The price of 25.5 differs from the default of 10, so it shows whether a healthy entry
    /// survived beside the bad ones.
    /// </summary>
    private const string GoodPrice = "\"GridObjectPrice\":{\"type\":\"float\",\"value\":25.5}";

    /// <summary>
    /// The entries are joined as raw JSON, with nothing checked or escaped, which is what allows
    /// records without a type or with the wrong kind of value.
    /// </summary>
    private static string SaveFile(params string[] entries) =>
        "{\"format\":\"ParcelYard.KeyValueStore\",\"version\":1,\"entries\":{" + string.Join(",", entries) + "}}";

    private static GameBoot Boot(SaveFolder folder)
    {
        var game = new GameBoot(folder.Path);
        game.RunToGameLoop();
        return game;
    }

    /// <summary>A save with bad entries, the keys that must each get an error line, and what the yard must show.</summary>
    public static TheoryData<string, string[], string[], float, float, int> BadSaves() => new()
    {
        {
            "unknown currency name",
            ["\"Currencies\":{\"type\":\"Dictionary<string, CurrencyDto>\",\"value\":{\"Gold\":{\"Type\":\"Currency\",\"Current\":5,\"Max\":0}}}"],
            ["Currencies"], 50f, 25.5f, 0
        },
        {
            "record without its type",
            ["\"Currencies\":{\"value\":{\"Money\":{\"Type\":\"Currency\",\"Current\":5,\"Max\":0}}}"],
            ["Currencies"], 50f, 25.5f, 0
        },
        {
            "entry that is no record",
            ["\"GoldSource\":7"],
            ["GoldSource"], 50f, 25.5f, 0
        },
        {
            "null record in a list",
            ["\"GoldSource\":{\"type\":\"List<CurrencySourceDto>\",\"value\":[{\"Id\":\"a\",\"OutputType\":1,\"OutputAmount\":2},null]}"],
            ["GoldSource"], 50f, 25.5f, 0
        },
        {
            "null balance",
            ["\"Currencies\":{\"type\":\"Dictionary<string, CurrencyDto>\",\"value\":{\"Money\":null}}"],
            ["Currencies"], 50f, 25.5f, 0
        },
        {
            "null value",
            ["\"Currencies\":{\"type\":\"Dictionary<string, CurrencyDto>\",\"value\":null}"],
            ["Currencies"], 50f, 25.5f, 0
        },
        {
            "value of another type",
            ["\"IsFirstEntry\":{\"type\":\"int\",\"value\":1}", "\"GridObjectPrice\":{\"type\":\"string\",\"value\":\"cheap\"}"],
            ["IsFirstEntry", "GridObjectPrice"], 50f, 10f, 0
        },
        {
            "record that does not fit its type",
            ["\"GridObjectPrice\":{\"type\":\"float\",\"value\":\"cheap\"}", "\"Currencies\":{\"type\":\"Dictionary<string, CurrencyDto>\",\"value\":[1,2]}"],
            ["GridObjectPrice", "Currencies"], 50f, 10f, 0
        },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_save_with_bad_entries_reaches_the_yard_with_defaults_and_an_error_for_each_bad_key(
        string name, string[] badEntries, string[] badKeys, float money, float price, int sources)
    {
        _ = name;
        using var folder = new SaveFolder();
        var entries = new List<string>(badEntries);
        // A case that damages the price brings its own entry under that key. Adding the good one
        // too would put the same key in the file twice, so such cases expect the default price of
        // 10.
        if (!badKeys.Contains("GridObjectPrice"))
        {
            entries.Add(GoodPrice);
        }

        var file = Path.Combine(folder.Path, KeyValueStore.DefaultFileName);
        File.WriteAllText(file, SaveFile(entries.ToArray()));
        // The bytes are read before the boot, while the file is still untouched, to compare with
        // the kept copy later.
        var original = File.ReadAllBytes(file);

        using var game = Boot(folder);

        Assert.IsType<GameLoopState>(game.ActiveState);
        // The cases expect 50, the grant of a first run, because none has a readable first-entry
        // record. The one storing the number 1 under IsFirstEntry also counts as having none.
        Assert.Equal(money, game.Money);
        Assert.Equal(price, game.Resolve<IPriceService>().GetCurrentPriceForGridObject().CurrentValue);
        Assert.Equal(sources, game.Resolve<GoldIncomeService>().GetSources().Count);
        var errors = game.Host.Log.Messages(LogLevel.Error).ToList();
        // A line is required for each bad key, but further error lines would not fail the test.
        Assert.All(badKeys, key => Assert.Contains(errors, line => line.Contains("'" + key + "'", StringComparison.Ordinal)));

        // The damaged file is kept as it was before the first save goes over it.
        game.Pause();
        // There must be one copy for the file, not one per bad key; two of the cases damage two
        // keys.
        var kept = Assert.Single(Directory.GetFiles(folder.Path, KeyValueStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        // Read through a new store, this shows that the save after the damage did reach the disk
        // with the balance the game was showing.
        Assert.Equal(money, folder.ReadStore().Load(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto>())["Money"].Current);
    }

    [Fact]
    public void The_committed_save_of_a_mid_game_yard_boots_with_every_value_restored()
    {
        using var folder = new SaveFolder();
        // The fixture is looked up beside the test binaries, so the build has to copy it to the
        // output folder.
        var fixture = Path.Combine(AppContext.BaseDirectory, "systems", "Saves", "midgame-fixture.json");
        File.Copy(fixture, Path.Combine(folder.Path, KeyValueStore.DefaultFileName));

        // The braces end the first game before the second boot, so the second one reads the file
        // as the pause left it.
        using (var game = Boot(folder))
        {
            AssertMidGame(game);
            game.Pause(); // written again by this build, under its own type tags
        }

        using var again = Boot(folder);
        AssertMidGame(again);
        // AssertMidGame looks at the log before it does its own loads of the session time and the
        // grid, so this later look also covers errors from those.
        Assert.Empty(again.Host.Log.Messages(LogLevel.Error));
    }

    private static void AssertMidGame(GameBoot game)
    {
        Assert.Empty(game.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(1234.5f, game.Money);
        Assert.Equal(7f, game.Currencies.GetCurrency(CurrencyType.Diamond)!.Current);
        // Energy must come back as the type with a ceiling; as a plain currency it would lose the
        // limit of 100.
        var energy = Assert.IsType<CurrencyWithMax>(game.Currencies.GetCurrency(CurrencyType.Energy));
        Assert.Equal((42f, 100f), (energy.Current, energy.Max));
        Assert.False(game.Resolve<IAppStateService>().IsFirstEnter);
        Assert.Equal(12.211f, game.Resolve<IPriceService>().GetCurrentPriceForGridObject().CurrentValue);
        var sources = game.Resolve<GoldIncomeService>().GetSources().Values.Select(s => (s.Id, s.OutputType, s.OutputAmount));
        Assert.Equal(new[] { ("north-yard", CurrencyType.Money, 2.5f), ("dock", CurrencyType.Money, 4f) }, sources);
        // A lower bound is used because the pause writes a newer session time, so the second boot
        // no longer finds the fixture's value.
        Assert.True(game.SaveService.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue) >= new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc));
        var grid = game.Host.Run(() => game.Resolve<IGameStateLoad>().LoadState()).Result!;
        // The sequences are compared in order, so the rock must still come before the goal after
        // saving and loading.
        Assert.Equal(
            new[] { (GridObjectType.Rock, 2, new GridPosition(3, 4)), (GridObjectType.Goal, 1, new GridPosition(0, 5)) },
            grid.Select(o => (o.Type, o.ObjectLevel, o.Position)));
    }

    [Fact]
    public void A_save_from_a_newer_build_is_left_as_it_is()
    {
        using var folder = new SaveFolder();
        var file = Path.Combine(folder.Path, KeyValueStore.DefaultFileName);
        // The replacement relies on the exact text that SaveFile writes. If the spacing there
        // changed, the version would stay 1 and the check for the newer version message would
        // fail.
        File.WriteAllText(file, SaveFile(GoodPrice).Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal));
        var original = File.ReadAllBytes(file);

        using var game = Boot(folder);
        // The pause gives the game a reason to save; without it the unchanged bytes below would
        // prove little.
        game.Pause();

        Assert.Equal(original, File.ReadAllBytes(file));
        Assert.Contains(game.Host.Log.Messages(LogLevel.Error), line => line.Contains("newer version", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_opened_and_stored_by_a_text_editor_with_a_byte_order_mark_loads()
    {
        using var folder = new SaveFolder();
        var store = folder.ReadStore();
        store.Save(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, true);
        // With the first entry recorded as well, there is no grant of 50 at play, and 321 can only
        // come from the file.
        store.Save(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto> { ["Money"] = new("Currency", 321, 0) });
        var file = Path.Combine(folder.Path, KeyValueStore.DefaultFileName);
        // These three bytes are the UTF-8 byte order mark. They are put in front of a file the
        // store wrote itself, so the mark is the only thing out of the ordinary.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(file)]);

        using var game = Boot(folder);

        Assert.Equal(321f, game.Money);
        // The mark must not count as damage, so no copy of the file may appear.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void Amounts_beyond_the_largest_float_are_held_there_and_every_later_save_still_writes()
    {
        using var folder = new SaveFolder();
        // The largest float is about 3.4e38, so 1e39, 5e40 and 1e300 would turn into infinity when
        // narrowed. JSON has no number for infinity, so letting one in would endanger later saves.
        File.WriteAllText(Path.Combine(folder.Path, KeyValueStore.DefaultFileName), SaveFile(
            "\"IsFirstEntry\":{\"type\":\"bool\",\"value\":true}",
            "\"Currencies\":{\"type\":\"Dictionary<string, CurrencyDto>\",\"value\":{\"Money\":{\"Type\":\"Currency\",\"Current\":1e39,\"Max\":0}}}",
            "\"GridObjectPrice\":{\"type\":\"float\",\"value\":5e40}",
            "\"GoldSource\":{\"type\":\"List<CurrencySourceDto>\",\"value\":[{\"Id\":\"a\",\"OutputType\":1,\"OutputAmount\":1e300}]}"));

        using var game = Boot(folder);
        Assert.Equal(float.MaxValue, game.Money);
        Assert.Equal(float.MaxValue, game.Resolve<IPriceService>().GetCurrentPriceForGridObject().CurrentValue);
        Assert.Equal(float.MaxValue, game.Resolve<GoldIncomeService>().GetSources()["a"].OutputAmount);

        // In plain float arithmetic this sum overflows to infinity, so adding has to hold the
        // balance at the limit just as loading does.
        game.Currencies.AddCurrency(CurrencyType.Money, float.MaxValue);
        Assert.Equal(float.MaxValue, game.Money);
        game.Pause();

        Assert.Empty(game.Host.Log.Messages(LogLevel.Error));
        Assert.Equal(float.MaxValue, folder.ReadStore().Load(SaveLoadKeys.CURRENCY_KEY, new Dictionary<string, CurrencyDto>())["Money"].Current);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void A_run_closed_before_its_first_save_still_gives_50_money_on_the_next_launch(int frames)
    {
        using var folder = new SaveFolder();
        var first = new GameBoot(folder.Path);
        first.Host.Step(frames);
        // If this quit recorded the first entry without having saved a balance, the next launch
        // would start at 0 instead of 50. Zero frames is the extreme case, where the game quits
        // before it has taken a step.
        first.Quit();

        using var second = Boot(folder);

        Assert.Equal(50f, second.Money);
    }

    [Fact]
    public void An_exception_thrown_inside_an_observer_reaches_the_engine_log()
    {
        // Undo any routing an earlier test made in this process: the game's own start-up must make it.
        ObservableSystem.RegisterUnhandledExceptionHandler(_ => { });
        using var folder = new SaveFolder();
        // The boot has to come after the empty handler is registered, since R3 keeps one handler
        // for the whole process and the last registration wins.
        using var game = Boot(folder);
        // Skip(1) passes over the balance delivered on subscribing, so the observer throws only
        // when the diamond is added.
        using var subscription = game.Currencies.GetCurrencyObservable(CurrencyType.Diamond)
            .Skip(1)
            .Subscribe(_ => throw new InvalidOperationException("header blew up"));

        game.Host.Run(() => game.Currencies.AddCurrency(CurrencyType.Diamond, 1));

        Assert.True(game.Host.Log.Contains("header blew up", LogLevel.Error));
        // The balance must still go from 0 to 1: a failing observer may not undo or interrupt the
        // change it was told about.
        Assert.Equal(1f, game.Currencies.GetCurrency(CurrencyType.Diamond)!.Current);
    }
}

/*
 * Launches the game on one save folder, often twice, to check what the economy grants at the
 * start, what it writes on pause and quit, and what the next launch reads back. Launch does the
 * booting and returns the money balances seen on the way. Pausing without quitting stands for a
 * process that was killed, since the two events do not write the same keys. The last tests record
 * the keys in the order they are saved, because pause and quit must keep that order.
 */
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Tests.Systems;

/// <summary>The economy's start-up and save across launches of the real game on one save folder.</summary>
public sealed class RelaunchTests
{
    /// <summary>Boots on the folder, recording every money balance the start shows, and runs to the game loop.</summary>
    private static (GameBoot Game, List<float> MoneySeen) Launch(SaveFolder folder)
    {
        var game = new GameBoot(folder.Path);
        var seen = new List<float>();
        // The subscription has to be made before the run to the game loop, or balances set during
        // start-up would be missed.
        game.Currencies.GetCurrencyObservable(CurrencyType.Money).Subscribe(balance => seen.Add(balance.Current));
        game.RunToGameLoop();
        return (game, seen);
    }

    [Fact]
    public void A_fresh_install_starts_with_50_money_and_records_the_first_entry_only_at_quit()
    {
        using var folder = new SaveFolder();
        var (game, _) = Launch(folder);
        using (game)
        {
            Assert.Equal(50f, game.Money);
            var appState = game.Resolve<IAppStateService>();
            Assert.True(appState.IsFirstEnter);
            Assert.False(appState.IsTutorialFinished);

            game.Pause();
            // A pause writes the balances but not the first-entry record. A game killed after a
            // pause therefore still counts as a first run at the next launch.
            Assert.False(folder.ReadStore().HasKey(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY));
            Assert.True(folder.ReadStore().HasKey(SaveLoadKeys.CURRENCY_KEY));

            game.Engine.RaiseQuit();
            Assert.True(folder.ReadStore().Load(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, false));
        }
    }

    [Fact]
    public void A_second_launch_grants_nothing_and_quitting_it_writes_no_first_entry()
    {
        using var folder = new SaveFolder();
        var (first, _) = Launch(folder);
        // The grant of 50 less 20 leaves 30 to be saved by the quit. Any 50 seen in the second
        // launch would mean the money was granted again.
        first.Currencies.SpendCurrency(CurrencyType.Money, 20);
        first.Quit();

        var (second, seen) = Launch(folder);
        using (second)
        {
            Assert.Equal(30f, second.Money);
            Assert.DoesNotContain(50f, seen);
            Assert.False(second.Resolve<IAppStateService>().IsFirstEnter);

            // Recording begins after start-up, so the list holds only what the quit writes.
            var saves = second.RecordSaves();
            second.Engine.RaiseQuit();
            Assert.DoesNotContain(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, saves);
        }
    }

    [Fact]
    public void A_recorded_first_entry_without_saved_balances_starts_with_no_money()
    {
        using var folder = new SaveFolder();
        // Only the first-entry record is on disk. It alone withholds the 50 money, even though
        // there is no balance to load instead.
        folder.ReadStore().Save(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, true);

        var (game, seen) = Launch(folder);
        using (game)
        {
            Assert.Equal(0f, game.Money);
            Assert.DoesNotContain(50f, seen);
        }
    }

    [Fact]
    public void A_first_run_that_never_quit_grants_the_money_again_and_the_saved_balance_replaces_it()
    {
        using var folder = new SaveFolder();
        var (first, _) = Launch(folder);
        using (first)
        {
            first.Currencies.AddCurrency(CurrencyType.Money, 25);
            first.Pause(); // then the process is killed: no quit

            // The first game is still open here without having quit, so the folder holds only what
            // its pause wrote: 50 + 25 = 75.
            var (second, seen) = Launch(folder);
            using (second)
            {
                Assert.Equal(75f, second.Money);
                // Balances shown before the grant are skipped. From there the sequence must be
                // exactly 50, then 75, so the grant comes first and the load replaces it; the
                // reverse order would lose the saved money.
                Assert.Equal(new[] { 50f, 75f }, seen.SkipWhile(v => v != 50f));
                Assert.True(second.Resolve<IAppStateService>().IsFirstEnter);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // paused, then killed
    public void Balances_the_grid_object_price_and_the_income_sources_survive_a_relaunch(bool quit)
    {
        using var folder = new SaveFolder();
        var (first, _) = Launch(folder);
        first.Currencies.AddCurrency(CurrencyType.Money, 100);
        first.Currencies.AddCurrency(CurrencyType.Diamond, 3);
        first.Resolve<IPriceService>().IncreasePrice();
        Assert.True(first.Resolve<GoldIncomeService>().TryAddSource(new GoldSource("yard", CurrencyType.Money, 2.5f)));
        if (quit)
        {
            first.Quit();
        }
        else
        {
            first.Pause();
        }

        var (second, _) = Launch(folder);
        // The first game is disposed only after the checks, so in the killed case nothing it does
        // on disposal can help the second launch. In the quit case it is disposed after it has
        // already quit.
        using (first)
        using (second)
        {
            Assert.Equal(150f, second.Money);
            Assert.Equal(3f, second.Currencies.GetCurrency(CurrencyType.Diamond)!.Current);
            // One increase takes the default price of 10 to 11.1. The comparison is to four
            // decimals because the price is a computed float.
            Assert.Equal(11.1f, second.Resolve<IPriceService>().GetCurrentPriceForGridObject().CurrentValue, 4);
            var source = Assert.Single(second.Resolve<GoldIncomeService>().GetSources().Values);
            Assert.Equal(("yard", CurrencyType.Money, 2.5f), (source.Id, source.OutputType, source.OutputAmount));
        }
    }

    [Theory]
    [InlineData(null, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(25.5f, 25.5f)]
    public void A_saved_price_above_zero_replaces_the_default_at_start(float? saved, float expected)
    {
        using var folder = new SaveFolder();
        // Null leaves the key out of the file, while 0 is really written. Both must end at the
        // default of 10, so a stored zero counts as no price.
        if (saved is { } price)
        {
            folder.ReadStore().Save(SaveLoadKeys.GRID_OBJECT_PRICE_KEY, price);
        }

        var (game, _) = Launch(folder);
        using (game)
        {
            Assert.Equal(expected, game.Resolve<IPriceService>().GetCurrentPriceForGridObject().CurrentValue);
        }
    }

    private static GameBoot LaunchWithGrid(SaveFolder folder)
    {
        var (game, _) = Launch(folder);

        // Something on the board, so that the game scene's grid save shows in the order of saves.
        game.Resolve<IGameStateSave>().SetCurrentGridObjectsState(new List<GridObjectDto> { new() { Type = GridObjectType.Basic, ObjectLevel = 1 } });
        return game;
    }

    [Fact]
    public void A_pause_saves_balances_then_price_then_sources_then_session_time_then_the_grid()
    {
        using var folder = new SaveFolder();
        using var game = LaunchWithGrid(folder);
        var saves = game.RecordSaves();

        game.Pause();

        Assert.Equal(
            new[]
            {
                SaveLoadKeys.CURRENCY_KEY, SaveLoadKeys.GRID_OBJECT_PRICE_KEY, SaveLoadKeys.GOLD_SOURCE_KEY, SaveLoadKeys.LAST_SESSION_KEY,
                SaveLoadKeys.GRID_OBJECTS_KEY,
            },
            saves);
        var store = folder.ReadStore();
        Assert.Equal(10f, store.Load(SaveLoadKeys.GRID_OBJECT_PRICE_KEY, 0f));
        // The fallback list holds one record, so an empty result can only come from the saved list
        // and not from a missing key.
        Assert.Empty(store.Load(SaveLoadKeys.GOLD_SOURCE_KEY, new List<CurrencySourceDto> { new() }));
        // This equality needs the engine's clock to stand still between the pause and the check.
        Assert.Equal(game.Engine.UtcNow, store.Load(SaveLoadKeys.LAST_SESSION_KEY, DateTime.MinValue));
    }

    [Fact]
    public void A_first_quit_saves_the_same_then_records_the_first_entry_before_the_grid()
    {
        using var folder = new SaveFolder();
        using var game = LaunchWithGrid(folder);
        var saves = game.RecordSaves();

        // The order matches that of a pause with one key added: the first-entry record comes
        // fifth, after the session time and ahead of the grid.
        game.Engine.RaiseQuit();

        Assert.Equal(
            new[]
            {
                SaveLoadKeys.CURRENCY_KEY, SaveLoadKeys.GRID_OBJECT_PRICE_KEY, SaveLoadKeys.GOLD_SOURCE_KEY, SaveLoadKeys.LAST_SESSION_KEY,
                SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, SaveLoadKeys.GRID_OBJECTS_KEY,
            },
            saves);
    }
}

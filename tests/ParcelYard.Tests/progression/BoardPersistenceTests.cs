/*
 * Checks what the board keeps between runs, the debug panel that changes and saves balances, and
 * the defaults of the effect records. The persistence tests boot the game twice on one save
 * folder, so whatever the second game knows must have gone through the store. The panel tests use
 * a Rig, which joins a SaveTest component to a real CurrencyService and to fakes for loading and
 * saving, and read the results from the host's log. The last of them finds the panel in a fully
 * booted game.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Systems;

using ParcelYard.Tests.UI;

namespace ParcelYard.Tests.Progression;

public sealed class BoardPersistenceTests
{
    [Fact]
    public void Grid_objects_and_the_building_level_survive_a_relaunch_through_the_save_store()
    {
        // Declared first and so disposed last: the folder has to outlast both games, as it is all
        // they share.
        using var folder = new SaveFolder();
        var objects = new List<GridObjectDto>
        {
            new() { Type = GridObjectType.Rock, ObjectLevel = 2, Position = new GridPosition(3, 4) },
            new() { Type = GridObjectType.Goal, ObjectLevel = 1, Position = new GridPosition(0, 7) },
        };
        // The block closes the first game completely before the second one opens the same folder.
        using (var game = new GameBoot(folder.Path))
        {
            game.RunToGameLoop();
            game.Resolve<IGameStateSave>().SetCurrentGridObjectsState(objects);
            var castle = game.Resolve<ICastleLevelSaveService>();
            castle.SaveCurrentLevel(4);
            castle.SaveCurrentProgression(17);
            game.Quit(); // the start-up routine saves the grid on quit
        }

        using var again = new GameBoot(folder.Path);
        again.RunToGameLoop();
        var loaded = RoadWorld.Done(again.Host.Run(() => again.Resolve<IGameStateLoad>().LoadState()));

        Assert.NotNull(loaded);
        // The loaded objects are new instances, so the test compares their values, and in order.
        Assert.Equal(
            objects.Select(o => (o.Type, o.ObjectLevel, o.Position)),
            loaded!.Select(o => (o.Type, o.ObjectLevel, o.Position)));
        var level = again.Resolve<ICastleLevelLoadService>();
        Assert.Equal(4, level.LoadCurrentLevel());
        Assert.Equal(17, level.LoadCurrentProgression());
    }

    [Fact]
    public void An_older_save_without_the_board_keys_loads_the_defaults_and_keeps_its_other_values()
    {
        using var folder = new SaveFolder();
        // This run changes only money and never touches the board, which leaves a store without
        // the board's keys.
        using (var first = new GameBoot(folder.Path))
        {
            first.RunToGameLoop();
            first.Currencies.AddCurrency(CurrencyType.Money, 70f);
            first.Quit();
        }

        var store = folder.ReadStore();
        // Guards the premise: if the keys were already there, the defaults below would not be
        // tested.
        Assert.False(store.HasKey(SaveLoadKeys.GRID_OBJECTS_KEY));
        Assert.False(store.HasKey(SaveLoadKeys.CURRENT_CASTLE_LEVEL_KEY));

        using var game = new GameBoot(folder.Path);
        game.RunToGameLoop();

        // A missing grid loads as null and not as an empty list, while level and progression fall
        // back to 1 and 0.
        Assert.Null(RoadWorld.Done(game.Host.Run(() => game.Resolve<IGameStateLoad>().LoadState())));
        Assert.Equal(1, game.Resolve<ICastleLevelLoadService>().LoadCurrentLevel());
        Assert.Equal(0, game.Resolve<ICastleLevelLoadService>().LoadCurrentProgression());
        // The 70 added in the first run comes on top of the 50 a new game starts with. Granting
        // that start money again on the second boot would give 170.
        Assert.Equal(120f, game.Money);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}

public sealed class SaveTestComponentTests
{
    /// <summary>
    /// Everything one panel test needs. The component is created inside Host.Run and gets its
    /// services through Construct, just as a scope would inject them.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(float diamonds = 0f)
        {
            // The diamonds are added before the panel exists, so they are part of its starting
            // state.
            Currencies.AddCurrency(CurrencyType.Diamond, diamonds);
            Component = Host.Run(() =>
            {
                var panel = new GameObject("SaveTest").AddComponent<SaveTest>();
                panel.Construct(Saves, Loads, Currencies, Grid);
                return panel;
            });
        }

        public HeadlessHost Host { get; } = new();

        public RecordingLogger Logger { get; } = new();

        /// <summary>
        /// Created on first use, because a property initializer cannot refer to Logger, another
        /// instance member. The field then keeps the one service that both the panel and the tests
        /// work on.
        /// </summary>
        public CurrencyService Currencies => currencies ??= new CurrencyService(Logger);

        public FakeCurrencySave Saves { get; } = new();

        public FakeLoad Loads { get; } = new();

        public RecordingGrid Grid { get; } = new();

        public SaveTest Component { get; }

        /// <summary>
        /// Keeps only the panel's balance lines from the host's log, each with its level in front
        /// and in the order written. The service's own warnings go to Logger and do not appear
        /// here.
        /// </summary>
        public string[] Lines => Host.Log.Entries.Where(e => e.Message.StartsWith("Currency", StringComparison.Ordinal)).Select(e => e.Level + " " + e.Message).ToArray();

        private CurrencyService? currencies;

        public void Dispose() => Host.Dispose();
    }

    internal sealed class FakeLoad : ICurrencyLoad
    {
        public Exception? Failure { get; set; }

        /// <summary>
        /// A failure comes back as a faulted task and is not thrown by the call itself, so the
        /// panel meets it when it awaits the load.
        /// </summary>
        public Task<Dictionary<CurrencyType, ICurrency>> LoadCurrencies() =>
            Failure is null ? Task.FromResult(new Dictionary<CurrencyType, ICurrency>()) : Task.FromException<Dictionary<CurrencyType, ICurrency>>(Failure);

        /// <summary>
        /// Throws so that a panel loading currencies one by one would be noticed.
        /// </summary>
        public Task<ICurrency> LoadCurrency(CurrencyType currencyType) => throw new NotSupportedException();
    }

    internal sealed class RecordingGrid : IGameStateSave
    {
        public int Saves { get; private set; }

        public void SaveState() => Saves++;

        public void SetCurrentGridObjectsState(List<GridObjectDto> gridObjectDtos)
        {
        }

        public void SetCurrentGridCellsState(List<GridCellDto> gridCellsDtos)
        {
        }
    }

    [Fact]
    public void The_panel_switches_its_object_off_when_created()
    {
        using var rig = new Rig();
        // No frame has run since the component was added, so the panel must switch itself off
        // during its creation.
        Assert.False(rig.Component.GameObject.ActiveSelf);
    }

    [Fact]
    public void Adding_fills_every_balance_energy_to_its_ceiling_and_logs_them_in_the_service_s_order()
    {
        using var rig = new Rig();
        rig.Host.Run(rig.Component.AddCurrency);

        // The number is the balance after adding. Energy stops at 100 where the other two reach
        // 10000, and the text runs straight into the number without a space.
        Assert.Equal(
            new[] { "Info CurrencyMoney are added10000", "Info CurrencyDiamond are added10000", "Info CurrencyEnergy are added100" },
            rig.Lines);
    }

    [Fact]
    public void Spending_what_cannot_be_paid_is_refused_by_the_service_and_the_others_still_run()
    {
        using var rig = new Rig(diamonds: 5f);
        rig.Currencies.AddCurrency(CurrencyType.Money, 50f);
        rig.Currencies.AddCurrency(CurrencyType.Energy, 30f);

        // Ten goes off each balance that can pay: money 50 to 40 and energy 30 to 20. The 5
        // diamonds fall short and stay as they are.
        rig.Host.Run(rig.Component.SpendCurrency);

        Assert.Equal(
            new[] { "Info CurrencyMoney are spent40", "Info CurrencyDiamond are spent5", "Info CurrencyEnergy are spent20" },
            rig.Lines);
        // The panel's diamond line reads like the others, so the refusal shows only as a warning
        // in the service's logger.
        Assert.NotEmpty(rig.Logger.Warnings);
    }

    [Fact]
    public void Loading_logs_the_balances_as_they_are_and_a_failed_load_writes_no_balance()
    {
        using var rig = new Rig(diamonds: 3f);
        rig.Host.Run(rig.Component.LoadCurrency);
        // The step lets the code after the awaited load run before the log is read.
        rig.Host.Step();
        // FakeLoad returns an empty dictionary, yet 3 diamonds are logged: the numbers come from
        // the service and not from the loaded data.
        Assert.Equal(new[] { "Info CurrencyMoney loaded0", "Info CurrencyDiamond loaded3", "Info CurrencyEnergy loaded0" }, rig.Lines);

        // A second rig has a log of its own, so the lines written above cannot hide a missing or
        // extra one.
        using var failing = new Rig();
        failing.Loads.Failure = new IOException("disk gone");
        failing.Host.Run(failing.Component.LoadCurrency);
        failing.Host.Step();
        Assert.Empty(failing.Lines);
        // The exception does not come out of Host.Run; it ends up as an error in the host's log.
        Assert.Contains(failing.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_goes_to_the_balances_and_the_grid()
    {
        using var rig = new Rig();
        rig.Host.Run(() =>
        {
            rig.Component.SaveCurrency();
            rig.Component.SaveGameState();
        });

        // Each save button reaches its own service exactly once, so neither call sets off the
        // other.
        Assert.Equal(1, rig.Saves.Saves);
        Assert.Equal(1, rig.Grid.Saves);
    }

    [Fact]
    public void The_game_scene_holds_one_panel_injected_by_its_scope_and_switched_off()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        var panel = game.ResolveInGame<SaveTest>();
        // The panel is found although its object is off, and its methods can still be called in
        // that state.
        Assert.False(panel.GameObject.ActiveSelf);
        game.Host.Run(panel.AddGold);
        // The new game's 50 plus the 100000 the panel adds.
        Assert.Equal(100050f, game.Money);
    }
}

public sealed class EffectRecordTests
{
    [Fact]
    public void A_new_missile_effect_carries_its_defaults()
    {
        var missile = new MissileVFXComponent();

        Assert.Equal(("BaseVFX", 1f, ParcelYard.Engine.Tweens.Ease.OutQuad, 0.75f), (missile.Name, missile.Duration, missile.MissileEase, missile.MissileDuration));
        // A new record has a name and timings but no asset yet, so it does not count as filled.
        Assert.False(missile.MissileEffectIsNotNull());
        missile.vfxAsset = new Prefab("Spark", () => new GameObject("Spark"));
        Assert.True(missile.MissileEffectIsNotNull());
        // PrefabReference returns the very asset that was set, not a copy.
        Assert.Same(missile.vfxAsset, missile.PrefabReference);
    }

    [Fact]
    public void Slots_show_while_show_all_is_on_and_otherwise_only_filled_slots_show()
    {
        var config = new VFXConfig();
        // Asks the config anew on each call, so the same helper works before and after the change.
        // The order is trail, impact, explosion, missile, cast.
        bool[] Hidden() => [config.ShouldHideTrailVFX(), config.ShouldHideImpactVFX(), config.ShouldHideExplosionVFX(), config.ShouldHideMissileVFX(), config.ShouldHideCastVFX()];

        Assert.Equal(new[] { false, false, false, false, false }, Hidden());
        // Showing every slot must not create components for them.
        Assert.Equal(0, config.InstantiatedCount);

        config.showAllVFX = false;
        config.ImpactVFX = new ImpactVFXComponent();
        // Only the second entry, the impact slot, is filled and stays visible; the four empty ones
        // are hidden.
        Assert.Equal(new[] { true, false, true, true, true }, Hidden());
    }
}

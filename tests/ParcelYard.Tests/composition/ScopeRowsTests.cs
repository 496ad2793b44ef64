/*
 * Pins down the complete contents of the root, bootstrap and game scopes: which class is
 * registered, in what order, of what kind and under which services. The tables hold the expected
 * rows, and AssertRows compares them with a live scope and then resolves each service to prove
 * that the row shares one instance. A change to an installer therefore needs a matching change in
 * its table, at the same position. The second test covers the scan for marked settings providers,
 * using small private classes and a scope built just for it.
 */
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.UI;
using ParcelYard.Utility;
using Kind = ParcelYard.Engine.Injection.ScopeRegistrationKind;

namespace ParcelYard.Tests.Composition;

/// <summary>The three scopes of the real scenes, row by row, and every row resolving to one shared instance.</summary>
public sealed class ScopeRowsTests
{
    /// <summary>
    /// One expected or actual registration, compared through its text. Record equality would not
    /// do, because arrays compare by reference and two equal service lists would count as
    /// different.
    /// </summary>
    public sealed record Row(Type Implementation, Kind Kind, params Type[] Services)
    {
        /// <summary>
        /// Service names are sorted, so the order in which a row lists them does not matter, unlike
        /// the order of the rows. The curtain's row reads "LoadingCurtain Component
        /// [LoadingCurtain]".
        /// </summary>
        public override string ToString() => Implementation.Name + " " + Kind + " [" + string.Join(", ", Services.Select(s => s.Name).Order()) + "]";
    }

    /// <summary>
    /// Rows stand in registration order. A row names just the services that can be resolved:
    /// SettingsProvider and CurrencySourceServiceProvider are listed by interface alone, so their
    /// class names are not among their services. Each row needs at least one service, since
    /// AssertRows starts from the first.
    /// </summary>
    private static readonly Row[] RootRows =
    [
        new(typeof(SettingsProvider), Kind.Component, typeof(ISettingsProvider)),
        new(typeof(LoadingCurtain), Kind.Component, typeof(LoadingCurtain)),
        new(typeof(LevelSettingsRandomizer), Kind.Component, typeof(LevelSettingsRandomizer)),
        new(typeof(SceneLoader), Kind.Class, typeof(ILoader), typeof(SceneLoader)),
        new(typeof(StateMachine), Kind.Class, typeof(StateMachine)),
        new(typeof(AssetProvider), Kind.Class, typeof(IAssetProvider), typeof(AssetProvider)),
        new(typeof(InputService), Kind.Class, typeof(IInputService), typeof(InputService)),
        new(typeof(ServiceInitializer), Kind.Class, typeof(IServiceInitializer), typeof(ServiceInitializer)),
        new(typeof(TimeService), Kind.Class, typeof(ITimeService), typeof(TimeService)),
        new(typeof(RandomService), Kind.Class, typeof(IRandomService), typeof(RandomService)),
        new(typeof(SoundService), Kind.Class, typeof(ISoundService), typeof(SoundService)),
        new(typeof(GameStateSaveLoadService), Kind.Class, typeof(IGameStateLoad), typeof(IGameStateSave), typeof(GameStateSaveLoadService)),
        new(typeof(LocalSaveService), Kind.Class, typeof(ISaveService), typeof(LocalSaveService)),
        new(typeof(DataHashingService), Kind.Class, typeof(IDataHashingService), typeof(DataHashingService)),
        new(typeof(LocalDataLoader), Kind.Class, typeof(IDataLoader), typeof(LocalDataLoader)),
        new(typeof(AppStateServiceService), Kind.Component, typeof(IAppStateService), typeof(AppStateServiceService)),
        new(typeof(CurrencyService), Kind.Class, typeof(ICurrencyService), typeof(CurrencyService)),
        new(typeof(CurrencySaveMonitor), Kind.Class, typeof(ISaveMonitor), typeof(CurrencySaveMonitor)),
        new(typeof(CurrencySaveLoadService), Kind.Class, typeof(ICurrencySave), typeof(ICurrencyLoad), typeof(CurrencySaveLoadService)),
        new(typeof(GoldGenerationService), Kind.Class, typeof(IGoldGenerationService), typeof(GoldGenerationService)),
        new(typeof(PriceService), Kind.Class, typeof(IPriceService), typeof(PriceService)),
        new(typeof(RewardService), Kind.Class, typeof(IRewardService), typeof(RewardService)),
        new(typeof(CurrencySourceServiceProvider), Kind.Class, typeof(ICurrencySourceServiceProvider)),
        new(typeof(GoldIncomeService), Kind.Class, typeof(GoldIncomeService)),
        new(typeof(CastleLevelSaveLoadService), Kind.Class, typeof(ICastleLevelSaveService), typeof(ICastleLevelLoadService), typeof(CastleLevelSaveLoadService)),
        new(typeof(ReleaseLogger), Kind.Class, typeof(IDebugLogger), typeof(ReleaseLogger)),
    ];

    /// <summary>
    /// The bootstrap scope adds a single component of its own; the shared services are listed in
    /// the root table.
    /// </summary>
    private static readonly Row[] BootstrapRows =
    [
        new(typeof(GameLoader), Kind.Component, typeof(GameLoader)),
    ];

    /// <summary>
    /// Order counts here as well: GameInitializer, the one entry point in these tables, follows the
    /// save panel and precedes the canvas. There are no settings provider rows, which agrees with
    /// the scan test finding nothing in the composition.
    /// </summary>
    private static readonly Row[] GameRows =
    [
        new(typeof(PickupService), Kind.Class, typeof(IPickupService), typeof(PickupService)),
        new(typeof(StoppableEntityService), Kind.Class, typeof(IStoppableService), typeof(StoppableEntityService)),
        new(typeof(PowerUpProvider), Kind.Class, typeof(IPowerUpProvider), typeof(PowerUpProvider)),
        new(typeof(LevelService), Kind.Class, typeof(ILevelService), typeof(LevelService)),
        new(typeof(GoalService), Kind.Class, typeof(IGoalService), typeof(GoalService)),
        new(typeof(TutorialService), Kind.Class, typeof(ITutorialService), typeof(TutorialService)),
        new(typeof(GameSound), Kind.Class, typeof(ISceneSoundRegistrar), typeof(GameSound)),
        new(typeof(WorldClickableService), Kind.Class, typeof(IWorldClickableService), typeof(WorldClickableService)),
        new(typeof(UpgradeService), Kind.Class, typeof(IUpgradeService), typeof(UpgradeService)),
        new(typeof(ParentsProvider), Kind.Component, typeof(IParentProvider), typeof(ParentsProvider)),
        new(typeof(CameraProvider), Kind.Component, typeof(ICameraProvider), typeof(CameraProvider)),
        new(typeof(WorldUpgradeablesProvider), Kind.Component, typeof(IWorldUpgradeablesProvider), typeof(WorldUpgradeablesProvider)),
        new(typeof(PlayerView), Kind.Component, typeof(PlayerView)),
        new(typeof(CreationFactories), Kind.Component, typeof(CreationFactories)),
        new(typeof(PackingFactories), Kind.Component, typeof(PackingFactories)),
        new(typeof(DeliveringFactories), Kind.Component, typeof(DeliveringFactories)),
        new(typeof(ObjectPools), Kind.Component, typeof(ObjectPools)),
        new(typeof(MoneyGiver), Kind.Component, typeof(MoneyGiver)),
        new(typeof(TrashBin), Kind.Component, typeof(TrashBin)),
        new(typeof(DiamondGiver), Kind.Component, typeof(DiamondGiver)),
        new(typeof(SceneTutorials), Kind.Component, typeof(SceneTutorials)),
        new(typeof(PlayerMovement), Kind.Class, typeof(IMovable), typeof(PlayerMovement)),
        new(typeof(InputHandler), Kind.Class, typeof(IInputHandler), typeof(InputHandler)),
        new(typeof(SaveTest), Kind.Component, typeof(SaveTest)),
        new(typeof(GameInitializer), Kind.EntryPoint, typeof(IAsyncStartable), typeof(GameInitializer)),
        new(typeof(GameCanvas), Kind.Component, typeof(ICanvas), typeof(GameCanvas)),
    ];

    [Fact]
    public void The_three_scopes_register_their_rows_in_order_and_every_row_resolves_to_one_shared_instance()
    {
        using var game = new GameBoot(tutorialFinished: true);

        // The bootstrap scope ends with its scene, so it is read and resolved before the switch.
        var bootstrap = game.Host.Run(() => GameObject.FindObjectOfType<BootstrapInstaller>()!);
        AssertRows(game, "bootstrap", BootstrapRows, bootstrap);
        game.RunToGameLoop();
        AssertRows(game, "root", RootRows, game.Host.Run(() => GameObject.FindObjectOfType<ProjectInstaller>()!));
        AssertRows(game, "game", GameRows, game.Host.Run(() => GameObject.FindObjectOfType<GameInstaller>()!));

        // Comes last, so it also catches errors logged while the rows were being resolved. Levels
        // above Error count too.
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Level >= ParcelYard.Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// Checks a scope in two passes: first its list of rows as a whole, then what each row resolves
    /// to. The name goes into the failure messages, since the three scopes share this code.
    /// </summary>
    private static void AssertRows(GameBoot game, string name, Row[] expected, LifetimeScope scope)
    {
        var actual = game.Host.Run(() => scope.Registrations.ToArray());
        var listed = actual.Select(r => new Row(r.Implementation, r.Kind, r.Services.ToArray()).ToString()).ToArray();
        // Comparing whole arrays means that a missing, extra or misplaced row fails, and the
        // message shows the rows as text.
        Assert.Equal(expected.Select(r => r.ToString()).ToArray(), listed);

        game.Host.Run(() =>
        {
            foreach (var row in expected)
            {
                // The first service supplies the reference object for its row. For PickupService
                // that is what IPickupService resolves to, and both IPickupService and
                // PickupService must then return that same object.
                var first = scope.Container.Resolve(row.Services[0]);
                Assert.IsType(row.Implementation, first);
                foreach (var service in row.Services)
                {
                    // Covers the first service as well, so a row that builds a new object on each
                    // request fails here even if it has a single service.
                    Assert.True(ReferenceEquals(first, scope.Container.Resolve(service)), name + " scope: " + row + " gives another instance for " + service.Name);
                    // Asks a second time, to catch a service that hands out the shared object once
                    // and something else later.
                    Assert.True(ReferenceEquals(first, scope.Container.Resolve(service)), name + " scope: " + row + " is not shared for " + service.Name);
                }
            }
        });
    }

    /// <summary>
    /// Two contracts, so the scan can be seen to treat a class with several interfaces correctly.
    /// </summary>
    private interface IFirstSettings;

    private interface ISecondSettings;

    /// <summary>
    /// Marked and concrete: the one class of the three that the scan should register.
    /// </summary>
    [SettingsProvider]
    private sealed class MarkedProvider : IFirstSettings, ISecondSettings;

    /// <summary>
    /// Marked but abstract. No instance could be created from it, so the scan has to pass it over.
    /// </summary>
    [SettingsProvider]
    private abstract class AbstractProvider : IFirstSettings;

    /// <summary>
    /// Implements a contract but lacks the attribute, so implementing an interface is shown not to
    /// be enough.
    /// </summary>
    private sealed class UnmarkedProvider : IFirstSettings;

    [Fact]
    public void The_providers_scan_finds_nothing_in_the_composition_and_registers_marked_classes_once_per_interface()
    {
        // The game's own type list yields no rows, so its providers do not enter the scope by this
        // route.
        Assert.Empty(RegisteredByScan(GameInstaller.CompositionTypes));

        var rows = RegisteredByScan([typeof(UnmarkedProvider), typeof(AbstractProvider), typeof(MarkedProvider)]);
        // Three types go in and two rows come out, both for MarkedProvider: one for each of its
        // two interfaces.
        Assert.Equal(2, rows.Length);
        Assert.All(rows, r => Assert.Equal(typeof(MarkedProvider), r.Implementation));
        // Both rows carry the full pair of interfaces, not one each. The names are sorted on both
        // sides, so their order is left open.
        Assert.All(rows, r => Assert.Equal(
            new[] { typeof(IFirstSettings), typeof(ISecondSettings) }.Select(t => t.Name).Order(),
            r.Services.Select(t => t.Name).Order()));
    }

    /// <summary>
    /// Builds a throwaway scope on an empty host, lets it scan the given types and returns its
    /// registrations. Nothing from the real scenes is loaded, so the rows come from the scan alone.
    /// </summary>
    private static ScopeRegistration[] RegisteredByScan(Type[] types)
    {
        using var host = new ParcelYard.Engine.Hosting.HeadlessHost();
        // Has to be set before the scope is built, because Configure reads it during the build.
        ScanScope.Types = types;
        return host.Run(() =>
        {
            host.Engine.BeginBuild();
            var scope = new GameObject("Scan").AddComponent<ScanScope>();
            host.Engine.EndBuild();
            // Copied to an array while the host is still alive; it is disposed when this method
            // returns.
            return scope.Registrations.ToArray();
        });
    }

    private sealed class ScanScope : LifetimeScope
    {
        /// <summary>
        /// Static because AddComponent creates the scope without arguments. Each call to
        /// RegisteredByScan overwrites it, so two scans must not run at the same time.
        /// </summary>
        public static Type[] Types = [];

        protected override void Configure(IContainerBuilder builder) => GameInstaller.RegisterSettingsProviders(builder, Types);
    }
}

/*
 * Describes what each dependency scope can supply: one root scope for the whole run and one scope
 * for each scene. The scene builders add an installer component, fill its public fields with scene
 * objects, and Configure then turns those fields and the service classes into registrations.
 * Classes in the game scope draw on both levels: GameInitializer takes StateMachine and
 * ISaveService from the root and IInputHandler from its own scene. A service registered in the
 * root must therefore not depend on one that only a scene scope registers.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.UI;
using ParcelYard.Utility;

namespace ParcelYard.Composition;

/// <summary>The root scope: every service that outlives a scene. Its object is kept for the whole run.</summary>
public sealed class ProjectInstaller : LifetimeScope
{
    /// <summary>
    /// GameScenes fills these fields right after adding the component. Configure reads them, so
    /// they must be set before it runs.
    /// </summary>
    public SettingsProvider? settingsProvider;
    public LoadingCurtain? loadingCurtain;
    public LevelSettingsRandomizer? levelSettingsRandomizer;
    public GameObject? devTools;
    public AppStateServiceService? appStateServiceService;

    /// <summary>Binds the logger that writes to the engine log instead of the silent one (a developer option).</summary>
    public bool useDebugServices;

    /// <summary>
    /// Marks this as the scope the scene scopes build on, which lets their classes ask for the
    /// services registered below.
    /// </summary>
    public override bool IsRoot => true;

    protected override void Configure(IContainerBuilder builder)
    {
        // Registered under its interfaces only, so consumers ask for ISettingsProvider and fetch a
        // particular settings type through GetSettings.
        builder.RegisterComponent(settingsProvider).AsImplementedInterfaces();
        builder.RegisterComponent(loadingCurtain).AsSelf();
        // GameScenes hands this same component to LevelSettingsProvider, so the dependencies
        // injected here also serve the levels that provider generates.
        builder.RegisterComponent(levelSettingsRandomizer).AsSelf();
        // Here and in most lines below, As plus AsSelf lets one registration answer both to the
        // interface and to the concrete class.
        builder.Register<SceneLoader>().As<ILoader>().AsSelf();
        builder.Register<StateMachine>().AsSelf();
        builder.Register<AssetProvider>().As<IAssetProvider>().AsSelf();
        builder.Register<InputService>().As<IInputService>().AsSelf();
        builder.Register<ServiceInitializer>().As<IServiceInitializer>().AsSelf();
        builder.Register<TimeService>().As<ITimeService>().AsSelf();
        builder.Register<RandomService>().As<IRandomService>().AsSelf();
        builder.Register<SoundService>().As<ISoundService>().AsSelf();
        // Loading and saving share one registration, so a consumer can ask for just the half it
        // needs, as GameInitializer does with IGameStateSave.
        builder.Register<GameStateSaveLoadService>().As<IGameStateLoad, IGameStateSave>().AsSelf();
        RegisterSaveServices(builder);
        RegisterCurrencyServices(builder);
        RegisterLevelServices(builder);
        // Exactly one branch runs, so IDebugLogger gets a single registration. The same choice
        // also switches the devTools object on or off.
        if (useDebugServices)
        {
            BindDebugServices(builder);
        }
        else
        {
            BindReleaseServices(builder);
        }
    }

    private void RegisterSaveServices(IContainerBuilder builder)
    {
        builder.Register<LocalSaveService>().As<ISaveService>().AsSelf();
        builder.Register<DataHashingService>().As<IDataHashingService>().AsSelf();
        builder.Register<LocalDataLoader>().As<IDataLoader>().AsSelf();
        // Falls back to adding the component to this object when none was assigned, so
        // IAppStateService has a component behind it either way. GameScenes assigns one, and then
        // this step is skipped.
        if (appStateServiceService is null)
        {
            appStateServiceService = GameObject.AddComponent<AppStateServiceService>();
        }

        builder.RegisterComponent(appStateServiceService).As<IAppStateService>().AsSelf();
    }

    private void RegisterCurrencyServices(IContainerBuilder builder)
    {
        builder.Register<CurrencyService>().As<ICurrencyService>().AsSelf();
        builder.Register<CurrencySaveMonitor>().As<ISaveMonitor>().AsSelf();
        builder.Register<CurrencySaveLoadService>().As<ICurrencySave, ICurrencyLoad>().AsSelf();
        builder.Register<GoldGenerationService>().As<IGoldGenerationService>().AsSelf();
        builder.Register<PriceService>().As<IPriceService>().AsSelf();
        builder.Register<RewardService>().As<IRewardService>().AsSelf();
        builder.Register<CurrencySourceServiceProvider>().As<ICurrencySourceServiceProvider>();
        RegisterCurrencySourceServices(builder);
    }

    /// <summary>
    /// GoldIncomeService has to be registered with the container and also handed to the source
    /// provider. GameLoader walks the provider's sources to load and save income, so a new source
    /// service needs both steps too.
    /// </summary>
    private static void RegisterCurrencySourceServices(IContainerBuilder builder)
    {
        builder.Register<GoldIncomeService>().AsSelf();
        // Resolving needs a built container, so the hand-over is put off to a build callback. The
        // provider is resolved by its interface because it is not registered under its own class.
        builder.RegisterBuildCallback(resolver =>
            resolver.Resolve<ICurrencySourceServiceProvider>().TryRegisterService(resolver.Resolve<GoldIncomeService>()));
    }

    private static void RegisterLevelServices(IContainerBuilder builder) =>
        builder.Register<CastleLevelSaveLoadService>().As<ICastleLevelSaveService, ICastleLevelLoadService>().AsSelf();

    private void BindReleaseServices(IContainerBuilder builder)
    {
        builder.Register<ReleaseLogger>().As<IDebugLogger>().AsSelf();
        // The null-conditional call lets a scope without a devTools object build normally.
        devTools?.SetActive(false);
    }

    private void BindDebugServices(IContainerBuilder builder)
    {
        builder.Register<DebugLogger>().As<IDebugLogger>().AsSelf();
        devTools?.SetActive(true);
    }

    /// <summary>Nothing in this build runs under a device simulator.</summary>
    public static bool IsRunningInSimulator() => false;
}

/// <summary>An installer with nothing to install; nothing constructs it.</summary>
public sealed class GlobalInstaller
{
}

/// <summary>The bootstrap scene's scope: only the bootstrap loader.</summary>
public sealed class BootstrapInstaller : LifetimeScope
{
    /// <summary>
    /// Sits on a separate object that outlives the bootstrap scene, while this scope ends with that
    /// scene.
    /// </summary>
    public GameLoader? gameLoader;

    protected override void Configure(IContainerBuilder builder) =>
        builder.RegisterComponent(gameLoader).AsSelf();
}

/// <summary>The game scene's scope: the yard's services, its scene components and the start-up routine.</summary>
public sealed class GameInstaller : LifetimeScope
{
    /// <summary>
    /// GameYard.Build assigns these fields after creating the player, buildings and road. A new
    /// scene component needs a field here, an assignment there and a registration in Configure.
    /// </summary>
    public ParentsProvider? parentsProvider;
    public CameraProvider? cameraProvider;
    public GameCanvas? gameCanvas;
    public PlayerView? playerView;
    public CreationFactories? creatingFactories;
    public PackingFactories? packingFactories;
    public DeliveringFactories? deliveringFactories;
    public ObjectPools? objectPools;
    public TrashBin? trashBin;
    public MoneyGiver? moneyGiver;
    public DiamondGiver? diamondGiver;
    public WorldUpgradeablesProvider? worldUpgradeablesProvider;
    public SceneTutorials? sceneTutorials;

    protected override void Configure(IContainerBuilder builder)
    {
        builder.Register<PickupService>().As<IPickupService>().AsSelf();
        builder.Register<StoppableEntityService>().As<IStoppableService>().AsSelf();
        builder.Register<PowerUpProvider>().As<IPowerUpProvider>().AsSelf();
        builder.Register<LevelService>().As<ILevelService>().AsSelf();
        builder.Register<GoalService>().As<IGoalService>().AsSelf();
        builder.Register<TutorialService>().As<ITutorialService>().AsSelf();
        builder.Register<GameSound>().As<ISceneSoundRegistrar>().AsSelf();
        builder.Register<WorldClickableService>().As<IWorldClickableService>().AsSelf();
        builder.Register<UpgradeService>().As<IUpgradeService>().AsSelf();
        builder.RegisterComponent(parentsProvider).As<IParentProvider>().AsSelf();
        builder.RegisterComponent(cameraProvider).As<ICameraProvider>().AsSelf();
        builder.RegisterComponent(worldUpgradeablesProvider).As<IWorldUpgradeablesProvider>().AsSelf();
        builder.RegisterComponent(playerView).AsSelf();
        builder.RegisterComponent(creatingFactories).AsSelf();
        builder.RegisterComponent(packingFactories).AsSelf();
        builder.RegisterComponent(deliveringFactories).AsSelf();
        builder.RegisterComponent(objectPools).AsSelf();
        builder.RegisterComponent(moneyGiver).AsSelf();
        builder.RegisterComponent(trashBin).AsSelf();
        builder.RegisterComponent(diamondGiver).AsSelf();
        builder.RegisterComponent(sceneTutorials).AsSelf();
        builder.Register<PlayerMovement>().As<IMovable>().AsSelf();
        builder.Register<InputHandler>().As<IInputHandler>().AsSelf();
        // Looked up in the scene instead of being passed through a field, so the scene must
        // contain a SaveTest; GameYard.Build creates one on its own object.
        builder.RegisterComponentInHierarchy<SaveTest>();
        // Makes the container create GameInitializer and run its StartAsync, though no other class
        // asks for it.
        builder.RegisterEntryPoint<GameInitializer>();
        builder.RegisterComponent(gameCanvas).As<ICanvas>().AsSelf();
        RegisterSettingsProviders(builder, CompositionTypes);
    }

    /// <summary>
    /// The composition's own classes, which the providers' scan looks through. The marked providers belong to the
    /// game logic, so the scan finds none and every consumer reaches them through the hub.
    /// </summary>
    public static readonly Type[] CompositionTypes =
    [
        typeof(ProjectInstaller), typeof(BootstrapInstaller), typeof(GameInstaller), typeof(GlobalInstaller), typeof(GameInitializer),
    ];

    /// <summary>Registers each non-abstract marked class among <paramref name="types"/> once per interface it implements.</summary>
    public static void RegisterSettingsProviders(IContainerBuilder builder, IReadOnlyList<Type> types)
    {
        // An empty list registers nothing. Types are handled in list order, each independently of
        // the others.
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            // Interfaces and static classes count as abstract, and structs fail IsClass, so all of
            // them are skipped. With inherit false the attribute must sit on the class itself; a
            // subclass of a marked class does not qualify.
            if (type.IsAbstract || !type.IsClass || !Attribute.IsDefined(type, typeof(SettingsProviderAttribute), inherit: false))
            {
                continue;
            }

            // GetInterfaces also returns inherited interfaces. A marked class with two interfaces
            // gets two registrations, each exposing both because of AsImplementedInterfaces; a
            // marked class with none gets no registration.
            foreach (var contract in type.GetInterfaces())
            {
                builder.Register(type).As(contract).AsImplementedInterfaces();
            }
        }
    }
}

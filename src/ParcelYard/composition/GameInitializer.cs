/*
 * Wires the game scene to app and state events, then brings its services up one await at a time.
 * The constructor attaches the handlers first, so OnStateChange is already listening when
 * StartAsync enters GameLoopState. From then on state changes drive the stoppable service, and an
 * end, a pause or an app quit goes through SaveState. The order inside StartAsync matters:
 * buildings are restored before the factory groups, and input is handled only once those groups
 * are warm. Dispose detaches the handlers from services that outlive the scene.
 */
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Tutorial;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Composition;

/// <summary>
/// The game scene's entry point: warms the scene's services up in a fixed order, enters the game loop and, on a
/// first play, starts the tutorial. While the scene lives it answers state changes and saves the grid on pause and quit.
/// </summary>
public sealed class GameInitializer : IAsyncStartable, IDisposable
{
    /// <summary>
    /// Passed to Frame.Delay with ignoreTimeScale false, so these seconds follow the game's time
    /// scale.
    /// </summary>
    public const float TutorialDelaySeconds = 2f;

    private readonly ICameraProvider _cameraProvider;
    private readonly StateMachine _stateMachine;
    private readonly IStoppableService _stoppableService;
    private readonly IParentProvider _parentProvider;
    private readonly ICanvas _gameCanvas;
    private readonly IInputHandler _inputHandler;
    private readonly IGameStateSave _gameStateSave;
    private readonly IAppStateService _appStateService;
    private readonly ISaveService _saveService;
    private readonly ILevelService _levelService;
    private readonly ITimeService _timeService;
    private readonly IGlobalSettingsProvider _globalSettings;
    private readonly ITutorialService _tutorialService;
    private readonly ICurrencyService _currencyService;
    private readonly ISceneSoundRegistrar _gameSoundRegistrar;
    private readonly IPriceService _priceService;
    private readonly IMovable _playerMovement;
    private readonly IGoldGenerationSettingsProvider _goldSettingsProvider;
    private readonly IWorldUpgradeablesProvider _worldUpgradable;
    private readonly CreationFactories _creationFactories;
    private readonly PackingFactories _packingFactories;
    private readonly DeliveringFactories _deliveringFactories;
    private readonly CompositeDisposable _disposables = new();

    public GameInitializer(
        ICameraProvider cameraProvider,
        StateMachine stateMachine,
        IStoppableService stoppableService,
        IParentProvider parentProvider,
        IInputHandler inputHandler,
        ICanvas gameCanvas,
        IGameStateSave gameStateSave,
        IAppStateService appStateService,
        ISaveService saveService,
        ILevelService levelService,
        ITimeService timeService,
        ISettingsProvider settingsProvider,
        ITutorialService tutorialService,
        ICurrencyService currencyService,
        ISceneSoundRegistrar gameSoundRegistrar,
        IPriceService priceService,
        IMovable playerMovement,
        CreationFactories creationFactories,
        IWorldUpgradeablesProvider worldUpgradable,
        DeliveringFactories deliveringFactories,
        PackingFactories packingFactories)
    {
        _cameraProvider = cameraProvider;
        _stateMachine = stateMachine;
        _stoppableService = stoppableService;
        _parentProvider = parentProvider;
        _inputHandler = inputHandler;
        _gameCanvas = gameCanvas;
        _gameStateSave = gameStateSave;
        _appStateService = appStateService;
        _saveService = saveService;
        _levelService = levelService;
        _timeService = timeService;
        _tutorialService = tutorialService;
        _currencyService = currencyService;
        _gameSoundRegistrar = gameSoundRegistrar;
        _priceService = priceService;
        _playerMovement = playerMovement;
        _worldUpgradable = worldUpgradable;
        _creationFactories = creationFactories;
        _packingFactories = packingFactories;
        _deliveringFactories = deliveringFactories;
        _globalSettings = settingsProvider.GetSettings<IGlobalSettingsProvider>();
        _goldSettingsProvider = settingsProvider.GetSettings<IGoldGenerationSettingsProvider>();
        // Comes last in the constructor because the handlers use fields assigned above, and before
        // StartAsync so that its state change finds a listener.
        RegisterCallbacks();
    }

    /// <summary>
    /// Each await finishes before the next step begins, so an exception in one warm-up ends the
    /// method there and nothing after it runs. The token is passed only to the tutorial delay.
    /// </summary>
    public async Task StartAsync(CancellationToken cancellation)
    {
        await _saveService.Warmup();
        await _stoppableService.Warmup();
        await _levelService.Warmup();
        await _parentProvider.Warmup();
        await _cameraProvider.Warmup();
        await _gameSoundRegistrar.Warmup();

        // Restores every building's level and running upgrade before the factory groups read them.
        await _worldUpgradable.Warmup();
        await _gameCanvas.InitViews();
        await _inputHandler.Warmup();
        // OnStateChange answers this state with ResumeAll, so the stoppable, level, camera and
        // building warm-ups must come before it.
        _stateMachine.Enter<GameLoopState>();

        // After the buildings' warm-up, so the groups switch on what play had switched on.
        await _creationFactories.WarmUp();
        await _packingFactories.WarmUp();
        await _deliveringFactories.WarmUp();
        // Input waits until all three factory groups are warm, so the player cannot act on a group
        // that is still being set up.
        _inputHandler.StartHandling();
        await _playerMovement.Warmup();
        // GameLoader sets this flag from the saved IS_TUTORIAL_FINISHED value before it hands
        // over, so a player who has finished the tutorial skips both the delay and the start.
        if (!_appStateService.IsTutorialFinished)
        {
            await Frame.Delay(TutorialDelaySeconds, ignoreTimeScale: false, cancellation);
            StartTutorial();
        }
    }

    /// <summary>
    /// The state machine and the app-state service belong to the root scope and outlive this scene.
    /// Handlers left attached would keep this object reachable and be called for a yard that is
    /// gone.
    /// </summary>
    public void Dispose()
    {
        _disposables.Dispose();
        _stateMachine.OnStateChange -= OnStateChange;
        _appStateService.OnAppPause.Remove(OnAppPause);
        _appStateService.OnAppQuit.Remove(OnAppQuit);
    }

    /// <summary>
    /// Each list is read, added to and written back, as GameLoader does with its own handlers.
    /// Adding to the existing list rather than assigning a new one keeps the handlers already
    /// registered there.
    /// </summary>
    private void RegisterCallbacks()
    {
        _stateMachine.OnStateChange += OnStateChange;
        var pause = _appStateService.OnAppPause;
        pause.Add(OnAppPause);
        _appStateService.OnAppPause = pause;
        var quit = _appStateService.OnAppQuit;
        quit.Add(OnAppQuit);
        _appStateService.OnAppQuit = quit;
    }

    private void StartTutorial() => _tutorialService.StartTutorial();

    /// <summary>
    /// Matches on the state's type. Null and states without a case, such as BootstrapState, change
    /// nothing here.
    /// </summary>
    private void OnStateChange(IState? state)
    {
        switch (state)
        {
            case GameEndState:
                // Entities are stopped before the save, as they are paused before it in the next
                // case, so the state is written after the call that halts them.
                _stoppableService.StopAll();
                _gameStateSave.SaveState();
                break;
            case GamePauseState:
                _stoppableService.PauseAll();
                _gameStateSave.SaveState();
                break;
            case GameLoopState:
                _stoppableService.ResumeAll();
                break;
        }
    }

    /// <summary>
    /// Saves the game state only; balances, the grid object price and income sources are saved by
    /// GameLoader's handlers on the same events.
    /// </summary>
    private void OnAppPause() => _gameStateSave.SaveState();

    private void OnAppQuit() => _gameStateSave.SaveState();
}

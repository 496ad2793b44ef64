using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;

namespace ParcelYard.Composition;

/// <summary>
/// Starts the game from the bootstrap scene: covers the screen, warms up, sets up a first launch, restores the saved
/// progress, then hands over to the state machine. For as long as it lives it saves on app pause and quit, so its
/// object is kept across scene loads.
/// </summary>
public sealed class GameLoader : Component
{
    public const int HandOverDelayMilliseconds = 500;

    private StateMachine _stateMachine = null!;
    private IServiceInitializer _serviceInitializer = null!;
    private IGoldGenerationService _goldGenerationService = null!;
    private ICurrencyLoad _currencyLoad = null!;
    private IAppStateService _stateService = null!;
    private ICurrencySave _currencySave = null!;
    private ISaveService _saveService = null!;
    private IPriceService _priceService = null!;
    private ICurrencyService _currencyService = null!;
    private IGoldGenerationSettingsProvider _goldSettingsProvider = null!;
    private ICurrencySourceServiceProvider _currencyServiceProvider = null!;
    private ITimeService _timeService = null!;
    private LoadingCurtain _loadingCurtain = null!;
    private ISoundService _soundService = null!;
    private bool _subscribed;
    private bool _balancesSaved;

    [Inject]
    public void Construct(
        StateMachine stateMachine,
        IServiceInitializer serviceInitializer,
        IGoldGenerationService goldGenerationService,
        ICurrencyLoad currencyLoad,
        IAppStateService stateService,
        ICurrencySave currencySave,
        ISaveService saveService,
        IPriceService priceService,
        ICurrencyService currencyService,
        ISettingsProvider settingsProvider,
        ICurrencySourceServiceProvider currencySourceServiceProvider,
        ITimeService timeService,
        LoadingCurtain loadingCurtain,
        ISoundService soundService)
    {
        _stateMachine = stateMachine;
        _serviceInitializer = serviceInitializer;
        _goldGenerationService = goldGenerationService;
        _currencyLoad = currencyLoad;
        _stateService = stateService;
        _currencySave = currencySave;
        _saveService = saveService;
        _priceService = priceService;
        _currencyService = currencyService;
        _goldSettingsProvider = settingsProvider.GetSettings<IGoldGenerationSettingsProvider>();
        _currencyServiceProvider = currencySourceServiceProvider;
        _timeService = timeService;
        _loadingCurtain = loadingCurtain;
        _soundService = soundService;
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => StartFlow().Forget();

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _stateService.OnAppPause.Remove(SaveState);
            _stateService.OnAppQuit.Remove(SaveState);
            _stateService.OnAppQuit.Remove(CheckIfFirstEntry);
            _subscribed = false;
        }

        if (_stateService is not null)
        {
            CheckIfFirstEntry();
        }
    }

    private async Task StartFlow()
    {
        await _loadingCurtain.Show(ScreenType.Main);
        await _serviceInitializer.InitializeAsync();
        await _soundService.Warmup();
        CheckFirstEntry();
        InitTutorial();
        await InitCurrency();
        RegisterCallbacks();
        await Frame.Delay(TimeSpan.FromMilliseconds(HandOverDelayMilliseconds));
        _stateMachine.Enter<BootstrapState>();
    }

    private void CheckFirstEntry()
    {
        if (_saveService.Load(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, false))
        {
            _stateService.IsFirstEnter = false;
        }
        else
        {
            var defaultGold = _goldSettingsProvider.GetGoldGenerationSettings()?.defaultGold ?? 0f;
            _currencyService.SetCurrency(CurrencyType.Money, defaultGold, 0);
        }
    }

    private void InitTutorial()
    {
        if (_saveService.Load(SaveLoadKeys.IS_TUTORIAL_FINISHED, false))
        {
            _stateService.IsTutorialFinished = true;
        }
    }

    private async Task InitCurrency()
    {
        // Each restore stands alone: whatever one of them meets, the others still run and the yard still opens.
        try
        {
            await _currencyLoad.LoadCurrencies();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "Restoring the balances failed; they keep their start values");
        }

        foreach (var service in _currencyServiceProvider.GetAllSources())
        {
            try
            {
                service.LoadSources();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "Restoring the income sources of " + service.GetType().Name + " failed");
            }
        }

        _priceService.SetCurrentPrice(_saveService.Load(SaveLoadKeys.GRID_OBJECT_PRICE_KEY, 0f));
    }

    private void RegisterCallbacks()
    {
        // The lists are properties: read, add, write back.
        var pause = _stateService.OnAppPause;
        pause.Add(SaveState);
        _stateService.OnAppPause = pause;
        var quit = _stateService.OnAppQuit;
        quit.Add(SaveState);
        quit.Add(CheckIfFirstEntry);
        _stateService.OnAppQuit = quit;
        _subscribed = true;
    }

    private void SaveState()
    {
        _currencySave.SaveCurrencies();
        _balancesSaved = _saveService.HasKey(SaveLoadKeys.CURRENCY_KEY);
        _saveService.Save(SaveLoadKeys.GRID_OBJECT_PRICE_KEY, _priceService.GetCurrentPriceForGridObject().CurrentValue);
        foreach (var service in _currencyServiceProvider.GetAllSources())
        {
            service.SaveSources();
        }

        _timeService.UpdateLastSessionTime();
    }

    /// <summary>
    /// Records the first entry, but only once this run has saved its balances (the first-launch money with them): a
    /// run closed before its first save would otherwise lose that money for good, as the next launch would neither
    /// grant it nor find it saved.
    /// </summary>
    private void CheckIfFirstEntry()
    {
        if (_stateService.IsFirstEnter && _balancesSaved)
        {
            _saveService.Save(SaveLoadKeys.IS_NOT_FIRST_ENTER_KEY, true);
        }
    }
}

using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

public enum PopupType
{
    None = 0,
    OfflineEarnings = 1,
    BuildingInfo = 2,
    WinScreenPopup = 3,
    OutOfResourcesPopup = 4,
}

/// <summary>The scene's screen canvas.</summary>
public interface ICanvas
{
    Task InitViews();

    void ShowPopUp(PopupType popupType);

    void ToggleSwitchButton(bool isEnabled);
}

/// <summary>A view that subscribes to something: it subscribes here and drops every subscription there.</summary>
public interface ICallBackRegistrar
{
    void RegisterCallbacks();

    void UnregisterCallbacks();
}

public class BaseCanvas : Component, ICanvas
{
    public virtual Task InitViews() => Task.CompletedTask;

    public virtual void ShowPopUp(PopupType popupType)
    {
    }

    public virtual void ToggleSwitchButton(bool isEnabled)
    {
    }
}

public class Header : Component, ICallBackRegistrar
{
    public virtual void Construct(IDebugLogger logger)
    {
    }

    public virtual void RegisterCallbacks()
    {
    }

    public virtual void UnregisterCallbacks()
    {
    }
}

/// <summary>
/// The game scene's screen canvas: hands the header and the popup group their collaborators at injection, registers
/// them in <see cref="InitViews"/>, opens popups for <see cref="ShowPopUp"/> and lets them go when it is destroyed.
/// </summary>
public sealed class GameCanvas : BaseCanvas
{
    public GameHeaderView? gameHeaderView;

    /// <summary>Held for a screen that wires it; the canvas neither constructs nor registers it.</summary>
    public GameFooterView? gameFooterView;
    public GamePopupView? popupView;

    [Inject]
    public void Construct(
        ICurrencyService currencyService,
        StateMachine stateMachine,
        ILevelService levelService,
        IGoalService goalService,
        IGoldGenerationService goldGenerationService,
        IDebugLogger logger,
        ISoundService soundService,
        IPowerUpProvider powerUpProvider,
        IWorldClickableService worldclickableService,
        IUpgradeService upgradeService)
    {
        gameHeaderView?.Construct(currencyService, stateMachine, logger, levelService, goalService, powerUpProvider);
        popupView?.Construct(logger, goldGenerationService, goalService, levelService, currencyService, powerUpProvider, upgradeService, worldclickableService, soundService);
    }

    public override async Task InitViews()
    {
        gameHeaderView?.RegisterCallbacks();
        popupView?.RegisterCallbacks();
        await Task.CompletedTask;
    }

    public override void ShowPopUp(PopupType popupType) => popupView?.Show(popupType);

    protected override void OnDestroy()
    {
        gameHeaderView?.UnregisterCallbacks();
        popupView?.UnregisterCallbacks();
    }
}

/// <summary>The header: the money and diamond counters and the two power-up buttons under them.</summary>
public sealed class GameHeaderView : Header
{
    public CurrencyPanelView? currencyPanelView;
    public CurrencyPanelView? diamondPanelView;
    public PowerUpPanelView? speedPowerUpView;
    public PowerUpPanelView? capacityPowerUpView;

    /// <summary>The state machine and the level and goal services are accepted for the panels a later header shows.</summary>
    public void Construct(ICurrencyService currencyService, StateMachine stateMachine, IDebugLogger logger, ILevelService levelService, IGoalService goalService, IPowerUpProvider powerUpProvider)
    {
        base.Construct(logger);
        currencyPanelView?.Construct(currencyService, logger);
        diamondPanelView?.Construct(currencyService, logger);
        speedPowerUpView?.Construct(powerUpProvider.SpeedPowerUp);
        capacityPowerUpView?.Construct(powerUpProvider.CapacityPowerUp);
    }

    public override void RegisterCallbacks()
    {
        currencyPanelView?.RegisterCallbacks(CurrencyType.Money);
        diamondPanelView?.RegisterCallbacks(CurrencyType.Diamond);
        speedPowerUpView?.RegisterCallbacks();
        capacityPowerUpView?.RegisterCallbacks();
    }

    public override void UnregisterCallbacks()
    {
        currencyPanelView?.UnregisterCallbacks();
        diamondPanelView?.UnregisterCallbacks();
        speedPowerUpView?.UnregisterCallbacks();
        capacityPowerUpView?.UnregisterCallbacks();
    }

    /// <summary>The header has no switch button; like the canvas's own, this changes nothing.</summary>
    public void ToggleSwitchButton(bool isEnabled)
    {
    }
}

/// <summary>One balance on screen: rewritten, and its feedback replayed, on every notification of the currency.</summary>
public sealed class CurrencyPanelView : Component
{
    public TextLabel? currencyText;
    public FeedbackPlayer? currencyFeedback;

    private ICurrencyService? _currencyService;
    private IDebugLogger? _logger;
    private CompositeDisposable _disposables = new();

    public void Construct(ICurrencyService currencyService, IDebugLogger debugLogger)
    {
        _currencyService = currencyService;
        _logger = debugLogger;
        _disposables.Dispose();
        _disposables = new CompositeDisposable();
    }

    public void RegisterCallbacks(CurrencyType type)
    {
        var observable = _currencyService?.GetCurrencyObservable(type);
        if (observable is null)
        {
            return;
        }

        // The subscription delivers the current balance at once; a second direct update would replay the feedback twice.
        observable.Subscribe(this, static (currency, self) => self.OnCurrencyUpdate(currency)).AddTo(_disposables);
    }

    public void OnCurrencyUpdate(ICurrency currency)
    {
        if (currencyText is not null)
        {
            currencyText.Text = NumberFormatter.FormatNumber(currency.Current, 2, true);
        }

        if (currencyFeedback is not null && currencyFeedback.IsAlive)
        {
            currencyFeedback.PlayFeedbacks();
        }
    }

    public void UnregisterCallbacks() => _disposables.Dispose();
}

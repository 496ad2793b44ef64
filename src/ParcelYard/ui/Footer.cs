/*
 * Sells random grid objects from a bottom bar and, separately, rolls a panel in and out on a tap.
 * The bar gets its services from Construct, then RegisterCallbacks subscribes to taps and to the
 * price, and UnregisterCallbacks drops both. Construct drops them too, so it has to run before
 * RegisterCallbacks. A tap flows from the balance check through spending, the price rise and the
 * spawn to a refresh of the button. The rollout needs no such calls: it wires itself in Awake and
 * moves panel and button with separate tweens, so either can be stopped alone.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

/// <summary>A screen's bottom bar.</summary>
public abstract class Footer : Component, ICallBackRegistrar
{
    public virtual void RegisterCallbacks()
    {
    }

    public virtual void UnregisterCallbacks()
    {
    }

    public virtual void Construct(IDebugLogger logger)
    {
    }
}

/// <summary>
/// The game's bottom bar: one button that buys a random grid object for the current price. The money must be
/// above the price (an equal balance is refused); a refusal shakes the button and opens the out-of-resource warning.
/// </summary>
public sealed class GameFooterView : Footer
{
    public ResourceButtonView? resourceButtonView;
    public GameCanvas? gameCanvas;

    private IObjectSpawner? _objectSpawner;
    private CompositeDisposable _disposables = new();
    private ICurrencyService? _currencyService;
    private IPriceService? _priceService;
    private IDebugLogger? _logger;

    /// <summary>
    /// Overloads the one-argument Construct rather than overriding it: a call with only a logger
    /// leaves the services null, and taps then do nothing.
    /// </summary>
    public void Construct(IObjectSpawner objectSpawner, ICurrencyService currencyService, IPriceService priceService, IDebugLogger logger)
    {
        base.Construct(logger);
        _objectSpawner = objectSpawner;
        _currencyService = currencyService;
        _priceService = priceService;
        _logger = logger;
        _disposables.Dispose();
        _disposables = new CompositeDisposable();
    }

    /// <summary>
    /// Pair each call with UnregisterCallbacks. Two calls in a row would subscribe the button
    /// twice, and one tap would buy twice.
    /// </summary>
    public override void RegisterCallbacks()
    {
        if (resourceButtonView?.ResourceButton is { } button)
        {
            button.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnResourceButtonClick()).AddTo(_disposables);
        }

        // A reactive property emits its current value on subscribing, so the label is filled at
        // once and not only at the next price change.
        _priceService?.GetCurrentPriceForGridObject().Subscribe(this, static (price, self) => self.UpdatePriceText(price)).AddTo(_disposables);
        UpdateResourceButtonState();
    }

    public override void UnregisterCallbacks()
    {
        _disposables.Dispose();
        // A disposed CompositeDisposable disposes whatever is added to it, so a later
        // RegisterCallbacks needs a fresh one.
        _disposables = new CompositeDisposable();
    }

    /// <summary>
    /// The cast drops the fraction for display only (12.9 is passed on as 12); the purchase
    /// compares and spends the full price.
    /// </summary>
    public void UpdatePriceText(float price) => resourceButtonView?.UpdatePriceText((int)price);

    /// <summary>
    /// Free space is asked for, not observed: this class refreshes on registration and after a
    /// purchase, so code that changes the space elsewhere has to call this. Without a spawner the
    /// button is disabled.
    /// </summary>
    public void UpdateResourceButtonState()
    {
        var canSpawn = _objectSpawner?.CanSpawnObjects() ?? false;
        if (resourceButtonView?.ResourceButton is { } button)
        {
            button.Interactable = canSpawn;
        }

        if (!canSpawn)
        {
            _logger?.Log("No free space available to spawn objects. Disabling button.", nameof(UpdateResourceButtonState));
        }
    }

    public void OnResourceButtonClick()
    {
        if (_currencyService is null || _priceService is null || _objectSpawner is null)
        {
            return;
        }

        var price = _priceService.GetCurrentPriceForGridObject().CurrentValue;
        var money = _currencyService.GetCurrency(CurrencyType.Money)?.Current ?? 0f;
        // The balance is tested first, so nothing is spent unless it is above the price: 50
        // against 50 is refused, 51 goes on to SpendCurrency. If that returns false, the tap is
        // also treated as a refusal.
        if (money > price && _currencyService.SpendCurrency(CurrencyType.Money, price))
        {
            _priceService.IncreasePrice();
            _objectSpawner.SpawnRandomObject(new GridPosition(0, 0));
            UpdateResourceButtonState();
            return;
        }

        _logger?.Log("Not enough gold to boy gridObject", nameof(OnResourceButtonClick));
        if (resourceButtonView is { IsAlive: true } view)
        {
            // Completing a running shake puts the button back at rest; otherwise quick taps would
            // start the next shake from an offset position.
            view.Transform.DoKill(complete: true);
            _ = view.Transform.DoShakePosition(0.5f, 1f, 10, 90f, fadeOut: true);
        }

        gameCanvas?.ShowPopUp(PopupType.OutOfResourcesPopup);
    }
}

/// <summary>A buy button and its price label.</summary>
public sealed class ResourceButtonView : Component
{
    public Button? resourceButton;
    public TextLabel? resourcePriceText;

    public Button? ResourceButton => resourceButton;

    public TextLabel? ResourcePriceText => resourcePriceText;

    public void UpdatePriceText(int price)
    {
        if (resourcePriceText is not null)
        {
            resourcePriceText.Text = NumberFormatter.FormatNumber(price, 2, true);
        }
    }
}

/// <summary>
/// A panel that rolls out of the bar when its button is tapped and back on the next tap; the button turns over
/// as it goes. It starts rolled in, without animation.
/// </summary>
public sealed class ResourceRollout : Component
{
    public Button? rollButton;
    public RectTransform? rolloutPanel;
    public RectTransform? rollButtonTransform;
    public float rolloutDistance = 1000f;
    public float animationDuration = 0.5f;
    public Ease rolloutEase = Ease.OutBack;
    public Ease rotateEase = Ease.OutBack;
    public Ease buttonPunchEase = Ease.OutElastic;

    private readonly CompositeDisposable _disposables = new();
    private Vector2 _originalPanelPosition;
    /// <summary>
    /// True while the panel is out, at its original position. It flips at the tap, not when the
    /// animation ends, so a tap in mid-roll reverses the movement.
    /// </summary>
    private bool _isRolled;
    private Tween? _turn;

    public bool IsRolled => _isRolled;

    private Transform? ButtonTransform => rollButtonTransform?.Transform ?? rollButton?.Transform;

    /// <summary>
    /// Serves only as a unique tween key, so killing the punch leaves the turn on the same
    /// transform running.
    /// </summary>
    private object PunchTarget => _disposables;

    public void OnRollClicked()
    {
        if (ButtonTransform is { } button)
        {
            // Only the scale punch is completed; the turn of a roll still running carries on to its new end.
            Tweening.Kill(PunchTarget);
            // A punch stopped midway leaves the scale off, so it is reset to one before the next
            // punch starts from it.
            button.LocalScale = Vector3.One;
            button.DoPunchScale(new Vector3(0.1f), 0.2f, 1, 0.5f).SetEase(buttonPunchEase).SetTarget(PunchTarget);
        }

        if (_isRolled)
        {
            Hide(animationDuration);
            _isRolled = false;
        }
        else
        {
            Show(animationDuration);
            _isRolled = true;
        }
    }

    protected override void Awake()
    {
        if (rolloutPanel is not null)
        {
            // Must be read before Hide(0f) moves the panel, as both end positions are computed
            // from it.
            _originalPanelPosition = rolloutPanel.AnchoredPosition;
        }

        rollButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnRollClicked()).AddTo(_disposables);
        Hide(0f);
    }

    protected override void OnDestroy() => _disposables.Dispose();

    private void Hide(float duration)
    {
        // With the default distance of 1000, a panel laid out at (0, 120) hides at (0, 1120).
        MovePanel(_originalPanelPosition + new Vector2(0f, rolloutDistance), duration);
        TurnButton(180f, duration);
    }

    private void Show(float duration)
    {
        MovePanel(_originalPanelPosition, duration);
        TurnButton(0f, duration);
    }

    private void MovePanel(Vector2 target, float duration)
    {
        if (rolloutPanel is not { } panel)
        {
            return;
        }

        // Comes before the instant branch too, since a tween still running would overwrite the
        // position set there.
        Tweening.Kill(panel);
        if (duration <= 0f)
        {
            panel.AnchoredPosition = target;
            return;
        }

        Tweening.To(() => panel.AnchoredPosition, value => panel.AnchoredPosition = value, target, duration).SetTarget(panel).SetEase(rolloutEase);
    }

    private void TurnButton(float degrees, float duration)
    {
        if (ButtonTransform is not { } turned)
        {
            return;
        }

        _turn?.Kill();
        _turn = null;
        if (duration <= 0f)
        {
            turned.LocalEulerAngles = new Vector3(0f, 0f, degrees);
            return;
        }

        _turn = turned.DoLocalRotate(new Vector3(0f, 0f, degrees), duration).SetEase(rotateEase);
    }
}

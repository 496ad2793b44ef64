using System.Runtime.CompilerServices;
using System.Globalization;
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Feedbacks;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.UI;

/// <summary>
/// Buys one timed boost with diamonds. A boost that is still running is not sold again, a refused payment starts
/// nothing, and once the popup has begun to close Buy does nothing, so a double tap pays once.
/// </summary>
public sealed class PowerUpPopUpView : Component, IPopup
{
    public TextLabel? priceText;
    public TextLabel? multiplierText;
    public TextLabel? durationText;
    public Button? closeButton;
    public Button? buyButton;
    public FeedbackPlayer? showFeedback;
    public FeedbackPlayer? hideFeedback;
    public FeedbackPlayer? notEnoughMoneyFeedback;
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 0.5f;
    public Ease fadeEase = Ease.OutBack;

    /// <summary>Raised when a hide starts, before anything else of it.</summary>
    public Action? OnHideStart;

    private readonly SequenceGate sequence = new();
    private APowerUp? _powerUp;
    private PowerUpSettings? _powerUpSettings;
    private ICurrencyService? _currencyService;
    private IDebugLogger? _logger;
    private Action? buy;
    private Action? close;
    private bool closable;
    private bool isHiding;
    private (int Price, int Multiplier, float Duration, string PriceText, string MultiplierText, string DurationText)? _shownTexts;

    /// <summary>From the start of a hide until the next show.</summary>
    public bool IsHiding => isHiding;

    public void Construct(APowerUp powerUp, ICurrencyService currencyService, IDebugLogger logger)
    {
        _powerUp = powerUp;
        _powerUpSettings = powerUp.PowerUpSettings;
        _currencyService = currencyService;
        _logger = logger;
    }

    public void RegisterCallbacks() => buyButton?.OnClick.AddListener(buy ??= OnBuyClicked);

    public void UnregisterCallbacks()
    {
        if (buy is not null)
        {
            buyButton?.OnClick.RemoveListener(buy);
        }
    }

    public void Show() => RunShow(sequence.Begin()).Forget();

    private void OnCloseClicked()
    {
        if (closable)
        {
            Hide();
        }
    }

    public void Hide() => RunHide(sequence.Begin()).Forget();

    public void OnBuyClicked()
    {
        if (isHiding || _powerUp is null || _currencyService is null)
        {
            return;
        }

        if (_powerUp.TryBuy(_currencyService))
        {
            Hide();
            _logger?.Log("Bought powerUp up", nameof(OnBuyClicked));
            return;
        }

        if (notEnoughMoneyFeedback is { IsAlive: true })
        {
            notEnoughMoneyFeedback.PlayFeedbacks();
        }

        _logger?.Log("Not enough money for powerUp up", nameof(OnBuyClicked));
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunShow(int id)
    {
        try
        {
            isHiding = false;
            if (_powerUpSettings is { } settings)
            {
                // The texts are made again only when the settings have changed since the last show.
                if (_shownTexts is null || _shownTexts.Value.Price != settings.Price || _shownTexts.Value.Multiplier != settings.Multiplier || _shownTexts.Value.Duration != settings.Duration)
                {
                    _shownTexts = (settings.Price, settings.Multiplier, settings.Duration, NumberFormatter.FormatNumber(settings.Price, 2, true),
                        settings.Multiplier.ToString(CultureInfo.InvariantCulture), settings.Duration.ToString(CultureInfo.InvariantCulture));
                }

                var texts = _shownTexts.Value;
                SetText(priceText, texts.PriceText);
                SetText(multiplierText, texts.MultiplierText);
                SetText(durationText, texts.DurationText);
            }

            // The popup just opened goes over its siblings: the other boost's popup may still be open.
            Transform.SetAsLastSibling();
            GameObject.SetActive(true);
            if (canvasGroup is not null && !await sequence.FadeInPlay(id, canvasGroup, 1f, fadeDuration, fadeEase))
            {
                return;
            }

            if (showFeedback is { IsAlive: true })
            {
                await showFeedback.PlayFeedbacksAsync();
                if (!sequence.IsCurrent(id))
                {
                    return;
                }
            }

            // The close button works from the end of a show to the end of the hide. Its listener stays on (a
            // button's listener list is copied at each change) and asks whether the popup may close.
            if (close is null && closeButton is not null)
            {
                closeButton.OnClick.AddListener(close = OnCloseClicked);
            }

            closable = true;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _logger?.LogError(e.Message, nameof(Show));
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunHide(int id)
    {
        try
        {
            isHiding = true;
            OnHideStart?.Invoke();
            if (hideFeedback is { IsAlive: true })
            {
                await hideFeedback.PlayFeedbacksAsync();
                if (!sequence.IsCurrent(id))
                {
                    return;
                }
            }

            if (canvasGroup is not null && !await sequence.FadeInPlay(id, canvasGroup, 0f, fadeDuration, fadeEase))
            {
                return;
            }

            closable = false;
            GameObject.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Hide));
        }
    }

    internal static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The one warning for every refused payment: it names no resource, plays the warning sound and wobbles.</summary>
public sealed class OutOfResourcePopupView : Component, IPopup
{
    public CanvasGroup? canvasGroup;
    public Button? okButton;
    public Button? cancelButton;
    public float fadeDuration = 0.5f;
    public Ease fadeEase = Ease.OutBack;

    public Action? OnHideStart;

    private readonly SequenceGate sequence = new();
    private ISoundService? _soundService;
    private Action? hide;

    public void Construct(ISoundService soundService) => _soundService = soundService;

    public void RegisterCallbacks()
    {
    }

    public void UnregisterCallbacks()
    {
    }

    public void Show() => RunShow(sequence.Begin()).Forget();

    public void Hide() => RunHide(sequence.Begin()).Forget();

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunShow(int id)
    {
        try
        {
            canvasGroup?.DoKill();
            // Over whatever else is open, which its blocker then keeps from taking taps.
            Transform.SetAsLastSibling();
            GameObject.SetActive(true);
            _soundService?.PlaySound(SoundType.Warning);
            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 1f, fadeDuration, fadeEase))
            {
                return;
            }

            // Flat on the screen: only the turn about the view axis shows.
            Transform.DoKill();
            Transform.LocalRotation = Quaternion.Identity;
            _ = Transform.DoShakeRotation(0.15f, new Vector3(0f, 0f, 10f), 10, 90f, fadeOut: true);
            hide ??= Hide;
            okButton?.OnClick.RemoveListener(hide);
            okButton?.OnClick.AddListener(hide);
            cancelButton?.OnClick.RemoveListener(hide);
            cancelButton?.OnClick.AddListener(hide);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Show));
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunHide(int id)
    {
        try
        {
            OnHideStart?.Invoke();
            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 0f, fadeDuration, fadeEase))
            {
                return;
            }

            hide ??= Hide;
            okButton?.OnClick.RemoveListener(hide);
            cancelButton?.OnClick.RemoveListener(hide);
            GameObject.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Hide));
        }
    }
}

/// <summary>
/// A popup closed by its OK button: it fades in and plays its show feedback, then OK hides it with its hide feedback
/// and a fade out. One live sequence at a time, so a quick reopen ends visible.
/// </summary>
public abstract class OkFeedbackPopupView : Component, IPopup
{
    public Button? okButton;
    public FeedbackPlayer? showFeedback;
    public FeedbackPlayer? hideFeedback;
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 0.5f;
    public Ease fadeEase = Ease.OutBack;

    public Action? OnHideStart;

    private readonly SequenceGate sequence = new();
    private Action? hide;

    /// <summary>How the popup is named in the error of a missing feedback.</summary>
    protected abstract string PopupName { get; }

    public abstract void RegisterCallbacks();

    public abstract void UnregisterCallbacks();

    public void Show() => RunShow(sequence.Begin()).Forget();

    public void Hide() => RunHide(sequence.Begin()).Forget();

    /// <summary>Runs as the show starts, before the popup switches on.</summary>
    protected virtual void OnShowing()
    {
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunShow(int id)
    {
        try
        {
            OnShowing();
            GameObject.SetActive(true);
            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 1f, fadeDuration, fadeEase))
            {
                return;
            }

            await (showFeedback ?? throw new InvalidOperationException("The " + PopupName + " has no show feedback.")).PlayFeedbacksAsync();
            if (!sequence.IsCurrent(id))
            {
                return;
            }

            hide ??= Hide;
            okButton?.OnClick.RemoveListener(hide);
            okButton?.OnClick.AddListener(hide);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Show));
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunHide(int id)
    {
        try
        {
            OnHideStart?.Invoke();
            await (hideFeedback ?? throw new InvalidOperationException("The " + PopupName + " has no hide feedback.")).PlayFeedbacksAsync();
            if (!sequence.IsCurrent(id))
            {
                return;
            }

            if (canvasGroup is not null && !await sequence.FadeTo(id, canvasGroup, 0f, fadeDuration, fadeEase))
            {
                return;
            }

            okButton?.OnClick.RemoveListener(hide ??= Hide);
            GameObject.SetActive(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Hide));
        }
    }
}

/// <summary>The gold the income sources earned while the game was closed; showing it pays nothing.</summary>
public sealed class OfflineEarningsPopupView : OkFeedbackPopupView
{
    public TextLabel? goldEarnedText;

    private IGoldGenerationService? _goldGenerationService;
    private float _generatedGold;

    /// <summary>The amount the popup shows.</summary>
    public float GeneratedGold => _generatedGold;

    protected override string PopupName => "offline earnings popup";

    public void Construct(IGoldGenerationService goldGenerationService) => _goldGenerationService = goldGenerationService;

    public override void RegisterCallbacks() => ReadGold();

    public override void UnregisterCallbacks()
    {
    }

    // Read again now: the amount at registration would be stale by the time the popup opens.
    protected override void OnShowing()
    {
        ReadGold();
        PowerUpPopUpView.SetText(goldEarnedText, NumberFormatter.FormatNumber(_generatedGold, 2, true));
    }

    private void ReadGold()
    {
        if (_goldGenerationService is not null)
        {
            _generatedGold = _goldGenerationService.GetGeneratedGoldSinceLastAccess();
        }
    }
}

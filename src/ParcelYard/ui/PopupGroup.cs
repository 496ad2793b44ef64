using System.Runtime.CompilerServices;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

/// <summary>The show and hide contract of a popup; both run on their own and return at once.</summary>
public interface IPopup : ICallBackRegistrar
{
    void Show();

    void Hide();
}

/// <summary>
/// One live fade per target: starting a sequence makes every older one stale, so a quick reopen is not undone by the
/// tail of the close it interrupted. A stale sequence stops at its next step.
/// </summary>
internal sealed class SequenceGate
{
    private int current;

    public int Begin() => ++current;

    public bool IsCurrent(int id) => id == current;

    /// <summary>Fades the group to <paramref name="alpha"/>; true when the sequence is still the live one afterwards.</summary>
    public async Task<bool> FadeTo(int id, CanvasGroup group, float alpha, float duration, Ease ease)
    {
        group.DoKill();
        try
        {
            await group.DoFade(alpha, duration).SetEase(ease);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        return IsCurrent(id);
    }

    /// <summary>
    /// <see cref="FadeTo"/> as a pooled routine that learns of a kill without an exception, for the popups opened
    /// in play: it makes nothing, and resumes its caller as the fade ends rather than a scheduler pass later.
    /// </summary>
    [AsyncMethodBuilder(typeof(RoutineBuilder<>))]
    public async ValueTask<bool> FadeInPlay(int id, CanvasGroup group, float alpha, float duration, Ease ease)
    {
        group.DoKill();
        return await group.DoFade(alpha, duration).SetEase(ease).WaitForEnd() && IsCurrent(id);
    }
}

/// <summary>
/// A screen's popup group: a dim shared by its popups that fades in when they open and out when they close, and
/// closes them when tapped. While the dim is up the player stands still (its object carries a move blocker).
/// </summary>
public abstract class PopupView : Component, ICallBackRegistrar
{
    public Button? backgroundImageButton;
    public CanvasGroup? canvasGroup;
    public float fadeDuration = 0.5f;
    public Ease fadeEase = Ease.OutBack;

    private readonly SequenceGate background = new();

    protected CompositeDisposable Disposables { get; private set; } = new();

    public virtual void Construct(IDebugLogger logger)
    {
    }

    public virtual void RegisterCallbacks()
    {
        if (backgroundImageButton is null)
        {
            return;
        }

        backgroundImageButton.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnBackgroundImageClick()).AddTo(Disposables);
    }

    public virtual void UnregisterCallbacks()
    {
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
    }

    public virtual void Show(PopupType type) => ShowBackgroundImage();

    public virtual void OnBackgroundImageClick() => HideBackgroundImage();

    /// <summary>True from the start of a fade-in until a fade-out has finished.</summary>
    public bool IsBackgroundShown => backgroundImageButton is { IsAlive: true } button && button.GameObject.ActiveSelf;

    public void ShowBackgroundImage() => FadeBackgroundIn(background.Begin()).Forget();

    public void HideBackgroundImage() => FadeBackgroundOut(background.Begin()).Forget();

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask FadeBackgroundIn(int id)
    {
        if (backgroundImageButton is { IsAlive: true } button)
        {
            // Taps on the dim do nothing until it has faded in.
            button.GameObject.SetActive(true);
            button.Interactable = false;
        }

        try
        {
            GameObject.SetActive(true);
            if (canvasGroup is not null && !await background.FadeInPlay(id, canvasGroup, 1f, fadeDuration, fadeEase))
            {
                return;
            }

            if (backgroundImageButton is { IsAlive: true } shown)
            {
                shown.Interactable = true;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(ShowBackgroundImage));
        }
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask FadeBackgroundOut(int id)
    {
        try
        {
            if (canvasGroup is not null && !await background.FadeInPlay(id, canvasGroup, 0f, fadeDuration, fadeEase))
            {
                return;
            }

            if (backgroundImageButton is { IsAlive: true } hidden)
            {
                hidden.GameObject.SetActive(false);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(HideBackgroundImage));
        }
    }
}

/// <summary>
/// The game scene's popup group: offline earnings, the two power-up popups, the building upgrade popup and the
/// out-of-resource warning.
/// </summary>
public sealed class GamePopupView : PopupView
{
    public OfflineEarningsPopupView? offlineEarningsPopupView;
    public PowerUpPopUpView? speedPopupView;
    public PowerUpPopUpView? capacityPopupView;
    public UpgradePopupView? upgradePopupView;
    public OutOfResourcePopupView? outOfResourcePopupView;

    public void Construct(
        IDebugLogger logger,
        IGoldGenerationService goldGenerationService,
        IGoalService goalService,
        ILevelService levelService,
        ICurrencyService currencyService,
        IPowerUpProvider powerUpProvider,
        IUpgradeService upgradeService,
        IWorldClickableService worldClickableService,
        ISoundService soundService)
    {
        base.Construct(logger);
        offlineEarningsPopupView?.Construct(goldGenerationService);
        speedPopupView?.Construct(powerUpProvider.SpeedPowerUp, currencyService, logger);
        capacityPopupView?.Construct(powerUpProvider.CapacityPowerUp, currencyService, logger);
        upgradePopupView?.Construct(upgradeService, worldClickableService);
        outOfResourcePopupView?.Construct(soundService);
    }

    public override void RegisterCallbacks()
    {
        base.RegisterCallbacks();
        offlineEarningsPopupView?.RegisterCallbacks();
        speedPopupView?.RegisterCallbacks();
        capacityPopupView?.RegisterCallbacks();
        if (offlineEarningsPopupView is not null)
        {
            offlineEarningsPopupView.OnHideStart += HideBackgroundImage;
        }

        if (speedPopupView is not null)
        {
            speedPopupView.OnHideStart += HideBackgroundImage;
        }

        if (capacityPopupView is not null)
        {
            capacityPopupView.OnHideStart += HideBackgroundImage;
        }

        if (upgradePopupView is not null)
        {
            upgradePopupView.RegisterCallbacks();
            upgradePopupView.OnPopupShowStart += OnUpgradePopupShown;
            upgradePopupView.OnPopupHideStart += HideBackgroundImage;
        }

        if (outOfResourcePopupView is not null)
        {
            outOfResourcePopupView.OnHideStart += OnWarningHideStart;
        }
    }

    public override void UnregisterCallbacks()
    {
        base.UnregisterCallbacks();
        speedPopupView?.UnregisterCallbacks();
        capacityPopupView?.UnregisterCallbacks();
        if (upgradePopupView is not null)
        {
            upgradePopupView.UnregisterCallbacks();
            upgradePopupView.OnPopupShowStart -= OnUpgradePopupShown;
            upgradePopupView.OnPopupHideStart -= HideBackgroundImage;
        }

        if (outOfResourcePopupView is not null)
        {
            outOfResourcePopupView.OnHideStart -= OnWarningHideStart;
        }

        if (offlineEarningsPopupView is not null)
        {
            offlineEarningsPopupView.OnHideStart -= HideBackgroundImage;
        }

        if (speedPopupView is not null)
        {
            speedPopupView.OnHideStart -= HideBackgroundImage;
        }

        if (capacityPopupView is not null)
        {
            capacityPopupView.OnHideStart -= HideBackgroundImage;
        }
    }

    public override void Show(PopupType type)
    {
        ShowBackgroundImage();
        switch (type)
        {
            case PopupType.OfflineEarnings:
                offlineEarningsPopupView?.Show();
                break;
            case PopupType.WinScreenPopup:
            case PopupType.OutOfResourcesPopup:
                // The group holds no win screen: that type opens the warning too.
                outOfResourcePopupView?.Show();
                break;
        }
    }

    public void OnUpgradePopupShown() => ShowBackgroundImage();

    /// <summary>The warning opens over the upgrade popup; closing it leaves that popup's dim up while the popup stays.</summary>
    public void OnWarningHideStart()
    {
        if (upgradePopupView is { IsOpen: true })
        {
            return;
        }

        HideBackgroundImage();
    }

    public void OnLevelChange() => Show(PopupType.WinScreenPopup);

    public void HideAllPopups()
    {
        offlineEarningsPopupView?.Hide();
        speedPopupView?.Hide();
        capacityPopupView?.Hide();
    }

    /// <summary>Closes everything but the out-of-resource warning, which only its own buttons close.</summary>
    public override void OnBackgroundImageClick()
    {
        HideBackgroundImage();
        HideAllPopups();
        upgradePopupView?.Hide();
        HideBackgroundImage();
    }
}

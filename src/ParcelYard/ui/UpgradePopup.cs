using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;
using ParcelYard.Progression;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

/// <summary>
/// A building's upgrade popup: opens on a tap of a building's raised button with its name and the prices of its next
/// level (or a top-level notice), pays and starts the upgrade, or shakes and opens the out-of-resource warning.
/// Upgrade does nothing while the price panel still locks its buttons, or once the popup has started to close.
/// </summary>
public sealed class UpgradePopupView : Component, IPopup
{
    public Button? upgradeButton;
    public Button? cancelButton;
    public Button? maxLevelButton;
    public TextLabel? upgradeableObjectName;
    public PricePanel? pricePanel;
    public GameCanvas? gameCanvas;
    public float animationDuration = 0.5f;
    public CanvasGroup? upgradePopupCanvasGroup;
    public Ease animationEase = Ease.Linear;

    /// <summary>How far the failed Upgrade button shakes, in canvas units.</summary>
    public float shakeStrength = 1f;

    /// <summary>
    /// The panel's height without price rows and the height each shown row adds (the top-level notice counts as one);
    /// with no row height the panel keeps its authored size.
    /// </summary>
    public float heightWithoutRows;
    public float rowHeight;

    /// <summary>
    /// Raised only by a building's tap, before the fade-in starts; calling Show directly does not
    /// raise it. OnPopupHideStart differs: it is raised by each Hide.
    /// </summary>
    public Action? OnPopupShowStart;
    public Action? OnPopupHideStart;

    /// <summary>
    /// Shared by Show and Hide, so whichever starts last takes over the fade. Fills have their own
    /// gate because a tap starts a fade and a fill together, and neither may cancel the other.
    /// </summary>
    private readonly SequenceGate sequence = new();
    private readonly SequenceGate filling = new();
    private CompositeDisposable _disposables = new();
    private IUpgradeService? _upgradeService;
    private IWorldClickableService? _clickableService;
    private IUpgradeable? _upgradeableObject;
    /// <summary>
    /// Holds the one delegate added to the buildings, so UnregisterCallbacks removes the same one;
    /// null means no building was ever given a handler.
    /// </summary>
    private Action<IUpgradeable, int>? clicked;
    private Vector2 upgradeButtonHome;
    /// <summary>
    /// Set when a hide starts and cleared only by the next show, so it stays true after the popup
    /// has faded out.
    /// </summary>
    private bool isHiding;

    /// <summary>The building last tapped, until the next one.</summary>
    public IUpgradeable? UpgradeableObject => _upgradeableObject;

    /// <summary>Shown or showing, and not closing.</summary>
    public bool IsOpen => !isHiding && upgradePopupCanvasGroup is { IsAlive: true } group && group.GameObject.ActiveSelf;

    public void Construct(IUpgradeService upgradeService, IWorldClickableService clickableService)
    {
        _upgradeService = upgradeService;
        _clickableService = clickableService;
    }

    /// <summary>
    /// Pair each call with UnregisterCallbacks: a second call in a row would subscribe to the same
    /// buttons again, and one tap would then run its handler twice.
    /// </summary>
    public void RegisterCallbacks()
    {
        if (_clickableService is not null)
        {
            foreach (var building in _clickableService.GetClickables<IClickableBuilding>())
            {
                var list = building.OnUpgradeableClicked;
                list.Add(clicked ??= OnUpgradeableObjectClicked);
                building.OnUpgradeableClicked = list;
            }
        }

        if (upgradeButton is not null)
        {
            // The resting place is read here, once per registration, so the button must not be
            // mid-shake at this moment; each later shake starts from this position.
            upgradeButtonHome = upgradeButton.GetComponent<RectTransform>()!.AnchoredPosition;
            upgradeButton.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnUpgradeButtonClick()).AddTo(_disposables);
        }

        cancelButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnCancelButtonClicked()).AddTo(_disposables);
        maxLevelButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnCancelButtonClicked()).AddTo(_disposables);
        Engine.Log.Info("Registered Clickables");
    }

    public void UnregisterCallbacks()
    {
        _disposables.Dispose();
        // A disposed CompositeDisposable disposes whatever is added to it, so a fresh one is
        // needed for RegisterCallbacks to work again.
        _disposables = new CompositeDisposable();
        if (_clickableService is null || clicked is null)
        {
            return;
        }

        // The buildings are copied first, so the loop does not enumerate the service's own result
        // while handlers are being changed.
        var buildings = new List<IClickableBuilding>(_clickableService.GetClickables<IClickableBuilding>());
        foreach (var building in buildings)
        {
            var list = building.OnUpgradeableClicked;
            list.Remove(clicked);
            building.OnUpgradeableClicked = list;
        }
    }

    public void OnUpgradeableObjectClicked(IUpgradeable upgradeable, int currentLevel)
    {
        Engine.Log.Info("Upgradeable is clicked");
        _upgradeableObject = upgradeable;
        OnPopupShowStart?.Invoke();
        // Show goes before SetView: it runs synchronously up to its fade, so the name is already
        // at zero scale and the group active when SetView starts the pop-in.
        Show();
        SetView(upgradeable, currentLevel);
    }

    public void Show() => RunShow(sequence.Begin()).Forget();

    public void Hide() => RunHide(sequence.Begin()).Forget();

    /// <summary>Fills the name and prices and pops the panel in; a newer fill makes an older one stop.</summary>
    public void SetView(IUpgradeable upgradeable, int currentLevel) => RunSetView(filling.Begin(), upgradeable).Forget();

    public void OnUpgradeButtonClick()
    {
        if (_upgradeableObject is null || _upgradeService is null || isHiding || (pricePanel is not null && pricePanel.ButtonsLocked))
        {
            return;
        }

        if (_upgradeService.TryUpgrade(_upgradeableObject))
        {
            // Hide sets isHiding before it returns, so a second tap during the fade-out is turned
            // away by the guard above and cannot pay for another level.
            Hide();
            return;
        }

        Engine.Log.Info("Can't upgrade");
        ShakeUpgradeButton();
        // The popup stays open beneath the warning, with the same building selected, so the player
        // can try again.
        gameCanvas?.ShowPopUp(PopupType.OutOfResourcesPopup);
    }

    public void OnCancelButtonClicked() => Hide();

    /// <summary>Sizes the panel to <paramref name="rows"/> price rows (at least one), so no empty band is left.</summary>
    public void FitToRows(int rows)
    {
        if (rowHeight <= 0f)
        {
            return;
        }

        var rect = GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, heightWithoutRows + (Math.Max(rows, 1) * rowHeight));
        }
    }

    private void ShakeUpgradeButton()
    {
        // A missing or destroyed button is skipped, as there is nothing left to move.
        if (upgradeButton is not { IsAlive: true } button)
        {
            return;
        }

        // A shake interrupted by the next one would leave the button off its place: put it back first.
        button.Transform.DoKill();
        button.GetComponent<RectTransform>()!.AnchoredPosition = upgradeButtonHome;
        _ = button.Transform.DoShakePosition(0.5f, new Vector3(shakeStrength, shakeStrength, 0f), 10, 90f, fadeOut: true);
    }

    private async Task RunShow(int id)
    {
        try
        {
            isHiding = false;
            if (upgradeableObjectName is not null)
            {
                upgradeableObjectName.Transform.LocalScale = Vector3.Zero;
            }

            var group = upgradePopupCanvasGroup;
            if (group is null)
            {
                return;
            }

            // A boost's popup opens without the dim and may still be open: the popup just opened goes over it.
            Transform.SetAsLastSibling();
            group.GameObject.SetActive(true);
            await sequence.FadeTo(id, group, 1f, animationDuration, animationEase);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Show));
        }
    }

    private async Task RunHide(int id)
    {
        try
        {
            isHiding = true;
            OnPopupHideStart?.Invoke();
            var group = upgradePopupCanvasGroup;
            // The group is switched off only when the fade reports true. A fade overtaken by a new
            // Show must leave it active, or the reopened popup would vanish.
            if (group is null || !await sequence.FadeTo(id, group, 0f, animationDuration, animationEase))
            {
                return;
            }

            group.GameObject.SetActive(false);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(Hide));
        }
    }

    private async Task RunSetView(int id, IUpgradeable upgradeable)
    {
        try
        {
            var setting = upgradeable.GetCurrentUpgradeableSetting();
            if (upgradeableObjectName is not null)
            {
                upgradeableObjectName.Text = setting?.upgradableObjectName ?? string.Empty;
            }

            var prices = upgradeable.GetUpgrade(0).Prices;
            var isMax = upgradeable.IsMaxUpgrade || prices is null || prices.Count == 0;
            if (isMax)
            {
                pricePanel?.SetMaxLevel();
            }
            else
            {
                pricePanel?.SetPrice(prices!);
            }

            if (upgradeButton is not null)
            {
                upgradeButton.Enabled = !isMax;
            }

            FitToRows(isMax || pricePanel is null ? 1 : pricePanel.PopulatedCount);

            if (upgradeableObjectName is not null)
            {
                upgradeableObjectName.Transform.DoKill();
                _ = upgradeableObjectName.Transform.DoScale(1f, 0.25f).SetEase(Ease.OutBack);
            }

            if (pricePanel is not null && filling.IsCurrent(id))
            {
                await pricePanel.AnimatePanel(isMax);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, nameof(SetView));
        }
    }
}

/// <summary>A marker for an upgrade's view; it holds and does nothing.</summary>
public sealed class UpgradeView : Component
{
}

/// <summary>The upgrade's price list: one authored entry per price, the top-level notice, and the buttons it locks.</summary>
public sealed class PricePanel : Component
{
    /// <summary>
    /// Despite the name, nothing is instantiated from these: they are the entries themselves, and
    /// price i goes into entry i. With 3 prices and 2 entries, the third price is not shown.
    /// </summary>
    public List<PriceObject> currencyPrefabs = new();
    public TextLabel? maxLevelText;
    public Button? maxLevelOkButton;
    public Button? upgradeButton;
    public Button? cancelButton;
    public float panelPopUpDuration = 0.3f;
    public float itemPopUpDelay = 0.2f;
    public Ease panelEase = Ease.OutBack;
    public Ease itemEase = Ease.OutBack;

    private readonly SequenceGate popIn = new();

    /// <summary>True from the start of a pop-in until its last entry is in.</summary>
    public bool ButtonsLocked { get; private set; }

    /// <summary>How many entries hold a price of the current list.</summary>
    public int PopulatedCount
    {
        get
        {
            var count = 0;
            foreach (var entry in currencyPrefabs)
            {
                if (entry.IsPopulated)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// Fills as many entries as there are both prices and entries. A fractional cost shows rounded up, so the shown
    /// price is never below the one charged.
    /// </summary>
    public void SetPrice(List<UpgradePrice> prices)
    {
        // Clearing comes first because it empties each entry. Entries past the last price then
        // stay unpopulated, and the pop-in passes over them.
        ResetToDefault();
        for (var i = 0; i < prices.Count && i < currencyPrefabs.Count; i++)
        {
            // The null sprite keeps the icon the entry already has. A cost of 2.1 is passed on as
            // 3, and 2 stays 2.
            currencyPrefabs[i].Populate(null, (int)MathF.Ceiling(prices[i].Cost));
        }
    }

    public void SetMaxLevel()
    {
        SetActive(maxLevelText, true);
        HidePrefabs();
        SetActive(maxLevelOkButton, true);
        SetActive(upgradeButton, false);
        SetActive(cancelButton, false);
    }

    public void ResetToDefault()
    {
        SetActive(maxLevelText, false);
        HidePrefabs();
        SetActive(maxLevelOkButton, false);
        SetActive(upgradeButton, true);
        SetActive(cancelButton, true);
    }

    /// <summary>
    /// This also drops each entry's populated flag, so it must run before Populate; run afterwards,
    /// it would leave the pop-in nothing to show.
    /// </summary>
    public void HidePrefabs()
    {
        foreach (var entry in currencyPrefabs)
        {
            entry.Hide();
        }
    }

    public void ToggleButtons(bool isEnabled)
    {
        ButtonsLocked = !isEnabled;
        SetInteractable(upgradeButton, isEnabled);
        SetInteractable(cancelButton, isEnabled);
        SetInteractable(maxLevelOkButton, isEnabled);
    }

    /// <summary>The panel grows in, then its filled entries one after another; the buttons unlock at the end.</summary>
    public async Task AnimatePanel(bool isMax)
    {
        // The new id is taken before the kill, so an older run that resumes because of it already
        // finds itself outdated. Such a run ends without unlocking; the lock now belongs to this
        // run, which releases it at its end.
        var id = popIn.Begin();
        Transform.DoKill();
        Transform.LocalScale = Vector3.Zero;
        ToggleButtons(false);
        try
        {
            await Transform.DoScale(1f, panelPopUpDuration).SetEase(panelEase);
            if (!popIn.IsCurrent(id))
            {
                return;
            }

            if (isMax)
            {
                HidePrefabs();
            }
            else
            {
                for (var i = 0; i < currencyPrefabs.Count; i++)
                {
                    // Each entry is awaited before the next begins, so the growing delay comes on
                    // top of the earlier pops. With the default times and three filled entries,
                    // they start about 0.3, 0.8 and 1.5 seconds after the panel begins to grow,
                    // and the buttons unlock at about 1.8.
                    await currencyPrefabs[i].Show(itemEase, itemPopUpDelay * i);
                    if (!popIn.IsCurrent(id))
                    {
                        return;
                    }
                }
            }

            ToggleButtons(true);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static void SetActive(Component? component, bool active)
    {
        if (component is not null)
        {
            component.GameObject.SetActive(active);
        }
    }

    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }
}

/// <summary>One price: its currency's icon and the amount.</summary>
public sealed class PriceObject : Component
{
    public float popUpDuration = 0.3f;

    /// <summary>
    /// Set by Populate and cleared by Hide; Show does nothing without it, so an entry that got no
    /// price stays hidden and costs no delay.
    /// </summary>
    private bool _isPopulated;

    public Image? PriceImage { get; set; }

    public TextLabel? PriceText { get; set; }

    public bool IsPopulated => _isPopulated;

    public void Populate(string? sprite, int cost)
    {
        if (sprite is not null && PriceImage is not null)
        {
            PriceImage.Sprite = sprite;
        }

        if (PriceText is not null)
        {
            PriceText.Text = NumberFormatter.FormatNumber(cost, 2, true);
        }

        _isPopulated = true;
    }

    public async Task Show(Ease ease, float delay)
    {
        if (!_isPopulated)
        {
            return;
        }

        // Activated before the wait, yet still unseen, because Hide left the scale at zero.
        GameObject.SetActive(true);
        // Cut to whole milliseconds: 0.2 gives 200, while 0, as for the first entry, skips the
        // wait altogether.
        var milliseconds = (int)(delay * 1000f);
        if (milliseconds > 0)
        {
            await Frame.Delay(milliseconds / 1000f);
        }

        Transform.DoKill();
        await Transform.DoScale(1f, popUpDuration).SetEase(ease);
    }

    public void Hide()
    {
        // The running pop is killed first, or it would go on writing the scale after the reset to
        // zero, which is where the next Show grows from.
        Transform.DoKill();
        GameObject.SetActive(false);
        Transform.LocalScale = Vector3.Zero;
        _isPopulated = false;
    }
}

using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.UI;

/// <summary>A level label that follows the level service.</summary>
public abstract class LevelPanelView : Component, ICallBackRegistrar
{
    public TextLabel? levelText;

    protected ILevelService? LevelService { get; private set; }

    protected CompositeDisposable Disposables { get; private set; } = new();

    public virtual void Construct(ILevelService levelService) => LevelService = levelService;

    public virtual void RegisterCallbacks()
    {
        // A second registration replaces the first instead of doubling every update.
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
        if (LevelService is null)
        {
            return;
        }

        // The property delivers the current level on subscription: that is the one direct update.
        LevelService.CurrentLevel.Subscribe(this, static (level, self) => self.OnCurrentLevelChange(level)).AddTo(Disposables);
    }

    public virtual void OnCurrentLevelChange(int level) =>
        SetText(levelText, "Level " + level.ToString(CultureInfo.InvariantCulture));

    public virtual void UnregisterCallbacks()
    {
        Disposables.Dispose();
        Disposables = new CompositeDisposable();
    }

    protected static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The game screen's level panel: the level and the current goal.</summary>
public sealed class GameLevelPanelView : LevelPanelView
{
    public const string NoGoalText = "No goal";

    public TextLabel? goalText;

    private IGoalService? _goalService;

    public void Construct(ILevelService levelService, IGoalService goalService)
    {
        base.Construct(levelService);
        _goalService = goalService;
    }

    public override void RegisterCallbacks()
    {
        base.RegisterCallbacks();
        _goalService?.CurrentGoal.Subscribe(this, static (goal, self) => self.OnCurrentLevelGoalChange(goal)).AddTo(Disposables);
    }

    public void OnCurrentLevelGoalChange(LevelGoal? goal) => SetText(goalText, goal?.goalDescription ?? NoGoalText);
}

/// <summary>The building screen's level panel: the bare level, a progress bar and the gold income per interval.</summary>
public class CastleLevelPanelView : LevelPanelView
{
    public ProgressBar? progressBar;
    public TextLabel? goldGenerationText;

    private ILevelProgress? _levelProgress;
    private IGoldGenerationService? _goldGenerationService;

    public void Construct(ILevelService levelService, ILevelProgress levelProgress, IGoldGenerationService goldGenerationService)
    {
        base.Construct(levelService);
        _levelProgress = levelProgress;
        _goldGenerationService = goldGenerationService;
    }

    public override void RegisterCallbacks()
    {
        base.RegisterCallbacks();
        _levelProgress?.CurrentLevelProgression.Subscribe(this, static (value, self) => self.OnProgressChanged(value)).AddTo(Disposables);
        _goldGenerationService?.GetTotalGoldPerIntervalAsObservable().Subscribe(this, static (value, self) => self.OnGoldGenerationChanged(value)).AddTo(Disposables);
    }

    public override void OnCurrentLevelChange(int level) => SetText(levelText, level.ToString(CultureInfo.InvariantCulture));

    public void OnProgressChanged(int value)
    {
        if (progressBar is null)
        {
            return;
        }

        progressBar.MinValue = 0f;
        progressBar.MaxValue = Math.Max(_levelProgress?.TargetLevelProgression.CurrentValue ?? 0, 0);
        progressBar.Value = value;
    }

    public void OnGoldGenerationChanged(float value) =>
        SetText(goldGenerationText, NumberFormatter.FormatNumber((int)value, 2, true));
}

/// <summary>The canvas of a building screen: its footer with the scene switch and its popup group.</summary>
public sealed class CastleCanvas : BaseCanvas
{
    public CastleFooterView? footerView;
    public CastlePopupView? popupView;

    [Inject]
    public void Construct(
        ICurrencyService currencyService,
        IDebugLogger logger,
        IUpgradeService upgradeService,
        IWorldClickableService worldClickableService,
        StateMachine stateMachine,
        ILevelService levelService,
        ILevelProgress levelProgress,
        IGoldGenerationService goldGenerationService,
        ISoundService soundService)
    {
        footerView?.Construct(logger, stateMachine);
        popupView?.Construct(upgradeService, worldClickableService, logger, soundService);
    }

    /// <summary>A registration that throws faults the returned task, as the game canvas's does.</summary>
    public override async Task InitViews()
    {
        footerView?.RegisterCallbacks();
        popupView?.RegisterCallbacks();
        await Task.CompletedTask;
    }

    public override void ShowPopUp(PopupType popupType) => popupView?.Show(popupType);

    public override void ToggleSwitchButton(bool isEnabled) => footerView?.SwitchToggleButton(isEnabled);

    protected override void OnDestroy()
    {
        footerView?.UnregisterCallbacks();
        popupView?.UnregisterCallbacks();
    }
}

/// <summary>The building screen's bottom bar: the button back to the yard.</summary>
public sealed class CastleFooterView : Footer
{
    public SwitchScenesButton? switchScenesButton;

    public void Construct(IDebugLogger logger, StateMachine stateMachine)
    {
        base.Construct(logger);
        switchScenesButton?.Init(stateMachine);
    }

    public void SwitchToggleButton(bool isEnabled) => switchScenesButton?.ToggleSwitchButton(isEnabled);
}

/// <summary>The building screen's popup group: the upgrade popup and the out-of-resource warning.</summary>
public sealed class CastlePopupView : PopupView
{
    public UpgradePopupView? upgradePopupView;
    public OutOfResourcePopupView? outOfResourcePopupView;

    public void Construct(IUpgradeService upgradeService, IWorldClickableService worldClickableService, IDebugLogger logger, ISoundService soundService)
    {
        base.Construct(logger);
        upgradePopupView?.Construct(upgradeService, worldClickableService);
        outOfResourcePopupView?.Construct(soundService);
    }

    public override void RegisterCallbacks()
    {
        base.RegisterCallbacks();
        if (upgradePopupView is not null)
        {
            upgradePopupView.RegisterCallbacks();
            upgradePopupView.OnPopupShowStart += OnUpgradePopupShown;
            upgradePopupView.OnPopupHideStart += HideBackgroundImage;
        }

        if (outOfResourcePopupView is not null)
        {
            outOfResourcePopupView.OnHideStart += HideBackgroundImage;
        }
    }

    public override void UnregisterCallbacks()
    {
        base.UnregisterCallbacks();
        if (upgradePopupView is not null)
        {
            upgradePopupView.UnregisterCallbacks();
            upgradePopupView.OnPopupShowStart -= OnUpgradePopupShown;
            upgradePopupView.OnPopupHideStart -= HideBackgroundImage;
        }

        if (outOfResourcePopupView is not null)
        {
            outOfResourcePopupView.OnHideStart -= HideBackgroundImage;
        }
    }

    /// <summary>Only the warning has a popup here; every other type shows the dim alone.</summary>
    public override void Show(PopupType type)
    {
        ShowBackgroundImage();
        if (type == PopupType.OutOfResourcesPopup)
        {
            outOfResourcePopupView?.Show();
        }
    }

    public void OnUpgradePopupShown() => ShowBackgroundImage();

    public override void OnBackgroundImageClick()
    {
        upgradePopupView?.Hide();
        HideBackgroundImage();
    }
}

/// <summary>A button that covers the screen with the transition curtain and moves to another scene.</summary>
public abstract class SwitchScenesButton : Component
{
    public Button? switchButton;

    private IDisposable? _disposable;
    private LoadingCurtain? _loadingCurtain;

    protected StateMachine? StateMachine { get; private set; }

    protected LoadingCurtain? LoadingCurtain => _loadingCurtain;

    [Inject]
    public void Construct(LoadingCurtain loadingCurtain) => _loadingCurtain = loadingCurtain;

    public virtual void Init(StateMachine stateMachine)
    {
        StateMachine = stateMachine;

        // A second Init replaces the click subscription; the first one is ended, not left running.
        _disposable?.Dispose();
        _disposable = switchButton?.OnClickAsObservable().Subscribe(this, static (value, self) => self.SwitchToNextScene(value));
    }

    public void ToggleSwitchButton(bool value)
    {
        if (switchButton is null)
        {
            return;
        }

        switchButton.Enabled = value;
        switchButton.GameObject.SetActive(value);
    }

    public virtual void SwitchToNextScene(Unit value) => ShowCurtain().Forget();

    protected Task ShowCurtain() => _loadingCurtain is null ? Task.CompletedTask : _loadingCurtain.Show(ScreenType.Transition);

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
    }
}

/// <summary>Back to the yard: the curtain comes up and the game scene loads through the state machine.</summary>
public sealed class SwitchToGameSceneButton : SwitchScenesButton
{
    public override void SwitchToNextScene(Unit value)
    {
        base.SwitchToNextScene(value);
        StateMachine?.Enter<LoadLevelState, SceneEnum>(SceneEnum.GameScene);
    }
}

/// <summary>
/// To the building screen. The game has no such scene yet, so once the curtain is up it comes down again with a
/// warning instead of covering the game for good.
/// </summary>
public sealed class SwitchToCastleSceneButton : SwitchScenesButton
{
    public override void SwitchToNextScene(Unit value) => ShowAndReturn().Forget();

    private async Task ShowAndReturn()
    {
        await ShowCurtain();
        Engine.Log.Warning("[SwitchToCastleSceneButton] There is no building scene to switch to; the curtain is lowered again.");
        LoadingCurtain?.Hide(ScreenType.Transition);
    }
}

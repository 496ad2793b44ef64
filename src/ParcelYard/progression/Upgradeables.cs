using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Storage;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.UI;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Progression;

/// <summary>One price of an upgrade.</summary>
public sealed class UpgradePrice
{
    public float Cost { get; set; } = 10f;

    public CurrencyType CostCurrency { get; set; } = CurrencyType.Money;
}

/// <summary>
/// Level L of a building is entry L - 1: the model shown at that level, and the price and duration of the upgrade
/// that leaves it.
/// </summary>
public sealed class UpgradeLevel
{
    public int Level { get; set; } = 1;

    /// <summary>Seconds the upgrade that leaves this level takes.</summary>
    public float Duration { get; set; } = 10f;

    public int ExpAmount { get; set; } = 10;

    public List<UpgradePrice>? Prices { get; set; }

    /// <summary>The model shown while the building is at this level, or none to keep the current one.</summary>
    public Prefab? UpgradePrefab { get; set; }

    /// <summary>Given to the first renderer of the model.</summary>
    public List<Material>? Materials { get; set; }

    /// <summary>Levels of this game make no income source.</summary>
    public ICurrencySource? CreateSource(string uniqueId)
    {
        _ = uniqueId;
        return null;
    }
}

/// <summary>A building's identity and its levels.</summary>
public sealed class UpgradeSetting
{
    public string upgradableObjectName = "";
    public List<UpgradeLevel> upgradeLevels = new();

    public string UpgradableObjectName => upgradableObjectName;

    public List<UpgradeLevel> UpgradeLevels => upgradeLevels;
}

/// <summary>A building's saved progress.</summary>
public sealed class UpgradeableObjectState
{
    public int CurrentLevel;
    public bool IsUpgrading;
    public DateTime UpgradeStartTime;
    public float RemainingTime;
}

public interface IClickable
{
    void Clicked();
}

public interface IClickableBuilding : IClickable
{
    List<Action<IUpgradeable, int>> OnUpgradeableClicked { get; set; }
}

/// <summary>A building with levels 1..N, upgraded one level at a time by a timed upgrade.</summary>
public interface IUpgradeable
{
    ReadOnlyReactiveProperty<int> CurrentLevel { get; }

    bool CanUpgrade();

    void StartUpgrade(Action? onComplete);

    /// <summary>Read the list, add to it and write it back.</summary>
    List<Action> OnUpgradeStarted { get; set; }

    List<Action> OnUpgradeFinished { get; set; }

    bool IsMaxUpgrade { get; }

    UpgradeLevel GetUpgrade(int level);

    UpgradeSetting GetCurrentUpgradeableSetting();

    List<UpgradePrice>? GetUpgradeCosts();
}

/// <summary>
/// A building of the yard: shows its level's model, upgrades for a fixed time paid up front, and keeps its level and
/// running upgrade in the save store under its name, so an upgrade goes on (or completes) across restarts. In play the
/// timer runs on scaled time; across a restart the wall clock counts.
/// </summary>
public sealed class UpgradeableObject : Component, IUpgradeable, IClickableBuilding
{
    static UpgradeableObject() => KeyValueStore.AddRecordTypes(ProgressionRecordsJson.Default);

    public UpgradeSetting upgradeSetting = new();
    public UpgradeCanvas? upgradeCanvas;
    public GameObject? upgradableObjectView;

    private readonly ReactiveProperty<int> _currentLevel = new(1);
    private readonly ReactiveProperty<bool> _isUpgrading = new(false);
    private ISaveService? _saveService;
    private ITimeService? _timeService;
    private IDebugLogger? _logger;
    private ICurrencyService? _currencyService;
    private ISoundService? _soundService;
    private CancellationTokenSource _upgradeCancellation = new();
    private List<Action<IUpgradeable, int>> _onUpgradeableClicked = new();
    private List<Action> _onUpgradeStarted = new();
    private List<Action> _onUpgradeFinished = new();

    public float RemainingUpgradeTime { get; set; }

    public DateTime UpgradeStartTime { get; set; }

    public ReadOnlyReactiveProperty<int> CurrentLevel => _currentLevel;

    public ReadOnlyReactiveProperty<bool> IsUpgrading => _isUpgrading;

    /// <summary>The lists are never null: writing null leaves an empty list.</summary>
    public List<Action<IUpgradeable, int>> OnUpgradeableClicked
    {
        get => _onUpgradeableClicked;
        set => _onUpgradeableClicked = value ?? new();
    }

    public List<Action> OnUpgradeStarted
    {
        get => _onUpgradeStarted;
        set => _onUpgradeStarted = value ?? new();
    }

    public List<Action> OnUpgradeFinished
    {
        get => _onUpgradeFinished;
        set => _onUpgradeFinished = value ?? new();
    }

    public string UpgradableObjectName => upgradeSetting.upgradableObjectName;

    private int LevelCount => upgradeSetting.upgradeLevels.Count;

    public bool IsMaxUpgrade => _currentLevel.Value >= LevelCount;

    public bool IsInitialized => _saveService is not null;

    private string SaveKey => SaveLoadKeys.Upgradable(UpgradableObjectName);

    public void Init(ISaveService saveService, ITimeService timeService, IDebugLogger logger, ICurrencyService currencyService, ISoundService soundService)
    {
        _saveService = saveService;
        _timeService = timeService;
        _logger = logger;
        _currencyService = currencyService;
        _soundService = soundService;
        LoadState();
        if (IsMaxUpgrade)
        {
            upgradeCanvas?.HideCanvas();
        }

        _logger.Log("IsMaxUpgrade : " + (IsMaxUpgrade ? "True" : "False"), nameof(Init));
    }

    public UpgradeSetting GetCurrentUpgradeableSetting() => upgradeSetting;

    public UpgradeLevel GetUpgrade(int level)
    {
        var levels = upgradeSetting.upgradeLevels;
        var l = level == 0 ? _currentLevel.Value : level;
        var index = Math.Clamp(l - 1, 0, Math.Max(0, levels.Count - 1));
        return levels[index];
    }

    public List<UpgradePrice>? GetUpgradeCosts() => IsMaxUpgrade ? null : GetUpgrade(0).Prices;

    public bool CanUpgrade()
    {
        if (IsMaxUpgrade || _isUpgrading.Value)
        {
            return false;
        }

        var prices = GetUpgrade(0).Prices;
        if (prices is null)
        {
            return true;
        }

        foreach (var price in prices)
        {
            // Each price alone against the whole balance; the payment catches prices affordable only one by one.
            var balance = _currencyService?.GetCurrency(price.CostCurrency);
            if (balance is null || balance.Current < price.Cost)
            {
                return false;
            }
        }

        return true;
    }

    public void StartUpgrade(Action? onComplete)
    {
        _ = onComplete;
        if (_isUpgrading.Value || IsMaxUpgrade)
        {
            return;
        }

        var entry = GetUpgrade(0);
        UpgradeStartTime = UtcNow;
        RemainingUpgradeTime = entry.Duration;
        _isUpgrading.Value = true;
        SaveState();
        RunTimer(entry.Duration);
    }

    public void Clicked()
    {
        if (_onUpgradeableClicked.Count > 0)
        {
            var level = _currentLevel.Value;
            foreach (var handler in _onUpgradeableClicked.ToArray())
            {
                handler(this, level);
            }
        }

        _logger?.Log("Invoked Upgradeable", nameof(Clicked));
    }

    protected override void OnDestroy()
    {
        if (IsInitialized)
        {
            SaveState();
        }

        // The timer ends with the building: it completes nothing once the building is gone.
        _upgradeCancellation.Cancel();
        _upgradeCancellation.Dispose();
    }

    private DateTime UtcNow => Engine.UtcNow;

    private void LoadState()
    {
        var record = _saveService!.Load<UpgradeableObjectState?>(SaveKey, null);
        if (record is null)
        {
            return;
        }

        SetCurrentLevel(record.CurrentLevel);
        _isUpgrading.Value = record.IsUpgrading;

        // A save edited by hand could hold any time: an upgrade never has more left than its level's whole duration.
        var duration = LevelCount > 0 ? GetUpgrade(0).Duration : 0f;
        RemainingUpgradeTime = record.RemainingTime > 0f ? MathF.Min(record.RemainingTime, duration) : 0f;
        if (_isUpgrading.Value)
        {
            // A clock set back would make the saved start lie ahead: count no time rather than lengthen the upgrade.
            var elapsed = Math.Max(0f, (float)_timeService!.GetElapsedTimeSince(record.UpgradeStartTime).TotalSeconds);
            if (RemainingUpgradeTime <= elapsed)
            {
                CompleteUpgrade();
            }
            else
            {
                RemainingUpgradeTime -= elapsed;
                UpgradeStartTime = UtcNow;
                RunTimer(RemainingUpgradeTime);
            }
        }

        ReplaceViewWithUpgradedPrefab();
    }

    private void RunTimer(float duration)
    {
        _upgradeCancellation.Cancel();
        _upgradeCancellation.Dispose();
        _upgradeCancellation = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        StartUpgradeAsync(duration, _upgradeCancellation.Token).Forget();
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(RoutineBuilder))]

    private async ValueTask StartUpgradeAsync(float duration, CancellationToken cancellation)
    {
        _isUpgrading.Value = true;
        Raise(_onUpgradeStarted);
        _logger?.Log("Upgrade started for " + UpgradableObjectName + " With duration: " + duration.ToString(CultureInfo.CurrentCulture), nameof(StartUpgradeAsync));
        try
        {
            await Frame.Delay(duration, ignoreTimeScale: false, cancellation);
        }
        catch (OperationCanceledException)
        {
            EngineLogFor().Info("Upgrade canceled");
            return;
        }

        if (IsAlive)
        {
            CompleteUpgrade();
        }
    }

    private ParcelYard.Engine.Logging.EngineLog EngineLogFor() => (GameEngine.CurrentOrNull ?? Engine).Log;

    private void CompleteUpgrade()
    {
        _isUpgrading.Value = false;
        SetCurrentLevel(_currentLevel.Value + 1);
        ReplaceViewWithUpgradedPrefab();
        SaveState();
        _logger?.Log("Upgrade completed for " + UpgradableObjectName, nameof(CompleteUpgrade));
        Raise(_onUpgradeFinished);
        _soundService?.PlaySound(SoundType.OnUpgradeFinishSound);
    }

    /// <summary>Over a copy: a handler may add or remove itself (or others) while the list is raised.</summary>
    private static void Raise(List<Action> handlers)
    {
        if (handlers.Count == 0)
        {
            return;
        }

        foreach (var handler in handlers.ToArray())
        {
            handler();
        }
    }

    private void ReplaceViewWithUpgradedPrefab()
    {
        if (_currentLevel.Value > LevelCount || LevelCount == 0)
        {
            return;
        }

        var entry = GetUpgrade(_currentLevel.Value);
        if (entry.UpgradePrefab is not { } template)
        {
            return;
        }

        var old = upgradableObjectView;
        var view = template.Instantiate(Transform);
        if (old is not null && old.Transform.IsAlive)
        {
            view.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
        }

        if (entry.Materials is { Count: > 0 } materials)
        {
            var renderer = view.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer is null)
            {
                EngineLogFor().Warning("[UpgradeableObject] The model of " + UpgradableObjectName + " has no renderer for its materials.");
            }
            else
            {
                renderer.Materials = materials.ToArray();
            }
        }

        if (old is not null)
        {
            GameObject.Destroy(old);
        }

        upgradableObjectView = view;
    }

    private void SaveState()
    {
        _saveService?.Save(SaveKey, new UpgradeableObjectState
        {
            CurrentLevel = _currentLevel.Value,
            IsUpgrading = _isUpgrading.Value,
            UpgradeStartTime = UpgradeStartTime,
            RemainingTime = RemainingUpgradeTime,
        });
    }

    private void SetCurrentLevel(int newLevel) =>
        _currentLevel.Value = newLevel <= 0 ? 1 : newLevel > LevelCount ? Math.Max(1, LevelCount) : newLevel;
}

using System.Runtime.CompilerServices;
using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Utility;
using R3;

namespace ParcelYard.Production;

/// <summary>One boost: how strong, how long and what it costs in diamonds.</summary>
public sealed class PowerUpSettings
{
    public int multiplier = 2;
    public float duration = 30f;
    public int price = 5;

    public int Multiplier => multiplier;

    public float Duration => duration;

    public int Price => price;
}

public interface IPowerUpSettingsProvider
{
    PowerUpSettings GetSpeedPowerUpSettings { get; }

    PowerUpSettings GetCapacityPowerUpSettings { get; }
}

[SettingsProvider]
public sealed class PowerUpSettingsProvider : Component, IPowerUpSettingsProvider
{
    public PowerUpSettings speedPowerUpSettings = new();
    public PowerUpSettings capacityPowerUpSettings = new();

    public PowerUpSettings GetSpeedPowerUpSettings => speedPowerUpSettings;

    public PowerUpSettings GetCapacityPowerUpSettings => capacityPowerUpSettings;
}

/// <summary>
/// A timed boost written into the shared player settings. One runs at a time per kind: taking it again while it runs
/// changes nothing, so a shop should ask <see cref="IsInPlay"/> (or use <see cref="TryBuy"/>) before it charges.
/// Quitting the app writes the neutral value back, so the settings that outlive the scene never keep a boost.
/// </summary>
public abstract class APowerUp : IDisposable
{
    private readonly IAppStateService _stateService;
    private bool _isInPlay;
    private bool _disposed;
    private string? _upgradedLine;
    private int _upgradedMultiplier;

    protected APowerUp(ISettingsProvider settingsProvider, IDebugLogger logger, IAppStateService stateService)
    {
        SettingsProvider = settingsProvider;
        Logger = logger;
        _stateService = stateService;
        var quit = _stateService.OnAppQuit;
        quit.Add(OnAppQuit);
        _stateService.OnAppQuit = quit;
    }

    public float PowerUpDuration { get; protected set; } = 5f;

    public ReactiveCommand<float> OnPowerUpStarted { get; set; } = new();

    public PowerUpSettings PowerUpSettings { get; set; } = new();

    public IDebugLogger Logger { get; set; }

    /// <summary>True from a take until its time is up.</summary>
    public bool IsInPlay => _isInPlay;

    protected ISettingsProvider SettingsProvider { get; }

    /// <summary>Starts the boost for <see cref="PowerUpDuration"/> seconds of game time; ignored while one runs.</summary>
    public virtual void TakePowerUp()
    {
        if (_isInPlay || _disposed)
        {
            return;
        }

        _isInPlay = true;
        UpdateMultiplier();
        OnPowerUpStarted.Execute(PowerUpDuration);
        RunBoost().Forget();
    }

    /// <summary>Pays the price in diamonds and starts the boost; refuses, charging nothing, while one runs.</summary>
    public bool TryBuy(ICurrencyService currencyService)
    {
        if (_isInPlay || _disposed || !currencyService.SpendCurrency(CurrencyType.Diamond, PowerUpSettings.Price))
        {
            return false;
        }

        TakePowerUp();
        return true;
    }

    public abstract void ReturnToInitial();

    public abstract void UpdateMultiplier();

    /// <summary>
    /// The start's log line, <paramref name="prefix"/> and the multiplier, made once per multiplier, so buying a
    /// boost makes no text.
    /// </summary>
    protected string UpgradedLine(string prefix)
    {
        var multiplier = PowerUpSettings.Multiplier;
        if (_upgradedLine is null || _upgradedMultiplier != multiplier)
        {
            _upgradedLine = prefix + multiplier.ToString(CultureInfo.InvariantCulture);
            _upgradedMultiplier = multiplier;
        }

        return _upgradedLine;
    }

    public void OnAppQuit() => ReturnToInitial();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var quit = _stateService.OnAppQuit;
        quit.Remove(OnAppQuit);
        _stateService.OnAppQuit = quit;
        OnPowerUpStarted.Dispose();
    }

    [AsyncMethodBuilder(typeof(RoutineBuilder))]
    private async ValueTask RunBoost()
    {
        try
        {
            await Frame.Delay(PowerUpDuration);
        }
        finally
        {
            ReturnToInitial();
            _isInPlay = false;
        }
    }
}

/// <summary>Faster walking: the movement settings' multiplier.</summary>
public sealed class SpeedPowerUp : APowerUp
{
    private readonly IPlayerSettingsProvider _playerSettingsProvider;

    public SpeedPowerUp(ISettingsProvider settingsProvider, IDebugLogger logger, IAppStateService stateService)
        : base(settingsProvider, logger, stateService)
    {
        _playerSettingsProvider = settingsProvider.GetSettings<IPlayerSettingsProvider>();
        PowerUpSettings = settingsProvider.GetSettings<IPowerUpSettingsProvider>().GetSpeedPowerUpSettings;
        PowerUpDuration = PowerUpSettings.Duration;
    }

    public override void UpdateMultiplier()
    {
        _playerSettingsProvider.GetPlayerMovementMovementSettings.Multiplier = PowerUpSettings.Multiplier;
        Logger.Log(UpgradedLine("Speed now upgraded to + "), nameof(UpdateMultiplier));
    }

    public override void ReturnToInitial()
    {
        _playerSettingsProvider.GetPlayerMovementMovementSettings.Multiplier = 1f;
        Logger.Log("Multiplier returned to initial 1", nameof(ReturnToInitial));
    }
}

/// <summary>One more carried box: the inventory settings' additive.</summary>
public sealed class CapacityPowerUp : APowerUp
{
    private readonly IPlayerSettingsProvider _playerSettingsProvider;

    public CapacityPowerUp(ISettingsProvider settingsProvider, IDebugLogger logger, IAppStateService stateService)
        : base(settingsProvider, logger, stateService)
    {
        _playerSettingsProvider = settingsProvider.GetSettings<IPlayerSettingsProvider>();
        PowerUpSettings = settingsProvider.GetSettings<IPowerUpSettingsProvider>().GetCapacityPowerUpSettings;
        PowerUpDuration = PowerUpSettings.Duration;
    }

    public override void UpdateMultiplier()
    {
        _playerSettingsProvider.GetPlayerInventorySettings.Additive = PowerUpSettings.Multiplier;
        Logger.Log(UpgradedLine("Capacity now upgraded to + "), nameof(UpdateMultiplier));
    }

    public override void ReturnToInitial()
    {
        _playerSettingsProvider.GetPlayerInventorySettings.Additive = 1;
        Logger.Log("CapacityPowerUp.ReturnToInitial()", nameof(ReturnToInitial));
    }
}

public interface IPowerUpProvider
{
    APowerUp SpeedPowerUp { get; set; }

    APowerUp CapacityPowerUp { get; set; }
}

/// <summary>The game scope's two boosts; disposing the scope lets go of their quit subscriptions.</summary>
public sealed class PowerUpProvider : IPowerUpProvider, IDisposable
{
    public PowerUpProvider(ISettingsProvider settingsProvider, IDebugLogger logger, IAppStateService stateService)
    {
        SpeedPowerUp = new SpeedPowerUp(settingsProvider, logger, stateService);
        CapacityPowerUp = new CapacityPowerUp(settingsProvider, logger, stateService);
    }

    public APowerUp SpeedPowerUp { get; set; }

    public APowerUp CapacityPowerUp { get; set; }

    public void Dispose()
    {
        SpeedPowerUp.Dispose();
        CapacityPowerUp.Dispose();
    }
}

using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;
using R3;

namespace ParcelYard.Framework;

/// <summary>Kinds of one-shot sound; the values are stored in the sound settings.</summary>
public enum SoundType
{
    BuildingEnd = 0,
    BuildingStart = 1,
    UIClick = 2,
    Warning = 3,
    CarHonk = 4,
    PackSound = 5,
    FactoryWorkingSound = 6,
    BoxTakeSound = 7,
    BoxLandSound = 8,
    TrashBinSound = 9,
    MoneySound = 10,
    OnUpgradeFinishSound = 11,
    MoneyPickupSound = 12,
}

public interface ISoundService : IServicePreloader
{
    void PlaySound(SoundType soundType);
}

public interface ISceneSoundRegistrar : IServicePreloader
{
}

public interface IStoppable
{
    void Stop();

    void Pause();

    void Resume();
}

public interface IStoppableService : IServicePreloader
{
    void Register(IStoppable entity);

    void Unregister(IStoppable entity);

    void StopAll();

    void PauseAll();

    void ResumeAll();
}

public interface IInputService
{
    Vector2 GetCursorPosition();
}

public interface IRandomService
{
    int Next(int minValue, int maxValue);
}

/// <summary>One-shot sounds by kind, through the engine's sound player.</summary>
public sealed class SoundService : ISoundService
{
    private readonly ISoundSettingProvider _soundProvider;
    private ISoundPlayer? _soundManager;

    public SoundService(ISettingsProvider settingsProvider)
    {
        _soundProvider = settingsProvider.GetSettings<ISoundSettingProvider>();
    }

    public Task Warmup()
    {
        _soundManager = GameEngine.Current.Audio;
        return Task.CompletedTask;
    }

    /// <summary>Plays the kind's clip; nothing before the warm-up or for a kind without a clip.</summary>
    public void PlaySound(SoundType soundType)
    {
        if (_soundManager is null)
        {
            return;
        }

        var clip = _soundProvider.GetSoundFor(soundType);
        if (clip is not null)
        {
            _soundManager.Play(clip, PlayOptions.Default);
        }
    }

    public void Dispose()
    {
    }
}

/// <summary>The game scene's sound registrar; it has nothing to wire in this yard.</summary>
public sealed class GameSound : ISceneSoundRegistrar
{
    private readonly ISoundService _soundService;
    private readonly CompositeDisposable _disposables = new();

    public GameSound(ISoundService soundService)
    {
        _soundService = soundService;
    }

    public Task Warmup() => Task.CompletedTask;

    public void Dispose() => _disposables.Dispose();
}

/// <summary>
/// The building screen's sound registrar: a building's upgrade plays the start sound when it starts and the end
/// sound when it finishes. Its handlers are added at the warm-up and taken off again at the disposal.
/// </summary>
public sealed class CastleSound : ISceneSoundRegistrar
{
    private readonly ISoundService _soundService;
    private readonly IWorldUpgradeablesProvider _upgradeablesProvider;
    private readonly IWorldClickableService _clickableService;
    private readonly CompositeDisposable _disposables = new();
    private readonly Action _playStart;
    private readonly Action _playEnd;
    private readonly Action<IUpgradeable, int> _onClicked;

    // What the warm-up wired, so the disposal takes off exactly those handlers even if the registries have been
    // emptied (or filled again) in between.
    private readonly List<IUpgradeable> _wiredUpgradeables = new();
    private readonly List<IClickableBuilding> _wiredClickables = new();

    public CastleSound(IWorldUpgradeablesProvider worldUpgradeablesProvider, ISoundService soundService, IWorldClickableService clickableService)
    {
        _upgradeablesProvider = worldUpgradeablesProvider;
        _soundService = soundService;
        _clickableService = clickableService;
        _playStart = () => _soundService.PlaySound(SoundType.BuildingStart);
        _playEnd = () => _soundService.PlaySound(SoundType.BuildingEnd);
        _onClicked = static (_, _) => { };
    }

    public Task Warmup()
    {
        // A second warm-up replaces the first one's handlers instead of doubling the sounds.
        RemoveHandlers();
        foreach (var upgradeable in _upgradeablesProvider.GetUpgradables())
        {
            var started = upgradeable.OnUpgradeStarted;
            started.Add(_playStart);
            upgradeable.OnUpgradeStarted = started;
            var finished = upgradeable.OnUpgradeFinished;
            finished.Add(_playEnd);
            upgradeable.OnUpgradeFinished = finished;
            _wiredUpgradeables.Add(upgradeable);
        }

        // Copied first: the clickables come lazily from the registry's map.
        foreach (var building in new List<IClickableBuilding>(_clickableService.GetClickables<IClickableBuilding>()))
        {
            var clicked = building.OnUpgradeableClicked;
            clicked.Add(_onClicked);
            building.OnUpgradeableClicked = clicked;
            _wiredClickables.Add(building);
        }

        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _disposables.Dispose();
        RemoveHandlers();
    }

    private void RemoveHandlers()
    {
        foreach (var upgradeable in _wiredUpgradeables)
        {
            var started = upgradeable.OnUpgradeStarted;
            started.Remove(_playStart);
            upgradeable.OnUpgradeStarted = started;
            var finished = upgradeable.OnUpgradeFinished;
            finished.Remove(_playEnd);
            upgradeable.OnUpgradeFinished = finished;
        }

        foreach (var building in _wiredClickables)
        {
            var clicked = building.OnUpgradeableClicked;
            clicked.Remove(_onClicked);
            building.OnUpgradeableClicked = clicked;
        }

        _wiredUpgradeables.Clear();
        _wiredClickables.Clear();
    }
}

/// <summary>Entities stopped, paused and resumed together with the game's state.</summary>
public sealed class StoppableEntityService : IStoppableService
{
    private readonly List<IStoppable> _stoppableEntities = new();

    public void Register(IStoppable entity)
    {
        if (!_stoppableEntities.Contains(entity))
        {
            _stoppableEntities.Add(entity);
        }
    }

    public void Unregister(IStoppable entity) => _stoppableEntities.Remove(entity);

    // A pass walks a snapshot, so an entity may unregister (or register another) while it runs.
    public void StopAll()
    {
        foreach (var entity in _stoppableEntities.ToArray())
        {
            entity.Stop();
        }
    }

    public void PauseAll()
    {
        foreach (var entity in _stoppableEntities.ToArray())
        {
            entity.Pause();
        }
    }

    public void ResumeAll()
    {
        foreach (var entity in _stoppableEntities.ToArray())
        {
            entity.Resume();
        }
    }

    public Task Warmup()
    {
        _stoppableEntities.Clear();
        return Task.CompletedTask;
    }

    public void Dispose() => _stoppableEntities.Clear();
}

public sealed class InputService : IInputService
{
    public Vector2 GetCursorPosition() => Vector2.Zero;
}

public sealed class RandomService : IRandomService
{
    private readonly Random _random = new();

    public int Next(int minValue, int maxValue) => _random.Next(minValue, maxValue);
}

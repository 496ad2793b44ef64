using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Audio;
using ParcelYard.Systems;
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

using System.Globalization;
using ParcelYard.Engine;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Progression;

public interface ILevelService : IServicePreloader
{
    ReadOnlyReactiveProperty<int> CurrentLevel { get; }

    ReactiveCommand LevelFinishCommand { get; }

    void AddExperience(int amount);

    void LevelUp();
}

/// <summary>
/// The player's level (from 1) and the experience gathered in it (from 0). Levelling up raises the level, starts the
/// experience again and fires the level-finish command. Nothing in the yard gives experience yet.
/// </summary>
public sealed class LevelService : ILevelService
{
    private readonly ReactiveProperty<int> _currentLevel = new(1);
    private readonly ReactiveProperty<int> _currentExperience = new(0);
    private readonly ReactiveCommand _levelFinishCommand = new();

    public ReadOnlyReactiveProperty<int> CurrentLevel => _currentLevel;

    public ReadOnlyReactiveProperty<int> CurrentExperience => _currentExperience;

    public ReactiveCommand LevelFinishCommand => _levelFinishCommand;

    public Task Warmup() => Task.CompletedTask;

    public void AddExperience(int amount)
    {
        if (amount < 0)
        {
            GameEngine.CurrentOrNull?.Log.Warning(string.Format(CultureInfo.InvariantCulture, "[LevelService] Ignored a negative experience amount of {0}.", amount));
            return;
        }

        _currentExperience.Value = checked(_currentExperience.Value + amount);
    }

    public void LevelUp()
    {
        _currentExperience.Value = 0;
        _currentLevel.Value++;
        _levelFinishCommand.Execute(Unit.Default);
    }

    public void Dispose()
    {
        _levelFinishCommand.Dispose();
        _currentExperience.Dispose();
        _currentLevel.Dispose();
    }
}
